/*
 * Checks reading and writing a player's progression values over HTTP against the key list and
 * defaults the game itself declares in ProgressionSchema. Reads give every value as text, whereas
 * writes must use the proper JSON type for each key. A write is accepted or refused as a whole,
 * which the tests confirm by counting the player's rows.
 */
using System.Net;
using Coil.Game;
using Coil.Server.Tests.Support;

namespace Coil.Server.Tests;

[Collection(ServerGroup.Name)]
public sealed class ProgressionTests(ServerFixture fixture)
{
    /// <summary>
    /// Within this class the name hides System.IO.Path.
    /// </summary>
    private const string Path = "/v1/players/me/progression/PlayerData";

    [ServerFact]
    public async Task Unwritten_keys_read_as_the_local_defaults_and_written_ones_as_its_texts()
    {
        var player = await fixture.Api.RegisterAsync();
        var all = await fixture.Api.SendAsync(HttpMethod.Get, Path, player.Token);
        var values = all.Body.GetProperty("values");
        // The count rules out extra keys, and the loop then checks each declared key against its
        // default text.
        Assert.Equal(ProgressionSchema.DeclaredKeys.Count, values.EnumerateObject().Count());
        foreach (string key in ProgressionSchema.DeclaredKeys) Assert.Equal(ProgressionSchema.DefaultText(key), values.GetProperty(key).GetString());

        var write = await fixture.Api.SendAsync(HttpMethod.Put, Path, player.Token, new { values = new { games_played = 3, item_2_unlocked = true, high_score_all_time = 4500 } });
        Assert.Equal(HttpStatusCode.NoContent, write.Status);
        // The query contains an unknown key and a repeated one. The answer must leave out the
        // first, give the second once, and follow the order of the request.
        var read = await fixture.Api.SendAsync(HttpMethod.Get, Path + "?keys=item_2_unlocked,games_played,not_a_key,games_played,item_3_unlocked", player.Token);
        var got = read.Body.GetProperty("values").EnumerateObject().Select(p => (p.Name, p.Value.GetString()!)).ToArray();
        Assert.Equal(new[] { ("item_2_unlocked", "True"), ("games_played", "3"), ("item_3_unlocked", "False") }, got);
    }

    /// <summary>
    /// Several rows pair a valid games_played with a bad value, so a server that saved values one
    /// by one would leave a row behind. Others try a wrong type, a fraction, a negative number, a
    /// number beyond the 32-bit range and a repeated key.
    /// </summary>
    [ServerTheory]
    [InlineData("""{"values": {"games_played": 1, "coins": 5}}""")]
    [InlineData("""{"values": {"games_played": 1, "item_2_unlocked": 1}}""")]
    [InlineData("""{"values": {"games_played": true}}""")]
    [InlineData("""{"values": {"games_played": "4"}}""")]
    [InlineData("""{"values": {"games_played": 1.5}}""")]
    [InlineData("""{"values": {"games_played": -1}}""")]
    [InlineData("""{"values": {"games_played": 99999999999}}""")]
    [InlineData("""{"values": {"games_played": 1, "games_played": 2}}""")]
    [InlineData("""{"values": [1, 2]}""")]
    [InlineData("""{"values": null}""")]
    [InlineData("""{"values": {"'; DELETE FROM progression; --": 1}}""")]
    public async Task A_write_with_any_bad_value_is_400_and_writes_nothing(string json)
    {
        var player = await fixture.Api.RegisterAsync();
        // Sent as raw text, because a serialized object could not contain the same key twice.
        var answer = await fixture.Api.SendRawAsync(HttpMethod.Put, Path, player.Token, json);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.NotEmpty(answer.Error);
        Assert.Equal(0, await fixture.ScalarAsync<long>("SELECT count(*) FROM progression WHERE player_id = @p", ("p", player.PlayerId)));
    }

    [ServerFact]
    public async Task Another_namespace_is_404()
    {
        var player = await fixture.Api.RegisterAsync();
        Assert.Equal(HttpStatusCode.NotFound, (await fixture.Api.SendAsync(HttpMethod.Get, "/v1/players/me/progression/Other", player.Token)).Status);
        // Differs from the accepted namespace only in case, so the match has to be case-sensitive.
        Assert.Equal(HttpStatusCode.NotFound, (await fixture.Api.SendAsync(HttpMethod.Put, "/v1/players/me/progression/playerdata", player.Token, new { values = new { games_played = 1 } })).Status);
    }
}

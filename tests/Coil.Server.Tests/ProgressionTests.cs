/*
 * Checks a player's progression record over HTTP. Reading gives the declared keys as text, with
 * defaults where nothing is written; a client may write selected_snake_index, while the counts,
 * the high score and the unlocks follow from submitted scores. Each test registers a player of its
 * own, so records start out unwritten. A refused write is followed by a count of that player's
 * rows, which shows that no part of it was stored.
 */
using System.Net;
using Coil.Game;
using Coil.Server.Tests.Support;

namespace Coil.Server.Tests;

[Collection(ServerGroup.Name)]
public sealed class ProgressionTests(ServerFixture fixture)
{
    /// <summary>
    /// The last segment is the namespace, and its case matters: playerdata is answered 404.
    /// </summary>
    private const string Path = "/v1/players/me/progression/PlayerData";

    [ServerFact]
    public async Task Unwritten_keys_read_as_the_local_defaults_and_written_ones_as_its_texts()
    {
        var player = await fixture.Api.RegisterAsync();
        var all = await fixture.Api.SendAsync(HttpMethod.Get, Path, player.Token);
        var values = all.Body.GetProperty("values");
        // The count rules out extra keys and the loop below it rules out missing or wrong ones, so
        // together they fix the whole answer.
        Assert.Equal(ProgressionSchema.DeclaredKeys.Count, values.EnumerateObject().Count());
        foreach (string key in ProgressionSchema.DeclaredKeys) Assert.Equal(ProgressionSchema.DefaultText(key), values.GetProperty(key).GetString());

        var write = await fixture.Api.SendAsync(HttpMethod.Put, Path, player.Token, new { values = new { selected_snake_index = 3 } });
        Assert.Equal(HttpStatusCode.NoContent, write.Status);
        // Asks for five names, of which one is unknown and one is repeated.
        var read = await fixture.Api.SendAsync(HttpMethod.Get, Path + "?keys=selected_snake_index,games_played,not_a_key,games_played,item_3_unlocked", player.Token);
        var got = read.Body.GetProperty("values").EnumerateObject().Select(p => (p.Name, p.Value.GetString()!)).ToArray();
        // Three values come back, in the order first asked for: the unknown key is left out and
        // the repeat is given once. Numbers and booleans are both text, with False capitalised as
        // .NET writes it.
        Assert.Equal(new[] { ("selected_snake_index", "3"), ("games_played", "0"), ("item_3_unlocked", "False") }, got);
    }

    /// <summary>The tampering: a client that gives itself a snake or a count is refused, whatever else the write holds.</summary>
    [ServerTheory]
    [InlineData("""{"values": {"item_4_unlocked": true}}""", "item_4_unlocked")]
    [InlineData("""{"values": {"selected_snake_index": 3, "games_played": 25}}""", "games_played")]
    [InlineData("""{"values": {"hard_games_played": 100}}""", "hard_games_played")]
    [InlineData("""{"values": {"cash_games_played": 100}}""", "cash_games_played")]
    [InlineData("""{"values": {"high_score_all_time": 99999}}""", "high_score_all_time")]
    [InlineData("""{"values": {"num_unlocked_items": 12}}""", "num_unlocked_items")]
    public async Task A_write_of_a_key_the_server_counts_is_403_with_its_reason_and_writes_nothing(string json, string key)
    {
        var player = await fixture.Api.RegisterAsync();
        // Raw text keeps the value types of the case as written, such as true and 25.
        var answer = await fixture.Api.SendRawAsync(HttpMethod.Put, Path, player.Token, json);
        Assert.Equal(HttpStatusCode.Forbidden, answer.Status);
        Assert.Equal(key + " is counted by the server from the player's matches and cannot be written; of the record only selected_snake_index can", answer.Error);
        // Matters most for the case that also sets selected_snake_index, a key that may be
        // written: the refusal of games_played has to take it down too.
        Assert.Equal(0, await fixture.ScalarAsync<long>("SELECT count(*) FROM progression WHERE player_id = @p", ("p", player.PlayerId)));
    }

    /// <summary>Scores trusted as they arrive are counted as they arrive, under the same rules as verified ones.</summary>
    [ServerFact]
    public async Task Trusted_scores_count_games_hard_games_the_high_score_and_unlock_the_third_games_snake()
    {
        var player = await fixture.Api.RegisterAsync();
        var answers = new List<Answer>();
        // The highest score comes first, so a later 800 or 300 must not replace it. Two of the
        // three games use map size 3 and one uses 2, which gives three games played and two hard
        // ones.
        foreach (var (score, mapSize) in new[] { (1200, 3), (800, 2), (300, 3) })
        {
            string entry = (await fixture.Api.EnterAsync(player.Token, null, mapSize: mapSize)).GetProperty("entryId").GetString()!;
            answers.Add(await fixture.Api.SubmitAsync(player.Token, entry, score));
        }
        // The field is present but null when a score unlocks nothing; the third game gives a list
        // with the single number 2.
        Assert.All(answers.Take(2), a => Assert.Equal(System.Text.Json.JsonValueKind.Null, a.Body.GetProperty("unlocked").ValueKind));
        Assert.Equal(new[] { 2 }, answers[2].Body.GetProperty("unlocked").EnumerateArray().Select(e => e.GetInt32()));
        var values = (await fixture.Api.SendAsync(HttpMethod.Get, Path, player.Token)).Body.GetProperty("values");
        Assert.Equal("3", values.GetProperty("games_played").GetString());
        Assert.Equal("2", values.GetProperty("hard_games_played").GetString());
        Assert.Equal("0", values.GetProperty("cash_games_played").GetString());
        Assert.Equal("1200", values.GetProperty("high_score_all_time").GetString());
        Assert.Equal("True", values.GetProperty("item_2_unlocked").GetString());
        Assert.Equal("False", values.GetProperty("item_3_unlocked").GetString());
        Assert.Equal("2", values.GetProperty("num_unlocked_items").GetString());
    }

    /// <summary>
    /// The cases cover an unknown key, wrong types, a fraction, a negative number, one past the
    /// 32-bit range, a repeated key and values that aren't an object. Most name games_played, which
    /// a client may not write at all, yet the answer is 400 and not 403: a malformed write is
    /// refused as such first. The SQL text is simply one more unknown key.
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
        var answer = await fixture.Api.SendRawAsync(HttpMethod.Put, Path, player.Token, json);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.NotEmpty(answer.Error);
        Assert.Equal(0, await fixture.ScalarAsync<long>("SELECT count(*) FROM progression WHERE player_id = @p", ("p", player.PlayerId)));
    }

    /// <summary>
    /// The second request would be a valid write under PlayerData and differs from it only in the
    /// case of the namespace.
    /// </summary>
    [ServerFact]
    public async Task Another_namespace_is_404()
    {
        var player = await fixture.Api.RegisterAsync();
        Assert.Equal(HttpStatusCode.NotFound, (await fixture.Api.SendAsync(HttpMethod.Get, "/v1/players/me/progression/Other", player.Token)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await fixture.Api.SendAsync(HttpMethod.Put, "/v1/players/me/progression/playerdata", player.Token, new { values = new { selected_snake_index = 1 } })).Status);
    }
}

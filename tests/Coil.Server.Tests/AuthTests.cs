/*
 * Checks over HTTP that the server ties each call to the player named by the bearer token. The
 * tests register players and enter matches through the fixture's API client, send calls with a bad
 * token or with another player's, then query the database directly to confirm that nothing was
 * written where it should not be. The first test runs once per row of Calls; the second follows
 * two players through reads, submissions and writes.
 */
using System.Net;
using Coil.Server.Tests.Support;

namespace Coil.Server.Tests;

[Collection(ServerGroup.Name)]
public sealed class AuthTests(ServerFixture fixture)
{
    /// <summary>
    /// The {entry} and {code} marks are filled in by the test, because those values exist only once
    /// a player has entered a match.
    /// </summary>
    public static TheoryData<string, string, string?> Calls => new()
    {
        { "GET", "/v1/players/me", null },
        { "PUT", "/v1/players/me/volumes", """{"musicVolume": 0}""" },
        { "GET", "/v1/players/me/best", null },
        { "POST", "/v1/entries", """{"matchCode": null, "timeLimit": 60, "mapSize": 1, "cashGame": false}""" },
        { "GET", "/v1/entries/{entry}", null },
        { "POST", "/v1/entries/{entry}/submission", """{"score": 1, "replay": null}""" },
        { "GET", "/v1/rankings/{code}", null },
        { "GET", "/v1/players/me/progression/PlayerData", null },
        { "PUT", "/v1/players/me/progression/PlayerData", """{"values": {"games_played": 9}}""" },
    };

    [ServerTheory]
    [MemberData(nameof(Calls))]
    public async Task A_missing_malformed_or_unknown_token_is_401_and_never_data(string method, string path, string? body)
    {
        var owner = await fixture.Api.RegisterAsync("Owner");
        var entry = await fixture.Api.EnterAsync(owner.Token);
        // Uses the owner's real entry and match code, so a refusal comes from the token and not
        // from a missing resource.
        path = path.Replace("{entry}", entry.GetProperty("entryId").GetString(), StringComparison.Ordinal)
            .Replace("{code}", entry.GetProperty("matchCode").GetString(), StringComparison.Ordinal);
        // Keeps the token's length but always changes it: a token ending in Ax becomes BB, any
        // other ending becomes AA.
        string unknown = owner.Token[..^2] + (owner.Token[^2] == 'A' ? "BB" : "AA");
        long entries = await fixture.ScalarAsync<long>("SELECT count(*) FROM entries");

        // In turn: no header, a well-formed but unknown token, a malformed one, a valid token
        // under the wrong scheme, and an empty token.
        foreach (var authorization in new[] { null, "Bearer " + unknown, "Bearer short", "Basic " + owner.Token, "Bearer " })
        {
            var headers = new Dictionary<string, string>();
            if (authorization != null) headers["Authorization"] = authorization;
            var answer = await fixture.Api.SendRawAsync(new HttpMethod(method), path, null, body, headers);
            Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);
            // Compares the full list of names in order, so any extra property carrying data would
            // fail the test.
            Assert.Equal(new[] { "type", "title", "status", "detail", "error" }, answer.Body.EnumerateObject().Select(p => p.Name));
            Assert.Equal("application/problem+json", answer.Response.Content.Headers.ContentType?.MediaType);
        }

        // Counts the whole table, so it holds only while nothing else adds entries during the
        // loop.
        Assert.Equal(entries, await fixture.ScalarAsync<long>("SELECT count(*) FROM entries"));
        Assert.Equal(0, await fixture.ScalarAsync<long>("SELECT count(*) FROM submissions WHERE entry_id = @e", ("e", Guid.Parse(entry.GetProperty("entryId").GetString()!))));
        Assert.Equal(0, await fixture.ScalarAsync<long>("SELECT count(*) FROM progression WHERE player_id = @p", ("p", owner.PlayerId)));
        // The volumes call in Calls sends 0, so a value still at 1 shows that it had no effect.
        Assert.Equal(1f, await fixture.ScalarAsync<float>("SELECT music_volume FROM players WHERE id = @p", ("p", owner.PlayerId)));
    }

    [ServerFact]
    public async Task Another_players_entry_is_403_to_read_and_to_submit_and_their_record_stays_theirs()
    {
        var ana = await fixture.Api.RegisterAsync("Ana");
        var mallory = await fixture.Api.RegisterAsync("Mallory");
        string entry = (await fixture.Api.EnterAsync(ana.Token)).GetProperty("entryId").GetString()!;

        var read = await fixture.Api.SendAsync(HttpMethod.Get, "/v1/entries/" + entry, mallory.Token);
        Assert.Equal(HttpStatusCode.Forbidden, read.Status);
        // The refusal must not reveal the match code, which would let the other player see part of
        // the entry.
        Assert.False(read.Body.TryGetProperty("matchCode", out _));
        var submit = await fixture.Api.SubmitAsync(mallory.Token, entry, 99999);
        Assert.Equal(HttpStatusCode.Forbidden, submit.Status);
        Assert.Equal(0, await fixture.ScalarAsync<long>("SELECT count(*) FROM submissions WHERE entry_id = @e", ("e", Guid.Parse(entry))));

        // "me" is whoever the token says: Mallory's writes land on Mallory only.
        await fixture.Api.SendAsync(HttpMethod.Put, "/v1/players/me/volumes", mallory.Token, new { musicVolume = 0, sfxVolume = 0 });
        await fixture.Api.SendAsync(HttpMethod.Put, "/v1/players/me/progression/PlayerData", mallory.Token, new { values = new { selected_snake_index = 5 } });
        var anaMe = (await fixture.Api.SendAsync(HttpMethod.Get, "/v1/players/me", ana.Token)).Body;
        Assert.Equal(ana.PlayerId, anaMe.GetProperty("playerId").GetInt64());
        Assert.Equal(1.0, anaMe.GetProperty("musicVolume").GetDouble());
        var anaRecord = await fixture.Api.SendAsync(HttpMethod.Get, "/v1/players/me/progression/PlayerData?keys=selected_snake_index", ana.Token);
        // Mallory wrote 5 to this key just before, so 0 shows that Ana's record was not the one
        // changed. Values come back as text.
        Assert.Equal("0", anaRecord.Body.GetProperty("values").GetProperty("selected_snake_index").GetString());

        // The client cannot give itself cash games or change its id through its own calls.
        await fixture.Api.SendAsync(HttpMethod.Put, "/v1/players/me/volumes", mallory.Token, new { cashGamesEnabled = true, playerId = ana.PlayerId });
        // Read from the table itself, so the check does not depend on how the server answered the
        // call.
        Assert.False(await fixture.ScalarAsync<bool>("SELECT cash_games_enabled FROM players WHERE id = @p", ("p", mallory.PlayerId)));
    }
}

/*
 * Exercises match entry through the HTTP API and confirms the outcome in the database where the
 * answer alone is not enough. The tests cover drawn and typed codes, the rule that a code keeps
 * the settings of the entry that created it, the cash game permission, and reading an entry back.
 * They share one server and database through the fixture, so each registers its own players, and
 * the codes chosen by the tests carry random parts to stay clear of one another.
 */
using System.Net;
using Coil.Server.Tests.Support;

namespace Coil.Server.Tests;

[Collection(ServerGroup.Name)]
public sealed class EntryTests(ServerFixture fixture)
{
    [ServerFact]
    public async Task A_new_entry_draws_a_six_digit_code_and_expires_after_its_time_limit()
    {
        var player = await fixture.Api.RegisterAsync();
        var entry = await fixture.Api.EnterAsync(player.Token, null, timeLimit: 120, mapSize: 3);
        // The first digit may not be zero, so drawn codes run from 100000 to 999999 and keep six
        // digits even if handled as numbers.
        Assert.Matches("^[1-9][0-9]{5}$", entry.GetProperty("matchCode").GetString());
        Assert.Equal(120, entry.GetProperty("timeLimit").GetInt32());
        Assert.Equal(3, entry.GetProperty("mapSize").GetInt32());
        Assert.False(entry.GetProperty("cashGame").GetBoolean());
        Assert.Equal(JsonValueKindNull, entry.GetProperty("submission").ValueKind);
        var issued = entry.GetProperty("issuedAt").GetDateTime();
        var expires = entry.GetProperty("expiresAt").GetDateTime();
        Assert.Equal(DateTimeKind.Utc, expires.Kind);
        // The comparison is strict: an entry for a 120 second match must stay open for longer than
        // the match itself, leaving time to send the score.
        Assert.True(expires - issued > TimeSpan.FromSeconds(120));

        var second = await fixture.Api.EnterAsync(player.Token, null);
        Assert.NotEqual(entry.GetProperty("matchCode").GetString(), second.GetProperty("matchCode").GetString());
    }

    /// <summary>
    /// Written with its full name because System.Text.Json is not imported here.
    /// </summary>
    private const System.Text.Json.JsonValueKind JsonValueKindNull = System.Text.Json.JsonValueKind.Null;

    [ServerFact]
    public async Task A_known_code_keeps_its_first_settings_whatever_a_later_entry_asks()
    {
        var ana = await fixture.Api.RegisterAsync("Ana");
        var ben = await fixture.Api.RegisterAsync("Ben");
        var first = await fixture.Api.EnterAsync(ana.Token, null, timeLimit: 180, mapSize: 1);
        string code = first.GetProperty("matchCode").GetString()!;

        // Ben asks for 60 seconds and map size 3 but must get Ana's 180 and 1. He still receives
        // an entry of his own, as the differing entry ids show.
        var joined = await fixture.Api.EnterAsync(ben.Token, code, timeLimit: 60, mapSize: 3);
        Assert.Equal(code, joined.GetProperty("matchCode").GetString());
        Assert.Equal(180, joined.GetProperty("timeLimit").GetInt32());
        Assert.Equal(1, joined.GetProperty("mapSize").GetInt32());
        Assert.NotEqual(first.GetProperty("entryId").GetString(), joined.GetProperty("entryId").GetString());
        Assert.Equal(180, await fixture.ScalarAsync<int>("SELECT time_limit FROM matches WHERE code = @c", ("c", code)));
    }

    [ServerFact]
    public async Task Players_entering_one_fresh_code_at_once_all_get_the_settings_of_the_one_that_created_it()
    {
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => fixture.Api.RegisterAsync("Racer" + i)));
        // A random part makes the code new to the shared database, so one of the eight racing
        // requests has to create the match.
        string code = "RACE" + Guid.NewGuid().ToString("N")[..8].ToUpperInvariant();
        // Time and size vary together: players 0, 1 and 2 ask for 60/1, 120/2 and 180/3, then the
        // pattern repeats. Any mixture of two requests, such as 60 with 3, would therefore show.
        var entries = await Task.WhenAll(players.Select((p, i) => fixture.Api.EnterAsync(p.Token, code, timeLimit: MatchTimes[i % 3], mapSize: 1 + i % 3)));
        var stored = (await fixture.ScalarAsync<int>("SELECT time_limit FROM matches WHERE code = @c", ("c", code)),
            await fixture.ScalarAsync<int>("SELECT map_size FROM matches WHERE code = @c", ("c", code)));
        // Which request wins is left open. Each answer is compared as a pair with the stored row,
        // so a player who was told their own losing settings fails the test.
        Assert.All(entries, e => Assert.Equal(stored, (e.GetProperty("timeLimit").GetInt32(), e.GetProperty("mapSize").GetInt32())));
        Assert.Equal(8, await fixture.ScalarAsync<long>("SELECT count(*) FROM entries WHERE match_code = @c", ("c", code)));
    }

    private static readonly int[] MatchTimes = { 60, 120, 180 };

    [ServerFact]
    public async Task A_typed_code_is_trimmed_and_upper_cased_and_a_fresh_one_takes_the_request_settings()
    {
        var player = await fixture.Api.RegisterAsync();
        // The code is lower case here, since the N format gives lower-case hex digits, so the
        // upper-casing has something to change.
        string code = "fr" + Guid.NewGuid().ToString("N")[..8];
        var entry = await fixture.Api.EnterAsync(player.Token, "  " + code + " ", timeLimit: 120, mapSize: 1);
        Assert.Equal(code.ToUpperInvariant(), entry.GetProperty("matchCode").GetString());
        Assert.Equal(120, entry.GetProperty("timeLimit").GetInt32());
        // Asks for 60 seconds under the upper-case spelling. Getting 120 back proves that both
        // spellings lead to the same stored match.
        var again = await fixture.Api.EnterAsync(player.Token, code.ToUpperInvariant(), timeLimit: 60);
        Assert.Equal(120, again.GetProperty("timeLimit").GetInt32());
    }

    [ServerFact]
    public async Task Cash_matches_need_cash_games_which_only_the_operator_turns_on()
    {
        var player = await fixture.Api.RegisterAsync();
        // Sent through SendAsync because the test needs the status and error of a refusal, not the
        // entry that EnterAsync returns.
        var refused = await fixture.Api.SendAsync(HttpMethod.Post, "/v1/entries", player.Token, new { matchCode = (string?)null, timeLimit = 60, mapSize = 1, cashGame = true });
        Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
        Assert.NotEmpty(refused.Error);

        // The permission is switched on directly in the database. The UPDATE returns no row, so
        // the scalar result is ignored.
        await fixture.ScalarAsync<int>("UPDATE players SET cash_games_enabled = true WHERE id = @id", ("id", player.PlayerId));
        var cash = await fixture.Api.EnterAsync(player.Token, null, cash: true);
        Assert.True(cash.GetProperty("cashGame").GetBoolean());

        // A player without cash games can join neither by asking nor through a friend's cash code.
        var other = await fixture.Api.RegisterAsync();
        // The request says cashGame = false, yet must be refused: the setting of the match behind
        // the code decides, not what the caller asks.
        var viaCode = await fixture.Api.SendAsync(HttpMethod.Post, "/v1/entries", other.Token,
            new { matchCode = cash.GetProperty("matchCode").GetString(), timeLimit = 60, mapSize = 1, cashGame = false });
        Assert.Equal(HttpStatusCode.Forbidden, viaCode.Status);
        // A refusal must leave no trace, so neither the failed join nor a half-finished one may
        // have stored an entry.
        Assert.Equal(0, await fixture.ScalarAsync<long>("SELECT count(*) FROM entries WHERE player_id = @id", ("id", other.PlayerId)));
    }

    [ServerFact]
    public async Task An_entry_is_read_back_by_its_owner_with_its_submission()
    {
        var player = await fixture.Api.RegisterAsync();
        var entry = await fixture.Api.EnterAsync(player.Token);
        string id = entry.GetProperty("entryId").GetString()!;
        await fixture.Api.SubmitAsync(player.Token, id, 900);
        var read = await fixture.Api.SendAsync(HttpMethod.Get, "/v1/entries/" + id, player.Token);
        Assert.Equal(HttpStatusCode.OK, read.Status);
        Assert.Equal(entry.GetProperty("matchCode").GetString(), read.Body.GetProperty("matchCode").GetString());
        Assert.Equal(900, read.Body.GetProperty("submission").GetProperty("score").GetInt32());
        Assert.Equal("verified", read.Body.GetProperty("submission").GetProperty("status").GetString());
    }
}

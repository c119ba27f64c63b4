using System.Net;
using System.Text.Json;
using Coil.Server.Database;
using Coil.Server.Tests.Support;
using Coil.TestSupport;

namespace Coil.Server.Tests.Verification;

/// <summary>
/// The record follows the verified matches, on the private cluster: what a client writes to the
/// counted keys is refused, so a snake it gave itself is still locked; honest matches count and
/// unlock; verdicts decided side by side count each match once.
/// </summary>
[Collection(ServerGroup.Name)]
public sealed class ProgressionVerdictTests(ServerFixture shared)
{
    private const string Path = "/v1/players/me/progression/PlayerData";

    [ServerFact]
    public async Task A_snake_the_client_wrote_itself_is_refused_and_verified_matches_count_and_unlock()
    {
        await using var f = await VerificationFixture.StartAsync(shared, verifiers: 2);
        var ana = await f.Api.RegisterAsync("Ana");

        // The tampering: the flag of snake 3 written by the client, then a match with snake 3.
        var tamper = await f.Api.SendAsync(HttpMethod.Put, Path, ana.Token, new { values = new { item_4_unlocked = true } });
        Assert.Equal(HttpStatusCode.Forbidden, tamper.Status);
        Assert.Contains("item_4_unlocked is counted by the server", tamper.Error, StringComparison.Ordinal);
        var snake3 = await DecideAsync(f, ana, "PROG1", h => h with { Snake = 3 });
        Assert.Equal("rejected", snake3.GetProperty("status").GetString());
        Assert.Equal("snake 3 is not unlocked for this player", snake3.GetProperty("reason").GetString());
        Assert.Equal("0", await ReadAsync(f, ana, "games_played"));

        // Three honest matches: three games, the best of them, and the first games snake (item 2, snake 1) on the third.
        var scores = new List<int>();
        JsonElement third = default;
        foreach (string code in new[] { "PROG2", "PROG3", "PROG4" })
        {
            third = await DecideAsync(f, ana, code);
            Assert.Equal("verified", third.GetProperty("status").GetString());
            scores.Add(third.GetProperty("score").GetInt32());
        }
        Assert.Equal(new[] { 2 }, third.GetProperty("unlocked").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal("3", await ReadAsync(f, ana, "games_played"));
        Assert.Equal(scores.Max().ToString(System.Globalization.CultureInfo.InvariantCulture), await ReadAsync(f, ana, "high_score_all_time"));
        Assert.Equal("True", await ReadAsync(f, ana, "item_2_unlocked"));
        Assert.Equal("2", await ReadAsync(f, ana, "num_unlocked_items"));

        // The snake the server unlocked is one the player may now play; the one it did not is still refused.
        Assert.Equal("verified", (await DecideAsync(f, ana, "PROG5", h => h with { Snake = 1 })).GetProperty("status").GetString());
        Assert.Equal("rejected", (await DecideAsync(f, ana, "PROG6", h => h with { Snake = 3 })).GetProperty("status").GetString());
        Assert.Equal("4", await ReadAsync(f, ana, "games_played"));
    }

    [ServerFact]
    public async Task The_bots_marked_match_and_a_refused_one_count_nothing()
    {
        await using var f = await VerificationFixture.StartAsync(shared, verifiers: 1);
        var botty = await f.Api.RegisterAsync("Botty");
        byte[] bot = BotReplays.WithHeader(VerificationFixture.BotReplayOf("PROG7"), h => h with { PlayerId = (ulong)botty.PlayerId });
        string entry = await f.EnterPlayedAsync(botty, "PROG7");
        await f.ReportedAsync(entry, bot);
        Assert.Equal(HttpStatusCode.Created, (await f.Api.SubmitAsync(botty.Token, entry, VerificationFixture.ScoreOf(bot), bot)).Status);
        Assert.Equal("verified", (await f.DecidedAsync(botty, entry)).GetProperty("status").GetString());
        var wrongScore = await DecideAsync(f, botty, "PROG8", scoreOffset: 10);
        Assert.Equal("rejected", wrongScore.GetProperty("status").GetString());
        Assert.Equal("0", await ReadAsync(f, botty, "games_played"));
        Assert.Equal("0", await ReadAsync(f, botty, "high_score_all_time"));
    }

    /// <summary>Many verdicts of one player in transactions at once: each match counted once, each snake unlocked once.</summary>
    [ServerFact]
    public async Task Verdicts_counted_side_by_side_never_lose_or_double_a_match()
    {
        await using var f = await VerificationFixture.StartAsync(shared, verifiers: 0);
        var ana = await f.Api.RegisterAsync("Ana");
        const int matches = 24;
        // Every transaction open first, then all the counts sent at once.
        var open = new List<(Npgsql.NpgsqlConnection Connection, Npgsql.NpgsqlTransaction Tx)>();
        for (int i = 0; i < matches; i++)
        {
            var connection = await f.Db.OpenConnectionAsync();
            open.Add((connection, await connection.BeginTransactionAsync()));
        }
        var counted = await Task.WhenAll(open.Select(async (o, i) =>
        {
            var unlocked = await MatchProgression.CountAsync(o.Connection, o.Tx, new CountedMatch(ana.PlayerId, 100 * i, MapSize: 3, CashGame: false), CancellationToken.None);
            await o.Tx.CommitAsync();
            await o.Connection.DisposeAsync();
            return unlocked;
        }));
        Assert.Equal(matches.ToString(System.Globalization.CultureInfo.InvariantCulture), await ReadAsync(f, ana, "games_played"));
        Assert.Equal(matches.ToString(System.Globalization.CultureInfo.InvariantCulture), await ReadAsync(f, ana, "hard_games_played"));
        Assert.Equal("2300", await ReadAsync(f, ana, "high_score_all_time"));
        // Games snakes at 3 and 10 games, hard ones at 3 and 10 hard games: each came once, from one transaction.
        Assert.Equal(new[] { 2, 3, 9, 10 }, counted.SelectMany(u => u).Order());
        Assert.Equal("5", await ReadAsync(f, ana, "num_unlocked_items"));
    }

    private static async Task<string> ReadAsync(VerificationFixture f, Registered player, string key) =>
        (await f.Api.SendAsync(HttpMethod.Get, Path + "?keys=" + key, player.Token)).Body.GetProperty("values").GetProperty(key).GetString()!;

    /// <summary>The player's own play of <paramref name="code"/>, its header changed as asked, handed in and decided.</summary>
    private static async Task<JsonElement> DecideAsync(VerificationFixture f, Registered player, string code,
        Func<Coil.Game.ReplayHeader, Coil.Game.ReplayHeader>? header = null, int scoreOffset = 0)
    {
        byte[] replay = VerificationFixture.ReplayFor(code, player.PlayerId);
        if (header != null) replay = BotReplays.WithHeader(replay, header);
        string entry = await f.EnterPlayedAsync(player, code);
        await f.ReportedAsync(entry, replay);
        var answer = await f.Api.SubmitAsync(player.Token, entry, VerificationFixture.ScoreOf(replay) + scoreOffset, replay);
        Assert.True(answer.Status == HttpStatusCode.Created, answer.Text);
        return await f.DecidedAsync(player, entry);
    }
}

/*
 * Plays one match code as two honest players, four cheats and one openly marked bot user, then
 * checks each verdict and what the ranking keeps. Every play goes through SubmitAsync, which
 * enters the code, reports and hands in the replay; DecidedAsync later fetches the verdict. The
 * honest plays must be decided first, because the attacks are built from a replay downloaded after
 * its verification.
 */
using System.Net;
using Coil.Server.Tests.Support;
using Coil.TestSupport;

namespace Coil.Server.Tests.Verification;

/// <summary>
/// The cheats that replay bytes alone cannot tell apart, on the private cluster: another player's
/// downloaded replay under one's own name, the same recompressed, the bot's match with or without
/// its mark, a hopeless replay; beside them honest players of the same code, all ranked.
/// </summary>
[Collection(ServerGroup.Name)]
public sealed class FairPlayTests(ServerFixture shared)
{
    /// <summary>
    /// Shared by all seven players, so one ranking and one matches row show who was counted.
    /// </summary>
    private const string Code = "FAIR1";

    [ServerFact]
    public async Task A_score_counts_for_the_one_who_played_it_and_never_for_the_bot()
    {
        await using var f = await VerificationFixture.StartAsync(shared, verifiers: 2);
        var ana = await f.Api.RegisterAsync("Ana");
        var bob = await f.Api.RegisterAsync("Bob");
        byte[] anaReplay = VerificationFixture.ReplayFor(Code, ana.PlayerId);
        string anaEntry = await SubmitAsync(f, ana, anaReplay);
        string bobEntry = await SubmitAsync(f, bob, VerificationFixture.ReplayFor(Code, bob.PlayerId));
        // Both honest verdicts are awaited before any copy is handed in, so the copies meet plays
        // that are already decided.
        Assert.Equal("verified", (await f.DecidedAsync(ana, anaEntry)).GetProperty("status").GetString());
        Assert.Equal("verified", (await f.DecidedAsync(bob, bobEntry)).GetProperty("status").GetString());

        // What anyone can download from the public pages, handed in again.
        var download = await f.Server.Client.GetAsync($"/board/replays/{anaEntry}.coilreplay");
        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
        byte[] downloaded = await download.Content.ReadAsByteArrayAsync();
        byte[] bot = VerificationFixture.BotReplayOf(Code);
        // Each replay is a function of the player id, because the cheat's account is registered
        // only in the loop below and the header must carry that id. Reason is a fragment expected
        // in the rejection text.
        var attacks = new (string What, Func<long, byte[]> Replay, string Reason)[]
        {
            ("another player's replay under my id", me => BotReplays.WithHeader(downloaded, h => h with { PlayerId = (ulong)me }), "repeats one already submitted"),
            ("the same, recompressed", me => BotReplays.Recompressed(BotReplays.WithHeader(downloaded, h => h with { PlayerId = (ulong)me })), "repeats one already submitted"),
            ("the bot's match, its mark stripped", me => BotReplays.WithHeader(bot, h => h with { PlayerId = (ulong)me, SteeredByBot = false }), "the built-in bot's own play"),
            ("a million zero-length frames", me => BotReplays.ZeroLengthFrames(BotReplays.WithHeader(downloaded, h => h with { PlayerId = (ulong)me }), 1_000_000), "is packed into"),
        };
        // All attacks are handed in before any verdict is awaited, so the two verifiers may judge
        // them in any order; each has an account of its own, which keeps the verdicts apart.
        var entries = new List<(string What, Registered Cheat, string Entry, string Reason)>();
        foreach (var (what, replay, reason) in attacks)
        {
            var cheat = await f.Api.RegisterAsync("Cheat");
            entries.Add((what, cheat, await SubmitAsync(f, cheat, replay(cheat.PlayerId)), reason));
        }
        // The bot's match as the bot marked it: shown to its player, not ranked.
        var botUser = await f.Api.RegisterAsync("Botty");
        // Only the player id changes here; SteeredByBot stays as the bot's replay has it, unlike
        // in the stripped attack.
        string botEntry = await SubmitAsync(f, botUser, BotReplays.WithHeader(bot, h => h with { PlayerId = (ulong)botUser.PlayerId }));

        foreach (var (what, cheat, entry, reason) in entries)
        {
            var decided = await f.DecidedAsync(cheat, entry);
            // Assert.True with a message rather than Assert.Equal, so a failure names the attack
            // that got through.
            Assert.True(decided.GetProperty("status").GetString() == "rejected", what + " was " + decided.GetProperty("status").GetString());
            Assert.Contains(reason, decided.GetProperty("reason").GetString(), StringComparison.Ordinal);
        }
        var marked = await f.DecidedAsync(botUser, botEntry);
        Assert.Equal("verified", marked.GetProperty("status").GetString());
        Assert.Equal("steered by the built-in bot", marked.GetProperty("notRanked").GetString());

        var ranking = await f.Api.SendAsync(HttpMethod.Get, "/v1/rankings/" + Code, ana.Token);
        // Both sides are sorted by id: the check is who is ranked, not in which place.
        Assert.Equal(new[] { ana.PlayerId, bob.PlayerId }.Order(), ranking.Body.GetProperty("ranking").EnumerateArray().Select(l => l.GetProperty("playerId").GetInt64()).Order());
        // Seven players entered the code, yet only Ana and Bob may be in the stored count.
        Assert.Equal(2, await f.ScalarAsync<int>("SELECT ranked_players FROM matches WHERE code = @c", ("c", Code)));
        // A verified but unranked match must not become a personal best either, so the value stays
        // JSON null.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, (await f.Api.SendAsync(HttpMethod.Get, "/v1/players/me/best", botUser.Token)).Body.GetProperty("bestScore").ValueKind);
    }

    /// <summary>
    /// The claimed score is computed from the replay itself, so a wrong claim cannot be what gets
    /// an attack rejected. Created only means the submission was taken in; the verdict comes later,
    /// so callers keep the returned entry to ask for it.
    /// </summary>
    private static async Task<string> SubmitAsync(VerificationFixture f, Registered player, byte[] replay)
    {
        string entry = await f.EnterPlayedAsync(player, Code);
        await f.ReportedAsync(entry, replay);
        var answer = await f.Api.SubmitAsync(player.Token, entry, VerificationFixture.ScoreOf(replay), replay);
        Assert.True(answer.Status == HttpStatusCode.Created, answer.Text);
        return entry;
    }
}

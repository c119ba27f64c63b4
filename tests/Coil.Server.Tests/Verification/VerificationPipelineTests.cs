/*
 * Follows submissions from the HTTP API through the verification_jobs table to the stored verdict
 * and the ranking. Each test starts a server with its own database. The first lets two workers
 * inside the server decide and polls for the result; the others start none and play the workers
 * themselves through VerificationJobs: claim, decide, then complete or release. Players must be
 * registered before their replay is recorded, since the id seeds the play, and reports must be
 * stored before the submission they support.
 */
using System.Net;
using Coil.Server.Database;
using Coil.Server.Tests.Support;
using Coil.Server.Verification;

namespace Coil.Server.Tests.Verification;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other; the shared fixture
/// supplies each test with a fresh database.
/// </summary>
[Collection(ServerGroup.Name)]
public sealed class VerificationPipelineTests(ServerFixture shared)
{
    [ServerFact]
    public async Task A_score_waits_pending_then_counts_only_once_its_replay_is_verified_and_a_doctored_one_is_rejected_with_its_reason()
    {
        await using var f = await VerificationFixture.StartAsync(shared, verifiers: 2);
        const string code = "PIPE1";
        var honest = await f.Api.RegisterAsync("Honest");
        var cheat = await f.Api.RegisterAsync("Cheat");
        var hasty = await f.Api.RegisterAsync("Hasty");
        byte[] honestReplay = VerificationFixture.ReplayFor(code, honest.PlayerId);
        int score = VerificationFixture.ScoreOf(honestReplay);

        // The reports take their arrival times from the entry's issued_at, so the entry has to be
        // dated back first. They also have to be in place before the submission, because a worker
        // may pick up the job at once.
        string honestEntry = await f.EnterPlayedAsync(honest, code);
        await f.ReportedAsync(honestEntry, honestReplay);
        var first = await f.Api.SubmitAsync(honest.Token, honestEntry, score, honestReplay);
        Assert.Equal(HttpStatusCode.Created, first.Status);
        Assert.Equal("pending", first.Body.GetProperty("status").GetString());

        string cheatEntry = await f.EnterPlayedAsync(cheat, code);
        byte[] cheatReplay = VerificationFixture.ReplayFor(code, cheat.PlayerId);
        // The claim is the honest player's score plus 500, set against a replay of the cheat's own
        // play. No reports are stored for this entry, yet the reason expected below is the score.
        Assert.Equal(HttpStatusCode.Created, (await f.Api.SubmitAsync(cheat.Token, cheatEntry, score + 500, cheatReplay)).Status);
        // Entered just now: the match the replay records cannot have been played yet.
        string hastyEntry = await f.EnterPlayedAsync(hasty, code, played: false);
        Assert.Equal(HttpStatusCode.Created, (await f.Api.SubmitAsync(hasty.Token, hastyEntry, score, VerificationFixture.ReplayFor(code, hasty.PlayerId))).Status);

        // Polls until the status leaves pending and throws after 30 seconds, so a stuck worker
        // fails the test instead of hanging it.
        var verified = await f.DecidedAsync(honest, honestEntry);
        Assert.Equal("verified", verified.GetProperty("status").GetString());
        var rejected = await f.DecidedAsync(cheat, cheatEntry);
        Assert.Equal("rejected", rejected.GetProperty("status").GetString());
        Assert.Contains("is not the replay's", rejected.GetProperty("reason").GetString(), StringComparison.Ordinal);
        var early = await f.DecidedAsync(hasty, hastyEntry);
        Assert.Contains("frames, more than the", early.GetProperty("reason").GetString(), StringComparison.Ordinal);

        var ranking = await f.Api.SendAsync(HttpMethod.Get, "/v1/rankings/" + code, honest.Token);
        // Three players submitted, but only the verified score may count, in the total as well as
        // in the list.
        Assert.Equal(1, ranking.Body.GetProperty("total").GetInt32());
        var line = Assert.Single(ranking.Body.GetProperty("ranking").EnumerateArray());
        Assert.Equal(honest.PlayerId, line.GetProperty("playerId").GetInt64());
        Assert.Equal(score, (await f.Api.SendAsync(HttpMethod.Get, "/v1/players/me/best", honest.Token)).Body.GetProperty("bestScore").GetInt32());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, (await f.Api.SendAsync(HttpMethod.Get, "/v1/players/me/best", cheat.Token)).Body.GetProperty("bestScore").ValueKind);
        // A decided job must leave the queue by the time its verdict can be read. The long is
        // needed because PostgreSQL's count returns bigint and ScalarAsync unboxes without
        // converting.
        Assert.Equal(0L, await f.ScalarAsync<long>("SELECT count(*) FROM verification_jobs"));

        // The same replay handed in again for a second entry is refused, and counts nothing more.
        string again = await f.EnterPlayedAsync(honest, code);
        await f.Api.SubmitAsync(honest.Token, again, score, honestReplay);
        Assert.Contains("already submitted", (await f.DecidedAsync(honest, again)).GetProperty("reason").GetString(), StringComparison.Ordinal);
        // The count was 1 after the first verdict and has to stay there after the refused repeat.
        Assert.Equal(1, await f.ScalarAsync<int>("SELECT ranked_players FROM matches WHERE code = @c", ("c", code)));
    }

    [ServerFact]
    public async Task A_job_whose_worker_died_is_taken_again_once_its_lease_runs_out_and_the_late_verdict_of_the_first_is_dropped()
    {
        // With no workers in the server, nothing but this test can claim the job, so it controls
        // each step.
        await using var f = await VerificationFixture.StartAsync(shared, verifiers: 0);
        const string code = "LEASE1";
        var player = await f.Api.RegisterAsync("Lease");
        byte[] replay = VerificationFixture.ReplayFor(code, player.PlayerId);
        string entry = await f.EnterPlayedAsync(player, code);
        await f.ReportedAsync(entry, replay);
        await f.Api.SubmitAsync(player.Token, entry, VerificationFixture.ScoreOf(replay), replay);
        var jobs = new VerificationJobs(f.Db);
        var lease = TimeSpan.FromMinutes(5);

        var first = Assert.Single(await jobs.ClaimAsync("a", 10, lease, default));
        // The job still exists but is leased to a, so a second worker must come away empty.
        Assert.Empty(await jobs.ClaimAsync("b", 10, lease, default));
        // Worker a verifies, then dies before it commits; its lease runs out.
        var verdictOfA = SubmissionRules.Decide(first);
        // Moving available_at into the past has the effect of an expired lease without a
        // five-minute wait.
        await f.ExecuteAsync("UPDATE verification_jobs SET available_at = now() - interval '1 second'");

        var second = Assert.Single(await jobs.ClaimAsync("b", 10, lease, default));
        // Each claim raises the count, so the second one reads 2. SubmissionRules rejects a job
        // once the count exceeds MaxAttempts, which stops a replay that keeps killing its workers
        // from circling forever.
        Assert.Equal(2, second.Attempts);
        // A non-null result means the verdict was written, null that it was dropped.
        Assert.NotNull(await jobs.CompleteAsync(second, SubmissionRules.Decide(second), default));
        // Had a only been slow, not dead, its verdict now finds the job gone and writes nothing.
        Assert.Null(await jobs.CompleteAsync(first, verdictOfA, default));
        // Not even the last holder of the lease may decide twice. The repeat carries a rejection,
        // so if it were written, the status check below would show it.
        Assert.Null(await jobs.CompleteAsync(second, Verdict.Rejected("a repeat"), default));

        Assert.Equal("verified", await f.ScalarAsync<string>("SELECT status FROM submissions WHERE entry_id = @e", ("e", Guid.Parse(entry))));
        // One ranked player and one best row show that two claims and four attempts at verdicts,
        // counting only the three sent to CompleteAsync, left a single result.
        Assert.Equal(1, await f.ScalarAsync<int>("SELECT ranked_players FROM matches WHERE code = @c", ("c", code)));
        Assert.Equal(1L, await f.ScalarAsync<long>("SELECT count(*) FROM ranking_bests WHERE match_code = @c", ("c", code)));
    }

    /// <summary>
    /// Eight workers with ten rounds of two jobs could take 160, far more than the 24 queued, so
    /// the totals test the claiming and not the capacity. No reports are stored, because nothing
    /// here is decided.
    /// </summary>
    [ServerFact]
    public async Task Workers_claiming_at_once_each_take_a_job_exactly_once()
    {
        await using var f = await VerificationFixture.StartAsync(shared, verifiers: 0);
        const string code = "RACE1";
        var players = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => f.Api.RegisterAsync("Race " + i)));
        foreach (var p in players)
        {
            string entry = await f.EnterPlayedAsync(p, code);
            byte[] replay = VerificationFixture.ReplayFor(code, p.PlayerId);
            await f.Api.SubmitAsync(p.Token, entry, VerificationFixture.ScoreOf(replay), replay);
        }
        var jobs = new VerificationJobs(f.Db);
        var claims = await Task.WhenAll(Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            var mine = new List<VerificationJob>();
            // Claimed jobs are kept without completing them; the five-minute lease is what
            // prevents a later round from getting them again.
            for (int round = 0; round < 10; round++) mine.AddRange(await jobs.ClaimAsync("w" + w, 2, TimeSpan.FromMinutes(5), default));
            return mine;
        })));
        var all = claims.SelectMany(c => c).ToList();
        Assert.Equal(players.Length, all.Count);
        // The total of 24 shows that no job was left over; 24 distinct ids show that none was
        // handed out twice.
        Assert.Equal(players.Length, all.Select(j => j.SubmissionId).Distinct().Count());

        // A worker that stops hands its claimed jobs back; they are due again at once.
        var held = claims[0];
        // Releases just the jobs that share the first one's lease token. The others stay leased,
        // so the next claim asks for up to 24 and must get back exactly the released ones.
        await jobs.ReleaseAsync(held.Where(j => j.LeaseToken == held[0].LeaseToken).ToList(), default);
        var again = await jobs.ClaimAsync("next", players.Length, TimeSpan.FromMinutes(5), default);
        // Both sides are sorted because the order in which a claim returns jobs is not part of the
        // check.
        Assert.Equal(held.Where(j => j.LeaseToken == held[0].LeaseToken).Select(j => j.SubmissionId).Order(), again.Select(j => j.SubmissionId).Order());
    }

    [ServerFact]
    public async Task A_claim_and_a_verdict_give_up_the_flush_wait_for_their_own_transaction_only()
    {
        await using var f = await VerificationFixture.StartAsync(shared, verifiers: 0);
        const string code = "FLUSH1";
        var player = await f.Api.RegisterAsync("Flush");
        byte[] replay = VerificationFixture.ReplayFor(code, player.PlayerId);
        string entry = await f.EnterPlayedAsync(player, code);
        await f.Api.SubmitAsync(player.Token, entry, VerificationFixture.ScoreOf(replay), replay);
        // One connection for everything, as a pooler in transaction mode may hand the next client;
        // its session flushes every commit (the test cluster's own default is not to).
        await using var one = ServerApp.CreateDataSource(f.ConnectionString + ";Maximum Pool Size=1;Options=-c synchronous_commit=on");
        var jobs = new VerificationJobs(one);

        var job = Assert.Single(await jobs.ClaimAsync("a", 1, TimeSpan.FromMinutes(5), default));
        // The pool holds a single connection, so this reads the very session the claim used. A
        // setting changed for the session and not just for the transaction would still show here.
        Assert.Equal("on", await ShowAsync(one));
        Assert.NotNull(await jobs.CompleteAsync(job, SubmissionRules.Decide(job), default));
        Assert.Equal("on", await ShowAsync(one));
        Assert.Equal("verified", await f.ScalarAsync<string>("SELECT status FROM submissions WHERE entry_id = @e", ("e", Guid.Parse(entry))));
    }

    /// <summary>
    /// SHOW reports the current value of the session it runs on, so the one-connection source has
    /// to be passed in; f.Db would open other sessions with the cluster's default.
    /// </summary>
    private static async Task<string?> ShowAsync(Npgsql.NpgsqlDataSource db)
    {
        await using var command = db.CreateCommand("SHOW synchronous_commit");
        return await command.ExecuteScalarAsync() as string;
    }
}

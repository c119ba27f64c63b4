/*
 * Runs SubmissionRules.Decide on verification jobs built in memory and checks the status, flag and
 * reason of the verdicts; these tests start no server. One bot replay is recorded and shared by
 * the tests, and Job wraps a replay in a job whose fields agree with it. A case then spoils one
 * thing: either the replay bytes before Job reads them, or a field of the finished job through its
 * callback. The expected reason shows which rule answered, so a change to the reason texts has to
 * be matched in the table here.
 */
using Coil.Game;
using Coil.Server.Database;
using Coil.Server.Verification;
using Coil.TestSupport;

namespace Coil.Server.Tests.Verification;

/// <summary>Each rule against a real bot replay, doctored with the replay library's own writer.</summary>
public sealed class SubmissionRulesTests
{
    private const string Code = "RULES1";
    private const long Player = 42;
    /// <summary>
    /// Recorded on first use and then shared, so a helper has to copy these bytes before altering
    /// them.
    /// </summary>
    private static readonly Lazy<byte[]> Honest = new(() => BotReplays.Record(Code, Player, mapSize: 1, timeLimit: 60));
    private static readonly DateTime Issued = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The code, player, 60 seconds and map size 1 repeat what Honest was recorded with, and
    /// submission falls two minutes after issue. The change runs last, so it can build on the
    /// finished values, as j.Score + 10 does.
    /// </summary>
    private static VerificationJob Job(byte[]? replay, Func<VerificationJob, VerificationJob>? change = null)
    {
        // The claimed score is taken from the replay itself. A replay rewritten to score 10 more
        // therefore agrees with its job, and only re-simulation can expose it. An absent or
        // unreadable replay claims 0.
        int score = replay != null && ReplayReader.TryRead(replay, out var data, out _) ? data.Outcome.Score : 0;
        var job = new VerificationJob(Guid.NewGuid(), Guid.NewGuid(), 1, Player, Guid.NewGuid(), Code, new MatchSettings(60, 1, false),
            Issued, Issued.AddDays(1), score, Issued.AddMinutes(2), replay, false, new HashSet<string>());
        return change == null ? job : change(job);
    }

    [Fact]
    public void The_honest_replay_submitted_after_its_match_is_verified_without_a_flag()
    {
        var verdict = SubmissionRules.Decide(Job(Honest.Value));
        Assert.Equal(Verdict.Verified(), verdict);
    }

    /// <summary>
    /// A row holds a label, a function from the honest bytes to a job, and a fragment of the
    /// expected reason. Because rows hold functions, listing the cases does not record the bot's
    /// match; that waits until the test passes Honest.Value in.
    /// </summary>
    public static TheoryData<string, Func<byte[], VerificationJob>, string> Doctored => new()
    {
        { "changed score", r => Job(r, j => j with { Score = j.Score + 10 }), "is not the replay's" },
        { "changed recorded score", r => Job(BotReplays.WithOutcome(r, o => o with { Score = o.Score + 10 })), "does not reproduce" },
        { "changed turn", r => Job(BotReplays.WithTurnChanged(r)), "does not reproduce" },
        { "changed frame time", r => Job(ChangeFrameTime(r)), "does not reproduce" },
        { "other player's entry", r => Job(r, j => j with { PlayerId = Player + 1 }), "another player" },
        { "other match code", r => Job(BotReplays.WithHeader(r, h => h with { MatchCode = "RULES2" })), "another match code" },
        { "other map size", r => Job(r, j => j with { Settings = j.Settings with { MapSize = 2 } }), "settings" },
        { "other time limit", r => Job(r, j => j with { Settings = j.Settings with { TimeLimit = 120 } }), "settings" },
        { "cash flag", r => Job(r, j => j with { Settings = j.Settings with { CashGame = true } }), "settings" },
        { "locked snake", r => Job(BotReplays.WithHeader(r, h => h with { Snake = 3 })), "snake 3 is not unlocked" },
        { "other rules", r => Job(BotReplays.WithHeader(r, h => h with { RulesDigest = h.RulesDigest ^ 1 })), "other rules" },
        { "sped-up clock", r => Job(r, j => j with { SubmittedAt = j.IssuedAt.AddSeconds(20) }), "but the match lasts" },
        { "after the entry expired", r => Job(r, j => j with { SubmittedAt = j.ExpiresAt.AddSeconds(1) }), "expired" },
        { "replay handed in before", r => Job(r, j => j with { ReplayUsedBefore = true }), "already submitted" },
        { "truncated", r => Job(r[..(r.Length / 2)]), "damaged" },
        { "random bytes", r => Job(RandomBytes(r.Length)), "damaged" },
        { "flipped byte", r => Job(FlipByte(r)), "damaged" },
        { "no replay", _ => Job(null), "no replay" },
        { "a worker kept dying on it", r => Job(r, j => j with { Attempts = SubmissionRules.MaxAttempts + 1 }), "attempts" },
    };

    [Theory]
    [MemberData(nameof(Doctored))]
    public void A_doctored_submission_is_rejected_with_its_reason(string tampering, Func<byte[], VerificationJob> job, string reason)
    {
        var verdict = SubmissionRules.Decide(job(Honest.Value));
        Assert.True(verdict.Status == Submissions.Rejected, tampering + " was " + verdict.Status);
        // Status alone would let a row pass when a different rule rejected it, so the reason is
        // checked too.
        Assert.Contains(reason, verdict.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_snake_is_accepted_once_the_player_has_unlocked_it()
    {
        var replay = BotReplays.WithHeader(Honest.Value, h => h with { Snake = 3 });
        // Snake 3 is unlocked by the key at index 2. Job starts with an empty key set, which is
        // why the same header is rejected in the "locked snake" row.
        var job = Job(replay, j => j with { UnlockedKeys = new HashSet<string> { ProgressionSchema.ItemUnlockedKeys[2] } });
        // The snake only looks different; the recorded match still re-simulates.
        Assert.Equal(Submissions.Verified, SubmissionRules.Decide(job).Status);
    }

    /// <summary>
    /// Both times lie within the entry's one-day life: 3 minutes gives no flag, while 240 minutes
    /// still verifies but is flagged.
    /// </summary>
    [Theory]
    [InlineData(3, null)]
    [InlineData(4 * 60, "slow")]
    public void A_match_submitted_long_after_its_entry_is_verified_but_flagged_as_slow(int minutesAfter, string? flag)
    {
        var verdict = SubmissionRules.Decide(Job(Honest.Value, j => j with { SubmittedAt = j.IssuedAt.AddMinutes(minutesAfter) }));
        Assert.Equal(Submissions.Verified, verdict.Status);
        if (flag == null) Assert.Null(verdict.Flag);
        else Assert.StartsWith(flag, verdict.Flag, StringComparison.Ordinal);
    }

    [Fact]
    public void A_submission_just_after_its_match_lasted_passes_the_clock_rule()
    {
        double seconds = BotReplays.Seconds(Honest.Value);
        var onTime = Job(Honest.Value, j => j with { SubmittedAt = j.IssuedAt.AddSeconds(seconds) });
        // One second beyond the allowance: for a 60-second replay and an allowance of A seconds,
        // this submits 59 - A seconds after issue.
        var early = Job(Honest.Value, j => j with { SubmittedAt = j.IssuedAt.AddSeconds(seconds) - SubmissionRules.ClockAllowance - TimeSpan.FromSeconds(1) });
        Assert.Equal(Submissions.Verified, SubmissionRules.Decide(onTime).Status);
        Assert.Equal(Submissions.Rejected, SubmissionRules.Decide(early).Status);
    }

    private static byte[] ChangeFrameTime(byte[] file)
    {
        var replay = BotReplays.Decode(file);
        var micros = replay.FrameMicros.ToArray();
        // Adds 40 ms to one frame a third of the way in. The writer then produces a readable file,
        // so the rejection comes from re-simulation and not from damage.
        micros[micros.Length / 3] += 40_000;
        return ReplayWriter.Write(replay.With(frameMicros: micros));
    }

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on each run.
        new Random(16).NextBytes(bytes);
        return bytes;
    }

    private static byte[] FlipByte(byte[] file)
    {
        var copy = file.ToArray();
        // XOR with a non-zero mask is certain to change the byte, for example 0x41 to 0x61. The
        // file is not rewritten afterwards, so it must read as damaged.
        copy[copy.Length / 2] ^= 0x20;
        return copy;
    }
}

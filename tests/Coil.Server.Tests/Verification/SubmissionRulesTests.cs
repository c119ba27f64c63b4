/*
 * Checks SubmissionRules.Decide on verification jobs built in memory, with no server or database.
 * One honest play is recorded on first use and shared by the tests. Job wraps a replay in a
 * submission that agrees with it on score, settings, times and progress reports, and a change
 * function then breaks or alters a chosen detail. The theory tables hold functions from the honest
 * bytes to a doctored job or to a set of report arrivals, and the test methods compare the
 * verdict's status, reason, flag and ranking note.
 */
using Coil.Game;
using Coil.Server.Database;
using Coil.Server.Verification;
using Coil.TestSupport;

namespace Coil.Server.Tests.Verification;

/// <summary>Each rule against a real replay of a player's own play, doctored with the replay library's own writer.</summary>
public sealed class SubmissionRulesTests
{
    private const string Code = "RULES1";
    private const long Player = 42;
    /// <summary>
    /// Recorded on first use and then shared, so a helper that alters bytes must work on a copy.
    /// Map size 1 and limit 60 have to agree with the MatchSettings in Job, or the honest case
    /// would fail on its settings.
    /// </summary>
    private static readonly Lazy<byte[]> Honest = new(() => BotReplays.RecordPlayer(Code, Player, mapSize: 1, timeLimit: 60, seed: 7));
    /// <summary>
    /// The times in a job are offsets from this fixed instant, so a case gives the same intervals
    /// whenever it runs.
    /// </summary>
    private static readonly DateTime Issued = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Builds the baseline that the cases depart from: submitted two minutes after the entry, valid
    /// for one day, not used before, nothing unlocked, and reports arriving in real time. Because
    /// the rest is in order, a rejection can be traced to the detail a case changed.
    /// </summary>
    private static VerificationJob Job(byte[]? replay, Func<VerificationJob, VerificationJob>? change = null)
    {
        // The claimed score follows the replay's own recorded outcome. When a case raises the
        // recorded score by 10, the claim rises by 10 as well, so the two still agree and it takes
        // the re-simulation to expose it. A missing or unreadable replay gets 0 here instead of
        // throwing, so that Decide is the one to judge it.
        int score = replay != null && ReplayReader.TryRead(replay, out var data, out _) ? data.Outcome.Score : 0;
        var job = new VerificationJob(Guid.NewGuid(), Guid.NewGuid(), 1, Player, Guid.NewGuid(), Code, new MatchSettings(60, 1, false),
            Issued, Issued.AddDays(1), score, Issued.AddMinutes(2), replay, false, new HashSet<string>(), Reports(replay, 1.0));
        // The change runs on the finished job, so it can build on computed values, as in j.Score +
        // 10 or j.ExpiresAt.AddSeconds(1).
        return change == null ? job : change(job);
    }

    [Fact]
    public void The_honest_replay_submitted_after_its_match_is_verified_without_a_flag()
    {
        var verdict = SubmissionRules.Decide(Job(Honest.Value));
        // The casts give the bare nulls a type, so that the expected tuple can be compared with
        // the actual one.
        Assert.Equal((Submissions.Verified, (string?)null, (string?)null), (verdict.Status, verdict.Flag, verdict.Unranked));
        // The play comes from the re-simulation: the turns the recorded keys made.
        Assert.True(verdict.Play!.Turns.Length >= PlayCopies.MinTurns, "turns: " + verdict.Play.Turns.Length);
        Assert.Equal(BotReplays.Decode(Honest.Value).Outcome, verdict.Play.Outcome);
    }

    /// <summary>
    /// The header mark leaves the status at Verified and shows up in Unranked alone, so code that
    /// ranks a play has to look at both.
    /// </summary>
    [Fact]
    public void A_match_marked_as_the_bots_is_verified_but_not_ranked()
    {
        var verdict = SubmissionRules.Decide(Job(BotReplays.WithHeader(Honest.Value, h => h with { SteeredByBot = true })));
        Assert.Equal((Submissions.Verified, NotRanked.Bot), (verdict.Status, verdict.Unranked));
    }

    /// <summary>
    /// Pins that a verdict's turns depend on the play and not on its packaging, which is what lets
    /// a copy be recognised when its bytes or header differ.
    /// </summary>
    [Fact]
    public void The_play_is_the_same_in_other_bytes_or_under_another_header()
    {
        var play = SubmissionRules.Decide(Job(Honest.Value)).Play!;
        foreach (var copy in new[] { BotReplays.Recompressed(Honest.Value), BotReplays.WithHeader(Honest.Value, h => h with { PlayerId = 9 }) })
        {
            // Guards the test itself: if a helper returned the same bytes, the comparison of turns
            // would prove nothing.
            Assert.NotEqual(Honest.Value, copy);
            // The job takes its player from the copy's header, 9 for the second copy, because a
            // mismatch would be rejected as another player's replay before there were turns to
            // compare.
            var verdict = SubmissionRules.Decide(Job(copy, j => j with { PlayerId = (long)BotReplays.Decode(copy).Header.PlayerId }));
            Assert.True(verdict.Status == Submissions.Verified, verdict.Reason);
            Assert.Equal(play.Turns, verdict.Play!.Turns);
        }
    }

    /// <summary>
    /// Each row is a name, a function applied to the honest bytes when the test runs, and a
    /// fragment of the expected reason. The rows also pin which rule speaks first. A million empty
    /// frames are stopped by the packing rule even when submitted late; 200 000 get past it and
    /// fail on the time since the entry; submitted late they pass that too and fail on the drawing
    /// rate.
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
        { "more frames than the time since the entry", r => Job(r, j => j with { SubmittedAt = j.IssuedAt }), "frames, more than the 0.0 s" },
        { "a million zero-length frames", r => Job(BotReplays.ZeroLengthFrames(r, 1_000_000)), "is packed into" },
        { "a million zero-length frames, submitted late", r => Job(BotReplays.ZeroLengthFrames(r, 1_000_000), Late), "is packed into" },
        { "200 000 zero-length frames (packed as far as a short body may)", r => Job(BotReplays.ZeroLengthFrames(r, 200_000)), "frames, more than the" },
        { "200 000 zero-length frames, submitted late", r => Job(BotReplays.ZeroLengthFrames(r, 200_000), Late), "faster than a window draws them" },
        { "frames under a millisecond", r => Job(BotReplays.Paced(r, 0.05), Late), "faster than a window draws them" },
        { "honest opening, then zero-length frames", r => Job(ThenZeroFrames(r), Late), "faster than a window draws them" },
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
        // The message names the row and the status it got, which a plain equality check would not
        // show.
        Assert.True(verdict.Status == Submissions.Rejected, tampering + " was " + verdict.Status);
        Assert.Contains(reason, verdict.Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// The third value is a fragment of the refusal, empty when the job must be verified; the
    /// fourth is the start of the unranked reason, null when the play must be ranked. With reports
    /// starting at 5 s, match second 50 arrives 60 s after the entry at pace 1.1 and 45 s after it
    /// at pace 0.8. The uneven row delays reports by 0, 700 and 1400 ms in turn. An upper bound of
    /// 1e9 drops everything to the end.
    /// </summary>
    public static TheoryData<string, Func<byte[], ProgressPoint[]>, string, string?> Clocks => new()
    {
        { "played in real time", r => Reports(r, 1.0), "", null },
        { "a 10-s network gap in the middle", r => Gap(Reports(r, 1.0), 20, 30), "", null },
        { "a 10-s network gap at the end", r => Gap(Reports(r, 1.0), BotReplays.Seconds(r) - 10, 1e9), "", null },
        { "reports a little late, unevenly", r => Reports(r, 1.0).Select((p, i) => p with { ArrivedAt = p.ArrivedAt.AddMilliseconds(i % 3 * 700) }).ToArray(), "", null },
        { "played at half speed", r => Reports(r, 2.0), "played slower than real time", null },
        { "played at ×1.1", r => Reports(r, 1.1), "played slower than real time", null },
        { "slowed down for its last minute only", r => SlowedAfter(Reports(r, 1.0), 30, 1.2), "played slower than real time", null },
        { "its frames ahead of the server's clock", r => Reports(r, 0.8), "ran ahead of the server's clock", null },
        { "a report of a frame the replay never had", r => [.. Reports(r, 1.0), new ProgressPoint(1_000_000, Issued.AddMinutes(1))], "beyond the replay's", null },
        { "played with no connection", _ => [], "", RealTimeRules.NoConnection },
        { "reports of its first 20 s only", r => Gap(Reports(r, 1.0), 20, 1e9), "", "its progress reached the server for" },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void The_replays_timeline_is_checked_against_the_arrival_of_its_progress_reports(string what, Func<byte[], ProgressPoint[]> reports,
        string refusal, string? unranked)
    {
        // Only the reports are replaced; replay, score and submission time stay honest, so the
        // outcome hangs on the arrivals.
        var verdict = SubmissionRules.Decide(Job(Honest.Value, j => j with { Progress = reports(Honest.Value) }));
        if (refusal.Length > 0)
        {
            Assert.True(verdict.Status == Submissions.Rejected, what + " was " + verdict.Status);
            Assert.Contains(refusal, verdict.Reason, StringComparison.Ordinal);
            return;
        }
        Assert.True(verdict.Status == Submissions.Verified, what + ": " + verdict.Reason);
        if (unranked == null) Assert.Null(verdict.Unranked);
        else Assert.StartsWith(unranked, verdict.Unranked, StringComparison.Ordinal);
    }

    /// <summary>The reports without those of the match's seconds from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static ProgressPoint[] Gap(ProgressPoint[] reports, double from, double to)
    {
        // Seconds count from the first report's arrival and not from the entry, so the 5 s start
        // does not shift the gap. The array must not be empty. A report exactly at from is
        // dropped, one exactly at to is kept.
        var start = reports[0].ArrivedAt;
        return reports.Where(p => (p.ArrivedAt - start).TotalSeconds < from || (p.ArrivedAt - start).TotalSeconds >= to).ToArray();
    }

    /// <summary>The reports of a match that went on at <paramref name="pace"/> after its first <paramref name="seconds"/>.</summary>
    private static ProgressPoint[] SlowedAfter(ProgressPoint[] reports, double seconds, double pace)
    {
        var start = reports[0].ArrivedAt;
        // Stretches only the part after the turning point, so arrivals stay in order and do not
        // jump there. With seconds 30 and pace 1.2, a report at 40 s moves to 30 + 10 × 1.2 = 42
        // s. The var pattern always matches and merely names the elapsed time.
        return reports.Select(p => (p.ArrivedAt - start).TotalSeconds is var t && t <= seconds ? p
            : p with { ArrivedAt = start.AddSeconds(seconds + (t - seconds) * pace) }).ToArray();
    }

    [Fact]
    public void A_snake_is_accepted_once_the_player_has_unlocked_it()
    {
        var replay = BotReplays.WithHeader(Honest.Value, h => h with { Snake = 3 });
        // The key list counts from zero, so snake 3 is unlocked by entry 2. The header is the same
        // as in the locked snake row; the key set makes the difference.
        var job = Job(replay, j => j with { UnlockedKeys = new HashSet<string> { ProgressionSchema.ItemUnlockedKeys[2] } });
        // The snake only looks different; the recorded match still re-simulates.
        Assert.Equal(Submissions.Verified, SubmissionRules.Decide(job).Status);
    }

    /// <summary>
    /// Four hours is still well inside the one-day validity, so the late case meets the slow flag
    /// and not the expiry rule.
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
        // One second beyond the allowance, so the job falls just outside what the clock rule
        // tolerates.
        var early = Job(Honest.Value, j => j with { SubmittedAt = j.IssuedAt.AddSeconds(seconds) - SubmissionRules.ClockAllowance - TimeSpan.FromSeconds(1) });
        Assert.Equal(Submissions.Verified, SubmissionRules.Decide(onTime).Status);
        Assert.Equal(Submissions.Rejected, SubmissionRules.Decide(early).Status);
    }

    /// <summary>The reports of the replay's match played at <paramref name="pace"/> × real time (1 for real time), by the server's clock.</summary>
    internal static ProgressPoint[] Reports(byte[]? replay, double pace, double startSeconds = 5)
    {
        // Job calls this for damaged and missing replays too, so those yield no reports instead of
        // an exception.
        if (replay == null || !ReplayReader.TryRead(replay, out _, out _)) return [];
        // Pace scales the arrival times and leaves the frame numbers alone: 2.0 makes match second
        // 10 arrive at 5 + 20 = 25 s after the entry.
        return VerificationFixture.ProgressOf(replay).Select(p => new ProgressPoint(p.Frame, Issued.AddSeconds(startSeconds + p.Seconds * pace))).ToArray();
    }

    /// <summary>
    /// Twenty hours leaves ample time for any frame count used here yet stays within the one-day
    /// validity, so neither the elapsed-time rule nor the expiry hides the rule under test.
    /// </summary>
    private static VerificationJob Late(VerificationJob job) => job with { SubmittedAt = job.IssuedAt.AddHours(20) };

    /// <summary>The honest frames, then more of no length than a glance at the opening reaches.</summary>
    private static byte[] ThenZeroFrames(byte[] file)
    {
        var replay = BotReplays.Decode(file);
        return ReplayWriter.Write(replay.With(frameMicros: replay.FrameMicros.Concat(new int[200_000]).ToArray()));
    }

    private static byte[] ChangeFrameTime(byte[] file)
    {
        var replay = BotReplays.Decode(file);
        var micros = replay.FrameMicros.ToArray();
        // Lengthens a single frame by 40 ms. The file is written anew by the replay writer, so it
        // stays readable and must fail in the re-simulation, unlike FlipByte, which has to be
        // refused as damaged.
        micros[micros.Length / 3] += 40_000;
        return ReplayWriter.Write(replay.With(frameMicros: micros));
    }

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(16).NextBytes(bytes);
        return bytes;
    }

    private static byte[] FlipByte(byte[] file)
    {
        var copy = file.ToArray();
        // XOR with one set bit always changes the byte, whatever it held, and keeps the length. It
        // is done on the copy because the input is the shared honest replay.
        copy[copy.Length / 2] ^= 0x20;
        return copy;
    }
}

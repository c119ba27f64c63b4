using System.Globalization;
using Coil.Game;

namespace Coil.Server.Verification;

/// <summary>
/// Decides a submission from its replay: the replay must be the entry's match as the server
/// issued it, played by the entry's player with a snake they have, under these rules, in no less
/// time than it records, handed in once, and its re-simulation must reproduce the submitted
/// outcome. Pure: everything it needs comes with the job.
/// </summary>
public static class SubmissionRules
{
    /// <summary>A job claimed this often without a verdict (its worker keeps dying on it) is refused.</summary>
    public const int MaxAttempts = 5;

    /// <summary>Room for the client's and the server's clocks and the request's travel.</summary>
    public static readonly TimeSpan ClockAllowance = TimeSpan.FromSeconds(3);

    /// <summary>A match whose submission came this many times its own length after the entry is flagged as played slowly.</summary>
    public const double SlowFactor = 3;

    /// <summary>The summary, the countdown and a short break are no reason for a flag.</summary>
    public static readonly TimeSpan SlowAllowance = TimeSpan.FromMinutes(5);

    public static Verdict Decide(VerificationJob job)
    {
        ArgumentNullException.ThrowIfNull(job);
        if (job.Attempts > MaxAttempts) return Verdict.Rejected($"the replay could not be checked in {MaxAttempts} attempts");
        if (job.Replay is not { } file) return Verdict.Rejected("no replay was attached");
        if (job.SubmittedAt > job.ExpiresAt) return Verdict.Rejected("submitted after the entry expired");
        if (job.ReplayUsedBefore) return Verdict.Rejected("this replay was already submitted for another entry");

        // What needs no re-simulation comes first, from the opening of the file alone.
        var elapsed = job.SubmittedAt - job.IssuedAt;
        if (Glance(job, file, elapsed) is { } refusal) return Verdict.Rejected(refusal);

        if (!ReplayReader.TryRead(file, out var replay, out string damage)) return Verdict.Rejected("the replay is damaged: " + damage);
        if (ReplayPace.FirstTooFast(replay.FrameMicros) is var fast and >= 0) return Verdict.Rejected(TooFast(fast));
        if (replay.Outcome.Score != job.Score)
            return Verdict.Rejected(Text($"the submitted score {job.Score} is not the replay's {replay.Outcome.Score}"));

        var played = TimeSpan.FromTicks(replay.TotalMicros * 10);
        if (elapsed + ClockAllowance < played)
            return Verdict.Rejected(Text($"submitted {elapsed.TotalSeconds:F1} s after the entry, but the match lasts {played.TotalSeconds:F1} s"));
        var clock = RealTimeRules.Judge(replay, job.Progress);
        if (clock.Refusal is { } notRealTime) return Verdict.Rejected(notRealTime);

        var result = ReplayVerifier.Verify(replay, FrameBudget(elapsed));
        if (!result.IsVerified)
            return Verdict.Rejected(result.SimulatedOutcome is { } simulated
                ? $"the re-simulation does not reproduce the outcome ({result.Reason}): recorded {result.RecordedOutcome}, simulated {simulated}"
                : "the replay does not play: " + result.Reason);

        bool slow = elapsed > played * SlowFactor + SlowAllowance;
        return Verdict.Verified(slow ? Text($"slow: submitted {elapsed.TotalSeconds:F0} s after the entry for a match of {played.TotalSeconds:F0} s") : null) with
        {
            Play = result.Play,
            Unranked = replay.Header.SteeredByBot ? NotRanked.Bot : clock.Unranked,
        };
    }

    /// <summary>The frames a verification may play: as many as the time from the entry to the submission can hold.</summary>
    public static int FrameBudget(TimeSpan elapsed) => ReplayPace.FrameBudget(elapsed + ClockAllowance);

    /// <summary>The refusals the header and the frame count give, reading no more of the file than its opening.</summary>
    private static string? Glance(VerificationJob job, byte[] file, TimeSpan elapsed)
    {
        // From the prefix alone: a body packed as no real match's is refused before any of it is decompressed.
        if (ReplayGlance.Overpacked(file) is { } packed) return packed;
        if (!ReplayGlance.TryRead(file, out var glance, out string damage)) return "the replay is damaged: " + damage;
        if (HeaderMismatch(job, glance.Header) is { } wrong) return wrong;
        int budget = FrameBudget(elapsed);
        if (glance.FrameCount > budget)
            return Text($"the replay has {glance.FrameCount} frames, more than the {elapsed.TotalSeconds:F1} s from the entry to the submission allow ({budget})");
        return glance.FirstTooFastFrame >= 0 ? TooFast(glance.FirstTooFastFrame) : null;
    }

    private static string TooFast(int frame) =>
        Text($"the replay's frames come faster than a window draws them: {frame + 1} frames in less than {frame + 1 - ReplayPace.SlackFrames} ms");

    private static string? HeaderMismatch(VerificationJob job, ReplayHeader h)
    {
        if (h.RulesDigest != ReplayRules.Digest) return Text($"the replay was made under other rules (digest {h.RulesDigest:x16}, the server's {ReplayRules.Digest:x16})");
        if (!string.Equals(h.MatchCode, job.MatchCode, StringComparison.Ordinal)) return "the replay is of another match code";
        if (h.PlayerId != (ulong)job.PlayerId) return "the replay is of another player";
        if (h.TimeLimit != job.Settings.TimeLimit || h.MapSize != job.Settings.MapSize || h.CashGame != job.Settings.CashGame)
            return "the replay's match settings are not the entry's";
        if (!SnakeAvailable(h.Snake, job.UnlockedKeys)) return Text($"snake {h.Snake} is not unlocked for this player");
        return null;
    }

    /// <summary>The first snake is everyone's; snake k needs its unlock flag in the player's record.</summary>
    private static bool SnakeAvailable(int snake, IReadOnlySet<string> unlocked) =>
        snake == 0 || (snake >= 1 && snake <= ProgressionSchema.ItemUnlockedKeys.Count && unlocked.Contains(ProgressionSchema.ItemUnlockedKeys[snake - 1]));

    private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}

namespace Coil.Game;

public enum VerificationKind : byte { Verified, Mismatch, Damaged }

/// <summary>The verdict on one replay; header and outcomes are there as far as the replay could be read and played.</summary>
public sealed record VerificationResult(
    VerificationKind Kind,
    string Reason,
    ReplayHeader? Header,
    ReplayOutcome? RecordedOutcome,
    ReplayOutcome? SimulatedOutcome,
    int FrameCount,
    long TotalGameMicros)
{
    /// <summary>The play's fingerprint, from the re-simulation; null unless verified.</summary>
    public ReplayPlay? Play { get; init; }

    public bool IsVerified => Kind == VerificationKind.Verified;
}

/// <summary>
/// Checks a replay by playing its match again from the recorded input and comparing the outcome.
/// Safe to call from many threads at once: each call builds its own engine and match.
/// </summary>
public static class ReplayVerifier
{
    public static VerificationResult Verify(ReadOnlySpan<byte> file)
    {
        if (!ReplayReader.TryRead(file, out var replay, out string reason))
            return new VerificationResult(VerificationKind.Damaged, reason, null, null, null, 0, 0);
        return Verify(replay);
    }

    public static VerificationResult Verify(ReplayData replay) => Verify(replay, ReplayFormat.MaxFrames);

    /// <summary>Plays at most <paramref name="frameBudget"/> frames: a replay with more is refused unplayed.</summary>
    public static VerificationResult Verify(ReplayData replay, int frameBudget)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var h = replay.Header;
        var recorded = replay.Outcome;
        VerificationResult Result(VerificationKind kind, string why, ReplayOutcome? simulated) =>
            new(kind, why, h, recorded, simulated, replay.FrameCount, replay.TotalMicros);

        if (h.RulesDigest != ReplayRules.Digest)
            return Result(VerificationKind.Damaged, $"made under other rules (digest {h.RulesDigest:x16}, these rules {ReplayRules.Digest:x16})", null);

        if (replay.FrameCount > frameBudget)
            return Result(VerificationKind.Mismatch, $"{replay.FrameCount} frames are beyond the budget of {frameBudget}", null);

        ReplayOutcome? simulated;
        int endedAt;
        var trace = new PlayTrace();
        try
        {
            simulated = new ReplaySimulator(replay) { Trace = trace }.Run(out endedAt, frameBudget);
        }
        catch (Exception e)
        {
            // The rules guard their own steps; anything that still escapes is the replay's doing.
            return Result(VerificationKind.Damaged, "re-simulation failed: " + e.GetType().Name, null);
        }
        if (simulated is not { } outcome) return Result(VerificationKind.Damaged, "no match could be built", null);
        if (endedAt < 0) return Result(VerificationKind.Mismatch, $"the match did not end within the {replay.FrameCount} recorded frames", outcome);
        if (endedAt != replay.FrameCount - 1)
            return Result(VerificationKind.Mismatch, $"the match ended at frame {endedAt + 1} of {replay.FrameCount}", outcome);
        if (outcome != recorded) return Result(VerificationKind.Mismatch, "the outcome differs", outcome);
        return Result(VerificationKind.Verified, string.Empty, outcome) with { Play = trace.Finish(outcome) };
    }
}

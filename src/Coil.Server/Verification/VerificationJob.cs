using Coil.Game;
using Coil.Server.Database;

namespace Coil.Server.Verification;

/// <summary>
/// A claimed job: the submission, its entry as the server issued it, and what the rules look up
/// about the player (their unlocked snakes), about the replay (handed in before for another entry)
/// and about the match (its progress reports, in the order they arrived).
/// </summary>
public sealed record VerificationJob(
    Guid SubmissionId,
    Guid LeaseToken,
    int Attempts,
    long PlayerId,
    Guid EntryId,
    string MatchCode,
    MatchSettings Settings,
    DateTime IssuedAt,
    DateTime ExpiresAt,
    int Score,
    DateTime SubmittedAt,
    byte[]? Replay,
    bool ReplayUsedBefore,
    IReadOnlySet<string> UnlockedKeys,
    IReadOnlyList<ProgressPoint>? Progress = null);

/// <summary>A progress report of the entry's match: the frame it named and when the server had it.</summary>
public readonly record struct ProgressPoint(int Frame, DateTime ArrivedAt);

/// <summary>
/// What a job ends with: verified or rejected, why when rejected, a flag for an operator's look;
/// for a verified one its play and, when it is shown but not ranked, why not.
/// </summary>
public sealed record Verdict(string Status, string? Reason, string? Flag)
{
    public ReplayPlay? Play { get; init; }
    public string? Unranked { get; init; }

    public static Verdict Verified(string? flag = null) => new(Submissions.Verified, null, flag);
    public static Verdict Rejected(string reason) => new(Submissions.Rejected, reason, null);
}

/// <summary>Why a verified match is shown to its player but kept out of every ranking.</summary>
public static class NotRanked
{
    public const string Bot = "steered by the built-in bot";
}

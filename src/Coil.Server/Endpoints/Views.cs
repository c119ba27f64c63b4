/*
 * Declares immutable records that carry answer data, kept apart from the database records so that
 * a stored field goes out only when it is named here. The Of methods copy from those records field
 * by field, and property names and order define the shape, so a rename changes what a client
 * reads.
 */
using Coil.Server.Database;

namespace Coil.Server.Endpoints;

// The JSON shapes of the answers (camelCase on the wire); docs/SERVER.md describes each.

public sealed record PlayerCreatedView(long PlayerId, string DisplayName, string Token);

public sealed record PlayerView(long PlayerId, string DisplayName, bool CashGamesEnabled, float MusicVolume, float SfxVolume)
{
    public static PlayerView Of(PlayerRecord p) => new(p.Id, p.DisplayName, p.CashGamesEnabled, p.MusicVolume, p.SfxVolume);
}

public sealed record SubmissionView(Guid SubmissionId, Guid EntryId, int Score, string Status, string? Reason, DateTime SubmittedAt, string? NotRanked)
{
    public static SubmissionView Of(SubmissionRecord s) => new(s.Id, s.EntryId, s.Score, s.Status, s.Reason, s.SubmittedAt, s.Unranked);
}

public sealed record EntryView(Guid EntryId, string MatchCode, int TimeLimit, int MapSize, bool CashGame, DateTime IssuedAt, DateTime ExpiresAt, SubmissionView? Submission)
{
    /// <summary>
    /// Flattens the entry's settings into the view itself; a null submission stays null, which
    /// marks an entry without a score.
    /// </summary>
    public static EntryView Of(EntryRecord e, SubmissionRecord? s) =>
        new(e.Id, e.MatchCode, e.Settings.TimeLimit, e.Settings.MapSize, e.Settings.CashGame, e.IssuedAt, e.ExpiresAt, s == null ? null : SubmissionView.Of(s));
}

public sealed record RankingView(string MatchCode, int Total, IReadOnlyList<RankingLine> Ranking);

public sealed record BestView(int? BestScore);

public sealed record ProgressionView(IReadOnlyDictionary<string, string> Values);

public sealed record HealthView(string Status, int? SchemaVersion);

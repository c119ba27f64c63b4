using Coil.Server.Database;

namespace Coil.Server.Endpoints;

// The JSON shapes of the answers (camelCase on the wire); docs/SERVER.md describes each.

public sealed record PlayerCreatedView(long PlayerId, string DisplayName, string Token);

public sealed record PlayerView(long PlayerId, string DisplayName, bool CashGamesEnabled, float MusicVolume, float SfxVolume)
{
    public static PlayerView Of(PlayerRecord p) => new(p.Id, p.DisplayName, p.CashGamesEnabled, p.MusicVolume, p.SfxVolume);
}

public sealed record SubmissionView(Guid SubmissionId, Guid EntryId, int Score, string Status, string? Reason, DateTime SubmittedAt)
{
    public static SubmissionView Of(SubmissionRecord s) => new(s.Id, s.EntryId, s.Score, s.Status, s.Reason, s.SubmittedAt);
}

public sealed record EntryView(Guid EntryId, string MatchCode, int TimeLimit, int MapSize, bool CashGame, DateTime IssuedAt, DateTime ExpiresAt, SubmissionView? Submission, long? PoolId)
{
    public static EntryView Of(EntryRecord e, SubmissionRecord? s) =>
        new(e.Id, e.MatchCode, e.Settings.TimeLimit, e.Settings.MapSize, e.Settings.CashGame, e.IssuedAt, e.ExpiresAt, s == null ? null : SubmissionView.Of(s), e.PoolId);
}

public sealed record PoolStandingView(int? Rank, long PlayerId, string DisplayName, int? Score, string Status, double? RatingBefore, double? RatingAfter, double? DeviationAfter)
{
    public static PoolStandingView Of(PoolStanding s) =>
        new(s.Rank, s.PlayerId, s.DisplayName, s.Score, s.Status, Rounded(s.RatingBefore), Rounded(s.RatingAfter), Rounded(s.DeviationAfter));

    internal static double? Rounded(double? value) => value is double v ? Math.Round(v, 2) : null;
}

public sealed record PoolView(long PoolId, string MatchCode, int TimeLimit, int MapSize, bool CashGame, int Size, int Capacity, int Finished,
    string State, DateTime OpenedAt, DateTime ClosesAt, DateTime? DecidedAt, IReadOnlyList<PoolStandingView> Standings)
{
    public static PoolView Of(PoolRecord p) =>
        new(p.Id, p.MatchCode, p.Settings.TimeLimit, p.Settings.MapSize, p.Settings.CashGame, p.Size, p.Capacity, p.Finished,
            p.State, p.OpenedAt, p.ClosesAt, p.DecidedAt, p.Standings.Select(PoolStandingView.Of).ToList());
}

public sealed record PlayerPoolView(long PoolId, string MatchCode, string State, int Size, int? Placing, int Finishers, int? Score, string Status,
    double? RatingBefore, double? RatingAfter, DateTime? DecidedAt)
{
    public static PlayerPoolView Of(PlayerPoolLine l) =>
        new(l.PoolId, l.MatchCode, l.State, l.Size, l.Placing, l.Finishers, l.Score, l.Status,
            PoolStandingView.Rounded(l.RatingBefore), PoolStandingView.Rounded(l.RatingAfter), l.DecidedAt);
}

public sealed record PlayerRatingView(long PlayerId, string DisplayName, double Rating, double Deviation, int? Rank, int RatedPlayers,
    int PoolsDecided, int PoolsRated, IReadOnlyList<PlayerPoolView> LastPools)
{
    public static PlayerRatingView Of(PlayerProfile p) =>
        new(p.PlayerId, p.DisplayName, Math.Round(p.Rating, 2), Math.Round(p.Deviation, 2), p.Rank, p.RatedPlayers, p.PoolsDecided, p.PoolsRated,
            p.LastPools.Select(PlayerPoolView.Of).ToList());
}

public sealed record RankingView(string MatchCode, int Total, IReadOnlyList<RankingLine> Ranking);

public sealed record BestView(int? BestScore);

public sealed record ProgressionView(IReadOnlyDictionary<string, string> Values);

public sealed record HealthView(string Status, int? SchemaVersion);

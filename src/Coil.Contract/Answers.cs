namespace Coil.Contract;

// The bodies the server answers with. A client reads them as outside input and checks them.

public sealed record RegisteredPlayer(long PlayerId, string DisplayName, string Token);

/// <summary>The volumes are always given; a client leaves its own where an answer lacks one.</summary>
public sealed record PlayerProfile(long PlayerId, string DisplayName, bool CashGamesEnabled, float? MusicVolume, float? SfxVolume);

/// <summary><see cref="Unlocked"/>: the snakes (items 2 … 12) the match unlocked when the server counted it; null for none.</summary>
public sealed record SubmissionAnswer(Guid SubmissionId, Guid EntryId, int Score, string Status, string? Reason, DateTime SubmittedAt, string? NotRanked = null,
    IReadOnlyList<int>? Unlocked = null);

/// <summary><see cref="PoolId"/> names the pool of a matched entry; null for an entry of a code.</summary>
public sealed record EntryAnswer(Guid EntryId, string MatchCode, int TimeLimit, int MapSize, bool CashGame, DateTime IssuedAt, DateTime ExpiresAt, SubmissionAnswer? Submission,
    long? PoolId = null);

/// <summary>A pool member's place: a rank for verified scores only; the ratings once the pool is decided.</summary>
public sealed record PoolStandingRow(int? Rank, long PlayerId, string DisplayName, int? Score, string Status, double? RatingBefore, double? RatingAfter, double? DeviationAfter);

/// <summary>
/// <see cref="State"/> is open, playing or decided; <see cref="Finished"/> counts verified scores.
/// <see cref="DecidesBy"/>: by then every entry of an undecided pool is scored or expired, so it is
/// decided soon after; <see cref="AnsweredAt"/> is the server's clock as it answered, so a client
/// can tell how long that is without trusting its own clock.
/// </summary>
public sealed record PoolAnswer(long PoolId, string MatchCode, int TimeLimit, int MapSize, bool CashGame, int Size, int Capacity, int Finished,
    string State, DateTime OpenedAt, DateTime ClosesAt, DateTime? DecidedAt, IReadOnlyList<PoolStandingRow> Standings,
    DateTime? DecidesBy = null, DateTime? AnsweredAt = null);

public sealed record PlayerPoolRow(long PoolId, string MatchCode, string State, int Size, int? Placing, int Finishers, int? Score, string Status,
    double? RatingBefore, double? RatingAfter, DateTime? DecidedAt);

/// <summary>A player's public standing: <see cref="Rank"/> among rated players, null until the first rated pool.</summary>
public sealed record PlayerRatingAnswer(long PlayerId, string DisplayName, double Rating, double Deviation, int? Rank, int RatedPlayers,
    int PoolsDecided, int PoolsRated, IReadOnlyList<PlayerPoolRow> LastPools);

public sealed record RankingRow(int Rank, long PlayerId, string DisplayName, int Score, string Status, Guid EntryId);

public sealed record RankingAnswer(string MatchCode, int Total, IReadOnlyList<RankingRow> Ranking);

public sealed record BestAnswer(int? BestScore);

/// <summary>A verified score whose replay can be downloaded (GET /v1/replays/{entryId}); <see cref="Bytes"/> is the file's size.</summary>
public sealed record ReplayRow(int Rank, long PlayerId, string DisplayName, int Score, Guid EntryId, int Bytes, DateTime SubmittedAt);

/// <summary>A code's top verified replays, best first: each ranked player's best score that has its replay.</summary>
public sealed record TopReplaysAnswer(string MatchCode, IReadOnlyList<ReplayRow> Replays);

/// <summary>The results screen's one call: the entry with its submission, its code's ranking, the player's best.</summary>
public sealed record ResultsAnswer(EntryAnswer Entry, RankingAnswer Ranking, int? BestScore);

public sealed record ProgressionAnswer(IReadOnlyDictionary<string, string> Values);

public sealed record HealthAnswer(string Status, int? SchemaVersion);

/// <summary>
/// Every refusal (4xx, 503) carries its short plain reason in <c>error</c>, beside the problem
/// details fields (<c>type</c>, <c>title</c>, <c>status</c>, <c>detail</c>).
/// </summary>
public sealed record ErrorAnswer(string? Error);

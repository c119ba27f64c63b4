namespace Coil.Contract;

// The bodies the server answers with. A client reads them as outside input and checks them.

public sealed record RegisteredPlayer(long PlayerId, string DisplayName, string Token);

/// <summary>The volumes are always given; a client leaves its own where an answer lacks one.</summary>
public sealed record PlayerProfile(long PlayerId, string DisplayName, bool CashGamesEnabled, float? MusicVolume, float? SfxVolume);

public sealed record SubmissionAnswer(Guid SubmissionId, Guid EntryId, int Score, string Status, string? Reason, DateTime SubmittedAt);

public sealed record EntryAnswer(Guid EntryId, string MatchCode, int TimeLimit, int MapSize, bool CashGame, DateTime IssuedAt, DateTime ExpiresAt, SubmissionAnswer? Submission);

public sealed record RankingRow(int Rank, long PlayerId, string DisplayName, int Score, string Status, Guid EntryId);

public sealed record RankingAnswer(string MatchCode, int Total, IReadOnlyList<RankingRow> Ranking);

public sealed record BestAnswer(int? BestScore);

public sealed record ProgressionAnswer(IReadOnlyDictionary<string, string> Values);

public sealed record HealthAnswer(string Status, int? SchemaVersion);

/// <summary>
/// Every refusal (4xx, 503) carries its short plain reason in <c>error</c>, beside the problem
/// details fields (<c>type</c>, <c>title</c>, <c>status</c>, <c>detail</c>).
/// </summary>
public sealed record ErrorAnswer(string? Error);

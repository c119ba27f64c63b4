using System.Text.Json;
using System.Text.Json.Serialization;

namespace Coil.Services.Platform.Online;

// The server's JSON bodies. Every field an answer may lack is nullable or defaults, and the
// platform checks what it reads: a server's answer is outside input.

internal sealed record RegisterRequest(string DisplayName);

internal sealed record RegisteredPlayer(long PlayerId, string? DisplayName, string? Token);

internal sealed record PlayerProfile(long PlayerId, string? DisplayName, bool CashGamesEnabled, double? MusicVolume, double? SfxVolume);

internal sealed record VolumesRequest(
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] float? MusicVolume,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] float? SfxVolume);

internal sealed record EntryRequest(string? MatchCode, int TimeLimit, int MapSize, bool CashGame);

internal sealed record EntryAnswer(string? EntryId, string? MatchCode, int TimeLimit, int MapSize, bool CashGame, SubmissionAnswer? Submission = null);

internal sealed record SubmissionRequest(int Score, string? Replay);

internal sealed record SubmissionAnswer(string? SubmissionId, string? EntryId, long Score, string? Status, string? Reason, string? NotRanked = null);

internal sealed record ProgressRequest(int Frame, double MatchTime);

internal sealed record RankingAnswer(string? MatchCode, long Total, List<RankingRow>? Ranking);

internal sealed record RankingRow(long Rank, long PlayerId, string? DisplayName, long Score, string? Status, string? EntryId);

internal sealed record BestAnswer(long? BestScore);

internal sealed record ProgressionAnswer(Dictionary<string, JsonElement>? Values);

internal sealed record ErrorAnswer(string? Error);

/// <summary>The server's /healthz: both fields are there on every answer of a tournament server, ready or not.</summary>
internal sealed record HealthAnswer(string? Status, int? SchemaVersion);

/// <summary>A player this game has registered, kept in the owner-only token file; one per server is current.</summary>
internal sealed record SavedPlayer(string Server, long PlayerId, string DisplayName, string Token, bool Current = false);

internal sealed record SavedPlayers(List<SavedPlayer>? Players);

/// <summary>A submission the server could not be reached for, kept to be sent again with the same key.</summary>
internal sealed record QueuedSubmission(string Server, long PlayerId, string EntryId, int Score, string IdempotencyKey, string? Replay);

internal sealed record QueuedSubmissions(List<QueuedSubmission>? Submissions);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(RegisterRequest))]
[JsonSerializable(typeof(RegisteredPlayer))]
[JsonSerializable(typeof(PlayerProfile))]
[JsonSerializable(typeof(VolumesRequest))]
[JsonSerializable(typeof(EntryRequest))]
[JsonSerializable(typeof(EntryAnswer))]
[JsonSerializable(typeof(SubmissionRequest))]
[JsonSerializable(typeof(SubmissionAnswer))]
[JsonSerializable(typeof(ProgressRequest))]
[JsonSerializable(typeof(RankingAnswer))]
[JsonSerializable(typeof(BestAnswer))]
[JsonSerializable(typeof(ProgressionAnswer))]
[JsonSerializable(typeof(ErrorAnswer))]
[JsonSerializable(typeof(HealthAnswer))]
[JsonSerializable(typeof(SavedPlayers))]
[JsonSerializable(typeof(QueuedSubmissions))]
internal sealed partial class PlatformJson : JsonSerializerContext;

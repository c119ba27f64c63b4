using System.Text.Json;
using System.Text.Json.Serialization;
using Coil.Contract;
namespace Coil.Services.Platform.Online;

// The server's bodies are the contract's records (Coil.Contract); these are the files this
// platform keeps of its own. A server's answer is outside input: the platform checks what it reads.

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
[JsonSerializable(typeof(TopReplaysAnswer))]
[JsonSerializable(typeof(ResultsAnswer))]
[JsonSerializable(typeof(PoolAnswer))]
[JsonSerializable(typeof(PlayerRatingAnswer))]
[JsonSerializable(typeof(BestAnswer))]
[JsonSerializable(typeof(ProgressionAnswer))]
[JsonSerializable(typeof(ErrorAnswer))]
[JsonSerializable(typeof(HealthAnswer))]
[JsonSerializable(typeof(SavedPlayers))]
[JsonSerializable(typeof(QueuedSubmissions))]
internal sealed partial class PlatformJson : JsonSerializerContext;

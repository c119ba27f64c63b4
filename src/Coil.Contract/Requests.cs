using System.Text.Json;
using System.Text.Json.Serialization;

namespace Coil.Contract;

// The bodies a client sends. Every field is nullable: the server tells a missing field from one
// of the wrong type, and answers each with its own reason.

public sealed record RegisterRequest(string? DisplayName);

public sealed record VolumesRequest(
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] double? MusicVolume,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] double? SfxVolume);

/// <summary>A null <see cref="MatchCode"/> asks for a new code; <see cref="Pool"/> true for a seat in a matched pool instead.</summary>
public sealed record EntryRequest(string? MatchCode, int? TimeLimit, int? MapSize, bool? CashGame,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] bool? Pool = null);

/// <summary>The replay as base64 text; null for none.</summary>
public sealed record SubmissionRequest(int? Score, string? Replay);

/// <summary>Flags as booleans, every other key a whole number.</summary>
public sealed record ProgressionWrite(Dictionary<string, JsonElement>? Values);

/// <summary>How far an online match has come: its frame (counted from the match's first) and its match clock in seconds.</summary>
public sealed record ProgressRequest(int? Frame, double? MatchTime);

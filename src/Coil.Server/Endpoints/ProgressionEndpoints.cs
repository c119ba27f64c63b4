using System.Globalization;
using System.Text.Json;
using Coil.Contract;
using Coil.Game;
using Coil.Server.Database;
using Coil.Server.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Coil.Server.Endpoints;

/// <summary>
/// The caller's progression record: the same namespace, keys, default texts and encoding as the
/// local platform. Flags are booleans, every other key a whole number of at least 0. The flags,
/// counters and unlocked count follow from the player's matches (MatchProgression); a write of
/// one of them is refused, and the chosen snake is the one key a client writes.
/// </summary>
public static class ProgressionEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/players/me/progression/{ns}", Read);
        api.MapPut("/players/me/progression/{ns}", Write);
    }

    private static async Task<Ok<ProgressionAnswer>> Read(string ns, Caller caller, HttpRequest request, Progression progression, CancellationToken ct)
    {
        CheckNamespace(ns);
        var keys = RequestedKeys(request.Query["keys"]);
        var stored = await progression.ReadAsync(caller.Id, ns, keys, ct);
        var values = new Dictionary<string, string>(keys.Count, StringComparer.Ordinal);
        foreach (string key in keys) values[key] = stored.TryGetValue(key, out string? text) ? text : ProgressionSchema.DefaultText(key);
        return TypedResults.Ok(new ProgressionAnswer(values));
    }

    private static async Task<NoContent> Write(string ns, Caller caller, Body<ProgressionWrite> body, Progression progression, CancellationToken ct)
    {
        CheckNamespace(ns);
        var values = body.Value.Values ?? throw ApiException.BadRequest("values is required");
        var rows = new List<(string, string, string)>();
        foreach (var (key, value) in values)
        {
            if (!ProgressionSchema.IsDeclared(key)) throw ApiException.BadRequest("the progression record has no such key");
            rows.Add(ProgressionSchema.IsItemUnlockedKey(key) ? (key, "bool", ReadFlag(key, value)) : (key, "int", ReadCount(key, value)));
        }
        // A well-formed write of a counted key is refused as a whole, like any other bad write.
        if (rows.FirstOrDefault(r => ProgressionSchema.IsCountedFromMatches(r.Item1)) is { Item1: { } counted }) throw ApiException.Forbidden(CountedByServer(counted));
        await progression.WriteAsync(caller.Id, ns, rows, ct);
        return TypedResults.NoContent();
    }

    /// <summary>The reason a write of a key the server counts is refused.</summary>
    public static string CountedByServer(string key) =>
        $"{key} is counted by the server from the player's matches and cannot be written; of the record only {ProgressionSchema.SelectedSnakeKey} can";

    /// <summary>
    /// 1, null and "true" in quotes are refused.
    /// </summary>
    private static string ReadFlag(string key, JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.True => ProgressionValue.Of(true).ToString(),
        JsonValueKind.False => ProgressionValue.Of(false).ToString(),
        _ => throw ApiException.BadRequest($"{key} must be true or false"),
    };

    private static string ReadCount(string key, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int count)) throw ApiException.BadRequest($"{key} must be a whole number");
        return count >= 0 ? ProgressionValue.Of(count).ToString() : throw ApiException.BadRequest($"{key} must be between 0 and {int.MaxValue}");
    }

    private static void CheckNamespace(string ns)
    {
        if (!string.Equals(ns, ProgressionSchema.Namespace, StringComparison.Ordinal)) throw ApiException.NotFound("no such progression namespace");
    }

    /// <summary>The declared keys asked for, each once in the order asked; every key when none are named.</summary>
    private static List<string> RequestedKeys(Microsoft.Extensions.Primitives.StringValues values)
    {
        if (values.Count == 0) return ProgressionSchema.DeclaredKeys.ToList();
        // The parameter may be repeated or comma-separated: keys=a,b&keys=c asks for three names.
        var asked = values.SelectMany(v => (v ?? string.Empty).Split(',')).ToList();
        // Counted before unknown and repeated names are dropped, so 65 copies of one key are
        // refused.
        if (asked.Count > Limits.MaxProgressionKeys)
            throw ApiException.BadRequest(string.Create(CultureInfo.InvariantCulture, $"at most {Limits.MaxProgressionKeys} keys may be asked for"));
        // Undeclared names are dropped without an error, unlike in Write, so the answer may hold
        // fewer keys than were asked for.
        return asked.Where(ProgressionSchema.IsDeclared).Distinct(StringComparer.Ordinal).ToList();
    }
}

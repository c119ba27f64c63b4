/*
 * Serves a player's progression record, GET to read and PUT to write, on one path. Both handlers
 * resolve the player first, which throws a 401 without a known token, then check the namespace.
 * Reading fills gaps from the schema's default texts; writing turns JSON values into (key, type,
 * text) rows for Progression to store. Refusals travel as ApiException to the error middleware.
 */
using System.Globalization;
using System.Text.Json;
using Coil.Game;
using Coil.Server.Database;
using Coil.Server.Http;

namespace Coil.Server.Endpoints;

/// <summary>
/// The caller's progression record: the same namespace, keys, default texts and encoding as the
/// local platform. Flags are booleans, every other key a whole number of at least 0.
/// </summary>
public static class ProgressionEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/players/me/progression/{ns}", Read);
        app.MapPut("/v1/players/me/progression/{ns}", Write);
    }

    private static async Task<IResult> Read(string ns, HttpContext context, Progression progression)
    {
        var player = TokenAuthentication.Player(context);
        CheckNamespace(ns);
        var keys = RequestedKeys(context.Request.Query["keys"]);
        var stored = await progression.ReadAsync(player.Id, ns, keys, context.RequestAborted);
        var values = new Dictionary<string, string>(keys.Count, StringComparer.Ordinal);
        foreach (string key in keys) values[key] = stored.TryGetValue(key, out string? text) ? text : ProgressionSchema.DefaultText(key);
        return Results.Json(new ProgressionView(values));
    }

    private static async Task<IResult> Write(string ns, HttpContext context, Progression progression)
    {
        var player = TokenAuthentication.Player(context);
        CheckNamespace(ns);
        var body = await RequestBody.ReadAsync(context, RequestBody.SmallLimit);
        // The nested object goes through JsonBody.Of as well, because the check on the whole body
        // finds repeated names only at the top level.
        var values = JsonBody.Of(body.OptionalObject("values") ?? throw ApiException.BadRequest("values is required"));
        // Rows are collected first and stored after the loop, so one unknown key or bad value
        // refuses the request with nothing written.
        var rows = new List<(string, string, string)>();
        foreach (var (key, value) in values.Fields)
        {
            if (!ProgressionSchema.IsDeclared(key)) throw ApiException.BadRequest("the progression record has no such key");
            rows.Add(ProgressionSchema.IsItemUnlockedKey(key) ? (key, "bool", ReadFlag(key, value)) : (key, "int", ReadCount(key, value)));
        }
        await progression.WriteAsync(player.Id, ns, rows, context.RequestAborted);
        return Results.NoContent();
    }

    /// <summary>
    /// 1, null and "true" in quotes are refused.
    /// </summary>
    private static string ReadFlag(string key, JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.True => ProgressionValue.Of(true).ToString(),
        JsonValueKind.False => ProgressionValue.Of(false).ToString(),
        _ => throw ApiException.BadRequest($"{key} must be true or false"),
    };

    /// <summary>
    /// -1 is refused as out of range; 2147483648 does not fit an int and is refused as not a whole
    /// number.
    /// </summary>
    private static string ReadCount(string key, JsonElement value) =>
        ProgressionValue.Of(JsonBody.ReadInt(key, value, 0, int.MaxValue)).ToString();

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

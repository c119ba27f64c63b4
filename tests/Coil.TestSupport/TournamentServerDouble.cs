using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Coil.Game;

namespace Coil.TestSupport;

/// <summary>How the double misbehaves for one request.</summary>
public enum FaultKind
{
    /// <summary>Answers with <see cref="Fault.Status"/> (and Retry-After when given, and <see cref="Fault.Body"/> in place of a short error) without acting.</summary>
    Status,
    /// <summary>Never answers; the connection stays open until the double stops.</summary>
    Silence,
    /// <summary>Closes the connection without an answer, before acting.</summary>
    Drop,
    /// <summary>Acts on the request, then closes the connection without an answer: the answer is lost.</summary>
    ActThenDrop,
    /// <summary>Waits <see cref="Fault.Delay"/>, then answers normally.</summary>
    Slow,
    /// <summary>Answers 200 with <see cref="Fault.Body"/> in place of the real answer.</summary>
    Body,
}

public sealed record Fault(FaultKind Kind, int Status = 500, TimeSpan Delay = default, string? RetryAfter = null, string? Body = null);

/// <summary>
/// The tournament server's HTTP contract in memory, on a loopback port, for the online platform's
/// tests: players with tokens, entries, submissions with idempotent repeats, rankings, the best
/// score, progression and volumes. Faults are queued per route ("POST /v1/entries", a path
/// prefix) and used up one request each.
/// </summary>
public sealed class TournamentServerDouble : IDisposable
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly object gate = new();
    private readonly List<(string Route, Fault Fault)> faults = new();
    private readonly LoopbackServer http;
    private long nextPlayerId = 16;
    private long submissionOrder;

    public TournamentServerDouble() => http = new LoopbackServer(Handle);

    public string BaseUrl => http.BaseUrl;
    public Uri Address => new(http.BaseUrl);

    private readonly List<DoubleRequest> requests = new();

    /// <summary>Every request in arrival order.</summary>
    public IReadOnlyList<DoubleRequest> Requests { get { lock (gate) return requests.ToList(); } }

    public List<DoublePlayer> Players { get; } = new();
    public Dictionary<string, DoubleEntry> Entries { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, (int TimeLimit, int MapSize, bool CashGame)> Codes { get; } = new(StringComparer.Ordinal);

    /// <summary>Cash games for every player registered from now on.</summary>
    public bool CashGamesForNewPlayers { get; set; }

    /// <summary>The status new submissions get ("verified" at once, as the first server does).</summary>
    public string SubmissionStatus { get; set; } = "verified";

    /// <summary>Why a verified submission is not ranked, as the server says it; null for ranked.</summary>
    public string? SubmissionNotRanked { get; set; }

    public void Fail(string route, Fault fault, int times = 1)
    {
        lock (gate) for (int i = 0; i < times; i++) faults.Add((route, fault));
    }

    public int CountRequests(string route) => Requests.Count(r => (r.Method + " " + r.Path).StartsWith(route, StringComparison.Ordinal));

    public DoublePlayer AddPlayer(string name, bool cash = false)
    {
        lock (gate)
        {
            var p = new DoublePlayer(++nextPlayerId, name, NewToken()) { CashGamesEnabled = cash };
            Players.Add(p);
            return p;
        }
    }

    private static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private Fault? TakeFault(string method, string path)
    {
        string key = method + " " + path;
        lock (gate)
        {
            int i = faults.FindIndex(f => key.StartsWith(f.Route, StringComparison.Ordinal));
            if (i < 0) return null;
            var fault = faults[i].Fault;
            faults.RemoveAt(i);
            return fault;
        }
    }

    private async Task Handle(HttpListenerContext ctx, string body)
    {
        string method = ctx.Request.HttpMethod;
        string path = ctx.Request.Url!.AbsolutePath;
        lock (gate) requests.Add(new DoubleRequest(method, path, ctx.Request.Url.Query, body, ctx.Request.Headers["Authorization"], ctx.Request.Headers["Idempotency-Key"]));
        var fault = TakeFault(method, path);
        switch (fault?.Kind)
        {
            case FaultKind.Silence:
                try { await Task.Delay(Timeout.Infinite, http.Stopping); } catch (OperationCanceledException) { }
                ctx.Response.Abort();
                return;
            case FaultKind.Drop:
                await Cut(ctx);
                return;
            case FaultKind.Status:
                if (fault.RetryAfter != null) ctx.Response.AddHeader("Retry-After", fault.RetryAfter);
                if (fault.Body != null) await WriteRaw(ctx, fault.Status, fault.Body);
                else await Write(ctx, fault.Status, new JsonObject { ["error"] = "fault" });
                return;
            case FaultKind.Body:
                await WriteRaw(ctx, 200, fault.Body ?? string.Empty);
                return;
            case FaultKind.Slow:
                try { await Task.Delay(fault.Delay, http.Stopping); } catch (OperationCanceledException) { return; }
                break;
        }
        var (status, answer) = Answer(method, path, ctx.Request.QueryString, ctx.Request.Headers["Authorization"], ctx.Request.Headers["Idempotency-Key"], body);
        if (fault?.Kind == FaultKind.ActThenDrop)
        {
            await Cut(ctx);
            return;
        }
        await Write(ctx, status, answer);
    }

    private (int, JsonNode?) Answer(string method, string path, System.Collections.Specialized.NameValueCollection query, string? authorization, string? idempotencyKey, string body)
    {
        lock (gate)
        {
            if (method == "POST" && path == "/v1/players") return Register(body);
            if (method == "GET" && path == "/healthz") return (200, new JsonObject { ["status"] = "ok", ["schemaVersion"] = 3 });
            var me = Players.FirstOrDefault(p => authorization == "Bearer " + p.Token);
            if (me == null) return Error(401, "unknown token");
            string[] parts = path.Trim('/').Split('/');
            switch (method, parts)
            {
                case ("GET", ["v1", "players", "me"]):
                    return (200, new JsonObject { ["playerId"] = me.Id, ["displayName"] = me.Name, ["cashGamesEnabled"] = me.CashGamesEnabled, ["musicVolume"] = me.MusicVolume, ["sfxVolume"] = me.SfxVolume });
                case ("PUT", ["v1", "players", "me", "volumes"]):
                    var v = JsonNode.Parse(body)!;
                    if (v["musicVolume"] is { } m) me.MusicVolume = Math.Clamp(m.GetValue<double>(), 0, 1);
                    if (v["sfxVolume"] is { } s) me.SfxVolume = Math.Clamp(s.GetValue<double>(), 0, 1);
                    return (204, null);
                case ("GET", ["v1", "players", "me", "best"]):
                    var mine = Entries.Values.Where(e => e.PlayerId == me.Id && e.Submission is { Status: "verified" }).Select(e => (long?)e.Submission!.Score).Max();
                    return (200, new JsonObject { ["bestScore"] = mine });
                case ("GET", ["v1", "players", "me", "progression", var ns]):
                    if (ns != ProgressionSchema.Namespace) return Error(404, "unknown namespace");
                    var values = new JsonObject();
                    foreach (string key in (query["keys"] ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries).Where(ProgressionSchema.IsDeclared))
                        values[key] = me.Progression.TryGetValue(key, out string? text) ? text : ProgressionSchema.DefaultText(key);
                    return (200, new JsonObject { ["values"] = values });
                case ("PUT", ["v1", "players", "me", "progression", var ns]):
                    if (ns != ProgressionSchema.Namespace) return Error(404, "unknown namespace");
                    var written = JsonNode.Parse(body)!["values"]!.AsObject();
                    if (written.Any(kv => !ProgressionSchema.IsDeclared(kv.Key))) return Error(400, "undeclared key");
                    foreach (var (key, value) in written)
                        me.Progression[key] = value!.GetValueKind() switch { JsonValueKind.True => "True", JsonValueKind.False => "False", _ => value.GetValue<int>().ToString(CultureInfo.InvariantCulture) };
                    return (204, null);
                case ("POST", ["v1", "entries"]):
                    return Enter(me, JsonNode.Parse(body)!);
                case ("GET", ["v1", "entries", var id]):
                    if (!Entries.TryGetValue(id, out var entry) || entry.PlayerId != me.Id) return Error(404, "unknown entry");
                    var withSubmission = EntryJson(entry);
                    withSubmission["submission"] = entry.Submission == null ? null : SubmissionJson(entry);
                    return (200, withSubmission);
                case ("POST", ["v1", "entries", var id, "submission"]):
                    return Submit(me, id, idempotencyKey, JsonNode.Parse(body)!);
                case ("GET", ["v1", "rankings", var code]):
                    return Ranking(Uri.UnescapeDataString(code), int.TryParse(query["limit"], CultureInfo.InvariantCulture, out int limit) ? limit : 50);
                default:
                    return Error(404, "no such call");
            }
        }
    }

    private (int, JsonNode?) Register(string body)
    {
        string name = Coil.Services.Platform.PlatformStore.CleanName(JsonNode.Parse(body)?["displayName"]?.GetValue<string>());
        var p = new DoublePlayer(++nextPlayerId, name, NewToken()) { CashGamesEnabled = CashGamesForNewPlayers };
        Players.Add(p);
        return (201, new JsonObject { ["playerId"] = p.Id, ["displayName"] = p.Name, ["token"] = p.Token });
    }

    private (int, JsonNode?) Enter(DoublePlayer me, JsonNode request)
    {
        string? code = request["matchCode"]?.GetValue<string>();
        bool cash = request["cashGame"]!.GetValue<bool>();
        if (cash && !me.CashGamesEnabled) return Error(403, "cash games are not enabled for this player");
        if (code == null) do code = Random.Shared.Next(100_000, 1_000_000).ToString(CultureInfo.InvariantCulture); while (Codes.ContainsKey(code));
        if (!Codes.TryGetValue(code, out var settings))
            Codes[code] = settings = (request["timeLimit"]!.GetValue<int>(), request["mapSize"]!.GetValue<int>(), cash);
        var entry = new DoubleEntry(Guid.NewGuid().ToString(), me.Id, code, settings.TimeLimit, settings.MapSize, settings.CashGame);
        Entries[entry.Id] = entry;
        return (201, EntryJson(entry));
    }

    private (int, JsonNode?) Submit(DoublePlayer me, string id, string? key, JsonNode request)
    {
        if (!Entries.TryGetValue(id, out var entry)) return Error(404, "unknown entry");
        if (entry.PlayerId != me.Id) return Error(403, "not your entry");
        long score = request["score"]!.GetValue<long>();
        if (entry.Submission is { } done)
            return done.Score == score ? (200, SubmissionJson(entry)) : Error(409, "a different score was already submitted");
        entry.Submission = new DoubleSubmission(Guid.NewGuid().ToString(), score, SubmissionStatus, request["replay"]?.GetValue<string>(), key, ++submissionOrder);
        return (201, SubmissionJson(entry));
    }

    private (int, JsonNode?) Ranking(string code, int limit)
    {
        // A verified score that is not ranked is in no ranking, as on the server.
        var best = Entries.Values.Where(e => e.Code == code && e.Submission is { Status: "verified" } && SubmissionNotRanked == null)
            .GroupBy(e => e.PlayerId)
            .Select(g => g.OrderByDescending(e => e.Submission!.Score).ThenBy(e => e.Submission!.Order).First())
            .OrderByDescending(e => e.Submission!.Score).ThenBy(e => e.Submission!.Order).ToList();
        var rows = new JsonArray();
        foreach (var (e, i) in best.Take(limit).Select((e, i) => (e, i)))
            rows.Add(new JsonObject { ["rank"] = i + 1, ["playerId"] = e.PlayerId, ["displayName"] = Players.First(p => p.Id == e.PlayerId).Name, ["score"] = e.Submission!.Score, ["status"] = e.Submission.Status, ["entryId"] = e.Id });
        return (200, new JsonObject { ["matchCode"] = code, ["total"] = best.Count, ["ranking"] = rows });
    }

    private static JsonObject EntryJson(DoubleEntry e) => new()
    {
        ["entryId"] = e.Id, ["matchCode"] = e.Code, ["timeLimit"] = e.TimeLimit, ["mapSize"] = e.MapSize, ["cashGame"] = e.CashGame,
        ["expiresAt"] = DateTime.UtcNow.AddHours(1).ToString("O", CultureInfo.InvariantCulture),
    };

    private JsonObject SubmissionJson(DoubleEntry e) => new()
    {
        ["submissionId"] = e.Submission!.Id, ["entryId"] = e.Id, ["score"] = e.Submission.Score, ["status"] = e.Submission.Status,
        ["reason"] = e.Submission.Status == "rejected" ? "replay does not match" : null, ["submittedAt"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
        ["notRanked"] = e.Submission.Status == "verified" ? SubmissionNotRanked : null,
    };

    /// <summary>The connection breaks in the middle of the answer (the listener cannot drop one before its headers).</summary>
    private static async Task Cut(HttpListenerContext ctx)
    {
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentLength64 = 1000;
        await ctx.Response.OutputStream.WriteAsync("{\"submi"u8.ToArray());
        await ctx.Response.OutputStream.FlushAsync();
        ctx.Response.Abort();
    }

    private static (int, JsonNode?) Error(int status, string reason) => (status, new JsonObject { ["error"] = reason });

    private static Task Write(HttpListenerContext ctx, int status, JsonNode? answer) =>
        WriteRaw(ctx, status, answer?.ToJsonString(Json) ?? string.Empty);

    private static async Task WriteRaw(HttpListenerContext ctx, int status, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        ctx.Response.ContentLength64 = bytes.Length;
        if (bytes.Length > 0) await ctx.Response.OutputStream.WriteAsync(bytes);
        ctx.Response.Close();
    }

    public void Dispose() => http.Dispose();
}

public sealed class DoublePlayer(long id, string name, string token)
{
    public long Id { get; } = id;
    public string Name { get; set; } = name;
    public string Token { get; } = token;
    public bool CashGamesEnabled { get; set; }
    public double MusicVolume { get; set; } = 1;
    public double SfxVolume { get; set; } = 1;
    public Dictionary<string, string> Progression { get; } = new(StringComparer.Ordinal);
}

public sealed record DoubleEntry(string Id, long PlayerId, string Code, int TimeLimit, int MapSize, bool CashGame)
{
    public DoubleSubmission? Submission { get; set; }
}

public sealed record DoubleRequest(string Method, string Path, string Query, string Body, string? Authorization, string? IdempotencyKey);

public sealed record DoubleSubmission(string Id, long Score, string Status, string? Replay, string? IdempotencyKey, long Order);

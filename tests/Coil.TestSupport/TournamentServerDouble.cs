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
/// score, progression and volumes, matched pools and ratings. Faults are queued per route ("POST /v1/entries", a path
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

    /// <summary>Matched pools by id; a pool takes entries of its settings until it holds <see cref="PoolSize"/>.</summary>
    public Dictionary<long, DoublePool> Pools { get; } = new();
    public int PoolSize { get; set; } = 5;
    private long nextPoolId = 100;

    /// <summary>A pool of these settings with the given players' verified scores in it, still taking players.</summary>
    public DoublePool SeedPool((int TimeLimit, int MapSize, bool CashGame) settings, params (DoublePlayer Player, long Score)[] finished)
    {
        lock (gate)
        {
            string code;
            do code = Random.Shared.Next(100_000, 1_000_000).ToString(CultureInfo.InvariantCulture); while (Codes.ContainsKey(code));
            Codes[code] = settings;
            var pool = new DoublePool(++nextPoolId, code, settings);
            Pools[pool.Id] = pool;
            foreach (var (player, score) in finished)
            {
                var entry = new DoubleEntry(Guid.NewGuid().ToString(), player.Id, code, settings.TimeLimit, settings.MapSize, settings.CashGame) { PoolId = pool.Id };
                entry.Submission = new DoubleSubmission(Guid.NewGuid().ToString(), score, "verified", null, null, ++submissionOrder);
                Entries[entry.Id] = entry;
                pool.Entries.Add(entry);
            }
            return pool;
        }
    }

    /// <summary>Decides the pool as the server would once its players are done: each player's rating before and after.</summary>
    public void DecidePool(long poolId, IReadOnlyDictionary<long, (double Before, double After)> ratings)
    {
        lock (gate)
        {
            var pool = Pools[poolId];
            pool.Ratings = ratings.ToDictionary(kv => kv.Key, kv => kv.Value);
            foreach (var (id, (_, after)) in ratings)
            {
                var player = Players.First(p => p.Id == id);
                player.Rating = after;
                player.Rated = true;
            }
        }
    }

    /// <summary>Cash games for every player registered from now on.</summary>
    public bool CashGamesForNewPlayers { get; set; }

    /// <summary>The status new submissions get ("verified" at once, as the first server does).</summary>
    public string SubmissionStatus { get; set; } = "verified";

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
                case ("GET", ["v1", "pools", var poolId]):
                    return long.TryParse(poolId, CultureInfo.InvariantCulture, out long pid) && Pools.TryGetValue(pid, out var pool) ? (200, PoolJson(pool)) : Error(404, "no such pool");
                case ("GET", ["v1", "players", var playerId]) when long.TryParse(playerId, CultureInfo.InvariantCulture, out long asked):
                    return Players.FirstOrDefault(p => p.Id == asked) is { } rated ? (200, RatingJson(rated)) : Error(404, "no such player");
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
        if (request["pool"]?.GetValue<bool>() == true)
        {
            if (code != null) return Error(400, "a matched entry takes no matchCode");
            (int TimeLimit, int MapSize, bool CashGame) asked = (request["timeLimit"]!.GetValue<int>(), request["mapSize"]!.GetValue<int>(), cash);
            var open = Pools.Values.FirstOrDefault(p => p.Settings == asked && p.Entries.Count < PoolSize && p.Ratings == null
                && p.Entries.All(e => e.PlayerId != me.Id));
            if (open == null)
            {
                do code = Random.Shared.Next(100_000, 1_000_000).ToString(CultureInfo.InvariantCulture); while (Codes.ContainsKey(code));
                Codes[code] = asked;
                open = new DoublePool(++nextPoolId, code, asked);
                Pools[open.Id] = open;
            }
            var seat = new DoubleEntry(Guid.NewGuid().ToString(), me.Id, open.Code, asked.TimeLimit, asked.MapSize, asked.CashGame) { PoolId = open.Id };
            Entries[seat.Id] = seat;
            open.Entries.Add(seat);
            return (201, EntryJson(seat));
        }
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
        var best = Entries.Values.Where(e => e.Code == code && e.Submission is { Status: "verified" })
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
        ["expiresAt"] = DateTime.UtcNow.AddHours(1).ToString("O", CultureInfo.InvariantCulture), ["poolId"] = e.PoolId,
    };

    /// <summary>A pool as the server answers it: verified scores first with their ranks, then the rest.</summary>
    private JsonObject PoolJson(DoublePool pool)
    {
        var ordered = pool.Entries.OrderBy(e => e.Submission is { Status: "verified" } ? 0 : 1).ThenByDescending(e => e.Submission?.Score ?? 0).ToList();
        var standings = new JsonArray();
        int place = 0, rank = 0;
        long previous = -1;
        foreach (var e in ordered)
        {
            bool verified = e.Submission is { Status: "verified" };
            if (verified)
            {
                place++;
                if (e.Submission!.Score != previous) rank = place;
                previous = e.Submission.Score;
            }
            var rating = pool.Ratings != null && pool.Ratings.TryGetValue(e.PlayerId, out var r) ? r : ((double, double)?)null;
            standings.Add(new JsonObject
            {
                ["rank"] = verified ? rank : null, ["playerId"] = e.PlayerId, ["displayName"] = Players.First(p => p.Id == e.PlayerId).Name,
                ["score"] = e.Submission?.Score, ["status"] = e.Submission?.Status ?? "playing",
                ["ratingBefore"] = rating?.Item1, ["ratingAfter"] = rating?.Item2, ["deviationAfter"] = rating == null ? null : 200,
            });
        }
        string state = pool.Ratings != null ? "decided" : pool.Entries.Count < PoolSize ? "open" : "playing";
        return new JsonObject
        {
            ["poolId"] = pool.Id, ["matchCode"] = pool.Code, ["timeLimit"] = pool.Settings.TimeLimit, ["mapSize"] = pool.Settings.MapSize,
            ["cashGame"] = pool.Settings.CashGame, ["size"] = pool.Entries.Count, ["capacity"] = PoolSize,
            ["finished"] = pool.Entries.Count(e => e.Submission is { Status: "verified" }), ["state"] = state, ["standings"] = standings,
        };
    }

    private JsonObject RatingJson(DoublePlayer p)
    {
        var rated = Players.Where(o => o.Rated).ToList();
        return new JsonObject
        {
            ["playerId"] = p.Id, ["displayName"] = p.Name, ["rating"] = p.Rating, ["deviation"] = p.Rated ? 200 : 350,
            ["rank"] = p.Rated ? rated.Count(o => o.Rating > p.Rating) + 1 : null, ["ratedPlayers"] = rated.Count,
            ["poolsDecided"] = Pools.Values.Count(pool => pool.Ratings != null && pool.Entries.Any(e => e.PlayerId == p.Id)), ["lastPools"] = new JsonArray(),
        };
    }

    private static JsonObject SubmissionJson(DoubleEntry e) => new()
    {
        ["submissionId"] = e.Submission!.Id, ["entryId"] = e.Id, ["score"] = e.Submission.Score, ["status"] = e.Submission.Status,
        ["reason"] = e.Submission.Status == "rejected" ? "replay does not match" : null, ["submittedAt"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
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
    public double Rating { get; set; } = 1500;
    /// <summary>Has a decided pool moved the rating (the player counts among the rated).</summary>
    public bool Rated { get; set; }
}

public sealed class DoublePool(long id, string code, (int TimeLimit, int MapSize, bool CashGame) settings)
{
    public long Id { get; } = id;
    public string Code { get; } = code;
    public (int TimeLimit, int MapSize, bool CashGame) Settings { get; } = settings;
    public List<DoubleEntry> Entries { get; } = new();
    /// <summary>Set once decided: each player's rating before and after.</summary>
    public Dictionary<long, (double Before, double After)>? Ratings { get; set; }
}

public sealed record DoubleEntry(string Id, long PlayerId, string Code, int TimeLimit, int MapSize, bool CashGame)
{
    public long? PoolId { get; init; }
    public DoubleSubmission? Submission { get; set; }
}

public sealed record DoubleRequest(string Method, string Path, string Query, string Body, string? Authorization, string? IdempotencyKey);

public sealed record DoubleSubmission(string Id, long Score, string Status, string? Replay, string? IdempotencyKey, long Order);

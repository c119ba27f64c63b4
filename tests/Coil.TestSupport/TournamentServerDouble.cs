using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Coil.Contract;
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

/// <summary>
/// Each kind reads just its own fields: Status uses Status and RetryAfter, Slow uses Delay, Body
/// uses Body. A Slow fault without a Delay answers at once.
/// </summary>
public sealed record Fault(FaultKind Kind, int Status = 500, TimeSpan Delay = default, string? RetryAfter = null, string? Body = null);

/// <summary>
/// The tournament server's HTTP contract in memory, on a loopback port, for the online platform's
/// tests: players with tokens, entries, submissions with idempotent repeats, rankings, the top
/// verified replays and their files, the best score, progression and volumes, matched pools and ratings, read and answered in the contract's own records (the server's
/// contract tests run against it too). Faults are queued per route ("POST /v1/entries", a path
/// prefix) and used up one request each.
/// </summary>
public sealed class TournamentServerDouble : IDisposable
{
    /// <summary>The server's own: camelCase names, read case-sensitively.</summary>
    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
    private readonly object gate = new();
    private readonly List<(string Route, Fault Fault)> faults = new();
    private readonly LoopbackServer http;
    private long nextPlayerId = 16;
    private long submissionOrder;

    public TournamentServerDouble() => http = new LoopbackServer(Handle);

    public string BaseUrl => http.BaseUrl;
    public Uri Address => new(http.BaseUrl);

    /// <summary>
    /// Read through Requests, which copies it under the lock, so a test can enumerate the copy
    /// while more requests arrive.
    /// </summary>
    private readonly List<DoubleRequest> requests = new();

    /// <summary>Every request in arrival order.</summary>
    public IReadOnlyList<DoubleRequest> Requests { get { lock (gate) return requests.ToList(); } }

    public List<DoublePlayer> Players { get; } = new();
    public Dictionary<string, DoubleEntry> Entries { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// The settings of each match code, fixed by the first entry that uses it. A test can fill this
    /// beforehand to decide what a code means.
    /// </summary>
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
            var pool = NewPool(settings);
            foreach (var (player, score) in finished)
            {
                var entry = new DoubleEntry(Guid.NewGuid().ToString(), player.Id, pool.Code, settings.TimeLimit, settings.MapSize, settings.CashGame) { PoolId = pool.Id };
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
        ArgumentNullException.ThrowIfNull(ratings);
        lock (gate)
        {
            var pool = Pools[poolId];
            pool.Ratings = ratings.ToDictionary(kv => kv.Key, kv => kv.Value);
            pool.DecidedAt = DateTime.UtcNow;
            foreach (var (id, (_, after)) in ratings)
            {
                var player = Players.First(p => p.Id == id);
                player.Rating = after;
                player.Rated = true;
            }
        }
    }

    private DoublePool NewPool((int TimeLimit, int MapSize, bool CashGame) settings)
    {
        string code;
        do code = Random.Shared.Next(100_000, 1_000_000).ToString(CultureInfo.InvariantCulture); while (Codes.ContainsKey(code));
        Codes[code] = settings;
        var pool = new DoublePool(++nextPoolId, code, settings);
        Pools[pool.Id] = pool;
        return pool;
    }

    /// <summary>Cash games for every player registered from now on.</summary>
    public bool CashGamesForNewPlayers { get; set; }

    /// <summary>The progression record a player registered through the API starts with (as if counted before).</summary>
    public Dictionary<string, string> ProgressionForNewPlayers { get; } = new(StringComparer.Ordinal);

    /// <summary>The status new submissions get ("verified" at once, as the first server does).</summary>
    public string SubmissionStatus { get; set; } = "verified";

    /// <summary>Why a verified submission is not ranked, as the server says it; null for ranked.</summary>
    public string? SubmissionNotRanked { get; set; }

    /// <summary>
    /// The next <paramref name="times"/> requests whose method and path begin with the route fail;
    /// a "*" in the route stands for one path segment (an id), so "POST /v1/entries/*/submission"
    /// is a submission to any entry and nothing else sent to it.
    /// </summary>
    public void Fail(string route, Fault fault, int times = 1)
    {
        lock (gate) for (int i = 0; i < times; i++) faults.Add((route, fault));
    }

    public int CountRequests(string route) => Requests.Count(r => RouteMatches(route, r.Method + " " + r.Path));

    private static bool RouteMatches(string route, string key)
    {
        int star = route.IndexOf('*', StringComparison.Ordinal);
        if (star < 0) return key.StartsWith(route, StringComparison.Ordinal);
        if (!key.StartsWith(route.AsSpan(0, star), StringComparison.Ordinal)) return false;
        int segmentEnd = key.IndexOf('/', star);
        return segmentEnd > star && RouteMatches(route[(star + 1)..], key[segmentEnd..]);
    }

    /// <summary>
    /// Adds a player without a request. Cash games follow the argument here, not
    /// CashGamesForNewPlayers, and the name is kept as given.
    /// </summary>
    public DoublePlayer AddPlayer(string name, bool cash = false)
    {
        lock (gate)
        {
            var p = new DoublePlayer(++nextPlayerId, name, NewToken()) { CashGamesEnabled = cash };
            Players.Add(p);
            return p;
        }
    }

    /// <summary>
    /// Turns 32 random bytes into 43 characters of URL-safe Base64, with the padding removed.
    /// </summary>
    private static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private Fault? TakeFault(string method, string path)
    {
        string key = method + " " + path;
        lock (gate)
        {
            int i = faults.FindIndex(f => RouteMatches(f.Route, key));
            if (i < 0) return null;
            var fault = faults[i].Fault;
            faults.RemoveAt(i);
            return fault;
        }
    }

    private async Task Handle(HttpListenerContext ctx, byte[] raw)
    {
        // A replay sent as its own bytes is kept as base64 text, as the older JSON form carried it.
        bool binary = string.Equals(ctx.Request.ContentType, "application/octet-stream", StringComparison.OrdinalIgnoreCase);
        string body = binary ? Convert.ToBase64String(raw) : Encoding.UTF8.GetString(raw);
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
                else await Write(ctx, fault.Status, Error(fault.Status, "fault").Item2);
                return;
            case FaultKind.Body:
                await WriteRaw(ctx, 200, fault.Body ?? string.Empty);
                return;
            case FaultKind.Slow:
                try { await Task.Delay(fault.Delay, http.Stopping); } catch (OperationCanceledException) { return; }
                break;
        }
        var (status, answer) = Answer(method, path, ctx.Request.QueryString, ctx.Request.Headers["Authorization"], ctx.Request.Headers["Idempotency-Key"], body, binary);
        if (fault?.Kind == FaultKind.ActThenDrop)
        {
            await Cut(ctx);
            return;
        }
        await Write(ctx, status, answer);
    }

    private (int, object?) Answer(string method, string path, System.Collections.Specialized.NameValueCollection query, string? authorization, string? idempotencyKey, string body, bool binary)
    {
        lock (gate)
        {
            if (method == "POST" && path == "/v1/players") return Register(Read<RegisterRequest>(body));
            if (method == "GET" && path == "/healthz") return (200, new HealthAnswer("ok", 3));
            // Public, as the board's downloads are.
            string[] open = path.Trim('/').Split('/');
            if (method == "GET" && open is ["v1", "rankings", var replaysOf, "replays"])
                return TopReplays(Uri.UnescapeDataString(replaysOf).Trim().ToUpperInvariant(), int.TryParse(query["limit"], CultureInfo.InvariantCulture, out int top) ? top : 10);
            if (method == "GET" && open is ["v1", "replays", var replayOf])
                return Entries.TryGetValue(replayOf, out var held) && held.Submission is { Status: "verified", Replay: { } kept }
                    ? (200, Convert.FromBase64String(kept)) : Error(404, "no such replay");
            if (string.IsNullOrEmpty(authorization)) return Error(401, "a bearer token is required");
            var me = Players.FirstOrDefault(p => authorization == "Bearer " + p.Token);
            if (me == null) return Error(401, "the token is not known");
            string[] parts = path.Trim('/').Split('/');
            switch (method, parts)
            {
                case ("GET", ["v1", "players", "me"]):
                    return (200, new PlayerProfile(me.Id, me.Name, me.CashGamesEnabled, (float)me.MusicVolume, (float)me.SfxVolume));
                case ("PUT", ["v1", "players", "me", "volumes"]):
                    var volumes = Read<VolumesRequest>(body);
                    if (volumes.MusicVolume is double m) me.MusicVolume = Math.Clamp(m, 0, 1);
                    if (volumes.SfxVolume is double sfx) me.SfxVolume = Math.Clamp(sfx, 0, 1);
                    return (204, null);
                case ("GET", ["v1", "players", "me", "best"]):
                    return (200, new BestAnswer(Best(me)));
                case ("GET", ["v1", "players", "me", "progression", var ns]):
                    if (ns != ProgressionSchema.Namespace) return Error(404, "no such progression namespace");
                    var values = new Dictionary<string, string>(StringComparer.Ordinal);
                    foreach (string key in (query["keys"] ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries).Where(ProgressionSchema.IsDeclared))
                        values[key] = me.Progression.TryGetValue(key, out string? text) ? text : ProgressionSchema.DefaultText(key);
                    return (200, new ProgressionAnswer(values));
                case ("PUT", ["v1", "players", "me", "progression", var ns]):
                    if (ns != ProgressionSchema.Namespace) return Error(404, "no such progression namespace");
                    var written = Read<ProgressionWrite>(body).Values ?? new Dictionary<string, JsonElement>();
                    if (written.Keys.Any(k => !ProgressionSchema.IsDeclared(k))) return Error(400, "the progression record has no such key");
                    if (written.Keys.FirstOrDefault(ProgressionSchema.IsCountedFromMatches) is { } counted)
                        return Error(403, counted + " is counted by the server from the player's matches and cannot be written; of the record only "
                            + ProgressionSchema.SelectedSnakeKey + " can");
                    foreach (var (key, value) in written)
                        me.Progression[key] = value.ValueKind switch { JsonValueKind.True => "True", JsonValueKind.False => "False", _ => value.GetInt32().ToString(CultureInfo.InvariantCulture) };
                    return (204, null);
                case ("POST", ["v1", "entries"]):
                    return Enter(me, Read<EntryRequest>(body));
                case ("GET", ["v1", "entries", var id]):
                    if (!Entries.TryGetValue(id, out var entry)) return Error(404, "no such entry");
                    if (entry.PlayerId != me.Id) return Error(403, "this entry belongs to another player");
                    return (200, EntryAnswer(entry));
                case ("POST", ["v1", "entries", var id, "submission"]):
                    var submission = binary
                        ? new SubmissionRequest(int.TryParse(query["score"], NumberStyles.None, CultureInfo.InvariantCulture, out int sent) ? sent : null, body.Length > 0 ? body : null)
                        : Read<SubmissionRequest>(body);
                    return Submit(me, id, idempotencyKey, submission);
                case ("GET", ["v1", "entries", var id, "results"]):
                    if (!Entries.TryGetValue(id, out var played)) return Error(404, "no such entry");
                    if (played.PlayerId != me.Id) return Error(403, "this entry belongs to another player");
                    var (_, ranking) = Ranking(played.Code, int.TryParse(query["limit"], CultureInfo.InvariantCulture, out int shown) ? shown : 50);
                    return (200, new ResultsAnswer(EntryAnswer(played), (RankingAnswer)ranking!, Best(me)));
                case ("GET", ["v1", "pools", var poolId]):
                    return long.TryParse(poolId, CultureInfo.InvariantCulture, out long pid) && Pools.TryGetValue(pid, out var pool) ? (200, PoolAnswer(pool)) : Error(404, "no such pool");
                case ("GET", ["v1", "players", var playerId]) when long.TryParse(playerId, CultureInfo.InvariantCulture, out long asked):
                    return Players.FirstOrDefault(p => p.Id == asked) is { } rated ? (200, RatingAnswer(rated)) : Error(404, "no such player");
                case ("GET", ["v1", "rankings", var code]):
                    return Ranking(Uri.UnescapeDataString(code).Trim().ToUpperInvariant(), int.TryParse(query["limit"], CultureInfo.InvariantCulture, out int limit) ? limit : 50);
                default:
                    return Error(404, "no such resource");
            }
        }
    }

    /// <summary>As the server: the best verified and ranked score.</summary>
    private int? Best(DoublePlayer me) =>
        Entries.Values.Where(e => e.PlayerId == me.Id && e.Submission is { Status: "verified" } && SubmissionNotRanked == null).Select(e => (int?)(int)e.Submission!.Score).Max();

    private static T Read<T>(string body) => JsonSerializer.Deserialize<T>(body, Json) ?? throw new JsonException("empty body");

    private (int, object?) Register(RegisterRequest request)
    {
        string name = Coil.Services.Platform.PlatformStore.CleanName(request.DisplayName);
        var p = new DoublePlayer(++nextPlayerId, name, NewToken()) { CashGamesEnabled = CashGamesForNewPlayers };
        foreach (var (key, value) in ProgressionForNewPlayers) p.Progression[key] = value;
        Players.Add(p);
        return (201, new RegisteredPlayer(p.Id, p.Name, p.Token));
    }

    private (int, object?) Enter(DoublePlayer me, EntryRequest request)
    {
        string? code = request.MatchCode?.Trim().ToUpperInvariant();
        bool cash = request.CashGame ?? false;
        if (cash && !me.CashGamesEnabled) return Error(403, "cash games are not enabled for this player");
        if (request.Pool == true)
        {
            if (code != null) return Error(400, "a matched entry takes no matchCode");
            (int TimeLimit, int MapSize, bool CashGame) asked = (request.TimeLimit ?? 0, request.MapSize ?? 0, cash);
            var open = Pools.Values.FirstOrDefault(p => p.Settings == asked && p.Entries.Count < PoolSize && p.Ratings == null
                && p.Entries.All(e => e.PlayerId != me.Id)) ?? NewPool(asked);
            var seat = new DoubleEntry(Guid.NewGuid().ToString(), me.Id, open.Code, asked.TimeLimit, asked.MapSize, asked.CashGame) { PoolId = open.Id };
            Entries[seat.Id] = seat;
            open.Entries.Add(seat);
            return (201, EntryAnswer(seat));
        }
        if (code == null) do code = Random.Shared.Next(100_000, 1_000_000).ToString(CultureInfo.InvariantCulture); while (Codes.ContainsKey(code));
        if (!Codes.TryGetValue(code, out var settings))
            Codes[code] = settings = (request.TimeLimit ?? 0, request.MapSize ?? 0, cash);
        else if (settings.CashGame && !me.CashGamesEnabled) return Error(403, "cash games are not enabled for this player");
        var entry = new DoubleEntry(Guid.NewGuid().ToString(), me.Id, code, settings.TimeLimit, settings.MapSize, settings.CashGame);
        Entries[entry.Id] = entry;
        return (201, EntryAnswer(entry));
    }

    /// <summary>A verified score of <paramref name="player"/> on <paramref name="code"/>, as if they had played it (with <paramref name="replay"/>, when given).</summary>
    public DoubleEntry AddScore(DoublePlayer player, string code, int score, int timeLimit = 60, int mapSize = 2, byte[]? replay = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        lock (gate)
        {
            if (!Codes.TryGetValue(code, out var settings)) Codes[code] = settings = (timeLimit, mapSize, false);
            var entry = new DoubleEntry(Guid.NewGuid().ToString(), player.Id, code, settings.TimeLimit, settings.MapSize, settings.CashGame)
            {
                Submission = new DoubleSubmission(Guid.NewGuid().ToString(), score, "verified", replay == null ? null : Convert.ToBase64String(replay), null, ++submissionOrder),
            };
            Entries[entry.Id] = entry;
            return entry;
        }
    }

    /// <summary>
    /// As the server: the first submission is stored; a repeat with the same score and the same
    /// replay, or none, answers the stored one; anything else is a conflict.
    /// </summary>
    private (int, object?) Submit(DoublePlayer me, string id, string? key, SubmissionRequest request)
    {
        if (!Entries.TryGetValue(id, out var entry)) return Error(404, "no such entry");
        if (entry.PlayerId != me.Id) return Error(403, "this entry belongs to another player");
        if (request.Score is not int score) return Error(400, "score is required");
        if (entry.Submission is { } done)
            return done.Score == score && (request.Replay == null || request.Replay == done.Replay)
                ? (200, SubmissionAnswer(entry))
                : Error(409, "a different submission was already stored for this entry");
        entry.Submission = new DoubleSubmission(Guid.NewGuid().ToString(), score, SubmissionStatus, request.Replay, key, ++submissionOrder);
        if (SubmissionStatus == "verified") entry.Submission = entry.Submission with { Unlocked = Count(me, score, entry.MapSize, entry.CashGame) };
        return (201, SubmissionAnswer(entry));
    }

    /// <summary>Each player's best verified score, best first, equal scores in the order they came and sharing a rank.</summary>
    private (int, object?) Ranking(string code, int limit)
    {
        if (!Codes.ContainsKey(code)) return Error(404, "no such match code");
        // A verified score that is not ranked is in no ranking, as on the server.
        var best = Entries.Values.Where(e => e.Code == code && e.Submission is { Status: "verified" } && SubmissionNotRanked == null)
            .GroupBy(e => e.PlayerId)
            .Select(g => g.OrderByDescending(e => e.Submission!.Score).ThenBy(e => e.Submission!.Order).First())
            .OrderByDescending(e => e.Submission!.Score).ThenBy(e => e.Submission!.Order).ToList();
        var rows = best.Take(limit).Select(e => new RankingRow(1 + best.Count(b => b.Submission!.Score > e.Submission!.Score), e.PlayerId,
            Players.First(p => p.Id == e.PlayerId).Name, (int)e.Submission!.Score, e.Submission.Status, Guid.Parse(e.Id))).ToList();
        return (200, new RankingAnswer(code, best.Count, rows));
    }

    /// <summary>The ranking's players whose best came with its replay, at their ranking's rank.</summary>
    private (int, object?) TopReplays(string code, int limit)
    {
        var (status, answer) = Ranking(code, int.MaxValue);
        if (answer is not RankingAnswer ranking) return (status, answer);
        var rows = ranking.Ranking.Select(r => (Row: r, Entry: Entries[r.EntryId.ToString()]))
            .Where(r => r.Entry.Submission!.Replay != null).Take(limit)
            .Select(r => new ReplayRow(r.Row.Rank, r.Row.PlayerId, r.Row.DisplayName, r.Row.Score, r.Row.EntryId,
                Convert.FromBase64String(r.Entry.Submission!.Replay!).Length, r.Entry.Submission.SubmittedAt)).ToList();
        return (200, new TopReplaysAnswer(code, rows));
    }

    private EntryAnswer EntryAnswer(DoubleEntry e) =>
        new(Guid.Parse(e.Id), e.Code, e.TimeLimit, e.MapSize, e.CashGame, e.IssuedAt, e.IssuedAt.AddSeconds(e.TimeLimit).AddHours(24),
            e.Submission == null ? null : SubmissionAnswer(e), e.PoolId);

    /// <summary>A pool as the server answers it: verified scores first, sharing ranks as a code's ranking does, then the rest.</summary>
    private PoolAnswer PoolAnswer(DoublePool pool)
    {
        var verified = pool.Entries.Where(e => e.Submission is { Status: "verified" }).ToList();
        var ordered = pool.Entries.OrderBy(e => e.Submission is { Status: "verified" } ? 0 : 1).ThenByDescending(e => e.Submission?.Score ?? 0).ToList();
        var standings = ordered.Select(e =>
        {
            bool counted = e.Submission is { Status: "verified" };
            var rating = pool.Ratings != null && pool.Ratings.TryGetValue(e.PlayerId, out var r) ? r : ((double Before, double After)?)null;
            return new PoolStandingRow(counted ? 1 + verified.Count(v => v.Submission!.Score > e.Submission!.Score) : null, e.PlayerId,
                Players.First(p => p.Id == e.PlayerId).Name, (int?)e.Submission?.Score, e.Submission?.Status ?? "playing",
                rating?.Before, rating?.After, rating == null ? null : 200);
        }).ToList();
        string state = pool.Ratings != null ? "decided" : pool.Entries.Count < PoolSize ? "open" : "playing";
        return new PoolAnswer(pool.Id, pool.Code, pool.Settings.TimeLimit, pool.Settings.MapSize, pool.Settings.CashGame, pool.Entries.Count, PoolSize,
            verified.Count, state, pool.OpenedAt, pool.OpenedAt.AddHours(1), pool.DecidedAt, standings,
            pool.Ratings != null ? null : pool.DecidesBy ?? pool.OpenedAt.AddHours(1).AddSeconds(pool.Settings.TimeLimit).AddHours(24), DateTime.UtcNow);
    }

    private PlayerRatingAnswer RatingAnswer(DoublePlayer p)
    {
        var rated = Players.Where(o => o.Rated).ToList();
        int decided = Pools.Values.Count(pool => pool.Ratings != null && pool.Entries.Any(e => e.PlayerId == p.Id));
        return new PlayerRatingAnswer(p.Id, p.Name, p.Rating, p.Rated ? 200 : 350, p.Rated ? rated.Count(o => o.Rating > p.Rating) + 1 : null, rated.Count,
            decided, decided, Array.Empty<PlayerPoolRow>());
    }

    /// <summary>As the server: a verified match counted into its player's record under the game's rules; the snakes it unlocked.</summary>
    private static List<int>? Count(DoublePlayer me, int score, int mapSize, bool cashGame)
    {
        int Read(string key) => me.Progression.TryGetValue(key, out string? t) && int.TryParse(t, CultureInfo.InvariantCulture, out int v) ? v : 0;
        var after = new ProgressionCounters(Read(ProgressionSchema.GamesPlayedKey), Read(ProgressionSchema.HardGamesPlayedKey),
            Read(ProgressionSchema.CashGamesPlayedKey), Read(ProgressionSchema.HighScoreKey)).Counting(score, ProgressionRules.IsLargeMap(mapSize), cashGame);
        me.Progression[ProgressionSchema.GamesPlayedKey] = after.GamesPlayed.ToString(CultureInfo.InvariantCulture);
        me.Progression[ProgressionSchema.HardGamesPlayedKey] = after.HardGamesPlayed.ToString(CultureInfo.InvariantCulture);
        me.Progression[ProgressionSchema.CashGamesPlayedKey] = after.CashGamesPlayed.ToString(CultureInfo.InvariantCulture);
        me.Progression[ProgressionSchema.HighScoreKey] = after.HighScore.ToString(CultureInfo.InvariantCulture);
        var unlocked = new List<int>();
        for (int item = ProgressionRules.FirstItem; item <= ProgressionRules.LastItem; item++)
        {
            string key = ProgressionRules.UnlockedKey(item);
            if (me.Progression.GetValueOrDefault(key) == "True" || !ProgressionRules.MeetsUnlockRule(item, in after, me.CashGamesEnabled)) continue;
            me.Progression[key] = "True";
            unlocked.Add(item);
        }
        me.Progression[ProgressionSchema.UnlockedCountKey] = (1 + ProgressionSchema.ItemUnlockedKeys.Count(k => me.Progression.GetValueOrDefault(k) == "True")).ToString(CultureInfo.InvariantCulture);
        return unlocked.Count > 0 ? unlocked : null;
    }

    private SubmissionAnswer SubmissionAnswer(DoubleEntry e) =>
        new(Guid.Parse(e.Submission!.Id), Guid.Parse(e.Id), (int)e.Submission.Score, e.Submission.Status,
            e.Submission.Status == "rejected" ? "the re-simulation does not reproduce the outcome" : null, e.Submission.SubmittedAt,
            e.Submission.Status == "verified" ? SubmissionNotRanked : null, e.Submission.Unlocked);

    /// <summary>The connection breaks in the middle of the answer (the listener cannot drop one before its headers).</summary>
    private static async Task Cut(HttpListenerContext ctx)
    {
        // Promises 1000 bytes but sends 7, so the client can tell that the answer was cut short.
        // The flush pushes the headers and those bytes out before the abort.
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentLength64 = 1000;
        await ctx.Response.OutputStream.WriteAsync("{\"submi"u8.ToArray());
        await ctx.Response.OutputStream.FlushAsync();
        ctx.Response.Abort();
    }

    /// <summary>A refusal in the server's shape: problem details with the reason in <c>error</c>.</summary>
    private static (int, object?) Error(int status, string reason) =>
        (status, new Dictionary<string, object> { ["status"] = status, ["detail"] = reason, ["error"] = reason });

    private static async Task Write(HttpListenerContext ctx, int status, object? answer)
    {
        if (answer is not byte[] file)
        {
            await WriteRaw(ctx, status, answer == null ? string.Empty : JsonSerializer.Serialize(answer, answer.GetType(), Json));
            return;
        }
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength64 = file.Length;
        if (file.Length > 0) await ctx.Response.OutputStream.WriteAsync(file);
        ctx.Response.Close();
    }

    /// <summary>
    /// The length is counted in UTF-8 bytes, not characters, so names with accents are not cut off.
    /// An empty text writes no body, as a 204 needs.
    /// </summary>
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
    public DateTime OpenedAt { get; } = DateTime.UtcNow;
    public DateTime? DecidedAt { get; set; }
    /// <summary>When the pool's last entry expires, as the answer says; by default as its entries' day allows.</summary>
    public DateTime? DecidesBy { get; set; }
    /// <summary>Set once decided: each player's rating before and after.</summary>
    public Dictionary<long, (double Before, double After)>? Ratings { get; set; }
}

public sealed record DoubleEntry(string Id, long PlayerId, string Code, int TimeLimit, int MapSize, bool CashGame)
{
    public DateTime IssuedAt { get; init; } = DateTime.UtcNow;
    public long? PoolId { get; init; }

    public DoubleSubmission? Submission { get; set; }
}

/// <summary>
/// Path leaves out the query, which is kept apart with its leading question mark. The two header
/// values are null when the client did not send them.
/// </summary>
public sealed record DoubleRequest(string Method, string Path, string Query, string Body, string? Authorization, string? IdempotencyKey);

/// <summary>A stored submission; <see cref="Replay"/> is the replay's base64 text.</summary>
public sealed record DoubleSubmission(string Id, long Score, string Status, string? Replay, string? IdempotencyKey, long Order, IReadOnlyList<int>? Unlocked = null)
{
    public DateTime SubmittedAt { get; init; } = DateTime.UtcNow;
}

using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Coil.Game;
using Coil.ServerTestSupport;
using Coil.TestSupport;
using Npgsql;

namespace Coil.LoadTest.Verified;

/// <summary>What a verified run found: its figures and the counts its goals are checked on.</summary>
public sealed record VerifiedLoadReport
{
    public int Players { get; init; }
    public int Accepted { get; init; }
    public int Lost { get; init; }
    public int Undecided { get; init; }
    public int HonestVerified { get; init; }
    public int HonestRejected { get; init; }
    /// <summary>Honest matches verified but not ranked (their progress did not show real time).</summary>
    public int HonestUnranked { get; init; }
    public int ProgressReports { get; init; }
    public int ProgressFailures { get; init; }
    public double ProgressP50Ms { get; init; }
    public double ProgressP99Ms { get; init; }
    public int TamperedVerified { get; init; }
    public int TamperedRejected { get; init; }
    public int CountedTwice { get; init; }
    public int RankingDifferences { get; init; }
    public int PooledEntries { get; init; }
    public int Pools { get; init; }
    public int PoolsDecided { get; init; }
    /// <summary>Pools holding more players than they take, or a size that is not their members' count, or a player twice.</summary>
    public int PoolFaults { get; init; }
    public int Retries { get; init; }
    public double SubmitSeconds { get; init; }
    public double SubmitsPerSecond { get; init; }
    public double SubmitP50Ms { get; init; }
    public double SubmitP99Ms { get; init; }
    public double VerifiedP50Ms { get; init; }
    public double VerifiedP99Ms { get; init; }
    /// <summary>Submit → decided of the honest submissions alone.</summary>
    public double HonestVerifiedP99Ms { get; init; }
    public double VerifierCpuSeconds { get; init; }
    public double VerificationsPerCoreSecond { get; init; }
    /// <summary>The same replays' re-simulation alone, per processor second, in the tool's own process.</summary>
    public double BarePerCoreSecond { get; init; }
    public double ReplaySeconds { get; init; }
    /// <summary>Decisions per second while they came, divided by the workers: one worker is one busy core.</summary>
    public double VerificationsPerWorkerSecond { get; init; }
    public IReadOnlyList<string> Faults { get; init; } = Array.Empty<string>();
    public IReadOnlyList<string> HonestRejectionReasons { get; init; } = Array.Empty<string>();
    public bool TimedOut { get; init; }

    public bool Passed => !TimedOut && Lost == 0 && Undecided == 0 && HonestRejected == 0 && HonestUnranked == 0 && TamperedVerified == 0 && CountedTwice == 0
        && RankingDifferences == 0 && PoolFaults == 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"""
        {Players} players, {Accepted} submissions accepted ({Retries} retries){(Faults.Count > 0 ? "; faults: " + string.Join(", ", Faults) : "")}
        submit: {SubmitsPerSecond:0.0}/s over {SubmitSeconds:0.0} s, p50 {SubmitP50Ms:0.0} ms, p99 {SubmitP99Ms:0.0} ms
        progress: {ProgressReports} reports, p50 {ProgressP50Ms:0.0} ms, p99 {ProgressP99Ms:0.0} ms, {ProgressFailures} not answered
        submit → decided: p50 {VerifiedP50Ms:0} ms, p99 {VerifiedP99Ms:0} ms; honest alone p99 {HonestVerifiedP99Ms:0} ms
        verification: {VerificationsPerCoreSecond:0.0} replays per processor second of the verifier processes ({VerifierCpuSeconds:0.0} s), {VerificationsPerWorkerSecond:0.0} per second per worker while they ran, {ReplaySeconds:0.0} s of play each
        re-simulation alone: {BarePerCoreSecond:0.0} per processor second; the pipeline at {100 * VerificationsPerCoreSecond / BarePerCoreSecond:0}% of it
        honest: {HonestVerified} verified ({HonestUnranked} of them not ranked), {HonestRejected} rejected; doctored: {TamperedRejected} rejected, {TamperedVerified} verified
        pools: {PooledEntries} matched entries in {Pools} pools ({PoolsDecided} decided), overfilled or doubly seated {PoolFaults}
        lost {Lost}, undecided {Undecided}, counted twice {CountedTwice}, ranking rows differing from the recomputation {RankingDifferences}{(TimedOut ? "; TIMED OUT" : "")}{(HonestRejectionReasons.Count > 0 ? "\nhonest rejected: " + string.Join("; ", HonestRejectionReasons) : "")}
        """);
}

/// <summary>
/// API and verifier processes over one PostgreSQL on loopback; simulated players register, enter
/// a code of the replay pool (or, every few honest ones, a matched pool and its code) and hand in a play of their own (a seeded steering each; the entry dated back
/// by the match's length in the database, as if they had just played it), some of them doctored.
/// Clients retry with an idempotency key through any API process. At the end every accepted
/// submission must be decided once, and each code's ranking must equal one recomputed from the
/// verified replays.
/// </summary>
public sealed class VerifiedLoadRun(VerifiedLoadOptions options, Action<string> say)
{
    private const int TimeLimit = 60;
    private const int MaxAttempts = 40;
    // Far from every id of the run: the replay of a player not in it, never a copy of another's own.
    private const long OtherPlayer = 1_000_000_000;
    private static readonly string[] Tamperings =
    {
        "changed score", "changed turn", "other player's entry", "sped-up clock", "truncated", "random bytes",
        "another player's play, downloaded", "the bot's play, unmarked", "a million zero-length frames",
    };

    // Every simulated player calls from the one loopback address.
    private static readonly string[] ApiSettings =
    {
        "--verification", "replay", "--pool-check-ms", "200",
        "--address-requests-per-minute", "100000000", "--registrations-per-minute", "100000000", "--player-requests-per-minute", "100000",
    };

    private readonly ConcurrentBag<double> submitMillis = new();
    private readonly ConcurrentBag<double> progressMillis = new();
    private int progressFailures;
    private readonly ConcurrentDictionary<Guid, string> accepted = new();
    // Each player's entry once submitted: what a later player copies from the public pages.
    private readonly ConcurrentDictionary<int, TaskCompletionSource<Guid>> submittedEntries = new();
    private readonly List<string> faults = new();
    private int retries, acceptedCount, pooledCount;

    public async Task<VerifiedLoadReport> RunAsync()
    {
        using var deadline = new CancellationTokenSource(options.MaxDuration);
        using var cluster = PostgresCluster.Start(durable: true);
        string connection = cluster.CreateDatabase("coil_verified") + ";Timeout=5;Command Timeout=30";
        var apis = Enumerable.Range(0, options.ApiProcesses).Select(i => ServerProcess.Api("api" + i, connection, ApiSettings)).ToList();
        var verifiers = Enumerable.Range(0, options.VerifierProcesses)
            .Select(i => ServerProcess.Verifier("verifier" + i, connection, options.WorkersPerVerifier, options.LeaseSeconds)).ToList();
        try
        {
            say("Recording the players' plays…");
            var pool = RecordPool();
            // The first node migrates the empty database; the rest start on the schema it made.
            await apis[0].StartAsync(deadline.Token);
            await Task.WhenAll(apis.Skip(1).Concat(verifiers).Select(p => p.StartAsync(deadline.Token)));
            await using var db = NpgsqlDataSource.Create(connection);
            say($"{options.Players} players against {apis.Count} API and {verifiers.Count} verifier processes{(options.Faults ? ", with faults" : "")}…");

            // Start-up (the runtime, migrations) is not verification: processor time counts from here.
            foreach (var v in verifiers) v.SampleCpu();
            double cpuAtStart = verifiers.Sum(v => v.CpuSeconds);
            var clients = apis.Select(a => new HttpClient { BaseAddress = a.Address, Timeout = TimeSpan.FromSeconds(15) }).ToArray();
            var submitClock = Stopwatch.StartNew();
            var faultTask = options.Faults ? InjectFaultsAsync(apis, verifiers, cluster, deadline.Token) : Task.CompletedTask;
            var players = Enumerable.Range(0, options.Players + options.Hostile).Select(i => PlayAsync(i, pool, clients, db, deadline.Token)).ToArray();
            bool timedOut = false;
            try { await Task.WhenAll(players); }
            catch (OperationCanceledException) { timedOut = true; }
            double submitSeconds = submitClock.Elapsed.TotalSeconds;
            try { await faultTask; }
            catch (OperationCanceledException) { timedOut = true; }

            say("Waiting for every submission to be decided…");
            timedOut |= !await WaitDecidedAsync(db, verifiers, deadline.Token);
            foreach (var v in verifiers) v.SampleCpu();
            foreach (var c in clients) c.Dispose();
            var report = await CheckAsync(db, pool) with
            {
                Players = options.Players + options.Hostile,
                Retries = retries,
                SubmitSeconds = submitSeconds,
                SubmitsPerSecond = acceptedCount / submitSeconds,
                SubmitP50Ms = Percentile(submitMillis, 0.5),
                SubmitP99Ms = Percentile(submitMillis, 0.99),
                ProgressReports = progressMillis.Count,
                ProgressFailures = progressFailures,
                ProgressP50Ms = Percentile(progressMillis, 0.5),
                ProgressP99Ms = Percentile(progressMillis, 0.99),
                VerifierCpuSeconds = verifiers.Sum(v => v.CpuSeconds) - cpuAtStart,
                Faults = faults.ToArray(),
                TimedOut = timedOut,
                ReplaySeconds = pool.SelectMany(p => p.Plays.Values).Average(BotReplays.Seconds),
            };
            report = report with { VerificationsPerCoreSecond = (report.HonestVerified + report.TamperedRejected + report.TamperedVerified + report.HonestRejected) / report.VerifierCpuSeconds };
            return report with { BarePerCoreSecond = await BareRateAsync(db) };
        }
        finally
        {
            foreach (var p in apis.Concat(verifiers)) p.Dispose();
            NpgsqlConnection.ClearAllPools();
        }
    }

    /// <summary>A code of the run, the bot's replay of it, and each of its players' own play (player i plays code i mod codes).</summary>
    private sealed record PoolReplay(string Code, int MapSize, byte[] Replay, IReadOnlyDictionary<int, byte[]> Plays);

    private List<PoolReplay> RecordPool()
    {
        string run = DateTime.UtcNow.ToString("HHmmss", CultureInfo.InvariantCulture);
        return Enumerable.Range(0, options.Codes).Select(k =>
        {
            string code = string.Create(CultureInfo.InvariantCulture, $"V{run}C{k}");
            int map = k % 3 + 1;
            // A seeded steering per player: one play handed in by many players would be a copy.
            var plays = Enumerable.Range(0, options.Players).Where(i => i % options.Codes == k)
                .ToDictionary(i => i, i => BotReplays.RecordPlayer(code, 1, map, TimeLimit, seed: i + 1));
            return new PoolReplay(code, map, BotReplays.Record(code, 1, map, TimeLimit), plays);
        }).ToList();
    }

    private string? TamperingOf(int player) => player >= options.Players ? Hopeless : Doctored(player);

    private const string Hopeless = "a million zero-length frames";

    private string? Doctored(int player) =>
        options.TamperEvery > 0 && player % options.TamperEvery == options.TamperEvery - 1 ? Tamperings[player / options.TamperEvery % Tamperings.Length] : null;

    private async Task PlayAsync(int i, List<PoolReplay> pool, HttpClient[] clients, NpgsqlDataSource db, CancellationToken ct)
    {
        await Task.Yield();
        if (options.SpreadSeconds > 0) await Task.Delay(TimeSpan.FromSeconds(options.SpreadSeconds * (double)(i % options.Players) / options.Players), ct);
        var random = new Random(i);
        var game = pool[i % pool.Count];
        string? tampering = TamperingOf(i);
        var registered = await CallAsync(clients, i, HttpMethod.Post, "/v1/players", null, new { displayName = "Load " + i.ToString(CultureInfo.InvariantCulture) }, null, ct);
        string token = registered.GetProperty("token").GetString()!;
        long playerId = registered.GetProperty("playerId").GetInt64();
        bool pooled = tampering == null && options.PoolEvery > 0 && i % options.PoolEvery == 0;
        // A matched entry is answered with its pool's code; lost answers leave only unused entries, so it is retried like any.
        object asked = pooled
            ? new { pool = true, timeLimit = TimeLimit, mapSize = game.MapSize, cashGame = false }
            : new { matchCode = game.Code, timeLimit = TimeLimit, mapSize = game.MapSize, cashGame = false };
        var entered = await CallAsync(clients, i, HttpMethod.Post, "/v1/entries", token, asked, null, ct);
        string entry = entered.GetProperty("entryId").GetString()!;

        byte[] own = tampering switch
        {
            "the bot's play, unmarked" => BotReplays.WithHeader(game.Replay, h => h with { SteeredByBot = false }),
            "another player's play, downloaded" => await DownloadedAsync(db, HonestBefore(i), ct),
            // The pool's code is known only now: the player's own play of it.
            _ when pooled => await Task.Run(() => BotReplays.RecordPlayer(entered.GetProperty("matchCode").GetString()!, 1, game.MapSize, TimeLimit, seed: i + 1), ct),
            Hopeless => game.Replay,
            _ => game.Plays[i],
        };
        if (pooled) Interlocked.Increment(ref pooledCount);
        byte[] replay = BotReplays.WithHeader(own, h => h with { PlayerId = (ulong)(tampering == "other player's entry" ? playerId + OtherPlayer : playerId) });
        int score = BotReplays.Decode(replay).Outcome.Score;
        switch (tampering)
        {
            case "a million zero-length frames": replay = BotReplays.ZeroLengthFrames(replay, 1_000_000); break;
            case "changed score": replay = BotReplays.WithOutcome(replay, o => o with { Score = o.Score + 100 }); score += 100; break;
            case "changed turn": replay = BotReplays.WithTurnChanged(replay); break;
            case "truncated": replay = replay[..(replay.Length / 2)]; break;
            case "random bytes": random.NextBytes(replay); break;
        }
        switch (tampering)
        {
            // Handed in at once, as if its frames had been played faster than they were.
            case "sped-up clock": break;
            // A copy made after its original was verified: handed in as played offline for as long.
            case "another player's play, downloaded": await BackdateAsync(db, Guid.Parse(entry), ct); break;
            // Every other player plays the match in real time, reporting its progress as it goes.
            default: await ReportWhilePlayingAsync(clients, i, token, entry, own, ct); break;
        }
        string key = "load-" + i.ToString(CultureInfo.InvariantCulture) + "-" + entry;
        var submitted = await CallAsync(clients, i, HttpMethod.Post, $"/v1/entries/{entry}/submission", token,
            new { score, replay = Convert.ToBase64String(replay) }, key, ct, submitMillis);
        accepted[Guid.Parse(submitted.GetProperty("submissionId").GetString()!)] = tampering ?? "";
        Interlocked.Increment(ref acceptedCount);
        submittedEntries.GetOrAdd(i, _ => new TaskCompletionSource<Guid>(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult(Guid.Parse(entry));
    }

    /// <summary>
    /// The match played in real time: a progress report every two seconds of its frames' time, at
    /// that time, each tried once (through the next API process after a failure, as a game would
    /// simply send the next one).
    /// </summary>
    private async Task ReportWhilePlayingAsync(HttpClient[] clients, int player, string token, string entry, byte[] replay, CancellationToken ct)
    {
        var clock = Stopwatch.StartNew();
        int node = player;
        foreach (var (frame, seconds) in BotReplays.ProgressOf(replay))
        {
            var wait = TimeSpan.FromSeconds(seconds) - clock.Elapsed;
            if (wait > TimeSpan.Zero) await Task.Delay(wait, ct);
            using var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/entries/{entry}/progress")
            {
                Content = JsonContent.Create(new { frame, matchTime = seconds }),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            long start = Stopwatch.GetTimestamp();
            try
            {
                using var answer = await clients[node % clients.Length].SendAsync(request, ct);
                if (answer.StatusCode == HttpStatusCode.NoContent)
                {
                    progressMillis.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    continue;
                }
                if ((int)answer.StatusCode < 500 && answer.StatusCode != HttpStatusCode.TooManyRequests)
                    throw new InvalidOperationException($"progress: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync(ct)}");
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) when (!ct.IsCancellationRequested) { }
            Interlocked.Increment(ref progressFailures);
            node++;
        }
    }

    /// <summary>The latest honest player before <paramref name="player"/> on the same code.</summary>
    private int HonestBefore(int player)
    {
        for (int j = player - options.Codes; j >= 0; j -= options.Codes)
            if (TamperingOf(j) == null && !(options.PoolEvery > 0 && j % options.PoolEvery == 0)) return j;
        throw new InvalidOperationException("A copy needs an honest player before it on its code: use more players or fewer tampered ones.");
    }

    /// <summary>
    /// Player <paramref name="original"/>'s replay as the public pages offer it once verified, as
    /// a cheater would fetch it (read here from the database, which is what the page serves).
    /// </summary>
    private async Task<byte[]> DownloadedAsync(NpgsqlDataSource db, int original, CancellationToken ct)
    {
        var entry = await submittedEntries.GetOrAdd(original, _ => new TaskCompletionSource<Guid>(TaskCreationOptions.RunContinuationsAsynchronously)).Task.WaitAsync(ct);
        while (true)
        {
            byte[]? replay = await RetryDbAsync(async () =>
            {
                await using var command = db.CreateCommand("SELECT replay FROM submissions WHERE entry_id = @e AND status = 'verified'");
                command.Parameters.AddWithValue("e", entry);
                return await command.ExecuteScalarAsync(ct) as byte[];
            }, ct);
            if (replay != null) return replay;
            await Task.Delay(100, ct);
        }
    }

    /// <summary>
    /// One call, retried through the next API process on a failure that is not the request's
    /// (no answer, 5xx, 429), with the same idempotency key. The answer of the call that succeeded.
    /// </summary>
    private async Task<JsonElement> CallAsync(HttpClient[] clients, int player, HttpMethod method, string path, string? token, object body, string? key,
        CancellationToken ct, ConcurrentBag<double>? times = null)
    {
        for (int attempt = 0; ; attempt++)
        {
            ct.ThrowIfCancellationRequested();
            var http = clients[(player + attempt) % clients.Length];
            using var request = new HttpRequestMessage(method, path) { Content = JsonContent.Create(body) };
            if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (key != null) request.Headers.Add("Idempotency-Key", key);
            long start = Stopwatch.GetTimestamp();
            try
            {
                using var answer = await http.SendAsync(request, ct);
                string text = await answer.Content.ReadAsStringAsync(ct);
                if (answer.IsSuccessStatusCode)
                {
                    times?.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    return JsonDocument.Parse(text).RootElement.Clone();
                }
                if ((int)answer.StatusCode < 500 && answer.StatusCode != HttpStatusCode.TooManyRequests)
                    throw new InvalidOperationException($"{method} {path}: {(int)answer.StatusCode} {text}");
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) when (!ct.IsCancellationRequested) { }
            if (attempt + 1 >= MaxAttempts) throw new InvalidOperationException($"{method} {path}: no answer in {MaxAttempts} attempts");
            Interlocked.Increment(ref retries);
            await Task.Delay(Math.Min(1000, 50 * (attempt + 1)), ct);
        }
    }

    private static async Task BackdateAsync(NpgsqlDataSource db, Guid entry, CancellationToken ct)
    {
        await RetryDbAsync(async () =>
        {
            await using var command = db.CreateCommand("UPDATE entries SET issued_at = issued_at - interval '5 minutes' WHERE id = @e");
            command.Parameters.AddWithValue("e", entry);
            await command.ExecuteNonQueryAsync(ct);
            return 0;
        }, ct);
    }

    private static async Task<T> RetryDbAsync<T>(Func<Task<T>> work, CancellationToken ct)
    {
        for (int attempt = 0; ; attempt++)
        {
            try { return await work(); }
            catch (NpgsqlException) when (attempt < MaxAttempts) { await Task.Delay(200, ct); }
        }
    }

    /// <summary>Each fault once, at a random share of the accepted submissions, the killed node started again at once.</summary>
    private async Task InjectFaultsAsync(List<ServerProcess> apis, List<ServerProcess> verifiers, PostgresCluster cluster, CancellationToken ct)
    {
        var random = new Random();
        var plan = new (double At, string Name, Func<Task> Act)[]
        {
            (0.15 + random.NextDouble() * 0.5, "kill -9 verifier0", async () => { verifiers[0].Kill(); await verifiers[0].StartAsync(ct); }),
            (0.15 + random.NextDouble() * 0.5, "kill -9 api" + (apis.Count - 1), async () => { apis[^1].Kill(); await apis[^1].StartAsync(ct); }),
            (0.15 + random.NextDouble() * 0.5, "pg_ctl restart -m immediate", () => { cluster.RestartImmediately(); return Task.CompletedTask; }),
        }.OrderBy(f => f.At).ToArray();
        foreach (var (at, name, act) in plan)
        {
            while (Volatile.Read(ref acceptedCount) < at * options.Players) await Task.Delay(20, ct);
            lock (faults) faults.Add(string.Create(CultureInfo.InvariantCulture, $"{name} after {Volatile.Read(ref acceptedCount)} submissions"));
            say("Fault: " + name);
            await act();
        }
    }

    private static async Task<bool> WaitDecidedAsync(NpgsqlDataSource db, List<ServerProcess> verifiers, CancellationToken ct)
    {
        try
        {
            while (true)
            {
                foreach (var v in verifiers) v.SampleCpu();
                long pending = await RetryDbAsync(async () =>
                {
                    await using var command = db.CreateCommand("SELECT count(*) FROM submissions WHERE status = 'pending'");
                    return (long)(await command.ExecuteScalarAsync(ct))!;
                }, ct);
                if (pending == 0) return true;
                await Task.Delay(100, ct);
            }
        }
        catch (OperationCanceledException) { return false; }
    }

    /// <summary>
    /// The same replays re-simulated with nothing around them, here on as many threads as the
    /// verifiers had workers, twice (the first warms this process up as the load warmed the
    /// verifiers): decisions per processor second of the second pass.
    /// </summary>
    private async Task<double> BareRateAsync(NpgsqlDataSource db)
    {
        var replays = new List<byte[]>();
        await using (var command = db.CreateCommand("SELECT replay FROM submissions WHERE replay IS NOT NULL"))
        await using (var reader = await command.ExecuteReaderAsync())
            while (await reader.ReadAsync()) replays.Add(reader.GetFieldValue<byte[]>(0));
        if (replays.Count == 0) return double.NaN;
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = options.VerifierProcesses * options.WorkersPerVerifier };
        double cpu = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            using var self = Process.GetCurrentProcess();
            var before = self.TotalProcessorTime;
            Parallel.ForEach(replays, parallel, r => ReplayVerifier.Verify(r));
            self.Refresh();
            cpu = (self.TotalProcessorTime - before).TotalSeconds;
        }
        return replays.Count / cpu;
    }

    /// <summary>Reads every submission and ranking back and recomputes the rankings from the verified replays.</summary>
    private async Task<VerifiedLoadReport> CheckAsync(NpgsqlDataSource db, List<PoolReplay> pool)
    {
        var stored = new Dictionary<Guid, (string Status, double Millis, string Code, long Player, int Score, byte[]? Replay, string? Reason, bool Unranked)>();
        await using (var command = db.CreateCommand("""
            SELECT id, status, extract(epoch FROM (decided_at - submitted_at)) * 1000, match_code, player_id, score, replay, reason, unranked IS NOT NULL FROM submissions
            """))
        await using (var reader = await command.ExecuteReaderAsync())
            while (await reader.ReadAsync())
                stored[reader.GetGuid(0)] = (reader.GetString(1), reader.IsDBNull(2) ? double.NaN : (double)reader.GetDecimal(2), reader.GetString(3),
                    reader.GetInt64(4), reader.GetInt32(5), reader.IsDBNull(6) ? null : reader.GetFieldValue<byte[]>(6),
                    reader.IsDBNull(7) ? null : reader.GetString(7), reader.GetBoolean(8));

        int lost = accepted.Keys.Count(id => !stored.ContainsKey(id));
        var mine = accepted.Where(a => stored.ContainsKey(a.Key)).Select(a => (Tampering: a.Value, Row: stored[a.Key])).ToList();
        // The ranking as it should be: each player's best verified replay, each replay played again here.
        var expected = new Dictionary<(string, long), int>();
        foreach (var row in stored.Values.Where(r => r.Status == "verified" && !r.Unranked))
        {
            var check = ReplayVerifier.Verify(row.Replay);
            if (!check.IsVerified || check.RecordedOutcome?.Score != row.Score) continue;
            var k = (row.Code, row.Player);
            expected[k] = Math.Max(expected.GetValueOrDefault(k, -1), row.Score);
        }
        var actual = new Dictionary<(string, long), int>();
        await using (var command = db.CreateCommand("SELECT match_code, player_id, score FROM ranking_bests"))
        await using (var reader = await command.ExecuteReaderAsync())
            while (await reader.ReadAsync()) actual[(reader.GetString(0), reader.GetInt64(1))] = reader.GetInt32(2);
        int differences = expected.Count(e => !actual.TryGetValue(e.Key, out int s) || s != e.Value) + actual.Keys.Count(k => !expected.ContainsKey(k));

        await using var counts = db.CreateCommand("""
            SELECT (SELECT count(*) FROM matches m WHERE m.ranked_players <> (SELECT count(*) FROM ranking_bests b WHERE b.match_code = m.code))
                 + (SELECT count(*) FROM verification_jobs)
                 + (SELECT count(*) FROM (SELECT entry_id FROM submissions GROUP BY entry_id HAVING count(*) > 1) twice)
            """);
        int countedTwice = (int)(long)(await counts.ExecuteScalarAsync())!;

        await using var span = db.CreateCommand("SELECT count(*), extract(epoch FROM max(decided_at) - min(decided_at)) FROM submissions WHERE decided_at IS NOT NULL");
        double perWorker = 0;
        await using (var reader = await span.ExecuteReaderAsync())
            if (await reader.ReadAsync() && !reader.IsDBNull(1) && reader.GetDecimal(1) > 0)
                perWorker = reader.GetInt64(0) / (double)reader.GetDecimal(1) / (options.VerifierProcesses * options.WorkersPerVerifier);

        await using var poolCounts = db.CreateCommand("""
            SELECT (SELECT count(*) FROM pools), (SELECT count(*) FROM pools WHERE decided_at IS NOT NULL),
                   (SELECT count(*) FROM pools p WHERE p.size > p.capacity OR p.size <> (SELECT count(*) FROM pool_members m WHERE m.pool_id = p.id))
                 + (SELECT count(*) FROM (SELECT 1 FROM pool_members GROUP BY pool_id, player_id HAVING count(*) > 1) twice)
            """);
        int poolsMade = 0, poolsDecided = 0, poolFaults = 0;
        await using (var reader = await poolCounts.ExecuteReaderAsync())
            if (await reader.ReadAsync()) (poolsMade, poolsDecided, poolFaults) = ((int)reader.GetInt64(0), (int)reader.GetInt64(1), (int)reader.GetInt64(2));

        var decidedMillis = mine.Select(m => m.Row.Millis).Where(double.IsFinite).ToList();
        return new VerifiedLoadReport
        {
            Accepted = accepted.Count,
            Lost = lost,
            Undecided = mine.Count(m => m.Row.Status == "pending"),
            HonestVerified = mine.Count(m => m.Tampering == "" && m.Row.Status == "verified"),
            HonestUnranked = mine.Count(m => m.Tampering == "" && m.Row.Status == "verified" && m.Row.Unranked),
            HonestRejected = mine.Count(m => m.Tampering == "" && m.Row.Status == "rejected"),
            TamperedVerified = mine.Count(m => m.Tampering != "" && m.Row.Status == "verified"),
            TamperedRejected = mine.Count(m => m.Tampering != "" && m.Row.Status == "rejected"),
            CountedTwice = countedTwice,
            RankingDifferences = differences,
            PooledEntries = pooledCount,
            Pools = poolsMade,
            PoolsDecided = poolsDecided,
            PoolFaults = poolFaults,
            VerifiedP50Ms = Percentile(decidedMillis, 0.5),
            VerifiedP99Ms = Percentile(decidedMillis, 0.99),
            HonestVerifiedP99Ms = Percentile(mine.Where(m => m.Tampering == "").Select(m => m.Row.Millis).Where(double.IsFinite), 0.99),
            VerificationsPerWorkerSecond = perWorker,
            HonestRejectionReasons = mine.Where(m => m.Tampering == "" && m.Row.Status == "rejected").Select(m => m.Row.Reason ?? "").Distinct().Take(5).ToArray(),
        };
    }

    private static double Percentile(IEnumerable<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, Math.Max(0, (int)Math.Ceiling(q * sorted.Length) - 1))];
    }
}

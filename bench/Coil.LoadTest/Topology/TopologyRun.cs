/*
 * Sends simulated players through a cluster's balancer while parts of it are stopped and started,
 * then compares what the server acknowledged with what the database and the rankings hold.
 * RunAsync records the plays first, runs players, lag sampling and the fault plan side by side,
 * waits until no submission is pending, and only then hammers the nodes and makes the final check.
 * The concurrent tasks leave their results in the run's shared fields, from which the report is
 * put together. Those fields are not reset, so an instance serves one run. Players' calls and most
 * database commands are retried, so that an outage costs time instead of ending the run.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Coil.TestSupport;
using Npgsql;

namespace Coil.LoadTest.Topology;

/// <summary>The bounds of a topology run.</summary>
public sealed record TopologyOptions
{
    /// <summary>
    /// The folder is used twice: ports.env is read from it, and each fault step passes it to
    /// cluster.sh.
    /// </summary>
    public required string ClusterDir { get; init; }
    public int Players { get; init; } = 1000;
    /// <summary>
    /// Players are dealt to codes by index, so 1000 players and 10 codes give rankings of up to 100
    /// players each.
    /// </summary>
    public int Codes { get; init; } = 10;
    public bool Faults { get; init; } = true;
    /// <summary>The API nodes' limit per player (what the cluster was started with), which the hammering client must meet exactly.</summary>
    public int PlayerLimit { get; init; } = 120;
    /// <summary>Players arrive spread over this long, so the faults fall while they play.</summary>
    public int SpreadSeconds { get; init; } = 40;
    /// <summary>
    /// The clock starts before the plays are recorded and covers players, faults, the wait for
    /// verdicts and the hammering. The final check takes no cancellation token and runs outside it.
    /// </summary>
    public TimeSpan MaxDuration { get; init; } = TimeSpan.FromSeconds(400);
}

/// <summary>What a topology run measured, and whether every goal held.</summary>
public sealed record TopologyReport
{
    public int Players { get; init; }
    public int Acknowledged { get; init; }
    /// <summary>
    /// Counts acknowledged entries that have any row, while Lost also counts a row with another
    /// submission id. With 1000 acknowledged, one row missing and one under a different id, Stored
    /// is 999 and Lost is 2.
    /// </summary>
    public int Stored { get; init; }
    public int Lost { get; init; }
    /// <summary>
    /// Counts the rows beyond the first of an entry, so an entry stored three times adds 2.
    /// </summary>
    public int Duplicated { get; init; }
    public int Undecided { get; init; }
    public int Verified { get; init; }
    public int Rejected { get; init; }
    public bool RankingsMatch { get; init; }
    public string RankingMismatch { get; init; } = "";
    /// <summary>
    /// Times only the attempt that succeeded, without the failed attempts and waits before it.
    /// </summary>
    public double SubmitP50Ms { get; init; }
    public double SubmitP99Ms { get; init; }
    /// <summary>
    /// Taken from the database's own submitted_at and decided_at, so the polling interval of this
    /// program does not enter into it.
    /// </summary>
    public double VerdictP50Ms { get; init; }
    public double VerdictP99Ms { get; init; }
    public double MaxReplicaLagSeconds { get; init; }
    /// <summary>
    /// Counts calls, not attempts: a call that needed five attempts adds 1.
    /// </summary>
    public int CallsRetried { get; init; }
    public int MostAttemptsOfOneCall { get; init; }
    public int HammerAccepted { get; init; }
    public int HammerSent { get; init; }
    public int HammerLimit { get; init; }
    public string[] Faults { get; init; } = [];
    /// <summary>
    /// Also true when a call was refused or ran out of attempts, or when a fault step failed, not
    /// only when the deadline passed.
    /// </summary>
    public bool TimedOut { get; init; }

    /// <summary>
    /// Lost looks only at acknowledged scores and would be 0 if none had been acknowledged, which
    /// is why Acknowledged must also equal Players. The hammer count must match exactly, so too few
    /// accepted calls fail the run as well. Rejected scores are reported but do not fail it.
    /// </summary>
    public bool Passed => !TimedOut && Lost == 0 && Duplicated == 0 && Undecided == 0 && Acknowledged == Players && RankingsMatch && HammerAccepted == HammerLimit;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"""
        {Players} players through the balancer: {Acknowledged} scores acknowledged, {Stored} stored, {Lost} lost, {Duplicated} stored twice, {Undecided} undecided ({Verified} verified, {Rejected} rejected)
        submit through the balancer: p50 {SubmitP50Ms:0.0} ms, p99 {SubmitP99Ms:0.0} ms; submit → verdict: p50 {VerdictP50Ms:0} ms, p99 {VerdictP99Ms:0} ms
        replica lag seen: at most {MaxReplicaLagSeconds:0.00} s; calls that needed a retry: {CallsRetried}, most attempts of one call: {MostAttemptsOfOneCall}
        rankings equal their recomputation: {(RankingsMatch ? "yes" : "NO " + RankingMismatch)}
        one client hammering all three nodes: {HammerAccepted} of {HammerSent} accepted, limit {HammerLimit}
        faults:
          {string.Join("\n  ", Faults)}
        """);
}

/// <summary>
/// Many players through HAProxy of a cluster that <c>scripts/cluster.sh</c> brought up, while
/// the parts fail in turn: an API node killed, the replica stopped and started, PgBouncer
/// restarted, a verifier killed with SIGKILL, the primary restarted. Then every acknowledged
/// score must be stored once and decided, every ranking must equal its recomputation from the
/// verified scores, and one client calling the three nodes in turn must be held to one limit.
/// </summary>
public sealed class TopologyRun(TopologyOptions options, Action<string> say)
{
    /// <summary>
    /// Used both for recording the play and for requesting the entry, so that the two describe the
    /// same match.
    /// </summary>
    private const int TimeLimit = 60;
    /// <summary>
    /// In CallAsync the 29 waits between 30 attempts add up to 39 seconds (19 s while they grow,
    /// then ten of 2 s), not counting the attempts themselves. An outage longer than that can make
    /// a player give up.
    /// </summary>
    private const int MaxAttempts = 30;
    /// <summary>
    /// Entry id to the submission id the server answered with; CheckAsync looks both up in the
    /// database.
    /// </summary>
    private readonly ConcurrentDictionary<Guid, Guid> acknowledged = new();
    private readonly ConcurrentBag<double> submitMillis = new();
    /// <summary>
    /// In order of time and guarded by locking the list itself. After a complete plan the last
    /// element is an end mark, not a fault.
    /// </summary>
    private readonly List<(string Name, DateTime At)> faultTimes = new();
    /// <summary>
    /// The moment of the first failed attempt of each retried call, so that DescribeFaults can
    /// assign it to a fault.
    /// </summary>
    private readonly ConcurrentBag<DateTime> retriedAt = new();
    /// <summary>
    /// mostAttempts starts at 1 because a call that succeeds at once has taken one attempt.
    /// </summary>
    private int mostAttempts = 1, acknowledgedCount;
    /// <summary>
    /// Written by the sampling task alone and read after that task has been awaited, so it needs no
    /// lock.
    /// </summary>
    private double maxLag;

    private IReadOnlyDictionary<string, int> ports = new Dictionary<string, int>();
    /// <summary>
    /// These must equal the names ReadPorts produces, since they serve as keys into ports.
    /// </summary>
    private static readonly string[] ApiNodes = ["api-1", "api-2", "api-3"];
    private static string Script => Path.Combine(FindRepo(), "scripts", "cluster.sh");

    public async Task<TopologyReport> RunAsync()
    {
        using var deadline = new CancellationTokenSource(options.MaxDuration);
        ports = ReadPorts(options.ClusterDir);
        var balancer = new Uri(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{ports["balancer"]}"));
        // Goes straight to the primary, not through PgBouncer or the replica, so the final check
        // reads rows that cannot trail. Players beyond the 20 pooled connections wait for a free
        // one.
        await using var db = NpgsqlDataSource.Create(string.Create(CultureInfo.InvariantCulture,
            $"Host=127.0.0.1;Port={ports["primary"]};Username=coil;Database=coil;Timeout=5;Maximum Pool Size=20"));
        say($"Recording {options.Players} players' plays…");
        // Recording ends before the first player starts, which keeps its processor load out of the
        // submit times.
        var plays = Record();
        // A request without an answer for 15 seconds is cancelled by the client, which CallAsync
        // treats as a failed attempt and sends again.
        using var http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromSeconds(30), MaxConnectionsPerServer = 512 })
        { BaseAddress = balancer, Timeout = TimeSpan.FromSeconds(15) };
        say($"{options.Players} players through {balancer}{(options.Faults ? ", with faults" : "")}…");
        bool timedOut = false;
        // Linked to the deadline, so sampling ends with it or earlier, once the verdicts are in.
        using var sampling = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token);
        var lagTask = SampleLagAsync(sampling.Token);
        // Started here without awaiting, so that the faults fall while the players below are at
        // work.
        var faultTask = options.Faults ? InjectFaultsAsync(deadline.Token) : Task.CompletedTask;
        try
        {
            await Task.WhenAll(Enumerable.Range(0, options.Players).Select(i => PlayAsync(i, plays[i], http, db, deadline.Token)));
            // The players may finish before the plan does. Awaiting it lets the last start step
            // complete before the verdicts are waited for, and brings a failed step to the
            // handlers below.
            await faultTask;
        }
        catch (OperationCanceledException) { timedOut = true; }
        catch (InvalidOperationException e)
        {
            say("A player gave up: " + e.Message);
            // Passed looks at TimedOut, so setting it here is what makes the run fail after an
            // early end.
            timedOut = true;
        }
        say("Waiting for every score to be decided…");
        // The |= operator evaluates its right side even when timedOut is already true, so scores
        // handed in before a player gave up are still waited for.
        timedOut |= !await WaitDecidedAsync(db, deadline.Token);
        // SampleLagAsync returns on cancellation rather than throwing, so the await below simply
        // makes sure that maxLag is final.
        await sampling.CancelAsync();
        await lagTask;
        // Runs before the check because it waits for all three nodes to be healthy, and CheckAsync
        // sends its own calls without CallAsync's retries.
        var (hammerAccepted, hammerSent) = await HammerAsync(deadline.Token);
        var report = await CheckAsync(db, http, plays);
        // CheckAsync fills in what comes from the database and the rankings; this adds what the
        // run itself measured. A property set in neither place keeps its default.
        return report with
        {
            Players = options.Players,
            SubmitP50Ms = Percentile(submitMillis, 0.5),
            SubmitP99Ms = Percentile(submitMillis, 0.99),
            MaxReplicaLagSeconds = maxLag,
            CallsRetried = retriedAt.Count,
            MostAttemptsOfOneCall = mostAttempts,
            HammerAccepted = hammerAccepted,
            HammerSent = hammerSent,
            HammerLimit = options.PlayerLimit,
            Faults = DescribeFaults(),
            TimedOut = timedOut,
        };
    }

    /// <summary>
    /// The replay is recorded before its player is registered, so PlayAsync has to write the
    /// player's id into the header later.
    /// </summary>
    private sealed record Play(string Code, int MapSize, byte[] Replay);

    /// <summary>Each player's own play of their code (player i plays code i mod codes), recorded on every core.</summary>
    private Play[] Record()
    {
        // The time of day becomes part of each code and keeps this run's rows apart from others in
        // the same database, since CheckAsync selects by code. At 14:05:09 the code with k = 3 is
        // T140509C3.
        string run = DateTime.UtcNow.ToString("HHmmss", CultureInfo.InvariantCulture);
        var plays = new Play[options.Players];
        // Each iteration writes only its own slot of the array, so the threads need no lock.
        Parallel.For(0, options.Players, i =>
        {
            int k = i % options.Codes;
            string code = string.Create(CultureInfo.InvariantCulture, $"T{run}C{k}");
            // Derived from the code's number, not the player's, so that everyone on a code plays
            // the same map size. With 10 codes, player 13 has k = 3 and map size 1, as does player
            // 3.
            int map = k % 3 + 1;
            plays[i] = new Play(code, map, BotReplays.RecordPlayer(code, 1, map, TimeLimit, seed: i + 1));
        });
        return plays;
    }

    private async Task PlayAsync(int i, Play play, HttpClient http, NpgsqlDataSource db, CancellationToken ct)
    {
        // Spaces the arrivals evenly: with 1000 players over 40 seconds, player 250 starts after
        // 10 s and player 999 after 39.96 s.
        await Task.Delay(TimeSpan.FromSeconds(options.SpreadSeconds * (double)i / options.Players), ct);
        var registered = await CallAsync(http, HttpMethod.Post, "/v1/players", null, new { displayName = "Topology " + i.ToString(CultureInfo.InvariantCulture) }, null, ct);
        string token = registered.GetProperty("token").GetString()!;
        long playerId = registered.GetProperty("playerId").GetInt64();
        var entered = await CallAsync(http, HttpMethod.Post, "/v1/entries", token, new { matchCode = play.Code, timeLimit = TimeLimit, mapSize = play.MapSize, cashGame = false }, null, ct);
        var entry = Guid.Parse(entered.GetProperty("entryId").GetString()!);
        // As if the match had just been played online: the replay lasts as long as its time limit,
        // and its progress reports reached the server while it was played.
        var progress = BotReplays.ProgressOf(play.Replay).ToArray();
        await RetryDbAsync(async () =>
        {
            // Update and insert are one statement, so the shifted issue time and the reports are
            // stored together or not at all. RETURNING yields the time already shifted, and each
            // report arrives 5 seconds plus its match time after it: the one at 60 s lands 65 s
            // after issue, which is still 235 s before the original issue time.
            await using var command = db.CreateCommand("""
                WITH e AS (UPDATE entries SET issued_at = issued_at - interval '5 minutes' WHERE id = @e RETURNING id, issued_at)
                INSERT INTO progress_reports (entry_id, frame, match_millis, arrived_at)
                SELECT e.id, r.frame, (r.seconds * 1000)::int, e.issued_at + make_interval(secs => 5 + r.seconds)
                FROM e, unnest(@frames, @seconds) AS r(frame, seconds)
                """);
            command.Parameters.AddWithValue("e", entry);
            // frames and seconds come from the same array in the same order, because unnest pairs
            // them by position.
            command.Parameters.AddWithValue("frames", progress.Select(p => p.Frame).ToArray());
            command.Parameters.AddWithValue("seconds", progress.Select(p => p.Seconds).ToArray());
            // The row count is returned only because RetryDbAsync needs a result; the caller
            // ignores it.
            return await command.ExecuteNonQueryAsync(ct);
        }, ct);
        // The id goes in before the replay is decoded and sent, so the claimed score is computed
        // from the very bytes that are submitted.
        byte[] replay = BotReplays.WithHeader(play.Replay, h => h with { PlayerId = (ulong)playerId });
        int score = BotReplays.Decode(replay).Outcome.Score;
        // The key is built from the entry id, so all attempts for this entry carry the same one.
        // Only this call passes submitMillis, which keeps registrations and entries out of the
        // submit percentiles.
        var submitted = await CallAsync(http, HttpMethod.Post, $"/v1/entries/{entry}/submission", token,
            new { score, replay = Convert.ToBase64String(replay) }, "topology-" + entry.ToString("N"), ct, submitMillis);
        // Reached only after a success answer; a player who gives up leaves nothing here and shows
        // up as Acknowledged falling short of Players.
        acknowledged[entry] = Guid.Parse(submitted.GetProperty("submissionId").GetString()!);
        Interlocked.Increment(ref acknowledgedCount);
    }

    /// <summary>
    /// One call as the game makes it: on no answer, a 5xx or a 429 it is sent again (with the same
    /// idempotency key), after a short wait. The answer of the attempt that succeeded.
    /// </summary>
    private async Task<JsonElement> CallAsync(HttpClient http, HttpMethod method, string path, string? token, object body, string? key,
        CancellationToken ct, ConcurrentBag<double>? times = null)
    {
        for (int attempt = 1; ; attempt++)
        {
            ct.ThrowIfCancellationRequested();
            // Built anew for each attempt, because an HttpRequestMessage cannot be sent twice.
            using var request = new HttpRequestMessage(method, path) { Content = JsonContent.Create(body) };
            if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (key != null) request.Headers.Add("Idempotency-Key", key);
            // Set inside the loop, so a recorded time covers one attempt and not the waits before
            // it.
            long start = Stopwatch.GetTimestamp();
            string failure;
            try
            {
                using var answer = await http.SendAsync(request, ct);
                string text = await answer.Content.ReadAsStringAsync(ct);
                if (answer.IsSuccessStatusCode)
                {
                    times?.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    InterlockedMax(ref mostAttempts, attempt);
                    // Clone detaches the element from its JsonDocument, so callers can keep it
                    // without minding the document.
                    return JsonDocument.Parse(text).RootElement.Clone();
                }
                // Other codes below 500 are an answer about the request itself, and sending it
                // again would not change it. The exception passes both catch clauses below and
                // ends the run's wait for the players.
                if ((int)answer.StatusCode < 500 && answer.StatusCode != HttpStatusCode.TooManyRequests)
                    throw new InvalidOperationException($"{method} {path}: {(int)answer.StatusCode} {text}");
                failure = ((int)answer.StatusCode).ToString(CultureInfo.InvariantCulture);
            }
            catch (HttpRequestException e) { failure = e.Message; }
            catch (TaskCanceledException) when (!ct.IsCancellationRequested) { failure = "timed out"; }
            // Checked before the wait, so the last failure is reported at once, with its status or
            // message.
            if (attempt >= MaxAttempts) throw new InvalidOperationException($"{method} {path}: no answer in {MaxAttempts} attempts (last: {failure})");
            // Only the first failure is noted, so a call counts once, under the fault during which
            // its trouble began.
            if (attempt == 1) retriedAt.Add(DateTime.UtcNow);
            // Waits 100 ms, 200 ms and so on, and stays at 2 s from attempt 20.
            await Task.Delay(Math.Min(2000, 100 * attempt), ct);
        }
    }

    /// <summary>
    /// Raises target to value without a lock. If another thread changes target between the read and
    /// the exchange, the loop reads again and stops once target is at least value, so a 3 cannot
    /// overwrite a 5.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    /// <summary>Each fault in turn, spaced through the players' arrival.</summary>
    private async Task InjectFaultsAsync(CancellationToken ct)
    {
        // At is a fraction of SpreadSeconds; with 40 seconds the faults come at 4, 8.8, 13.6,
        // 18.4, 22, 26.8 and 32 s. The entries must stay in ascending order, with each start after
        // its stop, because they are run one after another. Between 0.22 and 0.34 both api-1 and
        // the replica are down.
        var plan = new (double At, string Name, string[] Steps)[]
        {
            (0.10, "api-1 killed (kill -9), started again later", ["kill api-1"]),
            (0.22, "replica stopped", ["stop replica"]),
            (0.34, "replica started again", ["start replica"]),
            (0.46, "api-1 started again", ["start api-1"]),
            (0.55, "PgBouncer restarted", ["stop pgbouncer", "start pgbouncer"]),
            (0.67, "verifier-1 killed (kill -9), started again", ["kill verifier-1", "start verifier-1"]),
            (0.80, "primary restarted (fast shutdown, start)", ["stop primary", "start primary"]),
        };
        var clock = Stopwatch.StartNew();
        foreach (var (at, name, steps) in plan)
        {
            // Measured from one common start, so a slow step does not push back the whole plan; a
            // fault already overdue begins at once.
            var when = TimeSpan.FromSeconds(options.SpreadSeconds * at);
            if (clock.Elapsed < when) await Task.Delay(when - clock.Elapsed, ct);
            say("Fault: " + name);
            // Noted before the steps run, so retries caused while a part is going down count for
            // this fault.
            lock (faultTimes) faultTimes.Add((name, DateTime.UtcNow));
            foreach (string step in steps) await ClusterAsync(step, ct);
        }
        // Closes the last fault's interval ten seconds after its steps are done; later retries
        // appear in no line. If the plan is cut short this mark is missing, and the last fault
        // noted gets no line of its own.
        lock (faultTimes) faultTimes.Add(("end", DateTime.UtcNow.AddSeconds(10)));
    }

    private async Task ClusterAsync(string step, CancellationToken ct)
    {
        var words = step.Split(' ');
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The step "kill api-1" becomes: bash cluster.sh kill DIR api-1. The folder is a separate
        // argument, so spaces in its path do no harm.
        foreach (string a in new[] { Script, words[0], options.ClusterDir, words[1] }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("Could not run cluster.sh");
        // Both streams are read while the script runs, since a full pipe would block it and the
        // wait for its exit would not end.
        var output = p.StandardOutput.ReadToEndAsync(ct);
        var error = p.StandardError.ReadToEndAsync(ct);
        await p.WaitForExitAsync(ct);
        // An exception here ends the remaining plan and surfaces where RunAsync awaits the fault
        // task.
        if (p.ExitCode != 0) throw new InvalidOperationException($"cluster.sh {step} failed: {await error}{await output}");
    }

    /// <summary>What each fault cost: the calls that needed a retry from it until the next fault.</summary>
    private string[] DescribeFaults()
    {
        lock (faultTimes)
        {
            var lines = new List<string>();
            // Each entry is paired with its successor, so the closing mark only supplies an end
            // time.
            for (int f = 0; f + 1 < faultTimes.Count; f++)
            {
                var (name, from) = faultTimes[f];
                var to = faultTimes[f + 1].At;
                // The start is included and the end is not, so a retry on the boundary is counted
                // for one fault only.
                int cost = retriedAt.Count(t => t >= from && t < to);
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"{name}: {cost} calls retried until the next fault"));
            }
            // Without faults the list is empty and all retries are reported on this line.
            int before = faultTimes.Count == 0 ? retriedAt.Count : retriedAt.Count(t => t < faultTimes[0].At);
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"before any fault: {before} calls retried"));
            return lines.ToArray();
        }
    }

    /// <summary>The replica's lag as every API node reports it, twice a second.</summary>
    private async Task SampleLagAsync(CancellationToken ct)
    {
        // Calls the nodes directly, because the balancer would pick one node for each request. The
        // short timeout keeps a dead node from holding up the round.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        while (!ct.IsCancellationRequested)
        {
            foreach (string node in ApiNodes)
            {
                // A node that is down or slow is passed over until the next round, as the plan
                // kills one on purpose; only cancellation ends the sampling.
                try
                {
                    string text = await http.GetStringAsync(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{ports[node]}/metrics"), ct);
                    // The trailing space in the prefix makes only the bare sample line match, not
                    // a comment line or a longer metric name.
                    foreach (string line in text.Split('\n'))
                        if (line.StartsWith("coil_read_replica_lag_seconds ", StringComparison.Ordinal)
                            && double.TryParse(line[(line.IndexOf(' ', StringComparison.Ordinal) + 1)..], CultureInfo.InvariantCulture, out double lag))
                            maxLag = Math.Max(maxLag, lag);
                }
                catch (HttpRequestException) { }
                catch (TaskCanceledException) when (!ct.IsCancellationRequested) { }
                catch (OperationCanceledException) { return; }
            }
            try { await Task.Delay(500, ct); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>One player calling api-1, api-2 and api-3 in turn, three times its limit: all but the limit are refused.</summary>
    private async Task<(int Accepted, int Sent)> HammerAsync(CancellationToken ct)
    {
        // One client for each node, around the balancer, so that the calls are spread in strict
        // turn.
        var nodes = ApiNodes
            .Select(n => new HttpClient { BaseAddress = new Uri(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{ports[n]}")), Timeout = TimeSpan.FromSeconds(10) })
            .ToArray();
        try
        {
            // After the last fault every node must be well again first: a refusal for any other
            // reason than the limit would spend a permit and blur the count.
            foreach (var node in nodes) await UntilHealthyAsync(node, ct);
            // Registered once at api-1, and the same token is then used at all three nodes, which
            // makes them see one player.
            string token = (await CallAsync(nodes[0], HttpMethod.Post, "/v1/players", null, new { displayName = "Hammer" }, null, ct)).GetProperty("token").GetString()!;
            // With a limit of 120 this is 360 calls, 120 to each node. Nodes counting separately
            // would accept all 360, while a shared count lets 120 through.
            int sent = 3 * options.PlayerLimit, accepted = 0;
            for (int i = 0; i < sent; i++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/players/me");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var answer = await nodes[i % nodes.Length].SendAsync(request, ct);
                if (answer.IsSuccessStatusCode) accepted++;
                else if (answer.StatusCode != HttpStatusCode.TooManyRequests) throw new InvalidOperationException($"The hammer got {(int)answer.StatusCode}.");
            }
            return (accepted, sent);
        }
        finally
        {
            foreach (var n in nodes) n.Dispose();
        }
    }

    /// <summary>Three good answers of /healthz in a row, a quarter of a second apart.</summary>
    private static async Task UntilHealthyAsync(HttpClient node, CancellationToken ct)
    {
        // Any failure sets the count back to zero, so the three good answers must follow one
        // another. Only cancellation ends the loop early.
        for (int good = 0; good < 3;)
        {
            try
            {
                using var answer = await node.GetAsync("/healthz", ct);
                good = answer.IsSuccessStatusCode ? good + 1 : 0;
            }
            catch (HttpRequestException) { good = 0; }
            catch (TaskCanceledException) when (!ct.IsCancellationRequested) { good = 0; }
            await Task.Delay(250, ct);
        }
    }

    /// <summary>
    /// Gives false when the deadline passes before the last verdict. The count covers the whole
    /// table, so pending rows of other runs are waited for too.
    /// </summary>
    private static async Task<bool> WaitDecidedAsync(NpgsqlDataSource db, CancellationToken ct)
    {
        try
        {
            while (await RetryDbAsync(async () =>
            {
                await using var command = db.CreateCommand("SELECT count(*) FROM submissions WHERE status = 'pending'");
                // count(*) arrives as a boxed bigint, which can be unboxed only as long.
                return (long)(await command.ExecuteScalarAsync(ct))!;
            }, ct) > 0)
                await Task.Delay(200, ct);
            return true;
        }
        catch (OperationCanceledException) { return false; }
    }

    /// <summary>Every acknowledged score read back, and every code's ranking against one recomputed from the verified scores.</summary>
    private async Task<TopologyReport> CheckAsync(NpgsqlDataSource db, HttpClient http, Play[] plays)
    {
        // Keyed by entry; when an entry has several rows the last one read is kept and the others
        // show only in duplicated.
        var rows = new Dictionary<Guid, (Guid Id, string Status, double Millis, string Code, long Player, int Score)>();
        int duplicated = 0;
        await using (var command = db.CreateCommand("""
            SELECT entry_id, id, status, extract(epoch FROM (decided_at - submitted_at)) * 1000, match_code, player_id, score
            FROM submissions WHERE match_code = ANY(@codes)
            """))
        {
            command.Parameters.AddWithValue("codes", plays.Select(p => p.Code).Distinct().ToArray());
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                var entry = reader.GetGuid(0);
                if (rows.ContainsKey(entry)) duplicated++;
                // If either time is null the difference is null too, and NaN marks it so that the
                // percentiles below leave it out.
                rows[entry] = (reader.GetGuid(1), reader.GetString(2), reader.IsDBNull(3) ? double.NaN : (double)reader.GetDecimal(3),
                    reader.GetString(4), reader.GetInt64(5), reader.GetInt32(6));
            }
        }
        // An acknowledged score is lost if its entry has no row or if the row kept for it has
        // another submission id.
        int lost = acknowledged.Count(a => !rows.TryGetValue(a.Key, out var row) || row.Id != a.Value);
        var verdicts = rows.Values.Where(r => r.Status != "pending").Select(r => r.Millis).Where(m => !double.IsNaN(m)).ToList();

        // The ranking as it should be, from the verified scores alone, against what the server answers
        // (from the replica, which may trail by up to its allowed lag: asked again for a few seconds).
        string viewer = (await (await http.PostAsJsonAsync("/v1/players", new { displayName = "Viewer" })).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
        string mismatch = "";
        // Up to 20 looks half a second apart, about 10 seconds plus the requests. The first full
        // match ends the loop; otherwise the last look's differences are reported.
        for (int look = 0; look < 20; look++)
        {
            mismatch = await CompareRankingsAsync(http, viewer, rows, plays);
            if (mismatch.Length == 0) break;
            await Task.Delay(500);
        }
        return new TopologyReport
        {
            Acknowledged = acknowledgedCount,
            Stored = acknowledged.Keys.Count(rows.ContainsKey),
            Lost = lost,
            Duplicated = duplicated,
            Undecided = rows.Values.Count(r => r.Status == "pending"),
            Verified = rows.Values.Count(r => r.Status == "verified"),
            Rejected = rows.Values.Count(r => r.Status == "rejected"),
            RankingsMatch = mismatch.Length == 0,
            RankingMismatch = mismatch,
            VerdictP50Ms = Percentile(verdicts, 0.5),
            VerdictP99Ms = Percentile(verdicts, 0.99),
        };
    }

    /// <summary>
    /// Returns an empty text when all rankings match, otherwise one remark for each code that
    /// differs.
    /// </summary>
    private static async Task<string> CompareRankingsAsync(HttpClient http, string viewer,
        Dictionary<Guid, (Guid Id, string Status, double Millis, string Code, long Player, int Score)> rows, Play[] plays)
    {
        string mismatch = "";
        foreach (var code in plays.Select(p => p.Code).Distinct())
        {
            // A player counts once, with their best verified score, and pending or rejected rows
            // are left out.
            var expected = rows.Values.Where(r => r.Code == code && r.Status == "verified")
                .GroupBy(r => r.Player).Select(g => (Player: g.Key, Score: g.Max(r => r.Score)))
                .OrderByDescending(x => x.Score).ToList();
            // At most 200 places are asked for and compared one by one; a longer ranking is
            // checked beyond that only by its total. With 500 ranked players, total must be 500
            // and 200 lines must be shown.
            using var request = new HttpRequestMessage(HttpMethod.Get, $"/v1/rankings/{code}?limit=200");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", viewer);
            using var answer = await http.SendAsync(request);
            var body = await answer.Content.ReadFromJsonAsync<JsonElement>();
            int total = body.GetProperty("total").GetInt32();
            var shown = body.GetProperty("ranking").EnumerateArray().Select(l => (Player: l.GetProperty("playerId").GetInt64(), Score: l.GetProperty("score").GetInt32())).ToList();
            // Scores are compared in order, but players only by whether their player and score
            // pair is expected, so players with equal scores may stand in either order.
            bool same = total == expected.Count && shown.Count == Math.Min(200, expected.Count)
                && shown.Select(s => s.Score).SequenceEqual(expected.Take(shown.Count).Select(e => e.Score))
                && shown.All(s => expected.Contains(s));
            if (!same) mismatch += string.Create(CultureInfo.InvariantCulture, $"{code}: total {total}, expected {expected.Count}; ");
        }
        return mismatch;
    }

    /// <summary>
    /// Runs work once and up to 30 times more, 300 ms apart, which bridges about 9 seconds plus the
    /// attempts. work is called afresh each time and must create its own command. PostgresException
    /// derives from NpgsqlException, so errors in the SQL are retried as well before they surface.
    /// </summary>
    private static async Task<T> RetryDbAsync<T>(Func<Task<T>> work, CancellationToken ct)
    {
        for (int attempt = 0; ; attempt++)
        {
            try { return await work(); }
            catch (NpgsqlException) when (attempt < MaxAttempts) { await Task.Delay(300, ct); }
        }
    }

    /// <summary>
    /// Nearest rank, without interpolation: of 50 sorted values, 0.5 gives rank 25 (index 24) and
    /// 0.99 gives 49.5, rounded up to rank 50 (index 49). No values give NaN.
    /// </summary>
    private static double Percentile(IEnumerable<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
    }

    /// <summary>The ports <c>scripts/cluster.sh</c> gave each part (DIR/ports.env: port_api_1=…).</summary>
    public static IReadOnlyDictionary<string, int> ReadPorts(string dir)
    {
        var ports = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string line in File.ReadAllLines(Path.Combine(dir, "ports.env")))
        {
            // Lines without the prefix or without an equals sign are skipped, while a port that is
            // not a number throws.
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (!line.StartsWith("port_", StringComparison.Ordinal) || eq < 0) continue;
            // Cuts off the five characters of "port_" and turns underscores into hyphens, so
            // port_api_1 becomes api-1, the name that cluster.sh and ApiNodes use.
            ports[line[5..eq].Replace('_', '-')] = int.Parse(line[(eq + 1)..], CultureInfo.InvariantCulture);
        }
        return ports;
    }

    private static string FindRepo()
    {
        // Climbs from the program's own folder, not the working directory, so the run can be
        // started from anywhere as long as the build output lies inside the repository.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "scripts", "cluster.sh"))) return d.FullName;
        throw new InvalidOperationException("scripts/cluster.sh was not found above " + AppContext.BaseDirectory);
    }
}

/*
 * Runs simulated players against the real server over HTTP and reports their call times beside
 * those of one player alone. A first argument naming another kind of run hands the rest over to
 * it. Otherwise the database comes from the options or from a cluster started here, and RunAsync
 * seeds a ranking, registers players and calls PlayAsync three times: to warm up, for the lone
 * player and for the crowd. Each pass has its own RoundTimes, so the figures do not mix. The exit
 * code is 0 only when the ranking counts every player and no measured call failed.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Coil.LoadTest;
using Coil.LoadTest.Verified;
using Coil.Server;
using Coil.ServerTestSupport;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

// A bounded load run on loopback: the real server over PostgreSQL, a match code holding many
// scores, and many simulated players entering, submitting and reading the ranking at once.
if (args.Length > 0 && args[0] == "verified") return await VerifiedLoadMain.RunAsync(args[1..]);
// The mode word is cut off, so the chosen run parses only its own arguments, and LoadOptions never
// sees them.
if (args.Length > 0 && args[0] == "topology") return await Coil.LoadTest.Topology.TopologyMain.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "commits") return await Coil.LoadTest.Commits.CommitsMain.RunAsync(args[1..]);

LoadOptions options;
// Options are parsed before anything is started, so a bad argument costs nothing but the usage
// text and exit code 2.
try { options = LoadOptions.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(LoadOptions.Usage);
    return 2;
}

// Stays null when a connection was given, in which case the finally block has no cluster to stop.
// Declared outside the try so that block can reach it.
PostgresCluster? cluster = null;
try
{
    string connection;
    if (options.ConnectionString != null) connection = options.ConnectionString;
    else
    {
        if (PostgresCluster.UnavailableReason() is { } reason)
        {
            Console.Error.WriteLine(reason + " Give --db CONNECTION instead.");
            return 1;
        }
        cluster = PostgresCluster.Start(durable: true);
        connection = cluster.CreateDatabase("coil_load");
    }
    // Added to the connection string only when asked for; otherwise the pool size is left as the
    // string or the driver has it.
    if (options.PoolSize is int pool) connection += ";Maximum Pool Size=" + pool.ToString(CultureInfo.InvariantCulture);
    return await RunAsync(connection, options);
}
finally
{
    // The pools are emptied first, so no idle connection is still open when the cluster is
    // stopped.
    Npgsql.NpgsqlConnection.ClearAllPools();
    cluster?.Dispose();
}

static async Task<int> RunAsync(string connection, LoadOptions options)
{
    const int FloorRounds = 100;
    // One deadline covers start, registration and play. Only the crowd's pass turns its expiry
    // into a message; earlier it ends the run with an exception.
    using var deadline = new CancellationTokenSource(options.MaxDuration);
    await using var app = await ServerApp.BuildAsync(new[]
    {
        "--db", connection, "--urls", "http://127.0.0.1:0",
        // Scores without replays, counted as they arrive: this run measures the API and the database alone.
        "--verification", "trust",
        // Every simulated player shares the one loopback address.
        "--address-requests-per-minute", "100000000", "--player-requests-per-minute", "100000", "--registrations-per-minute", "100000",
    }, builder => builder.Logging.SetMinimumLevel(LogLevel.Warning));
    await app.StartAsync(deadline.Token);
    // Port 0 lets the system choose a port, so the address is known only once the server has
    // started.
    var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());

    // The time of day down to hundredths goes into the code, so runs on the same database get
    // rankings of their own: 14:05:09.37 UTC gives LOAD14050937.
    string code = "LOAD" + DateTime.UtcNow.ToString("HHmmssff", CultureInfo.InvariantCulture);
    Console.WriteLine($"Seeding {options.SeededScores} scores for code {code}…");
    await Seeding.SeedAsync(connection, code, options.SeededScores);

    using var http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
    Console.WriteLine($"Registering {options.Players} players…");
    // Registrations run concurrently, but WhenAll returns the tokens in the order of the indices.
    var tokens = await Task.WhenAll(Enumerable.Range(0, options.Players).Select(async i =>
    {
        using var created = await http.PostAsJsonAsync("/v1/players", new { displayName = "Load " + i.ToString(CultureInfo.InvariantCulture) }, deadline.Token);
        created.EnsureSuccessStatusCode();
        return (await created.Content.ReadFromJsonAsync<JsonElement>(deadline.Token)).GetProperty("token").GetString()!;
    }));

    // One unmeasured round first, so compilation and fresh pooled connections are not timed.
    Console.WriteLine("Warming up…");
    // The timings go to a RoundTimes nobody reads, but the scores stay: after this pass each
    // player whose calls succeeded is already in the ranking.
    await PlayAsync(http, tokens, code, 1, 0, new RoundTimes(), deadline.Token);
    // The floor: one player alone, so the figures under load read as a ratio to it.
    var alone = new RoundTimes();
    await PlayAsync(http, tokens[..1], code, FloorRounds, 0, alone, deadline.Token);
    Console.WriteLine($"{options.Players} players × {options.Rounds} rounds (enter, submit, ranking)…");
    var crowd = new RoundTimes();
    var started = System.Diagnostics.Stopwatch.StartNew();
    // On expiry the times gathered so far are kept and still reported. The ranking check can still
    // pass, because the warm-up gave the players a score.
    try { await PlayAsync(http, tokens, code, options.Rounds, options.PauseMs, crowd, deadline.Token); }
    catch (OperationCanceledException) { Console.Error.WriteLine("The run reached --max-seconds and stopped."); }
    double seconds = started.Elapsed.TotalSeconds;
    // Asked while the server is still running. Rounds do not add to the expected number: 10,000
    // seeded scores and 200 players make 10,200, whether each played one round or fifty.
    bool consistent = await RankingHoldsEveryoneAsync(http, tokens[0], code, options.SeededScores + options.Players);
    await app.StopAsync(CancellationToken.None);

    var floor = alone.Summarise();
    var load = crowd.Summarise();
    int calls = load.Sum(s => s.Count);
    Console.WriteLine($"{options.Players} concurrent players, {options.SeededScores} seeded scores, pause {options.PauseMs} ms, pool {options.PoolSize?.ToString(CultureInfo.InvariantCulture) ?? "default"}: {calls} calls in {seconds:0.0} s ({calls / seconds:0} per second)");
    Console.WriteLine($"{"call",-8} {"count",7} {"failed",7} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"alone p50",10} {"p99/alone p50",14}");
    for (int i = 0; i < load.Length; i++)
    {
        // Both summaries list the calls in the same order, so floor[i] is the same call made
        // alone. The last column divides p99 under load by that median: 12 ms over 3 ms prints
        // 4.0.
        var s = load[i];
        Console.WriteLine($"{s.Call,-8} {s.Count,7} {s.Failures,7} {s.P50Ms,8:0.00} {s.P99Ms,8:0.00} {s.MaxMs,8:0.00} {floor[i].P50Ms,10:0.00} {s.P99Ms / floor[i].P50Ms,14:0.0}");
    }
    if (options.OutputFile != null)
        await File.WriteAllTextAsync(options.OutputFile, JsonSerializer.Serialize(new
        {
            options.Players, options.Rounds, options.SeededScores, options.PauseMs, Seconds = seconds, Calls = load, Alone = floor,
        }, new JsonSerializerOptions { WriteIndented = true }));
    // Failures of the lone player count as well as the crowd's; those of the warm-up do not, since
    // its times are dropped.
    return consistent && !load.Concat(floor).Any(s => s.Failures > 0) ? 0 : 1;
}

// Every player scored at least once, each counted once however many of their rounds raced.
static async Task<bool> RankingHoldsEveryoneAsync(HttpClient http, string token, string code, int expected)
{
    // Only the total is needed, so one row is enough. The run's deadline is not passed on, because
    // it may already have expired.
    using var answer = await Send(http, HttpMethod.Get, $"/v1/rankings/{code}?limit=1", token, null, CancellationToken.None);
    int total = (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("total").GetInt32();
    if (total == expected) return true;
    Console.Error.WriteLine($"The ranking counts {total} players; {expected} played.");
    return false;
}

// Every player starts at once and plays its rounds, pausing between them when asked to.
static async Task PlayAsync(HttpClient http, string[] tokens, string code, int rounds, int pauseMs, RoundTimes times, CancellationToken ct)
{
    // A gate with no permits: each task waits here until Release lets them all through together,
    // so creating the tasks does not stagger the load.
    using var start = new SemaphoreSlim(0);
    var players = tokens.Select((token, i) => Task.Run(async () =>
    {
        await start.WaitAsync(ct);
        // Seeded by the player's index, so a player draws the same sequence of pauses and scores
        // whenever the pass has the same settings.
        var random = new Random(i);
        // Paced players arrive spread over one pause rather than all in the same instant.
        if (pauseMs > 0) await Task.Delay(random.Next(0, 2 * pauseMs + 1), ct);
        for (int round = 0; round < rounds && !ct.IsCancellationRequested; round++)
        {
            // The second lambda tells the timer which answers are a success. Every round enters
            // anew, so one player gathers several scores under the same code.
            using var entered = await times.Enter.TimeAsync(() => Send(http, HttpMethod.Post, "/v1/entries", token,
                new { matchCode = code, timeLimit = 60, mapSize = 2, cashGame = false }, ct), r => r.StatusCode == HttpStatusCode.Created);
            // Without an entry there is nothing to submit to, so the player goes straight on to
            // the next round.
            if (entered.StatusCode != HttpStatusCode.Created) continue;
            string entry = (await entered.Content.ReadFromJsonAsync<JsonElement>(ct)).GetProperty("entryId").GetString()!;
            using var submitted = await times.Submit.TimeAsync(() => Send(http, HttpMethod.Post, $"/v1/entries/{entry}/submission", token,
                new { score = random.Next(0, 20_000), replay = (string?)null }, ct), r => r.StatusCode == HttpStatusCode.Created);
            using var ranked = await times.Ranking.TimeAsync(() => Send(http, HttpMethod.Get, $"/v1/rankings/{code}?limit=50", token, null, ct),
                r => r.StatusCode == HttpStatusCode.OK);
            // Drawn evenly from 0 to twice pauseMs, both included, so the mean is pauseMs: 500
            // gives pauses from 0 to 1000 ms.
            if (pauseMs > 0) await Task.Delay(random.Next(0, 2 * pauseMs + 1), ct);
        }
    }, ct)).ToArray();
    start.Release(tokens.Length);
    // An exception in any player's task, cancellation included, surfaces here and goes to the
    // caller.
    await Task.WhenAll(players);
}

// Builds a new request for each call, since an HttpRequestMessage can be sent only once, and sets
// the token on it because the players share one client. The caller disposes the response.
static async Task<HttpResponseMessage> Send(HttpClient http, HttpMethod method, string path, string token, object? body, CancellationToken ct)
{
    using var request = new HttpRequestMessage(method, path);
    request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
    if (body != null) request.Content = JsonContent.Create(body);
    var response = await http.SendAsync(request, ct);
    // The whole body is in memory before the method returns, so a timed call includes its download
    // and later reading does not wait for the network.
    await response.Content.LoadIntoBufferAsync(ct);
    return response;
}

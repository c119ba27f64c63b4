/*
 * Drives servers into known states and checks the numbers their metrics then report. MetricsTests
 * scrapes over HTTP, from an API node with and without verifiers and from a verifier node on its
 * own port. PoolMetricsTests needs no server: it exhausts a one-connection pool and exports the
 * registry directly. Both read the text through Scrape, whose Value sums the samples matching the
 * given labels and returns null when there are none, so a missing metric is distinct from a zero.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Coil.Server.Tests.Support;
using Coil.Server.Tests.Verification;

namespace Coil.Server.Tests.Metrics;

[Collection(ServerGroup.Name)]
public sealed class MetricsTests(ServerFixture shared)
{
    [ServerFact]
    public async Task An_api_node_counts_requests_by_route_submissions_verdicts_the_queue_the_pool_and_refusals()
    {
        // Six requests a minute leave the counted player room for the entry and its three
        // submissions, while the second player's loop below soon runs into the limit.
        await using var f = await VerificationFixture.StartAsync(shared, verifiers: 1, "--player-requests-per-minute", "6");
        const string code = "METR1";
        var player = await f.Api.RegisterAsync("Counted");
        byte[] replay = VerificationFixture.ReplayFor(code, player.PlayerId);
        string entry = await f.EnterPlayedAsync(player, code);
        Assert.Equal(HttpStatusCode.Created, (await f.Api.SubmitAsync(player.Token, entry, VerificationFixture.ScoreOf(replay), replay)).Status);
        // The same score and replay again is answered 200 instead of 201, and is counted under
        // "repeat" rather than "stored".
        Assert.Equal(HttpStatusCode.OK, (await f.Api.SubmitAsync(player.Token, entry, VerificationFixture.ScoreOf(replay), replay)).Status);
        // The verdict has to be in before the scrape, or the verified count could still be 0 and
        // the queue depth 1.
        await WaitDecidedAsync(f, entry);
        // A different score for an entry that already has one is a conflict; this is the one
        // submission counted as "refused".
        Assert.Equal(HttpStatusCode.Conflict, (await f.Api.SubmitAsync(player.Token, entry, 1)).Status);
        var hammer = await f.Api.RegisterAsync("Hammer");
        HttpStatusCode status;
        // Runs until the first answer that is not 200; the assertion after it makes sure the limit
        // ended the loop and not some other error.
        do status = (await f.Api.SendAsync(HttpMethod.Get, "/v1/players/me", hammer.Token)).Status;
        while (status == HttpStatusCode.OK);
        Assert.Equal(HttpStatusCode.TooManyRequests, status);

        var scrape = await Scrape.OfAsync(f.Server.Client, f.Server.Address);
        Assert.Equal(1, scrape.Value("coil_submissions_total", ("outcome", "stored")));
        Assert.Equal(1, scrape.Value("coil_submissions_total", ("outcome", "repeat")));
        Assert.Equal(1, scrape.Value("coil_submissions_total", ("outcome", "refused")));
        Assert.Equal(1, scrape.Value("coil_verdicts_total", ("outcome", "verified")));
        Assert.Equal(1, scrape.Value("coil_verification_duration_seconds_count"));
        Assert.True(scrape.Value("coil_verification_duration_seconds_sum") > 0);
        // Counted under the route's template, not the path with its entry id in it.
        Assert.Equal(1, scrape.Value("coil_http_request_duration_seconds_count", ("route", "/v1/entries/{entryId}/submission"), ("status", "201")));
        Assert.Equal(1, scrape.Value("coil_http_request_duration_seconds_count", ("route", "/v1/entries/{entryId}/submission"), ("status", "409")));
        Assert.DoesNotContain(entry, scrape.Text, StringComparison.Ordinal);
        // With only a status label given, the samples of different routes are added together, so
        // this holds whichever route was refused.
        Assert.True(scrape.Value("coil_http_request_duration_seconds_count", ("status", "429")) >= 1);
        Assert.True(scrape.Value("coil_rate_limited_requests_total") >= 1);
        Assert.Equal(0, scrape.Value("coil_verification_queue_depth"));
        Assert.Equal(0, scrape.Value("coil_verification_oldest_job_age_seconds"));
        Assert.Equal(100, scrape.Value("coil_db_pool_max_connections", ("pool", "primary")));
        // The pool holds the connections it opened, idle or, at the scrape's moment, used by a verifier's claim.
        Assert.True(scrape.Value("coil_db_pool_connections", ("pool", "primary")) >= 1);
        // The player's token must not leak into a label or any other part of the text.
        Assert.DoesNotContain(player.Token, scrape.Text, StringComparison.Ordinal);
    }

    /// <summary>Read in the database, so the wait spends none of the player's requests.</summary>
    private static async Task WaitDecidedAsync(VerificationFixture f, string entry)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        // Any status other than pending ends the wait, so a rejected submission is not reported
        // here but by the verdict count in the test.
        while (await f.ScalarAsync<string>("SELECT status FROM submissions WHERE entry_id = @e", ("e", Guid.Parse(entry))) == "pending")
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("The submission stayed pending.");
            await Task.Delay(50);
        }
    }

    [ServerFact]
    public async Task The_queue_shows_its_depth_and_the_age_of_its_oldest_job_while_no_verifier_runs()
    {
        // Without verifiers nothing takes jobs from the queue, so the depth stays at exactly the
        // two submissions made below.
        await using var f = await VerificationFixture.StartAsync(shared, verifiers: 0);
        const string code = "METR2";
        foreach (string name in new[] { "Waits", "Waits too" })
        {
            var player = await f.Api.RegisterAsync(name);
            byte[] replay = VerificationFixture.ReplayFor(code, player.PlayerId);
            string entry = await f.EnterPlayedAsync(player, code);
            Assert.Equal(HttpStatusCode.Created, (await f.Api.SubmitAsync(player.Token, entry, VerificationFixture.ScoreOf(replay), replay)).Status);
        }
        // Ages one of the two submissions by 90 seconds instead of waiting that long. Which row
        // LIMIT 1 picks does not matter, since only the greatest age is reported.
        await f.ExecuteAsync("UPDATE submissions SET submitted_at = submitted_at - interval '90 seconds' WHERE match_code = @c AND id = (SELECT id FROM submissions WHERE match_code = @c LIMIT 1)", ("c", code));

        var scrape = await Scrape.OfAsync(f.Server.Client, f.Server.Address);
        Assert.Equal(2, scrape.Value("coil_verification_queue_depth"));
        // A missing metric becomes 0 here and falls outside the range. The upper bound leaves time
        // for a slow run on top of the 90 seconds.
        Assert.InRange(scrape.Value("coil_verification_oldest_job_age_seconds") ?? 0, 90, 600);
    }

    [ServerFact]
    public async Task A_verifier_node_serves_its_metrics_on_the_port_it_is_given()
    {
        // A new database has no submissions, so the queue depth of 0 below does not depend on
        // other tests.
        string db = shared.NewDatabase();
        int port = PostgresCluster.FreePort();
        using var verifier = await ServerApp.BuildVerifierAsync(["--db", db, "--verifiers", "1", "--metrics-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            b => b.Logging.ClearProviders());
        await verifier.StartAsync();
        // The finally block stops the node even when an assertion fails, before the using
        // declaration disposes it.
        try
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            var scrape = await Scrape.OfAsync(client, new Uri($"http://127.0.0.1:{port}"));
            Assert.Equal(0, scrape.Value("coil_verification_queue_depth"));
            Assert.NotNull(scrape.Value("process_cpu_seconds_total"));
        }
        finally
        {
            await verifier.StopAsync();
        }
    }
}

[Collection(ServerGroup.Name)]
public sealed class PoolMetricsTests(ServerFixture shared)
{
    [ServerFact]
    public async Task The_pool_shows_a_request_waiting_for_its_only_connection_and_none_once_it_is_served()
    {
        // With room for one connection, a second open has to wait, which is the state this test
        // needs to observe.
        string connection = shared.ConnectionString + ";Maximum Pool Size=1;Application Name=pool-metrics-test";
        var metrics = new Coil.Server.Metrics.ServerMetrics();
        using var pools = new Coil.Server.Metrics.PoolMetrics(metrics);
        // The same name, with its suffix, goes to Watch and to CreateDataSource; that ties the
        // figures to this pool. Changing one without the other would break the link.
        pools.Watch(ServerApp.DescribeDatabase(connection) + "?pool-test", "primary");
        await using var db = ServerApp.CreateDataSource(connection, ServerApp.DescribeDatabase(connection) + "?pool-test");

        var held = await db.OpenConnectionAsync();
        // Left unawaited on purpose: it cannot finish while the first connection is held, so
        // awaiting it here would block the test.
        var waiting = db.OpenConnectionAsync().AsTask();
        Scrape during;
        var until = DateTime.UtcNow.AddSeconds(30);
        // Scrapes again until the waiting request shows up, since it need not be visible at the
        // first look; the deadline turns a missing one into a failure.
        do
        {
            during = await ScrapeAsync(metrics);
            Assert.True(DateTime.UtcNow < until, "The waiting request was not shown.");
        }
        while (during.Value("coil_db_pool_waiting_requests", ("pool", "primary")) != 1);
        Assert.Equal(1, during.Value("coil_db_pool_connections", ("pool", "primary"), ("state", "used")));
        Assert.Equal(1, during.Value("coil_db_pool_max_connections", ("pool", "primary")));

        // Giving back the held connection is what lets the waiting open complete, so this order
        // matters. The second connection is then returned too, which brings both figures to 0.
        await held.DisposeAsync();
        await (await waiting).DisposeAsync();
        var after = await ScrapeAsync(metrics);
        Assert.Equal(0, after.Value("coil_db_pool_waiting_requests", ("pool", "primary")));
        Assert.Equal(0, after.Value("coil_db_pool_connections", ("pool", "primary"), ("state", "used")));
    }

    /// <summary>
    /// Exports the registry into memory, giving the same kind of text that a scrape over HTTP would
    /// return.
    /// </summary>
    private static async Task<Scrape> ScrapeAsync(Coil.Server.Metrics.ServerMetrics metrics)
    {
        using var text = new MemoryStream();
        await metrics.Registry.CollectAndExportAsTextAsync(text);
        return new Scrape(System.Text.Encoding.UTF8.GetString(text.ToArray()));
    }
}

/*
 * Runs server nodes against a real Redis and checks both the answers a player gets and the metrics
 * that tell where the requests were counted. The first test spreads one player's requests over two
 * nodes. The second stops Redis under a single node, expects the limit to hold by the node's own
 * count, then waits for the shared count to return. Requests use up a player's allowance, so each
 * phase of that test registers a new player.
 */
using System.Net;
using Coil.Server.Tests.Metrics;
using Coil.Server.Tests.Support;

namespace Coil.Server.Tests;

/// <summary>Limits counted in Redis, so a client is held to its limit however many nodes it calls.</summary>
[Collection(ServerGroup.Name)]
public sealed class SharedLimitTests(ServerFixture fixture)
{
    [SharedLimitFact]
    public async Task A_player_calling_two_nodes_in_turn_is_held_to_one_limit_not_two()
    {
        // Declared before the nodes, so it is disposed after them and they never lose their store
        // during the test.
        using var redis = RedisServer.Start();
        // Both nodes get the same limit of 6. Counting apart, each would see 5 of the 10 requests
        // and refuse none.
        await using var first = await RunningServer.StartAsync(fixture.ConnectionString, "--player-requests-per-minute", "6", "--redis", redis.Configuration);
        await using var second = await RunningServer.StartAsync(fixture.ConnectionString, "--player-requests-per-minute", "6", "--redis", redis.Configuration);
        var player = await first.Api.RegisterAsync("Two nodes");

        var answers = new List<HttpStatusCode>();
        // Even turns go to the first node, odd ones to the second, each awaited before the next,
        // so the order of the answers is fixed.
        for (int i = 0; i < 10; i++)
            answers.Add((await (i % 2 == 0 ? first : second).Api.SendAsync(HttpMethod.Get, "/v1/players/me", player.Token)).Status);

        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 6).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 4)), answers);
        // An eleventh request, made to read the header of a refusal; it is the extra one in the
        // sum at the end.
        var refused = await second.Api.SendAsync(HttpMethod.Get, "/v1/players/me", player.Token);
        // The header must be a whole number of seconds within the minute the limit covers; a date
        // would fail to parse.
        Assert.InRange(int.Parse(refused.Response.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture), 1, 60);
        foreach (var node in new[] { first, second })
        {
            var scrape = await Scrape.OfAsync(node.Client, node.Address);
            Assert.Equal(1, scrape.Value("coil_rate_limit_store_shared"));
            // No fallback on either node means the refusals came from the shared count.
            Assert.Equal(0, scrape.Value("coil_rate_limit_store_fallbacks_total"));
        }
        // Turns 6 and 8 were refused by the first node, turns 7 and 9 and the extra request by the
        // second: 2 + 3. Only the sum is checked.
        Assert.Equal(4 + 1, (await Scrape.OfAsync(first.Client, first.Address)).Value("coil_rate_limited_requests_total", ("limit", "player"))
            + (await Scrape.OfAsync(second.Client, second.Address)).Value("coil_rate_limited_requests_total", ("limit", "player")));
    }

    [SharedLimitFact]
    public async Task While_redis_is_away_a_node_counts_alone_and_says_so_then_shares_again_once_it_is_back()
    {
        using var redis = RedisServer.Start();
        await using var server = await RunningServer.StartAsync(fixture.ConnectionString, "--player-requests-per-minute", "3", "--redis", redis.Configuration);
        var shared = await server.Api.RegisterAsync("Before");
        Assert.Equal(HttpStatusCode.OK, (await server.Api.SendAsync(HttpMethod.Get, "/v1/players/me", shared.Token)).Status);
        Assert.Equal(1, (await Scrape.OfAsync(server.Client, server.Address)).Value("coil_rate_limit_store_shared"));

        redis.Stop();
        // A new player starts with nothing spent, so exactly three requests must pass although
        // Redis is gone.
        var alone = await server.Api.RegisterAsync("During");
        var answers = new List<HttpStatusCode>();
        for (int i = 0; i < 5; i++) answers.Add((await server.Api.SendAsync(HttpMethod.Get, "/v1/players/me", alone.Token)).Status);
        // Losing the store neither lifts the limit nor refuses everyone.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], answers);
        var during = await Scrape.OfAsync(server.Client, server.Address);
        Assert.Equal(0, during.Value("coil_rate_limit_store_shared"));
        // The value is 1 after several requests without Redis: it counts the change to local
        // counting, not the requests made meanwhile.
        Assert.Equal(1, during.Value("coil_rate_limit_store_fallbacks_total"));
        Assert.Contains(server.Log.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("counts its limits alone", StringComparison.Ordinal));

        redis.Resume();
        // Registered while the node may still count alone, but its token is not used until the
        // shared count is back, so its allowance is whole.
        var after = await server.Api.RegisterAsync("After");
        var until = DateTime.UtcNow.AddSeconds(60);
        while ((await Scrape.OfAsync(server.Client, server.Address)).Value("coil_rate_limit_store_shared") != 1)
        {
            Assert.True(DateTime.UtcNow < until, "The node did not go back to the shared counts.");
            // A public page carries no player and the address limit is lifted here: polling spends nothing that matters.
            using var _ = await server.Client.GetAsync(new Uri("/board", UriKind.Relative));
            await Task.Delay(100);
        }
        Assert.Equal(HttpStatusCode.OK, (await server.Api.SendAsync(HttpMethod.Get, "/v1/players/me", after.Token)).Status);
        Assert.Contains(server.Log.Lines, l => l.Contains("counted in the shared store", StringComparison.Ordinal));
    }
}

/// <summary>Needs PostgreSQL and Redis: skipped, with the reason, when either is not installed.</summary>
public sealed class SharedLimitFactAttribute : FactAttribute
{
    public SharedLimitFactAttribute()
    {
        // Redis is asked about only when PostgreSQL is available. When both give null, Skip stays
        // unset and the test runs.
        if ((PostgresCluster.UnavailableReason() ?? RedisServer.UnavailableReason()) is { } reason) Skip = reason;
    }
}

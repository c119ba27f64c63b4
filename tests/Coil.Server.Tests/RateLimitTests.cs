/*
 * Checks three separate request limits: per player, per address for registrations, and per address
 * overall. Each test starts its own server with one low limit, since the shared server's counters
 * would mix with the calls of other tests. Those servers use the shared fixture's database, so the
 * fixture's direct queries can show that a refused call changed nothing.
 */
using System.Net;
using Coil.Server.Tests.Support;

namespace Coil.Server.Tests;

[Collection(ServerGroup.Name)]
public sealed class RateLimitTests(ServerFixture fixture)
{
    [ServerFact]
    public async Task A_player_over_their_limit_gets_429_with_retry_after_while_others_go_on()
    {
        await using var server = await RunningServer.StartAsync(fixture.ConnectionString, "--player-requests-per-minute", "5");
        var busy = await server.Api.RegisterAsync("Busy");
        var calm = await server.Api.RegisterAsync("Calm");
        // Uses up the whole allowance of 5. Both registrations came before this and carried no
        // player token, so they do not count against Busy.
        for (int i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await server.Api.SendAsync(HttpMethod.Get, "/v1/players/me", busy.Token)).Status);

        var refused = await server.Api.SendAsync(HttpMethod.Get, "/v1/players/me", busy.Token);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.NotEmpty(refused.Error);
        // Retry-After must be one whole number of seconds between 1 and 60, which fits a limit
        // counted per minute.
        Assert.InRange(int.Parse(refused.Response.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture), 1, 60);
        // A different path and method is refused as well, so the limit belongs to the player and
        // not to an endpoint. The volume still being 1 in the database shows that the refused
        // write was not carried out.
        var blocked = await server.Api.SendAsync(HttpMethod.Put, "/v1/players/me/volumes", busy.Token, new { musicVolume = 0 });
        Assert.Equal(HttpStatusCode.TooManyRequests, blocked.Status);
        Assert.Equal(1f, await fixture.ScalarAsync<float>("SELECT music_volume FROM players WHERE id = @p", ("p", busy.PlayerId)));

        Assert.Equal(HttpStatusCode.OK, (await server.Api.SendAsync(HttpMethod.Get, "/v1/players/me", calm.Token)).Status);
    }

    [ServerFact]
    public async Task Registrations_from_one_address_are_limited_apart_from_its_other_calls()
    {
        await using var server = await RunningServer.StartAsync(fixture.ConnectionString, "--registrations-per-minute", "2");
        var first = await server.Api.RegisterAsync("First");
        await server.Api.RegisterAsync("Second");
        // Sent directly because RegisterAsync asserts 201 and would fail the test on the expected
        // 429.
        var refused = await server.Api.SendAsync(HttpMethod.Post, "/v1/players", null, new { displayName = "Third" });
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.True(refused.Response.Headers.Contains("Retry-After"));
        Assert.Equal(HttpStatusCode.OK, (await server.Api.SendAsync(HttpMethod.Get, "/v1/players/me", first.Token)).Status);
    }

    [ServerFact]
    public async Task An_address_over_its_limit_gets_429_for_registration_too_but_health_is_not_counted()
    {
        await using var server = await RunningServer.StartAsync(fixture.ConnectionString, "--address-requests-per-minute", "3");
        // Other tests leave players in this shared database, so the count is compared with a
        // starting value and not with a fixed number.
        long players = await fixture.ScalarAsync<long>("SELECT count(*) FROM players");
        for (int i = 0; i < 3; i++) await server.Api.RegisterAsync("Many");
        var refused = await server.Api.SendAsync(HttpMethod.Post, "/v1/players", null, new { displayName = "One too many" });
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.True(refused.Response.Headers.Contains("Retry-After"));
        // Three registrations succeeded and the fourth was refused, so exactly 3 rows were added.
        Assert.Equal(players + 3, await fixture.ScalarAsync<long>("SELECT count(*) FROM players"));
        Assert.Equal(HttpStatusCode.OK, (await server.Api.SendAsync(HttpMethod.Get, "/healthz", null)).Status);
    }
}

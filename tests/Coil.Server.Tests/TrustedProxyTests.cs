using System.Net;
using Coil.Server.Tests.Support;

namespace Coil.Server.Tests;

/// <summary>The client's address behind a balancer: from X-Forwarded-For of a trusted proxy only.</summary>
[Collection(ServerGroup.Name)]
public sealed class TrustedProxyTests(ServerFixture fixture)
{
    [ServerTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_address_limit_counts_the_forwarded_client_only_when_the_sender_is_a_trusted_proxy(bool trusted)
    {
        string[] settings = trusted ? ["--address-requests-per-minute", "3", "--trusted-proxies", "127.0.0.1, ::1"] : ["--address-requests-per-minute", "3"];
        await using var server = await RunningServer.StartAsync(fixture.ConnectionString, settings);
        var statuses = new List<HttpStatusCode>();
        foreach (string client in new[] { "203.0.113.5", "203.0.113.5", "203.0.113.5", "203.0.113.5", "203.0.113.6" })
        {
            var headers = new Dictionary<string, string> { ["X-Forwarded-For"] = client };
            // No token: answered 401 once past the address limit, which is counted first.
            statuses.Add((await server.Api.SendAsync(HttpMethod.Get, "/v1/players/me", null, null, headers)).Status);
        }

        // Trusted: each forwarded client has its own limit. Not: the header is the client's own
        // word and ignored; every request is the one loopback sender's.
        HttpStatusCode fifth = trusted ? HttpStatusCode.Unauthorized : HttpStatusCode.TooManyRequests;
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests, fifth], statuses);
    }

    [ServerFact]
    public async Task Trusted_proxies_that_are_not_addresses_stop_the_start()
    {
        var e = await Assert.ThrowsAsync<Coil.Server.Settings.SettingsException>(() => RunningServer.StartAsync(fixture.ConnectionString, "--trusted-proxies", "balancer.local"));
        Assert.Contains("--trusted-proxies", e.Message, StringComparison.Ordinal);
    }
}

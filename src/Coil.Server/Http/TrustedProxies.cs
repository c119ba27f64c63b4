using System.Net;
using Coil.Server.Settings;
using Microsoft.AspNetCore.HttpOverrides;

namespace Coil.Server.Http;

/// <summary>
/// Behind a balancer every request comes from the balancer's address. With <c>--trusted-proxies</c>
/// the client's own address is taken from the <c>X-Forwarded-For</c> those proxies add (the last
/// entry, the one they saw), so the limits per address count clients, not the balancer. From any
/// other sender the header is ignored: a client cannot choose its own address.
/// </summary>
public static class TrustedProxies
{
    public static void UseTrustedProxies(this IApplicationBuilder app, ServerSettings settings)
    {
        if (settings.TrustedProxies.Count == 0) return;
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        // The framework trusts loopback by default; only the proxies named are trusted here.
        options.KnownIPNetworks.Clear();
        options.KnownProxies.Clear();
        foreach (var proxy in settings.TrustedProxies) options.KnownProxies.Add(proxy);
        app.UseForwardedHeaders(options);
    }

    /// <summary>Comma-separated addresses; null when one does not parse.</summary>
    public static IReadOnlyList<IPAddress>? Parse(string text)
    {
        var list = new List<IPAddress>();
        foreach (string part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!IPAddress.TryParse(part, out var address)) return null;
            list.Add(address);
        }
        return list;
    }
}

using System.Globalization;
using System.Threading.RateLimiting;
using Coil.Server.Metrics;
using Coil.Server.RateLimiting;
using Coil.Server.Settings;
using Microsoft.AspNetCore.RateLimiting;

namespace Coil.Server.Http;

/// <summary>
/// Requests per minute per client address, per player, and registrations per address (fixed
/// one-minute windows, no queue, counted in the store every node shares when there is one);
/// over any, a 429 with Retry-After. /healthz and /metrics are not counted. The address's limit
/// runs apart, before the token is looked up (<see cref="AddressGate"/>): an address over it costs
/// no database work.
/// </summary>
public static class RateLimits
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    public static void Configure(RateLimiterOptions options, ServerSettings settings, ICounterStore store)
    {
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = OnRejected;
        options.GlobalLimiter = PartitionedRateLimiter.CreateChained(
            PartitionedRateLimiter.Create<HttpContext, string>(context =>
                Caller.Of(context.User) is { } player && !IsExempt(context)
                    ? Counted("p:" + player.Id.ToString(CultureInfo.InvariantCulture), "player", settings.PlayerRequestsPerMinute, store)
                    : RateLimitPartition.GetNoLimiter(string.Empty)),
            PartitionedRateLimiter.Create<HttpContext, string>(context =>
                IsRegistration(context)
                    ? Counted("r:" + Address(context), "registration", settings.RegistrationsPerMinute, store)
                    : RateLimitPartition.GetNoLimiter(string.Empty)));
    }

    /// <summary>The limit per client address, for <see cref="AddressGate"/> to apply before anything else is done.</summary>
    public static PartitionedRateLimiter<HttpContext> ForAddress(ServerSettings settings, ICounterStore store) =>
        PartitionedRateLimiter.Create<HttpContext, string>(context =>
            IsExempt(context)
                ? RateLimitPartition.GetNoLimiter(string.Empty)
                : Counted("a:" + Address(context), "address", settings.AddressRequestsPerMinute, store));

    /// <summary>
    /// Requests without a remote address share the one "unknown" window.
    /// </summary>
    private static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private static bool IsRegistration(HttpContext context) =>
        HttpMethods.IsPost(context.Request.Method) && context.Request.Path.Equals("/v1/players", StringComparison.Ordinal);

    private static bool IsExempt(HttpContext context) =>
        context.Request.Path.StartsWithSegments("/healthz", StringComparison.Ordinal) || context.Request.Path.StartsWithSegments(MetricsSetup.Path, StringComparison.Ordinal);

    /// <summary>A limit counted in <paramref name="store"/>: shared by every node when the store is.</summary>
    private static RateLimitPartition<string> Counted(string key, string limit, int permits, ICounterStore store) =>
        RateLimitPartition.Get(key, k => new CountedWindowLimiter(store, k, limit, permits, Window));

    private static async ValueTask OnRejected(OnRejectedContext rejected, CancellationToken ct) => await RejectAsync(rejected.HttpContext, rejected.Lease);

    /// <summary>The 429 of a refused lease, with Retry-After and the limit counted in the metrics.</summary>
    internal static async Task RejectAsync(HttpContext context, RateLimitLease lease)
    {
        context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        var seconds = lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan wait) ? Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)) : (int)Window.TotalSeconds;
        context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        string limit = lease.TryGetMetadata(MetadataName.ReasonPhrase, out string? which) && which != null ? which : "request";
        context.RequestServices.GetRequiredService<ServerMetrics>().RateLimited.WithLabels(limit).Inc();
        await Refusals.Problem(StatusCodes.Status429TooManyRequests, Refusals.ForStatus(StatusCodes.Status429TooManyRequests)).ExecuteAsync(context);
    }
}

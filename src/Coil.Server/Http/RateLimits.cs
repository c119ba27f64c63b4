using System.Globalization;
using System.Threading.RateLimiting;
using Coil.Server.Metrics;
using Coil.Server.Settings;
using Microsoft.AspNetCore.RateLimiting;

namespace Coil.Server.Http;

/// <summary>
/// Requests per minute per client address, per player, and registrations per address (fixed
/// one-minute windows, no queue); over any, a 429 with Retry-After. /healthz is not counted.
/// </summary>
public static class RateLimits
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    public static void Configure(RateLimiterOptions options, ServerSettings settings)
    {
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = OnRejected;
        options.GlobalLimiter = PartitionedRateLimiter.CreateChained(
            PartitionedRateLimiter.Create<HttpContext, string>(context =>
                IsExempt(context)
                    ? RateLimitPartition.GetNoLimiter(string.Empty)
                    : RateLimitPartition.GetFixedWindowLimiter("a:" + Address(context),
                        _ => Options(settings.AddressRequestsPerMinute))),
            PartitionedRateLimiter.Create<HttpContext, string>(context =>
                Caller.Of(context.User) is { } player && !IsExempt(context)
                    ? RateLimitPartition.GetFixedWindowLimiter("p:" + player.Id.ToString(CultureInfo.InvariantCulture), _ => Options(settings.PlayerRequestsPerMinute))
                    : RateLimitPartition.GetNoLimiter(string.Empty)),
            PartitionedRateLimiter.Create<HttpContext, string>(context =>
                IsRegistration(context)
                    ? RateLimitPartition.GetFixedWindowLimiter("r:" + Address(context), _ => Options(settings.RegistrationsPerMinute))
                    : RateLimitPartition.GetNoLimiter(string.Empty)));
    }

    private static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private static bool IsRegistration(HttpContext context) =>
        HttpMethods.IsPost(context.Request.Method) && context.Request.Path.Equals("/v1/players", StringComparison.Ordinal);

    private static bool IsExempt(HttpContext context) =>
        context.Request.Path.StartsWithSegments("/healthz", StringComparison.Ordinal) || context.Request.Path.StartsWithSegments(MetricsSetup.Path, StringComparison.Ordinal);

    private static FixedWindowRateLimiterOptions Options(int permits) => new()
    {
        PermitLimit = permits,
        Window = Window,
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    private static async ValueTask OnRejected(OnRejectedContext rejected, CancellationToken ct)
    {
        var seconds = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan wait) ? Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)) : (int)Window.TotalSeconds;
        rejected.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        string limit = rejected.Lease.TryGetMetadata(MetadataName.ReasonPhrase, out string? which) && which != null ? which : "request";
        rejected.HttpContext.RequestServices.GetRequiredService<ServerMetrics>().RateLimited.WithLabels(limit).Inc();
        await Refusals.Problem(StatusCodes.Status429TooManyRequests, Refusals.ForStatus(StatusCodes.Status429TooManyRequests)).ExecuteAsync(rejected.HttpContext);
    }
}

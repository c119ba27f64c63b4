using System.Threading.RateLimiting;
using Coil.Server.RateLimiting;
using Coil.Server.Settings;

namespace Coil.Server.Http;

/// <summary>
/// The per-address limit, applied before authentication: a request from an address over its
/// limit is answered 429 before its token is looked up or anything else reaches the database.
/// </summary>
public sealed class AddressGate(RequestDelegate next, AddressLimiter limiter)
{
    public async Task InvokeAsync(HttpContext context)
    {
        using var lease = await limiter.Limiter.AcquireAsync(context, 1, context.RequestAborted);
        if (!lease.IsAcquired)
        {
            await RateLimits.RejectAsync(context, lease);
            return;
        }
        await next(context);
    }
}

/// <summary>The process's one per-address limiter, counted in the store every node shares when there is one.</summary>
public sealed class AddressLimiter(ServerSettings settings, ICounterStore store) : IDisposable
{
    public PartitionedRateLimiter<HttpContext> Limiter { get; } = RateLimits.ForAddress(settings, store);

    public void Dispose() => Limiter.Dispose();
}

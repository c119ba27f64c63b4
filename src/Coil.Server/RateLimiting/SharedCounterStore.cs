using Coil.Server.Metrics;
using Coil.Server.Settings;
using StackExchange.Redis;

namespace Coil.Server.RateLimiting;

/// <summary>
/// The limits' counts: in Redis when <c>--redis</c> is set and Redis answers, so every node
/// counts together; in this node's own memory when it is not set, or while Redis is away
/// (each node then holds a client to the limit on its own, and says so once in the log and in
/// <c>coil_rate_limit_store_shared</c>). The connection is made and remade in the background,
/// so a request never waits for Redis to come back; only the requests before the first attempt
/// has ended wait for it.
/// </summary>
public sealed class SharedCounterStore : ICounterStore, IAsyncDisposable
{
    private readonly LocalCounterStore local;
    private readonly ServerMetrics metrics;
    private readonly ILogger<SharedCounterStore> log;
    private readonly Task<ConnectionMultiplexer?>? connecting;
    private readonly string? endpoints;
    private int shared = -1;

    public SharedCounterStore(ServerSettings settings, ServerMetrics metrics, TimeProvider clock, ILogger<SharedCounterStore> log)
    {
        local = new LocalCounterStore(clock);
        this.metrics = metrics;
        this.log = log;
        if (settings.Redis is not { } configuration)
        {
            metrics.LimitStoreShared.Set(0);
            return;
        }
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = 2000;
        options.AsyncTimeout = 500;
        options.SyncTimeout = 500;
        endpoints = string.Join(", ", options.EndPoints.Select(e => e.ToString()));
        connecting = ConnectAsync(options);
    }

    public async ValueTask<WindowCount> IncrementAsync(string key, TimeSpan window, CancellationToken ct)
    {
        if (connecting == null) return await local.IncrementAsync(key, window, ct);
        // Only the first requests after start wait, and no longer than the connect timeout:
        // counting them alone would give a client a second allowance on every node that starts.
        if (!connecting.IsCompleted) await connecting.WaitAsync(ct);
        if (connecting is { IsCompletedSuccessfully: true, Result: { IsConnected: true } redis })
        {
            try
            {
                var count = await new RedisCounterStore(redis).IncrementAsync(key, window, ct);
                Mark(true, null);
                return count;
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                Mark(false, e.GetType().Name);
            }
        }
        else Mark(false, "not connected");
        return await local.IncrementAsync(key, window, ct);
    }

    private async Task<ConnectionMultiplexer?> ConnectAsync(ConfigurationOptions options)
    {
        try
        {
            var redis = await ConnectionMultiplexer.ConnectAsync(options);
            // Said as it happens, not only when the next limited request comes.
            redis.ConnectionFailed += (_, e) => Mark(false, e.FailureType.ToString());
            redis.ConnectionRestored += (_, _) => Mark(redis.IsConnected, "not connected");
            Mark(redis.IsConnected, "not connected");
            return redis;
        }
        catch (Exception e) when (e is RedisException or ArgumentException)
        {
            Mark(false, e.GetType().Name);
            return null;
        }
    }

    private void Mark(bool nowShared, string? reason)
    {
        int state = nowShared ? 1 : 0;
        int before = Interlocked.Exchange(ref shared, state);
        if (before == state) return;
        metrics.LimitStoreShared.Set(state);
        if (nowShared) ServerLog.LimitsShared(log, endpoints ?? "");
        else
        {
            metrics.LimitStoreFallbacks.Inc();
            ServerLog.LimitsAlone(log, endpoints ?? "", reason ?? "");
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (connecting != null && await connecting is { } redis) await redis.DisposeAsync();
    }
}

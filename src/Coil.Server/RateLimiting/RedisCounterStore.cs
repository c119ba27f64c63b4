using StackExchange.Redis;

namespace Coil.Server.RateLimiting;

/// <summary>
/// Counts in Redis, shared by every node that uses the same server: one key per limit, added
/// to and given its expiry in one script (the window starts with the key's first request and
/// ends when the key expires), so two nodes never both see the same number.
/// </summary>
public sealed class RedisCounterStore(IConnectionMultiplexer redis) : ICounterStore
{
    private static readonly LuaScript Increment = LuaScript.Prepare("""
        local n = redis.call('INCR', @key)
        if n == 1 then redis.call('PEXPIRE', @key, @window) end
        return {n, redis.call('PTTL', @key)}
        """);

    public async ValueTask<WindowCount> IncrementAsync(string key, TimeSpan window, CancellationToken ct)
    {
        var result = (RedisResult[]?)await redis.GetDatabase().ScriptEvaluateAsync(Increment, new { key = new RedisKey("coil:limit:" + key), window = (long)window.TotalMilliseconds })
            ?? throw new RedisException("The count script answered nothing.");
        long remaining = (long)result[1];
        return new WindowCount((long)result[0], TimeSpan.FromMilliseconds(remaining > 0 ? remaining : window.TotalMilliseconds));
    }
}

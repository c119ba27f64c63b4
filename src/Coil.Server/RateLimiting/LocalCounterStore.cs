/*
 * Counts requests per key in memory, replacing a key's window when a request finds it ended.
 */
using System.Collections.Concurrent;

namespace Coil.Server.RateLimiting;

/// <summary>This node's own counts, in memory; ended windows are swept out now and then.</summary>
public sealed class LocalCounterStore(TimeProvider clock) : ICounterStore
{
    private const int SweepEvery = 4096;
    private readonly ConcurrentDictionary<string, Count> counts = new(StringComparer.Ordinal);
    private int calls;

    public ValueTask<WindowCount> IncrementAsync(string key, TimeSpan window, CancellationToken ct)
    {
        long now = clock.GetTimestamp();
        // Drops ended windows of keys that are not asked for again, which would otherwise stay in
        // memory.
        if (Interlocked.Increment(ref calls) % SweepEvery == 0) Sweep(now);
        while (true)
        {
            // The end is in clock ticks: at 10,000,000 a second, a 60 s window ends at now +
            // 600,000,000.
            var count = counts.GetOrAdd(key, _ => new Count(now + (long)(window.TotalSeconds * clock.TimestampFrequency)));
            if (count.Ends > now)
            {
                long value = Interlocked.Increment(ref count.Value);
                return ValueTask.FromResult(new WindowCount(value, clock.GetElapsedTime(now, count.Ends)));
            }
            // Ended: the next request starts a new window.
            counts.TryRemove(new KeyValuePair<string, Count>(key, count));
        }
    }

    private void Sweep(long now)
    {
        // Removes the pair only if the key still holds this same Count, so a window just restarted
        // survives.
        foreach (var pair in counts)
            if (pair.Value.Ends <= now) counts.TryRemove(pair);
    }

    private sealed class Count(long ends)
    {
        public readonly long Ends = ends;
        /// <summary>
        /// A field, because Interlocked.Increment needs a ref to it.
        /// </summary>
        public long Value;
    }
}

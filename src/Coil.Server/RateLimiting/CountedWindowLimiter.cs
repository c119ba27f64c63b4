using System.Diagnostics;
using System.Threading.RateLimiting;

namespace Coil.Server.RateLimiting;

/// <summary>
/// A fixed-window limit (no queue) whose count lives in an <see cref="ICounterStore"/>, so that
/// nodes sharing the store share the limit. A refusal names its limit and says when the window ends.
/// </summary>
public sealed class CountedWindowLimiter(ICounterStore store, string key, string limitName, int permits, TimeSpan window) : RateLimiter
{
    private long lastUsed = Stopwatch.GetTimestamp();

    public override TimeSpan? IdleDuration => Stopwatch.GetElapsedTime(Volatile.Read(ref lastUsed));

    public override RateLimiterStatistics? GetStatistics() => null;

    /// <summary>The count is in the store, which is asked asynchronously: a caller that cannot wait is told to.</summary>
    protected override RateLimitLease AttemptAcquireCore(int permitCount) =>
        permitCount == 0 ? CountedLease.Granted : CountedLease.AskAgain;

    protected override async ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken)
    {
        if (permitCount == 0) return CountedLease.Granted;
        ArgumentOutOfRangeException.ThrowIfGreaterThan(permitCount, 1);
        Volatile.Write(ref lastUsed, Stopwatch.GetTimestamp());
        var count = await store.IncrementAsync(key, window, cancellationToken);
        return count.Count <= permits ? CountedLease.Granted : CountedLease.Refused(count.ResetsIn, limitName);
    }

    private sealed class CountedLease(bool acquired, TimeSpan? retryAfter, string? limit) : RateLimitLease
    {
        public static readonly CountedLease Granted = new(true, null, null);
        public static readonly CountedLease AskAgain = new(false, null, null);

        public static CountedLease Refused(TimeSpan retryAfter, string limit) => new(false, retryAfter, limit);

        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames =>
            retryAfter == null ? [] : [MetadataName.RetryAfter.Name, MetadataName.ReasonPhrase.Name];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            if (retryAfter == null) return false;
            if (metadataName == MetadataName.RetryAfter.Name) metadata = retryAfter.Value;
            else if (metadataName == MetadataName.ReasonPhrase.Name) metadata = limit;
            return metadata != null;
        }
    }
}

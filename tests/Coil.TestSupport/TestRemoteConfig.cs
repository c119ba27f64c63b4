/*
 * Answers dependency checks, defaults, fetches and typed reads from what a test sets on it, and
 * records the calls for later checks. The typed getters share one lookup, which logs the key and
 * thread, then tries Remote if ActivateAsync has run, then the defaults. A fetch by itself changes
 * no value; activation is what brings Remote into view.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Coil.Game;

namespace Coil.TestSupport;

/// <summary>
/// A remote configuration client with scripted answers. Its completions come from the thread pool;
/// <see cref="Remote"/> holds what the service supplies once activated.
/// </summary>
public sealed class TestRemoteConfig : IRemoteConfigClient
{
    public static readonly DateTime FetchTime = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    /// <summary>
    /// Guards the activated flag, Defaults and the two recorded lists; the fetch counter uses
    /// interlocked access and Reads is a concurrent queue.
    /// </summary>
    private readonly object gate = new();
    private bool activated;
    private int fetches;

    public DependencyStatus Status { get; set; } = DependencyStatus.Ready;
    /// <summary>
    /// Leave this task incomplete to hold back the dependency answer; complete it to let the answer
    /// through.
    /// </summary>
    public Task DependencyGate { get; set; } = Task.CompletedTask;
    public Func<Task> Fetch { get; set; } = () => Task.Run(() => { });
    public RemoteConfigFetchInfo FetchInfo { get; set; } = new(LastFetchStatus.Success, FetchFailureReason.Invalid, default, FetchTime);
    public Dictionary<string, object> Remote { get; } = new(StringComparer.Ordinal);
    public List<KeyValuePair<string, object>>? Defaults { get; private set; }
    public Func<double>? Clock { get; set; }
    public bool ThrowOnSetDefaults { get; set; }
    public List<double> CheckTimes { get; } = new();
    public ConcurrentQueue<(string Key, int Thread)> Reads { get; } = new();
    public List<TimeSpan> CacheExpirations { get; } = new();
    public int FetchRequests => Volatile.Read(ref fetches);

    public void CheckDependencies(Action<DependencyStatus> onResult)
    {
        lock (gate) CheckTimes.Add(Clock?.Invoke() ?? 0);
        // Status is captured at the call, so changing it while the gate is still held does not
        // alter this answer.
        var status = Status;
        _ = DependencyGate.ContinueWith(_ => onResult(status), TaskScheduler.Default);
    }

    public Task SetDefaultsAsync(IReadOnlyList<KeyValuePair<string, object>> defaults)
    {
        // Throws straight to the caller rather than through the returned task, and leaves Defaults
        // as it was.
        if (ThrowOnSetDefaults) throw new InvalidOperationException("defaults refused");
        lock (gate) Defaults = defaults.ToList();
        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (gate) CacheExpirations.Add(cacheExpiration);
        // Counted before Fetch runs, so a fetch that fails or never completes still counts.
        Interlocked.Increment(ref fetches);
        return Fetch();
    }

    public RemoteConfigFetchInfo Info => FetchInfo;

    public Task<bool> ActivateAsync()
    {
        lock (gate) activated = true;
        return Task.FromResult(true);
    }

    /// <summary>
    /// An enum gives its underlying number. A BigInteger overflows whatever its size, and text such
    /// as "5" is not parsed but gives a FormatException.
    /// </summary>
    public long GetLong(string key) => Lookup(key) switch
    {
        long l => l,
        int i => i,
        Enum e => Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture),
        BigInteger => throw new OverflowException(key + " is beyond 64 bits"),
        _ => throw new FormatException(key + " is not a whole number"),
    };

    public string GetString(string key) => Lookup(key) as string ?? throw new FormatException(key + " is not text");

    public bool GetBool(string key) => Lookup(key) is bool b ? b : throw new FormatException(key + " is not a boolean");

    private object Lookup(string key)
    {
        Reads.Enqueue((key, Environment.CurrentManagedThreadId));
        lock (gate)
        {
            // Once activated, a remote value hides the default of the same key; a key missing from
            // Remote still falls back to the defaults, where the first match wins.
            if (activated && Remote.TryGetValue(key, out var v)) return v;
            foreach (var (k, d) in Defaults ?? new()) if (k == key) return d;
        }
        throw new KeyNotFoundException(key);
    }
}

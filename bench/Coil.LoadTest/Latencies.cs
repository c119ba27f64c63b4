/*
 * Gathers call durations from many players at once and reduces them to counts, median, 99th
 * percentile and maximum. The players of a pass share one RoundTimes and time their calls in
 * parallel; Summarise is called once they have finished.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Coil.LoadTest;

/// <summary>Latencies of one kind of call, collected from every simulated player.</summary>
public sealed class Latencies(string name)
{
    private readonly ConcurrentBag<double> millis = new();
    private int failures;

    public string Name { get; } = name;
    public int Failures => failures;

    public async Task<T> TimeAsync<T>(Func<Task<T>> call, Func<T, bool> succeeded)
    {
        long start = Stopwatch.GetTimestamp();
        // A call that throws, a cancelled one included, leaves through this await and is counted
        // neither as a time nor as a failure.
        T result = await call();
        double elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (succeeded(result)) millis.Add(elapsed);
        else Interlocked.Increment(ref failures);
        return result;
    }

    public Summary Summarise()
    {
        var sorted = millis.Order().ToArray();
        // Nearest rank: of 10 times, 0.5 gives ceil(5) - 1 = index 4, and 0.99 gives ceil(9.9) - 1
        // = index 9.
        double At(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        return new Summary(Name, sorted.Length, failures, At(0.5), At(0.99), sorted.Length == 0 ? double.NaN : sorted[^1]);
    }
}

/// <summary>The three calls of a round, timed apart.</summary>
public sealed class RoundTimes
{
    public Latencies Enter { get; } = new("enter");
    public Latencies Submit { get; } = new("submit");
    public Latencies Ranking { get; } = new("ranking");

    public Summary[] Summarise() => new[] { Enter.Summarise(), Submit.Summarise(), Ranking.Summarise() };
}

public sealed record Summary(string Call, int Count, int Failures, double P50Ms, double P99Ms, double MaxMs);

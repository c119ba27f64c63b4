using System.Diagnostics;
using System.Globalization;

namespace Coil.Desktop;

/// <summary>
/// Frame-to-frame times of a run for the COIL_FRAME_STATS report. The buffer is taken up front, so
/// recording a frame allocates nothing; frames beyond its capacity are not recorded.
/// </summary>
internal sealed class FrameTimes
{
    private readonly double[] millis;
    private long lastMark;

    public FrameTimes(int capacity) => millis = new double[Math.Max(1, capacity)];

    public int Count { get; private set; }

    /// <summary>Records the time since the previous mark (nothing at the first one).</summary>
    public void Mark()
    {
        long now = Stopwatch.GetTimestamp();
        if (lastMark != 0) Add(Stopwatch.GetElapsedTime(lastMark, now).TotalMilliseconds);
        lastMark = now;
    }

    public void Add(double frameMillis)
    {
        if (Count < millis.Length) millis[Count++] = frameMillis;
    }

    /// <summary>The nearest-rank percentile (0 &lt; p ≤ 100) of the recorded times; 0 when none.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        var sorted = millis.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p / 100.0 * Count);
        return sorted[Math.Clamp(rank, 1, Count) - 1];
    }

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"frame times over {Count} frames: median {Percentile(50):F2} ms, p99 {Percentile(99):F2} ms, max {Percentile(100):F2} ms.");
}

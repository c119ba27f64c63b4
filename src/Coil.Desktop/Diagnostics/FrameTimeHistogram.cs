namespace Coil.Desktop;

/// <summary>
/// Frame times in 10 µs bins up to a quarter of a second (longer ones share the top bin), so any
/// number of frames is summarised without allocating while they are recorded.
/// </summary>
internal sealed class FrameTimeHistogram
{
    public const double BinMicros = 10;
    private const int Bins = 25_000;

    private readonly int[] counts = new int[Bins];

    public long Count { get; private set; }
    public double MaxMicros { get; private set; }
    public double TotalMicros { get; private set; }

    public void Add(double micros)
    {
        if (!(micros >= 0)) micros = 0;
        counts[(int)Math.Min(micros / BinMicros, Bins - 1)]++;
        Count++;
        TotalMicros += micros;
        if (micros > MaxMicros) MaxMicros = micros;
    }

    public double MeanMicros => Count == 0 ? 0 : TotalMicros / Count;

    /// <summary>The nearest-rank percentile, as the middle of its bin (never above the maximum); 0 when empty.</summary>
    public double PercentileMicros(double percent)
    {
        if (Count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(percent / 100 * Count));
        long seen = 0;
        for (int i = 0; i < Bins; i++)
        {
            seen += counts[i];
            if (seen >= rank) return Math.Min((i + 0.5) * BinMicros, MaxMicros);
        }
        return MaxMicros;
    }
}

namespace Coil.Engine;

/// <summary>
/// The engine's time source. Time is kept in whole microseconds so that repeating calls
/// (next due = previous due + interval) never drift and ties compare exactly.
/// Every behaviour reads the same values within one frame.
/// </summary>
public sealed class Clock
{
    public const long MicrosPerSecond = 1_000_000;

    private float timeScale = 1f;

    /// <summary>Scaled game time since the engine started, in microseconds.</summary>
    public long TimeMicros { get; private set; }

    /// <summary>Real (unscaled) time since the engine started, in microseconds.</summary>
    public long UnscaledTimeMicros { get; private set; }

    public long DeltaMicros { get; private set; }
    public long UnscaledDeltaMicros { get; private set; }

    public double Time => TimeMicros / (double)MicrosPerSecond;
    public double UnscaledTime => UnscaledTimeMicros / (double)MicrosPerSecond;
    public float DeltaTime => DeltaMicros / (float)MicrosPerSecond;
    public float UnscaledDeltaTime => UnscaledDeltaMicros / (float)MicrosPerSecond;

    public long FrameCount { get; private set; }

    /// <summary>Frames per second the host should aim for; -1 means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Largest time scale accepted; more would overflow scaled time.</summary>
    public const float MaxTimeScale = 100f;

    /// <summary>0 freezes scaled time; negative values are treated as 0, huge ones as <see cref="MaxTimeScale"/>.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0 ? Math.Min(value, MaxTimeScale) : 0f;
    }

    public static long ToMicros(double seconds)
    {
        if (double.IsNaN(seconds) || seconds <= 0) return 0;
        double micros = Math.Round(seconds * MicrosPerSecond);
        return micros >= long.MaxValue / 4 ? long.MaxValue / 4 : (long)micros;
    }

    /// <summary>Advances one frame by the given real time.</summary>
    public void Advance(long unscaledMicros)
    {
        if (unscaledMicros < 0) unscaledMicros = 0;
        long scaled = timeScale == 1f ? unscaledMicros : (long)Math.Round(unscaledMicros * (double)timeScale);
        UnscaledDeltaMicros = unscaledMicros;
        DeltaMicros = scaled;
        UnscaledTimeMicros += unscaledMicros;
        TimeMicros += scaled;
        FrameCount++;
    }
}

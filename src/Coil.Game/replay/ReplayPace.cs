namespace Coil.Game;

/// <summary>
/// How fast a replay's frames may come: the window draws at most 60 frames a second and steps in
/// whole milliseconds, so a real match never has more frames than milliseconds, give or take the
/// first few. A replay that outruns that, at any point of it, was not played in a window.
/// </summary>
public static class ReplayPace
{
    /// <summary>A frame of a real match takes a millisecond at least, on average over any opening of it.</summary>
    public const int MinFrameMicros = 1000;

    /// <summary>Frames a match may run ahead of its milliseconds (start-up's short frames).</summary>
    public const int SlackFrames = 120;

    /// <summary>The first frame by which the frames so far outrun their time; -1 when none does.</summary>
    public static int FirstTooFast(ReadOnlySpan<int> frameMicros)
    {
        long total = 0;
        for (int i = 0; i < frameMicros.Length; i++)
        {
            total += frameMicros[i];
            if (TooFast(i + 1, total)) return i;
        }
        return -1;
    }

    public static bool TooFast(long frames, long totalMicros) => frames > totalMicros / MinFrameMicros + SlackFrames;

    /// <summary>The most frames a match of <paramref name="wallTime"/> can have: what a verification may play.</summary>
    public static int FrameBudget(TimeSpan wallTime)
    {
        double micros = Math.Max(0, wallTime.TotalMicroseconds);
        return (int)Math.Min(ReplayFormat.MaxFrames, micros / MinFrameMicros + SlackFrames);
    }
}

namespace Coil.Desktop;

/// <summary>
/// Turns the window's measured frame times into engine steps of whole milliseconds, the rest
/// carried into the next frame, so game time keeps pace with the wall clock while a replay's frame
/// times take about a bit each instead of a dozen. A stall counts as one longest frame.
/// </summary>
internal sealed class SteppedFrameTime
{
    public const long StepMicros = 1_000;
    private readonly long longestMicros;
    private double carried;

    public SteppedFrameTime(long longestMicros) => this.longestMicros = longestMicros;

    public long Next(double measuredMicros)
    {
        double micros = double.IsFinite(measuredMicros) ? Math.Clamp(measuredMicros, 0, longestMicros) : 0;
        carried = Math.Min(carried + micros, longestMicros);
        long step = (long)(carried / StepMicros) * StepMicros;
        carried -= step;
        return step;
    }
}

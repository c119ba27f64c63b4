using System.Diagnostics;

namespace Coil.Desktop;

/// <summary>
/// Keeps fixed-step frames to the wall clock (--paced): frame N starts no earlier than N fixed
/// steps after the first, so game time never runs ahead of real time; a late frame runs at once to
/// catch up, and a stall longer than <see cref="MaxDebtMicros"/> is let go rather than made up in
/// a burst (game time then falls that much behind, as a real window's longest frame does).
/// </summary>
internal sealed class FramePacer
{
    public const long MaxDebtMicros = 100_000;

    private readonly long stepMicros;
    private readonly Func<long> nowMicros;
    private readonly Action<long> sleepMicros;
    private long origin = -1;
    private long frames;

    public FramePacer(long stepMicros, Func<long>? nowMicros = null, Action<long>? sleepMicros = null)
    {
        this.stepMicros = stepMicros;
        var clock = Stopwatch.StartNew();
        this.nowMicros = nowMicros ?? (() => clock.Elapsed.Ticks / 10);
        this.sleepMicros = sleepMicros ?? (us => Thread.Sleep(TimeSpan.FromTicks(us * 10)));
    }

    /// <summary>Waits until the next frame is due; called before each frame's step.</summary>
    public void WaitForFrame()
    {
        long now = nowMicros();
        if (origin < 0) origin = now;
        long due = origin + frames * stepMicros;
        if (now < due) sleepMicros(due - now);
        else if (now - due > MaxDebtMicros) origin = now - frames * stepMicros;
        frames++;
    }
}

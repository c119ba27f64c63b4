/*
 * Keeps an iterator's place between frames: Scheduler advances it once the current wait is over,
 * then stores the next wait and its start.
 */
namespace Coil.Engine;

/// <summary>Handle of a running timed routine.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Behaviour Owner { get; }
    internal IEnumerator<Wait> Steps { get; }
    internal Wait Current { get; set; }
    /// <summary>
    /// Read from the unscaled clock for RealSeconds waits, otherwise from scaled time.
    /// </summary>
    internal long WaitStartMicros { get; set; }
    internal long WaitStartFrame { get; set; }
    public CallState State { get; internal set; } = CallState.Waiting;
    public bool IsRunning => State is CallState.Waiting or CallState.Running;
}

namespace Coil.Engine;

public enum WaitKind : byte { NextFrame, ScaledSeconds, RealSeconds }

/// <summary>What a routine waits for before its next step.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, long micros) { Kind = kind; Micros = micros; }

    public WaitKind Kind { get; }
    public long Micros { get; }

    public static Wait NextFrame => new(WaitKind.NextFrame, 0);

    /// <summary>Waits in scaled game time: stands still while the time scale is 0.</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.ScaledSeconds, Clock.ToMicros(seconds));

    /// <summary>Waits in real time: goes on while the time scale is 0.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, Clock.ToMicros(seconds));
}

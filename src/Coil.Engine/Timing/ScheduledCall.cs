namespace Coil.Engine;

public enum CallState : byte { Waiting, Running, Done, Cancelled }

/// <summary>
/// One pending run (or repeating series of runs) of a behaviour's operation. Handles stay valid
/// after the call ends so callers can read how it ended.
/// </summary>
public sealed class ScheduledCall
{
    internal ScheduledCall(Behaviour owner, string name, Action op, long dueMicros, long intervalMicros, bool repeating, long sequence, long createdInPass)
    {
        Owner = owner;
        Name = name;
        Operation = op;
        DueMicros = dueMicros;
        IntervalMicros = intervalMicros;
        Repeating = repeating;
        Sequence = sequence;
        CreatedInPass = createdInPass;
    }

    public Behaviour Owner { get; }
    public string Name { get; }
    internal Action Operation { get; }
    public long DueMicros { get; internal set; }
    public long IntervalMicros { get; }
    public bool Repeating { get; }
    internal long Sequence { get; }
    internal long CreatedInPass { get; set; }
    public CallState State { get; internal set; }
    public int RunCount { get; internal set; }
}

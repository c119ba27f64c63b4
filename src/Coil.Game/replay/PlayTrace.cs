using System.Buffers.Binary;

namespace Coil.Game;

/// <summary>
/// Notes, while a replay is played again, the snake step at which each turn took effect: what the
/// player did, free of how fast or with what pauses the frames came. Only a re-simulation keeps one.
/// </summary>
internal sealed class PlayTrace
{
    private readonly List<int> turns = new(256);
    private int steps;

    public void Step() => steps++;

    /// <summary>A turn to <paramref name="direction"/> takes effect in the step about to be made.</summary>
    public void Turn(int direction) => turns.Add(steps << 3 | direction);

    public ReplayPlay Finish(ReplayOutcome outcome) => new(steps, turns.ToArray(), outcome);
}

/// <summary>
/// A play's fingerprint: each turn as its step and direction (step × 8 + direction), the steps made
/// and the outcome. Two replays of one play (recompressed, re-timed, another header) share it.
/// </summary>
public sealed record ReplayPlay(int Steps, int[] Turns, ReplayOutcome Outcome)
{
    /// <summary>The turns in four bytes each, little-endian, so that a shared opening is a shared byte prefix.</summary>
    public byte[] TurnBytes()
    {
        var bytes = new byte[Turns.Length * 4];
        for (int i = 0; i < Turns.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * 4), Turns[i]);
        return bytes;
    }

    public static int[] TurnsOf(ReadOnlySpan<byte> bytes)
    {
        var turns = new int[bytes.Length / 4];
        for (int i = 0; i < turns.Length; i++) turns[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes[(i * 4)..]);
        return turns;
    }
}

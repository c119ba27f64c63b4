using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The input one frame published, when it published any: keys pressed (bits by <see cref="Key"/>),
/// a focus change, the pointer's position while a button is held, a new view width, and ranges
/// into the replay's touch and pointer-event tables. Presses whose order or repetition a key set
/// would lose (Left then Up, or Up twice) are kept as <see cref="KeySequence"/> instead of
/// <see cref="Keys"/>.
/// </summary>
public readonly record struct ReplayInputFrame(
    int Frame, int Keys, bool FocusChanged, bool Focused, bool PointerMoved, Vector2 Pointer,
    int TouchStart, int TouchCount, int PointerEventStart, int PointerEventCount, float ViewWidth = 0, ulong KeySequence = 0)
{
    /// <summary>The view took a new width this frame (the window changed shape); 0 when it did not.</summary>
    public bool ViewChanged => ViewWidth > 0;
}

/// <summary>A replay decoded: the match, every frame's time step, the input of the frames that had any, the outcome.</summary>
public sealed class ReplayData
{
    public ReplayData(ReplayHeader header, int[] frameMicros, ReplayInputFrame[] inputs, Touch[] touches,
        PointerEvent[] pointerEvents, ReplayOutcome outcome)
    {
        Header = header;
        FrameMicros = frameMicros;
        Inputs = inputs;
        Touches = touches;
        PointerEvents = pointerEvents;
        Outcome = outcome;
    }

    public ReplayHeader Header { get; }

    /// <summary>Real time of each frame in microseconds, in order.</summary>
    public int[] FrameMicros { get; }

    /// <summary>Frames with input, in ascending frame order.</summary>
    public ReplayInputFrame[] Inputs { get; }
    public Touch[] Touches { get; }
    public PointerEvent[] PointerEvents { get; }
    public ReplayOutcome Outcome { get; }

    public int FrameCount => FrameMicros.Length;

    public long TotalMicros
    {
        get
        {
            long total = 0;
            foreach (int micros in FrameMicros) total += micros;
            return total;
        }
    }

    internal ReplayParts AsParts() => new(Header, FrameMicros, Inputs, Touches, PointerEvents, Outcome);

    public ReplayData With(ReplayHeader? header = null, int[]? frameMicros = null, ReplayInputFrame[]? inputs = null,
        ReplayOutcome? outcome = null) =>
        new(header ?? Header, frameMicros ?? FrameMicros, inputs ?? Inputs, Touches, PointerEvents, outcome ?? Outcome);
}

/// <summary>What a replay is made of, as views over tables that may be longer (a recorder's own).</summary>
internal readonly ref struct ReplayParts(ReplayHeader header, ReadOnlySpan<int> frameMicros, ReadOnlySpan<ReplayInputFrame> inputs,
    ReadOnlySpan<Touch> touches, ReadOnlySpan<PointerEvent> pointerEvents, ReplayOutcome outcome)
{
    public ReplayHeader Header { get; } = header;
    public ReadOnlySpan<int> FrameMicros { get; } = frameMicros;
    public ReadOnlySpan<ReplayInputFrame> Inputs { get; } = inputs;
    public ReadOnlySpan<Touch> Touches { get; } = touches;
    public ReadOnlySpan<PointerEvent> PointerEvents { get; } = pointerEvents;
    public ReplayOutcome Outcome { get; } = outcome;
}

/// <summary>
/// A frame's key presses in order, packed in 64 bits: the count in the low 4 bits, then 4 bits a
/// key, first press lowest. A key set (ascending, no repeats) is kept as a set instead.
/// </summary>
public static class ReplayKeySequence
{
    public const int MaxPresses = 15;

    /// <summary>Packs the presses of a frame; 0 when none. More than <see cref="MaxPresses"/> keep the first ones.</summary>
    public static ulong Pack(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        ulong packed = 0;
        int n = 0;
        for (int i = 0; i < input.KeyPressCount && n < MaxPresses; i++)
        {
            var key = input.GetKeyPress(i);
            if (key == Key.None) continue;
            packed |= (ulong)((byte)key & 15) << (4 + 4 * n);
            n++;
        }
        return n == 0 ? 0 : packed | (uint)n;
    }

    public static int Count(ulong packed) => (int)(packed & 15);

    public static Key At(ulong packed, int index) => (Key)((packed >> (4 + 4 * index)) & 15);

    /// <summary>True when the presses are a key set: each key once, in ascending order, as a set replays them.</summary>
    public static bool IsSet(ulong packed)
    {
        int n = Count(packed);
        for (int i = 1; i < n; i++)
            if (At(packed, i) <= At(packed, i - 1)) return false;
        return true;
    }

    /// <summary>A packed value a reader may accept: 1 to 15 presses of known keys and nothing beyond them.</summary>
    public static bool IsValid(ulong packed)
    {
        int n = Count(packed);
        if (n == 0 || (n < MaxPresses && packed >> (4 + 4 * n) != 0)) return false;
        for (int i = 0; i < n; i++)
            if (At(packed, i) is var k && (k == Key.None || !Enum.IsDefined(k))) return false;
        return true;
    }
}

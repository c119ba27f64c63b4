using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The input one frame published, when it published any: keys pressed (bits by <see cref="Key"/>),
/// a focus change, the pointer's position while a button is held, a new view width, and ranges
/// into the replay's touch and pointer-event tables.
/// </summary>
public readonly record struct ReplayInputFrame(
    int Frame, int Keys, bool FocusChanged, bool Focused, bool PointerMoved, Vector2 Pointer,
    int TouchStart, int TouchCount, int PointerEventStart, int PointerEventCount, float ViewWidth = 0)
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

    public ReplayData With(ReplayHeader? header = null, int[]? frameMicros = null, ReplayInputFrame[]? inputs = null,
        ReplayOutcome? outcome = null) =>
        new(header ?? Header, frameMicros ?? FrameMicros, inputs ?? Inputs, Touches, PointerEvents, outcome ?? Outcome);
}

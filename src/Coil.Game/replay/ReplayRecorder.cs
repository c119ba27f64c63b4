using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Records a match at the engine's input tap: every frame's time and whatever input it published.
/// Its tables are taken up front for a long match and reused, so recording a frame allocates
/// nothing; beyond <see cref="ReplayFormat.MaxFrames"/> it stops and the match keeps no replay.
/// </summary>
public sealed class ReplayRecorder : IInputTap
{
    private const int FramesAhead = 1 << 15, InputsAhead = 2048;
    // The body of a replay of that many frames and inputs: prefix, a byte a frame time, eight an input.
    private const int BodyAhead = 64 + FramesAhead + InputsAhead * 8;

    private int[] frameMicros = new int[FramesAhead];
    private ReplayInputFrame[] inputs = new ReplayInputFrame[InputsAhead];
    private Touch[] touches = new Touch[512];
    private PointerEvent[] pointerEvents = new PointerEvent[256];
    // Taken with the tables, so encoding in the frame the match ends makes only the file's array.
    private readonly ByteBuffer body = new(BodyAhead);
    private byte[] compressed = new byte[System.IO.Compression.BrotliEncoder.GetMaxCompressedLength(BodyAhead)];
    private int frames, inputCount, touchCount, pointerEventCount;
    private bool recording, overflowed, pointerHeld;
    private Vector2? derivedPointer;
    private float viewWidth;

    public ReplayHeader? Header { get; private set; }

    /// <summary>Told how far the match has come every two seconds of its frames' time; null for no one.</summary>
    public IMatchProgress? Progress { get; init; }
    private long recordedMicros, nextProgress;

    public int FrameCount => frames;

    /// <summary>Starts a recording; the next published frame is its first.</summary>
    public void Begin(ReplayHeader header)
    {
        Header = header ?? throw new ArgumentNullException(nameof(header));
        frames = inputCount = touchCount = pointerEventCount = 0;
        overflowed = pointerHeld = false;
        derivedPointer = null;
        recordedMicros = 0;
        nextProgress = 0;
        // A replay starts in the portrait view, as a fresh engine does; a wider one is the first frame's entry.
        viewWidth = ViewSize.Portrait.Width;
        recording = true;
    }

    public void FramePublished(long frameMicros, InputState input, ViewSize view)
    {
        if (!recording) return;
        if (frames >= ReplayFormat.MaxFrames || frameMicros > ReplayFormat.MaxFrameMicros)
        {
            overflowed = true;
            recording = false;
            return;
        }
        Grow(ref this.frameMicros, frames + 1);
        this.frameMicros[frames] = (int)frameMicros;
        RecordInput(input, view);
        // The report names the frame about to come and the time before it: what its start is in the replay.
        if (Progress != null && recordedMicros >= nextProgress)
        {
            nextProgress += IMatchProgress.IntervalMicros;
            Progress.MatchProgressed(frames, recordedMicros);
        }
        recordedMicros += frameMicros;
        frames++;
    }

    /// <summary>Ends the recording with the final outcome; null when it ran over its limits or never began.</summary>
    public byte[]? Finish(ReplayOutcome outcome)
    {
        bool usable = recording && !overflowed && Header != null && frames > 0;
        recording = false;
        if (!usable) return null;
        var replay = new ReplayParts(Header!, frameMicros.AsSpan(0, frames), inputs.AsSpan(0, inputCount), touches.AsSpan(0, touchCount),
            pointerEvents.AsSpan(0, pointerEventCount), outcome);
        return ReplayWriter.Write(replay, body, ref compressed);
    }

    private void RecordInput(InputState input, ViewSize view)
    {
        // Presses a key set would reorder or merge are kept in order.
        ulong sequence = ReplayKeySequence.Pack(input);
        int keys = 0;
        if (ReplayKeySequence.IsSet(sequence)) { keys = input.KeysDownMask; sequence = 0; }
        int touchStart = touchCount, pointerStart = pointerEventCount;
        int touchesNow = Math.Min(input.TouchCount, ReplayFormat.MaxEventsPerFrame);
        for (int i = 0; i < touchesNow; i++)
        {
            Grow(ref touches, touchCount + 1);
            touches[touchCount++] = input.GetTouch(i);
        }
        var events = input.PointerEvents;
        int eventsNow = Math.Min(events.Count, ReplayFormat.MaxEventsPerFrame);
        bool heldDuring = pointerHeld;
        for (int i = 0; i < eventsNow; i++)
        {
            var e = events[i];
            Grow(ref pointerEvents, pointerEventCount + 1);
            pointerEvents[pointerEventCount++] = e;
            pointerHeld = e.Action == PointerAction.Down;
            heldDuring |= pointerHeld;
            derivedPointer = e.Position;
        }
        // Only a held pointer's position matters to play (slider drags); hovering is left out.
        bool moved = heldDuring && input.PointerPosition is { } at && at != derivedPointer;
        if (moved) derivedPointer = input.PointerPosition;
        float newView = 0;
        if (view.Width != viewWidth && float.IsFinite(view.Width))
        {
            viewWidth = view.Width;
            newView = Math.Clamp(view.Width, ReplayFormat.MinViewWidth, ReplayFormat.MaxViewWidth);
        }
        bool any = keys != 0 || sequence != 0 || touchesNow > 0 || eventsNow > 0 || moved || input.FocusChanged || newView > 0;
        if (!any) return;
        Grow(ref inputs, inputCount + 1);
        inputs[inputCount++] = new ReplayInputFrame(frames, keys, input.FocusChanged, input.HasFocus, moved,
            moved ? input.PointerPosition!.Value : Vector2.Zero, touchStart, touchesNow, pointerStart, eventsNow, newView, sequence);
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length) Array.Resize(ref array, Math.Max(array.Length * 2, needed));
    }
}

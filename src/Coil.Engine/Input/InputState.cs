using System.Numerics;

namespace Coil.Engine;

public enum Key : byte { None, Up, Down, Left, Right, Escape, P, Enter, Space }

public enum TouchPhase : byte { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; positions are canvas pixels with y growing upward.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);

/// <summary>
/// Per-frame input snapshot. Hosts queue raw events between frames; the engine publishes them at the
/// start of the next frame so every behaviour sees the same input.
/// </summary>
public sealed class InputState
{
    private readonly bool[] downQueued = new bool[16];
    private readonly bool[] downNow = new bool[16];
    private readonly List<Touch> touchesQueued = new(4);
    private readonly List<Touch> touchesNow = new(4);
    private readonly List<PointerEvent> pointerQueued = new(4);
    private readonly List<PointerEvent> pointerNow = new(4);
    private bool? focusQueued;

    public bool HasFocus { get; private set; } = true;
    public bool FocusChanged { get; private set; }

    /// <summary>Pointer (mouse) position in canvas reference coordinates, y up; null when unknown.</summary>
    public Vector2? PointerPosition { get; private set; }
    private Vector2? pointerQueuedPosition;

    public bool GetKeyDown(Key key) => downNow[(int)key];

    /// <summary>The keys pressed down this frame as bits (bit k = <see cref="Key"/> value k).</summary>
    public int KeysDownMask
    {
        get
        {
            int mask = 0;
            for (int k = 0; k < downNow.Length; k++)
                if (downNow[k]) mask |= 1 << k;
            return mask;
        }
    }

    public int TouchCount => touchesNow.Count;
    public Touch GetTouch(int index) => touchesNow[index];

    public IReadOnlyList<PointerEvent> PointerEvents => pointerNow;

    // Host side

    public void QueueKeyDown(Key key) => downQueued[(int)key] = true;

    /// <summary>Queues every key of a <see cref="KeysDownMask"/> value; bits beyond the key table are ignored.</summary>
    public void QueueKeysDown(int mask)
    {
        for (int k = 0; k < downQueued.Length; k++)
            if ((mask & (1 << k)) != 0) downQueued[k] = true;
    }

    /// <summary>Sets whether the window has focus without a focus change (a replay starts as its match did).</summary>
    public void SetFocusBaseline(bool focused) { HasFocus = focused; focusQueued = null; }
    public void QueueTouch(Touch touch) => touchesQueued.Add(touch);
    public void QueuePointer(PointerEvent e) { pointerQueued.Add(e); pointerQueuedPosition = e.Position; }
    public void QueuePointerMove(Vector2 position) => pointerQueuedPosition = position;
    public void QueueFocus(bool focused) => focusQueued = focused;

    /// <summary>Convenience for tests: a click is a press and a release at one point.</summary>
    public void QueueClick(Vector2 position)
    {
        QueuePointer(new PointerEvent(PointerAction.Down, position));
        QueuePointer(new PointerEvent(PointerAction.Up, position));
    }

    internal void BeginFrame()
    {
        Array.Copy(downQueued, downNow, downNow.Length);
        Array.Clear(downQueued);
        touchesNow.Clear();
        touchesNow.AddRange(touchesQueued);
        touchesQueued.Clear();
        pointerNow.Clear();
        pointerNow.AddRange(pointerQueued);
        pointerQueued.Clear();
        if (pointerQueuedPosition.HasValue) PointerPosition = pointerQueuedPosition;
        FocusChanged = false;
        if (focusQueued.HasValue && focusQueued.Value != HasFocus)
        {
            HasFocus = focusQueued.Value;
            FocusChanged = true;
        }
        focusQueued = null;
    }

}

public enum PointerAction : byte { Down, Up }

public readonly record struct PointerEvent(PointerAction Action, Vector2 Position);

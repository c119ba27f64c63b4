using System.Numerics;

namespace Coil.Engine;

/// <summary>
/// What a key press means to the game. <see cref="P"/> is the pause key, whichever keyboard key
/// or pad button stands for it; <see cref="Enter"/> and <see cref="Space"/> press the focused
/// button, <see cref="Escape"/> goes back, <see cref="Tab"/> moves the focus on.
/// </summary>
public enum Key : byte { None, Up, Down, Left, Right, Escape, P, Enter, Space, Tab, Mute }

public enum TouchPhase : byte { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; positions are canvas pixels with y growing upward.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);

/// <summary>
/// Per-frame input snapshot. Hosts queue raw events between frames; the engine publishes them at the
/// start of the next frame so every behaviour sees the same input.
/// </summary>
public sealed class InputState
{
    /// <summary>More presses than this in one frame are not a player's; the rest are dropped.</summary>
    public const int MaxPressesPerFrame = 64;

    private readonly bool[] downNow = new bool[16];
    private readonly List<Key> pressesQueued = new(MaxPressesPerFrame);
    private readonly List<Key> pressesNow = new(MaxPressesPerFrame);
    private readonly List<KeyCode> codesQueued = new(MaxPressesPerFrame);
    private readonly List<KeyCode> codesNow = new(MaxPressesPerFrame);
    private readonly List<int> charsQueued = new(16);
    private readonly List<int> charsNow = new(16);
    private readonly List<Touch> touchesQueued = new(4);
    private readonly List<Touch> touchesNow = new(4);
    private readonly List<PointerEvent> pointerQueued = new(4);
    private readonly List<PointerEvent> pointerNow = new(4);
    private bool? focusQueued;

    public bool HasFocus { get; private set; } = true;
    public bool FocusChanged { get; private set; }

    /// <summary>Pointer (mouse) position in canvas reference coordinates, y up; null when unknown.</summary>
    public Vector2? PointerPosition { get; private set; }

    /// <summary>The pointer is somewhere else than in the frame before.</summary>
    public bool PointerMoved { get; private set; }
    private Vector2? pointerQueuedPosition;

    /// <summary>Which keyboard key means which engine key.</summary>
    public KeyBindings Bindings { get; } = new();

    /// <summary>True when the key was pressed at least once this frame and nothing has taken the press.</summary>
    public bool GetKeyDown(Key key) => (uint)key < (uint)downNow.Length && downNow[(int)key];

    /// <summary>This frame's key presses in the order they were made (a taken press reads as None).</summary>
    public int KeyPressCount => pressesNow.Count;
    public Key GetKeyPress(int index) => pressesNow[index];

    /// <summary>This frame's keyboard keys in the order they were pressed, bound or not (for a remap screen).</summary>
    public int KeyCodeCount => codesNow.Count;
    public KeyCode GetKeyCode(int index) => codesNow[index];

    /// <summary>This frame's typed characters (Unicode code points, as the keyboard layout makes them), for a name being typed.</summary>
    public int CharCount => charsNow.Count;
    public int GetChar(int index) => charsNow[index];

    /// <summary>Takes every press of the key this frame, so nothing after the taker acts on it.</summary>
    public void ConsumeKey(Key key)
    {
        if ((uint)key >= (uint)downNow.Length) return;
        downNow[(int)key] = false;
        for (int i = 0; i < pressesNow.Count; i++)
            if (pressesNow[i] == key) pressesNow[i] = Key.None;
    }

    /// <summary>Takes one press of this frame, leaving the key's other presses.</summary>
    public void TakeKeyPress(int index)
    {
        var key = pressesNow[index];
        if (key == Key.None) return;
        pressesNow[index] = Key.None;
        bool more = false;
        for (int i = 0; i < pressesNow.Count && !more; i++) more = pressesNow[i] == key;
        downNow[(int)key] = more;
    }

    /// <summary>Takes every keyboard key of this frame, as a remap screen does with the key it records.</summary>
    public void ConsumeKeyCodes() => codesNow.Clear();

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

    /// <summary>Queues a press of an engine key (pad buttons, the bot, tests).</summary>
    public void QueueKeyDown(Key key)
    {
        if (key == Key.None || (uint)key >= (uint)downNow.Length || pressesQueued.Count >= MaxPressesPerFrame) return;
        pressesQueued.Add(key);
    }

    /// <summary>Queues a press of a keyboard key; it counts as the engine key it is bound to, if any.</summary>
    public void QueueKeyCode(KeyCode code)
    {
        if (code == KeyCode.None || codesQueued.Count >= MaxPressesPerFrame) return;
        codesQueued.Add(code);
        QueueKeyDown(Bindings.Lookup(code));
    }

    /// <summary>Queues a typed character; control characters are not text and are dropped.</summary>
    public void QueueChar(int codepoint)
    {
        if (codepoint < 32 || codepoint is 127 or > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF || charsQueued.Count >= MaxPressesPerFrame) return;
        charsQueued.Add(codepoint);
    }

    /// <summary>Queues one press of every key of a <see cref="KeysDownMask"/> value, in key order; bits beyond the key table are ignored.</summary>
    public void QueueKeysDown(int mask)
    {
        for (int k = 1; k < downNow.Length; k++)
            if ((mask & (1 << k)) != 0) QueueKeyDown((Key)k);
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
        Array.Clear(downNow);
        pressesNow.Clear();
        for (int i = 0; i < pressesQueued.Count; i++)
        {
            pressesNow.Add(pressesQueued[i]);
            downNow[(int)pressesQueued[i]] = true;
        }
        pressesQueued.Clear();
        codesNow.Clear();
        codesNow.AddRange(codesQueued);
        codesQueued.Clear();
        charsNow.Clear();
        charsNow.AddRange(charsQueued);
        charsQueued.Clear();
        touchesNow.Clear();
        touchesNow.AddRange(touchesQueued);
        touchesQueued.Clear();
        pointerNow.Clear();
        pointerNow.AddRange(pointerQueued);
        pointerQueued.Clear();
        PointerMoved = pointerQueuedPosition.HasValue && pointerQueuedPosition != PointerPosition;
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

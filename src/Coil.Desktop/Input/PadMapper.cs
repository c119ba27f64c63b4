using Coil.Engine;

namespace Coil.Desktop;

/// <summary>The pad buttons the game listens to, as bits of <see cref="PadState.Buttons"/>.</summary>
[Flags]
public enum PadButtons : ushort
{
    None = 0,
    DpadUp = 1, DpadDown = 2, DpadLeft = 4, DpadRight = 8,
    /// <summary>The bottom face button (A on most pads): press.</summary>
    South = 16,
    /// <summary>The right face button (B): back.</summary>
    East = 32,
    Start = 64,
}

/// <summary>One reading of a pad: whether it is there, its buttons held, its left stick (−1 … 1, y up).</summary>
public readonly record struct PadState(bool Connected, PadButtons Buttons, float StickX, float StickY);

/// <summary>
/// Turns a pad's readings, frame by frame, into engine key presses: the D-pad and the left stick
/// steer and move the focus, South presses, East goes back, Start pauses and resumes. A button
/// counts when it goes down; the stick once when it leaves the dead zone towards a direction, and
/// again only after it has come back (or turned to another direction). A pad that connects holding
/// a button presses nothing until that button is let go; one that disconnects presses nothing.
/// </summary>
public sealed class PadMapper
{
    /// <summary>How far the stick must lean to count as a direction.</summary>
    public const float DeadZone = 0.5f;

    /// <summary>Below this the stick is back in the middle and may count again.</summary>
    public const float ReleaseZone = 0.3f;

    private static readonly (PadButtons Button, Key Key)[] Map =
    [
        (PadButtons.DpadUp, Key.Up), (PadButtons.DpadDown, Key.Down), (PadButtons.DpadLeft, Key.Left), (PadButtons.DpadRight, Key.Right),
        (PadButtons.South, Key.Enter), (PadButtons.East, Key.Escape), (PadButtons.Start, Key.P),
    ];

    private bool connected;
    private PadButtons held;
    private Key stickKey;

    /// <summary>Queues the presses of this reading.</summary>
    public void Update(PadState state, InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!state.Connected)
        {
            connected = false;
            held = PadButtons.None;
            stickKey = Key.None;
            return;
        }
        if (!connected)
        {
            // The first reading is the baseline, as a pad may arrive with a button or the stick held.
            connected = true;
            held = state.Buttons;
            stickKey = StickDirection(state.StickX, state.StickY, DeadZone);
            return;
        }
        for (int i = 0; i < Map.Length; i++)
        {
            var b = Map[i].Button;
            if ((state.Buttons & b) != 0 && (held & b) == 0) input.QueueKeyDown(Map[i].Key);
        }
        held = state.Buttons;
        UpdateStick(state.StickX, state.StickY, input);
    }

    private void UpdateStick(float x, float y, InputState input)
    {
        var leaning = StickDirection(x, y, DeadZone);
        if (leaning != Key.None && leaning != stickKey)
        {
            input.QueueKeyDown(leaning);
            stickKey = leaning;
        }
        else if (StickDirection(x, y, ReleaseZone) == Key.None) stickKey = Key.None;
    }

    /// <summary>The dominant axis's direction once the stick leans past <paramref name="zone"/>; a reading that is not a number is the middle.</summary>
    internal static Key StickDirection(float x, float y, float zone)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return Key.None;
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        if (MathF.Max(ax, ay) < zone) return Key.None;
        return ax > ay ? (x > 0 ? Key.Right : Key.Left) : (y > 0 ? Key.Up : Key.Down);
    }
}

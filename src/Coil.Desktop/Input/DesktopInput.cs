using System.Numerics;
using Coil.Engine;
using Raylib_cs;

namespace Coil.Desktop;

/// <summary>
/// Gathers one frame of input from the window (keys, pads, mouse, focus) and from an optional input
/// script, through the same key mapping and pointer translation.
/// </summary>
public sealed class DesktopInput
{
    private readonly GamepadInput pads = new();
    private readonly PointerTranslator pointer = new();
    private readonly InputScriptPlayer? script;
    private bool windowFocused;
    private bool focusKnown;

    public DesktopInput(InputScriptPlayer? script) => this.script = script;

    /// <summary>Queues the input of the frame about to run.</summary>
    public void Gather(GameEngine engine, Letterbox box, long frame)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var input = engine.Input;
        KeyInput.Poll(input);
        pads.Poll(input);
        PollFocus(input);

        var scripted = script?.Feed(frame, input);
        if (scripted is { } s)
        {
            pointer.Update(s.Position, s.Down, input);
            return;
        }
        var mouse = box.WindowToCanvas(Raylib.GetMousePosition());
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        // Only a press that starts inside the canvas becomes a touch; a drag may leave it.
        if (down && !pointer.IsDown && !box.ContainsWindowPoint(Raylib.GetMousePosition())) down = false;
        pointer.Update(mouse, down, input);
    }

    private void PollFocus(InputState input)
    {
        bool focused = Raylib.IsWindowFocused();
        // The first reading is the baseline: a window that starts unfocused (no window manager) is not a focus loss.
        if (!focusKnown) { focusKnown = true; windowFocused = focused; return; }
        if (focused == windowFocused) return;
        windowFocused = focused;
        if (!focused) pointer.Cancel(input);
        input.QueueFocus(focused);
    }
}

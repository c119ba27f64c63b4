using Coil.Engine;
using Raylib_cs;

namespace Coil.Desktop;

/// <summary>
/// The window's key presses, every one of the frame in the order made: raylib keeps them in a
/// queue, so a press and release inside one frame still counts. The engine maps them through
/// the player's key bindings.
/// </summary>
public static class KeyInput
{
    /// <summary>Queues every key pressed since the last frame, in order.</summary>
    public static void Poll(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        // Bounded: raylib's queue is small, and a stuck source must not hold the frame.
        for (int i = 0; i < InputState.MaxPressesPerFrame; i++)
        {
            int code = Raylib.GetKeyPressed();
            if (code == 0) break;
            var key = FromWindow(code);
            // Alt+Enter is the fullscreen switch, not a press of the focused button.
            if (alt && key == KeyCode.Enter) continue;
            input.QueueKeyCode(key);
        }
        // The characters the layout made of them, for a name being typed.
        for (int i = 0; i < InputState.MaxPressesPerFrame; i++)
        {
            int c = Raylib.GetCharPressed();
            if (c == 0) break;
            input.QueueChar(c);
        }
    }

    /// <summary>The window library numbers keys as the engine does; the keypad's Enter is Enter, codes it does not name are dropped.</summary>
    public static KeyCode FromWindow(int code)
    {
        if (code == (int)KeyboardKey.KpEnter) return KeyCode.Enter;
        var key = (KeyCode)code;
        return code is > 0 and <= KeyCodes.Max && KeyCodes.IsKnown(key) ? key : KeyCode.None;
    }
}

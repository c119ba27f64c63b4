using Coil.Engine;
using Raylib_cs;

namespace Coil.Desktop;

/// <summary>Keyboard keys of the window mapped to the engine's keys (WASD doubles the arrows).</summary>
public static class KeyInput
{
    private static readonly (KeyboardKey Window, Key Engine)[] Map =
    {
        (KeyboardKey.Up, Key.Up), (KeyboardKey.W, Key.Up),
        (KeyboardKey.Down, Key.Down), (KeyboardKey.S, Key.Down),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.A, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.D, Key.Right),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.P, Key.P),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Space, Key.Space),
    };

    /// <summary>Queues every mapped key pressed since the last frame.</summary>
    public static void Poll(InputState input)
    {
        for (int i = 0; i < Map.Length; i++)
            if (Raylib.IsKeyPressed(Map[i].Window)) input.QueueKeyDown(Map[i].Engine);
    }
}

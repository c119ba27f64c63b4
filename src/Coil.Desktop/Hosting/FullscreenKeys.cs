using Coil.Engine;
using Raylib_cs;

namespace Coil.Desktop;

/// <summary>F11 and Alt+Enter switch the window between fullscreen and its window size, on every screen.</summary>
internal static class FullscreenKeys
{
    public static void Poll(IHostServices host)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
            host.SetFullscreen(!host.IsFullscreen);
    }
}

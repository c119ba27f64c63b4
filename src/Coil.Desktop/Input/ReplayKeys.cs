using Coil.Game;
using Raylib_cs;

namespace Coil.Desktop;

/// <summary>The only keys a watched replay heeds: pause, speed and quit. Nothing reaches the match.</summary>
internal static class ReplayKeys
{
    public static void Poll(ReplayPlayback playback, DesktopHostServices host)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.P) || Raylib.IsKeyPressed(KeyboardKey.Space)) playback.TogglePause();
        if (Raylib.IsKeyPressed(KeyboardKey.F) || Raylib.IsKeyPressed(KeyboardKey.Tab)) playback.NextSpeed();
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Q)) host.Quit();
    }
}

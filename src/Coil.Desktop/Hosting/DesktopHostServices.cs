using System.Diagnostics;
using Coil.Engine;
using Raylib_cs;

namespace Coil.Desktop;

/// <summary>Opens web addresses with the desktop's opener, switches the window to fullscreen and back, and ends the frame loop on Quit.</summary>
public sealed class DesktopHostServices : IHostServices
{
    private bool fullscreenWanted;

    private readonly Action<string> log;

    public DesktopHostServices(Action<string> log) => this.log = log;

    public bool QuitRequested { get; private set; }

    public bool OpenUrl(string url)
    {
        // Checked again here: this is the last step before another program sees the address.
        if (!UrlPolicy.IsWebUrl(url)) { log("Refused to open a non-web address."); return false; }
        var psi = new ProcessStartInfo(Opener) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log($"Could not start {Opener}: " + e.Message);
            return false;
        }
    }

    /// <summary>The system opener; a setting of tests that play a system without one.</summary>
    public string Opener { get; init; } = "xdg-open";

    public void Quit() => QuitRequested = true;

    public bool CopyText(string text)
    {
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetClipboardText(text);
        return true;
    }

    public string? PasteText() => Raylib.IsWindowReady() ? Raylib.GetClipboardText_() : null;

    /// <summary>The window's size before it last went fullscreen, which leaving fullscreen returns to.</summary>
    public (int Width, int Height)? WindowedSize { get; private set; }

    /// <summary>A borderless window over the whole screen; before the window opens, the state it will open in.</summary>
    public bool IsFullscreen => Raylib.IsWindowReady() ? Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) : fullscreenWanted;

    public void SetFullscreen(bool fullscreen)
    {
        fullscreenWanted = fullscreen;
        if (!Raylib.IsWindowReady() || IsFullscreen == fullscreen) return;
        if (fullscreen) WindowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Borderless rather than a video-mode change: the desktop keeps its resolution, and leaving restores the window's size.
        Raylib.ToggleBorderlessWindowed();
    }

}

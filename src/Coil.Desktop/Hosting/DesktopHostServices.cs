using System.Diagnostics;
using Coil.Engine;

namespace Coil.Desktop;

/// <summary>Opens web addresses with the desktop's opener and ends the frame loop on Quit.</summary>
public sealed class DesktopHostServices : IHostServices
{
    private readonly Action<string> log;

    public DesktopHostServices(Action<string> log) => this.log = log;

    public bool QuitRequested { get; private set; }

    public void OpenUrl(string url)
    {
        // Checked again here: this is the last step before another program sees the address.
        if (!UrlPolicy.IsWebUrl(url)) { log("Refused to open a non-web address."); return; }
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        try
        {
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log("Could not start xdg-open: " + e.Message);
        }
    }

    public void Quit() => QuitRequested = true;
}

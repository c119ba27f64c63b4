using System.Runtime.InteropServices;

namespace Coil.Desktop;

/// <summary>
/// Finds out, before the window library is started, whether a window can open at all: the window
/// library does not survive starting without a display, so that case must never reach it.
/// </summary>
internal static partial class DisplayCheck
{
    public const int NoDisplayExitCode = 3;

    public const string Hint = "run it under a virtual display, e.g. xvfb-run -a dotnet run --project src/Coil.Desktop";

    /// <summary>Why no window can open, or null when one can (or this system cannot tell).</summary>
    public static string? Problem(Func<string, string?> environment, Func<string, bool>? canOpen = null)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return $"no display: DISPLAY is not set, so no window can open; {Hint}.";
        return (canOpen ?? CanOpenX)(display) ? null : $"no display: cannot open the display \"{display}\"; {Hint}.";
    }

    private static bool CanOpenX(string display)
    {
        try
        {
            nint d = XOpenDisplay(display);
            if (d == 0) return false;
            _ = XCloseDisplay(d);
            return true;
        }
        // Without the X library the window library finds out for itself.
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
    }

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(nint display);
}

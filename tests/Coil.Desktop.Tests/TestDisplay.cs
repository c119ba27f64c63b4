using System.Diagnostics;

namespace Coil.Desktop.Tests;

/// <summary>
/// The display window tests open their windows on: the session's own (DISPLAY), or else a private
/// Xvfb server started once for this test run when Xvfb is installed, so a plain `dotnet test`
/// runs the window tests too. The server is stopped when the test process exits.
/// </summary>
internal static class TestDisplay
{
    private static readonly Lazy<string?> Started = new(StartXvfb, LazyThreadSafetyMode.ExecutionAndPublication);

    private static string? Own => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;

    /// <summary>Whether a window can be had (starts the private server when one is needed).</summary>
    public static bool Available => Name != null;

    /// <summary>The display to hand to the program; null when none can be had.</summary>
    public static string? Name => Own ?? Started.Value;

    private static string? StartXvfb()
    {
        var display = PrivateDisplay.TryStart();
        if (display == null) return null;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => display.Dispose();
        return display.Name;
    }
}

/// <summary>
/// An Xvfb server of one's own, stopped on dispose: windows on different displays never take the
/// focus from one another (a window that loses it veils and pauses its game).
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process server;

    private PrivateDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value, such as ":7".</summary>
    public string Name { get; }

    /// <summary>A new server on a free display number, or null without Xvfb.</summary>
    public static PrivateDisplay? TryStart()
    {
        if (XvfbPath() is not { } xvfb) return null;
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // -displayfd: the server picks a free display number and writes it on standard output.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        Process? server;
        try { server = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception) { return null; }
        if (server == null) return null;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int number))
        {
            Stop(server);
            return null;
        }
        return new PrivateDisplay(server, ":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static string? XvfbPath()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static void Stop(Process server)
    {
        try
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }

    public void Dispose() => Stop(server);
}

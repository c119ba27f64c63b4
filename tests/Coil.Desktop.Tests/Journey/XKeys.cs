using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace Coil.Desktop.Tests;

/// <summary>
/// Real X key events for the program's window through xdotool (the X test extension), and the
/// program's --trace file read while it runs, so a test can wait for a scene before it types.
/// </summary>
internal sealed class XKeys
{
    private readonly string traceFile;
    private readonly Process app;
    private string? window;

    public XKeys(Process app, string traceFile)
    {
        this.app = app;
        this.traceFile = traceFile;
    }

    public static bool Installed => File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool");

    /// <summary>Quick taps: each key goes down and up at once, <paramref name="delayMs"/> apart.</summary>
    public void Tap(int delayMs, params string[] keys)
    {
        var args = new List<string> { "key", "--delay", delayMs.ToString(CultureInfo.InvariantCulture) };
        args.AddRange(keys);
        Focus();
        XdoTool(args.ToArray());
    }

    /// <summary>Types text as the keyboard would, a character every <paramref name="delayMs"/>.</summary>
    public void Type(int delayMs, string text)
    {
        Focus();
        XdoTool("type", "--delay", delayMs.ToString(CultureInfo.InvariantCulture), text);
    }

    /// <summary>The trace lines so far.</summary>
    public string[] Lines()
    {
        try
        {
            using var stream = new FileStream(traceFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (FileNotFoundException) { return []; }
    }

    /// <summary>Waits until the trace holds <paramref name="count"/> lines ending in <paramref name="what"/> ("scene Game").</summary>
    public void WaitFor(string what, int count = 1, double seconds = 120)
    {
        var clock = Stopwatch.StartNew();
        while (Lines().Count(l => l.EndsWith(" " + what, StringComparison.Ordinal)) < count)
        {
            Assert.False(app.HasExited, $"the program ended before \"{what}\" (×{count}); the trace ends:\n" + string.Join('\n', Lines().TakeLast(12)));
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"no \"{what}\" (×{count}) in the trace within {seconds} s");
            Thread.Sleep(50);
        }
    }

    private void Focus()
    {
        if (window == null)
        {
            var clock = Stopwatch.StartNew();
            while (window == null && clock.Elapsed.TotalSeconds < 30)
            {
                window = XdoTool("search", "--onlyvisible", "--pid", app.Id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (window == null) Thread.Sleep(100);
            }
            Assert.True(window != null, "the program's window was not found");
        }
        // Without --sync the first key can reach the window that had the focus before.
        XdoTool("windowfocus", "--sync", window!);
    }

    private static string XdoTool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (TestDisplay.Name is { } display) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
        return output;
    }
}

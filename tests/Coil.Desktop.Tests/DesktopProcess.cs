using System.Diagnostics;
using Raylib_cs;
using Xunit;

namespace Coil.Desktop.Tests;

/// <summary>A window test: skipped when there is no display to open a window on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!TestDisplay.Available)
            Skip = "No display: DISPLAY is unset and no Xvfb could be started; run the tests under xvfb-run to open windows.";
    }
}

/// <summary>
/// Window tests share one display; a window opened by a test running beside another takes the
/// focus from it (which veils and pauses the game), so they run one at a time.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowGroup
{
    public const string Name = "Windows";
}

/// <summary>Result of one run of the desktop program.</summary>
public sealed record RunResult(int ExitCode, string Output, string Error);

/// <summary>Runs the built desktop program as a child process with its own temporary data folder.</summary>
public sealed class DesktopProcess : IDisposable
{
    public DesktopProcess()
    {
        Folder = Path.Combine(Path.GetTempPath(), "coil-desktop-test-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Folder, "data");
        Directory.CreateDirectory(DataDir);
    }

    public string Folder { get; }
    public string DataDir { get; }

    /// <summary>How long one run may take before it is stopped and the test fails.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromMinutes(2);

    public string PathIn(string name) => Path.Combine(Folder, name);

    public RunResult Run(params string[] args) => RunWith(new Dictionary<string, string>(), args);

    /// <summary>Runs with extra environment variables.</summary>
    public RunResult RunWith(IReadOnlyDictionary<string, string> environment, params string[] args) => RunDriven(environment, null, args);

    /// <summary>Runs the program and, while it runs, hands it to <paramref name="drive"/> (real key events from the test).</summary>
    public RunResult RunDriven(IReadOnlyDictionary<string, string> environment, Action<Process>? drive, params string[] args)
    {
        using var p = Process.Start(StartInfo(environment, args))!;
        running = p;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            drive?.Invoke(p);
        }
        catch
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            throw;
        }
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"The desktop program did not finish within {Timeout.TotalSeconds:0} seconds.");
        }
        running = null;
        return new RunResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    private volatile Process? running;

    /// <summary>Stops a run in progress on another thread (a test giving up on several at once); its run then fails.</summary>
    public void StopRun()
    {
        try { if (running is { HasExited: false } p) p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }

    /// <summary>Starts the program and returns at once; the caller stops it (a test of two copies at once).</summary>
    public Process Start(params string[] args) => Process.Start(StartInfo(new Dictionary<string, string>(), args))!;

    /// <summary>Runs the program as this user (through runuser; the tests must run as root), e.g. one who cannot write the data folder.</summary>
    public string? User { get; init; }

    private ProcessStartInfo StartInfo(IReadOnlyDictionary<string, string> environment, string[] args)
    {
        string dll = Path.Combine(User == null ? AppContext.BaseDirectory : ProgramCopy.Folder, "Coil.Desktop.dll");
        Assert.True(File.Exists(dll), $"The desktop program was not built next to the tests ({dll}).");
        var psi = new ProcessStartInfo(User == null ? "dotnet" : "runuser") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Folder };
        if (User != null)
        {
            foreach (var a in new[] { "-u", User, "--", "dotnet" }) psi.ArgumentList.Add(a);
            // Another user has no home of ours to keep the runtime's first-run files in.
            psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
            if (ProgramCopy.CookieFor(User) is { } cookie) psi.Environment["XAUTHORITY"] = cookie;
        }
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(DataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("COIL_DATA_DIR");
        // The game's start-up profile: one cache for the test run (as a player's starts share one), never the user's own.
        psi.Environment["XDG_CACHE_HOME"] = TestCache.For(User);
        if (TestDisplay.Name is { } display) psi.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        return psi;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The cache folder the test run's programs share, one per user they run as.</summary>
internal static class TestCache
{
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "coil-test-cache-" + Environment.ProcessId);
    private static readonly Lazy<bool> CleanedAtExit = new(() =>
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            foreach (string dir in Directory.GetDirectories(Path.GetTempPath(), "coil-test-cache-" + Environment.ProcessId + "*"))
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return true;
    });

    public static string For(string? user)
    {
        _ = CleanedAtExit.Value;
        // Another user makes its own below a folder everyone may write to.
        string folder = user == null ? Path.Combine(Root, "self") : Root + "-" + user;
        if (user == null) Directory.CreateDirectory(folder);
        return folder;
    }
}

/// <summary>Pixels of a PNG screenshot, read without a window.</summary>
public sealed class Screenshot
{
    private readonly Color[] pixels;

    public unsafe Screenshot(string path)
    {
        Assert.True(File.Exists(path), $"No screenshot at {path}.");
        var image = Raylib.LoadImage(path);
        try
        {
            Width = image.Width;
            Height = image.Height;
            pixels = new Color[Width * Height];
            var colors = Raylib.LoadImageColors(image);
            new ReadOnlySpan<Color>(colors, pixels.Length).CopyTo(pixels);
            Raylib.UnloadImageColors(colors);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixel at x, y with y growing downward from the top row.</summary>
    public Color At(int x, int y) => pixels[y * Width + x];

    public int Count(int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (match(pixels[y * Width + x])) n++;
        return n;
    }

    public static bool Near(Color c, int r, int g, int b, int tolerance) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;
}

/// <summary>
/// The built program copied once into a folder every user may read: the checkout the tests run from
/// may sit in a folder only its owner can enter (a clone in a private temporary folder, say).
/// </summary>
internal static class ProgramCopy
{
    private static readonly Lazy<string> folder = new(Copy);

    public static string Folder => folder.Value;

    /// <summary>
    /// A display started by xvfb-run wants the X cookie in a file only we can read: the other user
    /// gets a copy of that one display's cookie in a file of its own (0600), for the test's run.
    /// </summary>
    public static string? CookieFor(string user)
    {
        string? ours = Environment.GetEnvironmentVariable("XAUTHORITY");
        if (TestDisplay.Name is not { } display || ours == null || OperatingSystem.IsWindows()) return null;
        string copy = Path.Combine(Folder, "xauthority-" + user);
        if (File.Exists(copy)) return copy;
        string cookie = Run("xauth", null, "-f", ours, "nlist", display);
        Run("xauth", cookie, "-f", copy, "nmerge", "-");
        Run("chown", null, user, copy);
        File.SetUnixFileMode(copy, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return copy;
    }

    private static string Run(string program, string? input, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardInput = input != null };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (input != null)
        {
            p.StandardInput.Write(input);
            p.StandardInput.Close();
        }
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(10))) p.Kill();
        return output;
    }

    private static string Copy()
    {
        string target = Path.Combine(Path.GetTempPath(), "coil-program-" + Environment.ProcessId);
        if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
        Directory.CreateDirectory(target);
        foreach (string file in Directory.GetFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(target, Path.GetRelativePath(AppContext.BaseDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        if (!OperatingSystem.IsWindows())
            foreach (string dir in Directory.GetDirectories(target, "*", SearchOption.AllDirectories).Append(target))
                File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(target, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return target;
    }
}

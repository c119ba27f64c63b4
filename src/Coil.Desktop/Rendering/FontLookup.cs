using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Coil.Desktop;

/// <summary>
/// Finds the font file fontconfig chooses for a pattern such as "sans-serif:bold". Asks the
/// library in the process: starting <c>fc-match</c> would load the process, pipe and socket
/// machinery of the runtime for one answer. Where the library is missing the command is asked.
/// </summary>
internal static partial class FontLookup
{
    private const string Library = "libfontconfig.so.1";
    private const int MatchPattern = 0; // FcMatchPattern
    private const int ResultMatch = 0; // FcResultMatch

    /// <summary>A usable TrueType or OpenType file for the pattern, or null (said in the log).</summary>
    public static string? Find(string pattern, Action<string> log)
    {
        string? file;
        try { file = ThroughLibrary(pattern); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            file = ThroughCommand(pattern, log);
        }
        if (file is { Length: > 0 } && Usable(file)) return file;
        log($"fontconfig gave no usable font for {pattern} ({file}).");
        return null;
    }

    private static bool Usable(string file) =>
        File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    /// <summary>What <c>fc-match -f %{file} PATTERN</c> prints, from the library; null when nothing matches.</summary>
    internal static unsafe string? ThroughLibrary(string pattern)
    {
        nint config = FcInitLoadConfigAndFonts();
        if (config == 0) return null;
        nint wanted = 0, found = 0;
        try
        {
            wanted = FcNameParse(pattern);
            if (wanted == 0 || FcConfigSubstitute(config, wanted, MatchPattern) == 0) return null;
            FcDefaultSubstitute(wanted);
            found = FcFontMatch(config, wanted, out _);
            // The string belongs to the matched pattern: copied before that is freed.
            if (found == 0 || FcPatternGetString(found, "file", 0, out byte* file) != ResultMatch || file == null) return null;
            return Marshal.PtrToStringUTF8((nint)file);
        }
        finally
        {
            if (found != 0) FcPatternDestroy(found);
            if (wanted != 0) FcPatternDestroy(wanted);
            FcConfigDestroy(config);
        }
    }

    /// <summary>What the command prints; null when it cannot be started or has not answered in time (it is then stopped).</summary>
    internal static string? ThroughCommand(string pattern, Action<string> log, string command = "fc-match", int timeoutMs = 5000)
    {
        try
        {
            var psi = new ProcessStartInfo(command) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Both pipes drained while waiting: a command that hangs or writes much must not hold the start-up.
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeoutMs))
            {
                p.Kill(entireProcessTree: true);
                log($"{command} did not answer for {pattern}.");
                return null;
            }
            return output.GetAwaiter().GetResult().Trim();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log($"{command} is not available: " + e.Message);
            return null;
        }
    }

    [LibraryImport(Library)]
    private static partial nint FcInitLoadConfigAndFonts();

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint FcNameParse(string name);

    [LibraryImport(Library)]
    private static partial int FcConfigSubstitute(nint config, nint pattern, int kind);

    [LibraryImport(Library)]
    private static partial void FcDefaultSubstitute(nint pattern);

    [LibraryImport(Library)]
    private static partial nint FcFontMatch(nint config, nint pattern, out int result);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int FcPatternGetString(nint pattern, string name, int index, out byte* value);

    [LibraryImport(Library)]
    private static partial void FcPatternDestroy(nint pattern);

    [LibraryImport(Library)]
    private static partial void FcConfigDestroy(nint config);
}

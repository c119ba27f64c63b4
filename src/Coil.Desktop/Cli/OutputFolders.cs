namespace Coil.Desktop;

/// <summary>Files a run writes (trace, screenshots) must go into folders that exist: checked before anything starts.</summary>
public static class OutputFolders
{
    /// <summary>A file the run would write into a folder that does not exist: said before any window opens.</summary>
    public static string? Missing(DesktopOptions options)
    {
        if (MissingFolder(options.Trace) is { } t) return $"the folder of --trace {options.Trace} does not exist: {t}";
        if (MissingFolder(options.Screenshot) is { } s) return $"the folder of --screenshot {options.Screenshot} does not exist: {s}";
        foreach (var (_, file) in options.ScreenshotsAt)
            if (MissingFolder(file) is { } a) return $"the folder of --screenshot-at {file} does not exist: {a}";
        return null;
    }

    private static string? MissingFolder(string? file)
    {
        if (file == null) return null;
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
            return string.IsNullOrEmpty(dir) || Directory.Exists(dir) ? null : dir;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return file; }
    }
}

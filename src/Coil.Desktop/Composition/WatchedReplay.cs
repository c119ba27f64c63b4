using Coil.Game;

namespace Coil.Desktop;

/// <summary>Reads the replay file of --replay; a file that is no replay stops the program with the reason.</summary>
internal static class WatchedReplay
{
    /// <summary>A replay to race: null, and one line, when it cannot be read; silent when made under other rules (it is not raced).</summary>
    public static ReplayData? Read(string path, Action<string> log) => Load(path, log, quietAboutRules: true);

    public static ReplayData? Load(string path, Action<string> log, bool quietAboutRules = false)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { log($"no replay file {path}."); return null; }
            if (info.Length > ReplayFormat.MaxFileBytes) { log($"cannot watch {path}: damaged: larger than {ReplayFormat.MaxFileBytes} bytes."); return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"cannot read the replay {path}: {e.Message}");
            return null;
        }
        if (ReplayReader.TryRead(bytes, out var replay, out string reason))
        {
            if (replay.Header.RulesDigest != ReplayRules.Digest && !quietAboutRules) log($"{path} was made under other rules; it may not play as it was played.");
            return replay;
        }
        log($"cannot watch {path}: damaged: {reason}.");
        return null;
    }
}

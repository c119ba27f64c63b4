using System.Globalization;
using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform;
using Coil.Services.Replays;

namespace Coil.Desktop;

/// <summary>The data folder's kept replays for the replays screen: each file read for its match, length and outcome.</summary>
internal sealed class LocalReplayLibrary : IReplayLibrary
{
    private readonly ReplayStore store;
    private readonly Func<ReplayData, string?> race;
    private readonly Action<string> log;

    /// <param name="race">Starts a match on the replay's code racing it; the reason when it cannot.</param>
    public LocalReplayLibrary(ReplayStore store, Func<ReplayData, string?> race, Action<string> log)
    {
        this.store = store;
        this.race = race;
        this.log = log;
    }

    public IReadOnlyList<ReplayEntry> List()
    {
        var entries = new List<ReplayEntry>();
        string[] files;
        try { files = Directory.Exists(store.Folder) ? Directory.GetFiles(store.Folder, "*" + ReplayStore.Extension) : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log("cannot list the replays: " + e.Message); return entries; }
        foreach (string file in files)
        {
            // A file that cannot be read as a replay is left out (and left alone).
            if (WatchedReplay.Read(file, static _ => { }) is not { } replay) continue;
            long bytes;
            try { bytes = new FileInfo(file).Length; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            var h = replay.Header;
            entries.Add(new ReplayEntry(file, h.MatchCode, PlayedAt(file), replay.Outcome.Score, bytes, replay.TotalMicros, h.MapSize, h.TimeLimit));
        }
        return entries;
    }

    public ReplayData? Open(ReplayEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return WatchedReplay.Read(entry.Id, log);
    }

    public bool Race(ReplayEntry entry, out string reason)
    {
        var replay = Open(entry);
        reason = replay == null ? "That replay can no longer be read." : race(replay) ?? string.Empty;
        return reason.Length == 0;
    }

    /// <summary>The time the name starts with (the store's own), else the file's last write.</summary>
    private static DateTime PlayedAt(string file)
    {
        string name = Path.GetFileName(file);
        int dash = name.IndexOf('-', StringComparison.Ordinal);
        if (dash > 0 && DateTime.TryParseExact(name[..dash], "yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at))
            return at;
        try { return File.GetLastWriteTimeUtc(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return DateTime.MinValue; }
    }
}

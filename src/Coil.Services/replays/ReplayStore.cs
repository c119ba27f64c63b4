using System.Globalization;
using System.Text;
using Coil.Game;
using Coil.Services.Storage;

namespace Coil.Services.Replays;

/// <summary>
/// Keeps finished matches' replays as files in the data folder's <c>replays/</c>: one file per
/// match, written atomically off the main thread, the folder bounded to the newest
/// <see cref="KeepNewest"/> plus the best of every match code. A write that fails is reported and
/// never reaches the match.
/// </summary>
public sealed class ReplayStore : IReplaySink, IDisposable
{
    public const string FolderName = "replays";
    public const string Extension = ".replay";
    public const int KeepNewest = 200;
    private const int MaxCodeChars = 24;

    private readonly Action<Exception> report;
    private readonly object gate = new();
    private Task tail = Task.CompletedTask;
    private long sequence;

    public ReplayStore(string dataDir, Action<Exception> report)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        Folder = Path.Combine(dataDir, FolderName);
        this.report = report ?? throw new ArgumentNullException(nameof(report));
    }

    public string Folder { get; }

    /// <summary>Set to be told the path of each replay kept (on the writing thread).</summary>
    public Action<string>? Saved { get; set; }

    public void MatchRecorded(RecordedMatch match)
    {
        ArgumentNullException.ThrowIfNull(match);
        var bytes = match.Replay.ToArray();
        var now = DateTime.UtcNow;
        long number = Interlocked.Increment(ref sequence);
        lock (gate)
            tail = tail.ContinueWith(previous =>
            {
                ulong player = ReplayReader.TryRead(bytes, out var replay, out _) ? replay.Header.PlayerId : 0;
                Save(FileName(now, number, match.MatchCode, player, match.FinalScore), bytes);
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Waits until every replay handed over so far is written (tests, shutdown).</summary>
    public bool WaitForIdle(TimeSpan timeout)
    {
        Task current;
        lock (gate) current = tail;
        return current.Wait(timeout);
    }

    /// <summary>The newest replay of this player in this match, or null.</summary>
    public string? FindOwn(string matchCode, ulong playerId)
    {
        string code = SafeCode(matchCode);
        try
        {
            if (!Directory.Exists(Folder)) return null;
            return Entries().Where(e => e.Code == code && e.Player == playerId).OrderByDescending(e => e.Name, StringComparer.Ordinal)
                .Select(e => Path.Combine(Folder, e.Name)).FirstOrDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report(e);
            return null;
        }
    }

    /// <summary>This player's best replay of this match: the highest score, the newest of equal ones; null when none.</summary>
    public string? FindBest(string matchCode, ulong playerId)
    {
        string code = SafeCode(matchCode);
        try
        {
            if (!Directory.Exists(Folder)) return null;
            return Entries().Where(e => e.Code == code && e.Player == playerId)
                .OrderByDescending(e => e.Score).ThenByDescending(e => e.Name, StringComparer.Ordinal)
                .Select(e => Path.Combine(Folder, e.Name)).FirstOrDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report(e);
            return null;
        }
    }

    public void Dispose() => WaitForIdle(TimeSpan.FromSeconds(5));

    private void Save(string name, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            string path = Path.Combine(Folder, name);
            AtomicFile.Write(path, bytes);
            Prune();
            Saved?.Invoke(path);
        }
        catch (Exception e)
        {
            report(e);
        }
    }

    /// <summary>Deletes every replay that is neither among the newest nor the best of its match code.</summary>
    private void Prune()
    {
        var entries = Entries().OrderByDescending(e => e.Name, StringComparer.Ordinal).ToList();
        if (entries.Count <= KeepNewest) return;
        var keep = new HashSet<string>(entries.Take(KeepNewest).Select(e => e.Name), StringComparer.Ordinal);
        // Newest first, so of equal scores the newest is the one kept.
        foreach (var best in entries.GroupBy(e => e.Code, StringComparer.Ordinal).Select(g => g.MaxBy(e => e.Score)!))
            keep.Add(best.Name);
        foreach (var e in entries)
            if (!keep.Contains(e.Name)) File.Delete(Path.Combine(Folder, e.Name));
    }

    private IEnumerable<Entry> Entries()
    {
        foreach (string path in Directory.EnumerateFiles(Folder, "*" + Extension))
            if (Entry.TryParse(Path.GetFileName(path), out var entry)) yield return entry;
    }

    internal static string FileName(DateTime utc, long sequence, string matchCode, ulong player, int score) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{utc:yyyyMMdd'T'HHmmssfff'Z'}-{sequence % 1_000_000:D6}-{SafeCode(matchCode)}-{player}-{score}{Extension}");

    /// <summary>Letters and digits only, so any code the platform sends makes a plain file name.</summary>
    internal static string SafeCode(string? code)
    {
        var sb = new StringBuilder(MaxCodeChars);
        foreach (char c in code ?? string.Empty)
        {
            if (sb.Length == MaxCodeChars) break;
            if (char.IsAsciiLetterOrDigit(c)) sb.Append(c);
        }
        return sb.Length == 0 ? "nocode" : sb.ToString();
    }

    private readonly record struct Entry(string Name, string Code, ulong Player, int Score)
    {
        public static bool TryParse(string name, out Entry entry)
        {
            entry = default;
            var parts = name[..^Extension.Length].Split('-');
            if (parts.Length != 5) return false;
            if (!ulong.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out ulong player)) return false;
            if (!int.TryParse(parts[4], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int score)) return false;
            entry = new Entry(name, parts[2], player, score);
            return true;
        }
    }
}

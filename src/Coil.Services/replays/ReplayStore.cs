using System.Globalization;
using System.Text;
using Coil.Game;
using Coil.Engine;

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
    // Far beyond any match's replay: a larger file in the folder is not read to see whose it is.
    private const long MaxReplayBytes = 16 << 20;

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

    /// <summary>The current player's name, read when a match is handed over; files are named with it.</summary>
    public Func<string?>? PlayerName { get; set; }

    public void MatchRecorded(RecordedMatch match)
    {
        ArgumentNullException.ThrowIfNull(match);
        var bytes = match.Replay.ToArray();
        var now = DateTime.UtcNow;
        long number = Interlocked.Increment(ref sequence);
        string name = SafeName(PlayerName?.Invoke());
        lock (gate)
            tail = tail.ContinueWith(previous => Save(FileName(now, number, match.MatchCode, name, match.FinalScore), bytes),
                CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Waits until every replay handed over so far is written (tests, shutdown).</summary>
    public bool WaitForIdle(TimeSpan timeout)
    {
        Task current;
        lock (gate) current = tail;
        return current.Wait(timeout);
    }

    /// <summary>The newest replay of this player in this match, or null.</summary>
    public string? FindOwn(string matchCode, ulong playerId) =>
        Find(matchCode, playerId, entries => entries.OrderByDescending(e => e.Name, StringComparer.Ordinal));

    /// <summary>This player's best replay of this match: the highest score, the newest of equal ones; null when none.</summary>
    public string? FindBest(string matchCode, ulong playerId) =>
        Find(matchCode, playerId, entries => entries.OrderByDescending(e => e.Score).ThenByDescending(e => e.Name, StringComparer.Ordinal));

    /// <summary>
    /// The first file of the code, in the order given, that is this player's. Whose a replay is,
    /// its header says: names are not unique, and older files carry a number there instead.
    /// </summary>
    private string? Find(string matchCode, ulong playerId, Func<IEnumerable<Entry>, IEnumerable<Entry>> order)
    {
        string code = SafeCode(matchCode);
        try
        {
            if (!Directory.Exists(Folder)) return null;
            foreach (var e in order(Entries().Where(e => e.Code == code)))
            {
                string path = Path.Combine(Folder, e.Name);
                if (new FileInfo(path).Length <= MaxReplayBytes && ReplayReader.TryRead(File.ReadAllBytes(path), out var replay, out _) && replay.Header.PlayerId == playerId)
                    return path;
            }
            return null;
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

    internal static string FileName(DateTime utc, long sequence, string matchCode, string playerName, int score) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{utc:yyyyMMdd'T'HHmmssfff'Z'}-{sequence % 1_000_000:D6}-{SafeCode(matchCode)}-{SafeName(playerName)}-{score}{Extension}");

    /// <summary>A player's name as a plain part of a file name: ASCII letters and digits, spaces as underscores.</summary>
    internal static string SafeName(string? name)
    {
        var sb = new StringBuilder(MaxCodeChars);
        foreach (char c in name ?? string.Empty)
        {
            if (sb.Length == MaxCodeChars) break;
            if (char.IsAsciiLetterOrDigit(c)) sb.Append(c);
            else if (c is ' ' or '_' && sb.Length > 0 && sb[^1] != '_') sb.Append('_');
        }
        string safe = sb.ToString().TrimEnd('_');
        return safe.Length == 0 ? "player" : safe;
    }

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

    /// <summary>A file's name: time, sequence, code, the player's name (an older file: the player's number) and score.</summary>
    private readonly record struct Entry(string Name, string Code, int Score)
    {
        public static bool TryParse(string name, out Entry entry)
        {
            entry = default;
            var parts = name[..^Extension.Length].Split('-');
            if (parts.Length != 5 || parts[3].Length == 0) return false;
            if (!int.TryParse(parts[4], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int score)) return false;
            entry = new Entry(name, parts[2], score);
            return true;
        }
    }
}

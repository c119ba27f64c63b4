using System.Globalization;
using Coil.Game;
using Coil.Engine;

namespace Coil.Services.CrashReporting;

/// <summary>
/// Keeps each recorded error as one JSON file in the "crash-reports" folder of the data folder.
/// Files are written atomically; the folder is kept under <see cref="MaxReports"/> files and
/// <see cref="MaxTotalBytes"/> bytes by removing the oldest reports.
/// </summary>
public sealed class LocalCrashReportingClient : ICrashReportingClient
{
    public const string FolderName = "crash-reports";
    public const int MaxReports = 200;
    public const long MaxTotalBytes = 10L * 1024 * 1024;
    public const string FolderNotWritable = "FolderNotWritable";

    private readonly Func<ulong>? playerId;
    private readonly object gate = new();
    private long sequence;

    public LocalCrashReportingClient(string dataDir, Func<ulong>? playerId)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        Folder = Path.Combine(dataDir, FolderName);
        this.playerId = playerId;
    }

    public string Folder { get; }

    public object? DefaultInstance => this;

    public void CheckDependencies(Action<DependencyStatus> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        _ = Task.Run(() =>
        {
            var status = CheckNow();
            try { onResult(status); }
            catch { }
        });
    }

    /// <summary>Available when the folder can be created and a file written in it.</summary>
    public DependencyStatus CheckNow()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            string probe = Path.Combine(Folder, ".probe-" + Guid.NewGuid().ToString("N") + ".tmp");
            using (var fs = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                fs.WriteByte(0);
                fs.Flush(flushToDisk: true);
            }
            return DependencyStatus.Ready;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return DependencyStatus.Unavailable(FolderNotWritable);
        }
    }

    public void RecordError(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var now = DateTime.UtcNow;
        ulong player = 0;
        try { player = playerId?.Invoke() ?? 0; }
        catch { }
        byte[] json = CrashReport.ToJson(error, now, player);
        lock (gate)
        {
            Directory.CreateDirectory(Folder);
            string name = now.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture) + "-" +
                (++sequence).ToString("D6", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8] + ".json";
            AtomicFile.Write(Path.Combine(Folder, name), json);
            Prune();
        }
    }

    /// <summary>Removes the oldest reports until the folder is within both bounds.</summary>
    private void Prune()
    {
        var files = new DirectoryInfo(Folder).GetFiles("*.json");
        if (files.Length <= MaxReports && files.Sum(f => f.Length) <= MaxTotalBytes) return;
        // Names start with the UTC time and a sequence number, so ordinal order is age order.
        Array.Sort(files, static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        long total = files.Sum(f => f.Length);
        int count = files.Length;
        for (int i = 0; i < files.Length - 1 && (count > MaxReports || total > MaxTotalBytes); i++)
        {
            try
            {
                long size = files[i].Length;
                files[i].Delete();
                count--;
                total -= size;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}

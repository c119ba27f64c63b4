using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Coil.Services.Platform;

/// <summary>
/// The store file's life: opening it with its pragmas, checking it, putting a damaged one aside
/// (nothing is deleted), copying an older one beside itself before its upgrade, and putting a
/// deleted one back from the open database.
/// </summary>
internal static class PlatformStoreFile
{
    private static readonly byte[] SqliteHeader = "SQLite format 3\0"u8.ToArray();

    /// <summary>
    /// Opens (creating and upgrading) the file at <paramref name="path"/>. A file that is not a
    /// sound database is moved aside under a new name and a fresh one is started; one of a newer
    /// schema is not written at all (<see cref="StoreProblem.NewerVersion"/>); an older one is
    /// copied beside itself before it is upgraded. <paramref name="message"/> says what was done.
    /// </summary>
    internal static SqliteConnection Open(string path, TimeSpan busyTimeout, out string? message)
    {
        message = null;
        if (LooksDamaged(path))
            message = PutAside(path);
        PlatformSchema.RefuseNewer(StoredVersion(path));
        try
        {
            return OpenAndPrepare(path, busyTimeout, ref message);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            SqliteConnection.ClearAllPools();
            message = PutAside(path);
            return OpenAndPrepare(path, busyTimeout, ref message);
        }
    }

    /// <summary>A database that lives only as long as the process: play without saving.</summary>
    internal static SqliteConnection OpenInMemory()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false }.ToString());
        connection.Open();
        PlatformSchema.Execute(connection, "PRAGMA foreign_keys = ON;");
        PlatformSchema.Migrate(connection);
        return connection;
    }

    /// <summary>Puts a deleted file back from the open database, everything written so far included.</summary>
    internal static void Restore(SqliteConnection connection, string path)
    {
        string tmp = path + ".restore-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        BackUp(connection, tmp);
        File.Move(tmp, path, overwrite: false);
    }

    private static bool LooksDamaged(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length == 0) return false;
        if (info.Length < 100) return true;
        Span<byte> header = stackalloc byte[16];
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return fs.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length || !header.SequenceEqual(SqliteHeader);
    }

    /// <summary>The schema version of an existing file, read without writing to it; 0 when none is recorded or it cannot be read.</summary>
    private static long StoredVersion(string path)
    {
        if (!File.Exists(path)) return 0;
        try
        {
            using var read = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            read.Open();
            return PlatformSchema.ReadVersion(read, null);
        }
        catch (SqliteException)
        {
            // The read-write open that follows reports what is wrong.
            return 0;
        }
    }

    private static bool IsDamage(SqliteException e) =>
        e.SqliteErrorCode is 11 /* CORRUPT */ or 26 /* NOTADB */ || e.Message.Contains("malformed", StringComparison.OrdinalIgnoreCase);

    /// <summary>Moves the file and its journal files aside; nothing is deleted.</summary>
    private static string PutAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = path + ".damaged-" + stamp;
        for (int n = 2; File.Exists(aside); n++) aside = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        File.Move(path, aside);
        foreach (string suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        return "The saved platform data could not be read. It was kept as " + Path.GetFileName(aside)
            + " and a fresh store was started.";
    }

    private static SqliteConnection OpenAndPrepare(string path, TimeSpan busyTimeout, ref string? message)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            PlatformSchema.Execute(connection, "PRAGMA busy_timeout = " + ((int)busyTimeout.TotalMilliseconds).ToString(CultureInfo.InvariantCulture) + ";");
            PlatformSchema.Execute(connection, "PRAGMA journal_mode = WAL;");
            PlatformSchema.Execute(connection, "PRAGMA synchronous = FULL;");
            PlatformSchema.Execute(connection, "PRAGMA foreign_keys = ON;");
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                string? result = check.ExecuteScalar() as string;
                if (!string.Equals(result, "ok", StringComparison.Ordinal))
                    throw new SqliteException("The database file is malformed: " + result, 11);
            }
            long version = PlatformSchema.ReadVersion(connection, null);
            PlatformSchema.RefuseNewer(version);
            if (version is > 0 and < PlatformSchema.Version)
            {
                // The file as it was, beside it, before the upgrade touches it.
                string copy = path + ".v" + version.ToString(CultureInfo.InvariantCulture) + "-backup";
                if (!File.Exists(copy))
                {
                    BackUp(connection, copy + ".tmp");
                    File.Move(copy + ".tmp", copy);
                }
                message = "Your saved platform data was upgraded; the old copy is kept as " + Path.GetFileName(copy) + ".";
            }
            PlatformSchema.Migrate(connection);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Copies the whole database into a new file, through SQLite's backup (consistent while in use).</summary>
    private static void BackUp(SqliteConnection from, string target)
    {
        if (File.Exists(target)) File.Delete(target);
        using (var copy = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = target, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString()))
        {
            copy.Open();
            from.BackupDatabase(copy);
            PlatformSchema.Execute(copy, "PRAGMA journal_mode = DELETE;");
        }
        using var fs = new FileStream(target, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        fs.Flush(flushToDisk: true);
    }
}

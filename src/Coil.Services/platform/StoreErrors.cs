using Coil.Services.Storage;
using Microsoft.Data.Sqlite;

namespace Coil.Services.Platform;

/// <summary>
/// The sentence a player sees for a store failure: what happened and what to do. The raw text
/// (SQLite's own words, paths of system calls) goes to the log instead.
/// </summary>
internal static class StoreErrors
{
    public static StoreProblem Problem(Exception e) => e switch
    {
        PlatformStoreException p => p.Problem,
        SqliteException { SqliteErrorCode: 5 or 6 } => StoreProblem.Busy,
        SqliteException { SqliteErrorCode: 8 } => StoreProblem.ReadOnly,
        SqliteException { SqliteErrorCode: 13 } => StoreProblem.DiskFull,
        // CANTOPEN: the folder or file cannot be created or opened for writing.
        SqliteException { SqliteErrorCode: 14 } => StoreProblem.ReadOnly,
        UnauthorizedAccessException => StoreProblem.ReadOnly,
        IOException io when FolderWriteCheck.IsDiskFull(io) => StoreProblem.DiskFull,
        IOException io when FolderWriteCheck.IsReadOnlyFileSystem(io) => StoreProblem.ReadOnlyFileSystem,
        _ => StoreProblem.Failed,
    };

    /// <summary>
    /// The problem, made exact by trying the folder itself where the error cannot tell: SQLite
    /// says "read-only" alike for a read-only mount, a folder of another owner and a full disk.
    /// </summary>
    public static StoreProblem Problem(Exception e, string? folder)
    {
        var problem = Problem(e);
        if (problem is StoreProblem.ReadOnly or StoreProblem.Failed && folder != null)
            return FolderWriteCheck.Why(folder) ?? problem;
        return problem;
    }

    /// <param name="folder">The data folder, named in the sentence where the fix is about it.</param>
    /// <param name="opening">True at start-up, when the answer is to play without saving rather than to retry.</param>
    public static string Sentence(Exception e, string? folder, bool opening) => Sentence(Problem(e, folder), e, folder, opening);

    internal static string Sentence(StoreProblem problem, Exception e, string? folder, bool opening)
    {
        string where = folder == null ? "its data folder" : "its data folder " + folder;
        string elsewhere = "start Coil with --data-dir set to a folder you can write";
        return problem switch
        {
            StoreProblem.NewerVersion => e.Message,
            StoreProblem.ReadOnlyFileSystem => "Coil cannot save in " + where + ": its disk is mounted read-only. "
                + "Mount it writable, or " + elsewhere + ". " + (opening ? "You can play now without saving." : "Nothing new was saved."),
            StoreProblem.ReadOnly => "Coil may not write in " + where + ": it belongs to another user or is not writable. "
                + "Give yourself write access to it, or " + elsewhere + ". " + (opening ? "You can play now without saving." : "Nothing new was saved."),
            StoreProblem.DiskFull => "The disk holding " + where + " is full, so Coil could not save. Free some space"
                + (opening ? " and start Coil again, or play now without saving." : " and try again."),
            StoreProblem.Busy => "Another program is using Coil's saved data right now"
                + (opening ? " (is Coil already running?). Close it and start Coil again, or play now without saving." : ". Try again in a moment."),
            _ => "Coil could not use its saved data in " + (folder ?? "its data folder") + ". The details are in the log; "
                + (opening ? "start Coil again, or play now without saving." : "try again in a moment."),
        };
    }
}

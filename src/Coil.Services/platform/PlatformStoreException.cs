namespace Coil.Services.Platform;

/// <summary>Why the platform's store cannot be used as it is.</summary>
public enum StoreProblem
{
    /// <summary>Something else went wrong; the raw text is in the log.</summary>
    Failed,
    /// <summary>The data folder or its database may not be written by this user (permissions, another owner).</summary>
    ReadOnly,
    /// <summary>The database was written by a newer version of the game and is left untouched.</summary>
    NewerVersion,
    /// <summary>Another program holds the database lock.</summary>
    Busy,
    /// <summary>The disk is full.</summary>
    DiskFull,
    /// <summary>The data folder is on a file system mounted read-only: no permission change can help.</summary>
    ReadOnlyFileSystem,
}

/// <summary>A store failure with a sentence for the player; the raw cause stays in <see cref="Exception.InnerException"/>.</summary>
public sealed class PlatformStoreException : Exception
{
    public PlatformStoreException() { }
    public PlatformStoreException(string message) : base(message) { }
    public PlatformStoreException(string message, Exception inner) : base(message, inner) { }
    public PlatformStoreException(StoreProblem problem, string message, Exception? inner = null) : base(message, inner) => Problem = problem;

    public StoreProblem Problem { get; }
}

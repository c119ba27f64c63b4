using System.Globalization;

namespace Coil.Engine;

/// <summary>
/// Writes a file whole or not at all: a temporary file beside it, flushed to disk, then renamed
/// over it. Every writer of a stored file goes through here.
/// </summary>
public static class AtomicFile
{
    private const UnixFileMode OwnerOnlyMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <param name="overwrite">Whether an existing file of that name is replaced; otherwise the rename fails.</param>
    /// <param name="ownerOnly">The file is readable and writable by its owner alone (0600) from its first byte.</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool overwrite = false, bool ownerOnly = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        string tmp = TemporaryName(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnlyMode;
        try
        {
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    /// <summary>
    /// "NAME.PID.RANDOM.tmp" beside the file: the process id tells a left-over from a running
    /// writer's (the preferences clear those of writers gone), and the random part keeps two
    /// writers of one process apart.
    /// </summary>
    public static string TemporaryName(string path) =>
        path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
}

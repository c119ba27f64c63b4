namespace Coil.Services.Storage;

/// <summary>Writes a file whole or not at all: a temporary file beside it, flushed to disk, then renamed.</summary>
public static class AtomicFile
{
    /// <param name="overwrite">Whether an existing file of that name is replaced; otherwise the rename fails.</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool overwrite = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Its own temporary name, so two processes writing the same file never share one.
        string tmp = path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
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
}

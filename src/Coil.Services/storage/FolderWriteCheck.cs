namespace Coil.Services.Storage;

/// <summary>
/// Why a folder cannot be written, found by trying: a small file is made in the folder (or the
/// nearest one above it that exists) and removed at once. Only a read-only mount, missing rights
/// and a full disk are told apart; anything else is left to the caller's own words.
/// </summary>
internal static class FolderWriteCheck
{
    // errno values of Linux and the BSDs alike.
    private const int ReadOnlyFileSystem = 30, NoSpace = 28, QuotaExceeded = 122;

    public static Platform.StoreProblem? Why(string folder)
    {
        string? dir;
        try { dir = Path.GetFullPath(folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        while (dir != null && !Directory.Exists(dir)) dir = Path.GetDirectoryName(dir);
        if (dir == null) return null;
        string probe = Path.Combine(dir, ".coil-write-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var file = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                file.WriteByte(0);
                file.Flush(flushToDisk: false);
            }
            return null;
        }
        catch (UnauthorizedAccessException) { return Platform.StoreProblem.ReadOnly; }
        catch (IOException e) when (IsReadOnlyFileSystem(e)) { return Platform.StoreProblem.ReadOnlyFileSystem; }
        catch (IOException e) when (IsDiskFull(e)) { return Platform.StoreProblem.DiskFull; }
        catch (IOException) { return null; }
        finally
        {
            try { File.Delete(probe); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    // .NET on Unix keeps the system call's errno as the HResult of the IOException it raises.
    public static bool IsReadOnlyFileSystem(IOException e) =>
        e.HResult == ReadOnlyFileSystem || e.Message.Contains("read-only file system", StringComparison.OrdinalIgnoreCase);

    public static bool IsDiskFull(IOException e) =>
        e.HResult is NoSpace or QuotaExceeded || e.Message.Contains("no space left", StringComparison.OrdinalIgnoreCase)
        || e.Message.Contains("disk full", StringComparison.OrdinalIgnoreCase);
}

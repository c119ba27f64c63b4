namespace Coil.Desktop;

/// <summary>
/// One game per data folder: an exclusive OS lock on a file in it (flock on Linux), held while the
/// program runs and released by the kernel when it ends, however it ends, so a killed game never
/// leaves a stale lock behind.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "coil.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>What came of trying to take the lock.</summary>
    public enum Outcome { Taken, HeldByAnother, CannotLock }

    /// <summary>Takes the lock, or says why not; <paramref name="held"/> is set only when taken.</summary>
    public static Outcome TryTake(string dataFolder, out DataFolderLock? held)
    {
        held = null;
        string path = Path.Combine(dataFolder, FileName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new DataFolderLock(stream);
            return Outcome.Taken;
        }
        catch (IOException) when (File.Exists(path))
        {
            // The file is there and could not be opened exclusively: another process holds it.
            return Outcome.HeldByAnother;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be written cannot be locked either; the store then says what is wrong.
            return Outcome.CannotLock;
        }
    }

    public void Dispose() => stream.Dispose();
}

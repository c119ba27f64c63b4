/*
 * Runs AtomicFile.Write against real files and checks what is left on disk afterwards. Each test
 * works in its own TempFolder, so a directory listing holds only what its writes produced. Two
 * tests compare that listing with the one target path, which makes a leftover temporary fail them
 * as surely as wrong content.
 */
namespace Coil.Engine.Tests;

public class AtomicFileTests
{
    // Writers of one process used to share a temporary name made from the process id alone, so
    // two saves at once could rename each other's half-written file or fail on it.
    [Fact]
    public void Writers_of_one_process_at_once_each_leave_a_whole_file_and_no_temporary()
    {
        using var dir = new TempFolder();
        string path = dir.File("outbox.json");
        // Each body is 65,536 copies of one letter, 'a' to 'p', so a file mixed from two writers
        // or cut short equals none of them.
        var bodies = Enumerable.Range(0, 16).Select(i => Enumerable.Repeat((byte)('a' + i), 64 * 1024).ToArray()).ToArray();

        Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => AtomicFile.Write(path, bodies[i % bodies.Length], overwrite: true));

        byte[] kept = File.ReadAllBytes(path);
        Assert.Contains(bodies, b => b.AsSpan().SequenceEqual(kept));
        Assert.Equal(new[] { path }, Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_refused_rename_keeps_the_old_file_and_removes_the_temporary()
    {
        using var dir = new TempFolder();
        string path = dir.File("kept.json");
        File.WriteAllText(path, "old");

        Assert.Throws<IOException>(() => AtomicFile.Write(path, "new"u8, overwrite: false));

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void An_owner_only_file_is_closed_to_others_from_its_first_byte()
    {
        // File.GetUnixFileMode is not supported on Windows.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        string path = dir.File("players.json");

        AtomicFile.Write(path, "{}"u8, ownerOnly: true);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}

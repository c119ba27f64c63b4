/*
 * Checks ProgramPages from the inside out: choosing mappings from text laid out like
 * /proc/self/maps, judging a mapping by its page entries, and then releasing real memory. The last
 * two tests act on the test process itself, one on a file it maps through libc and one on the
 * program's own files. Both return early on systems other than Linux.
 */
using System.Runtime.InteropServices;
using System.Text;
using Coil.Desktop;
using Xunit;

namespace Coil.Desktop.Tests;

// Hands back pages of the whole test process: with no other test running meanwhile.
[Collection(NativeEnvironment.Name)]
public sealed unsafe partial class ProgramPagesTests
{
    [Fact]
    public void Only_private_read_only_mappings_of_files_in_the_folders_are_chosen()
    {
        // Four lines should survive. The others are writable, shared (s in place of p),
        // unreadable, outside the folders, marked deleted, without a file, or broken in their
        // range or length.
        const string maps = """
            55e50af7f000-55e50af94000 r--p 00000000 fe:00 120 /app/Coil.Desktop
            55e50af94000-55e50b67b000 r-xp 00015000 fe:00 120 /app/Coil.Desktop
            55e50bc85000-55e50bcae000 rw-p 00d05000 fe:00 120 /app/Coil.Desktop
            7f0000000000-7f0000001000 r--s 00000000 fe:00 121 /app/shared.bin
            7f0000001000-7f0000002000 ---p 00000000 fe:00 122 /app/libraylib.so
            7f0000002000-7f0000004000 r-xp 00000000 fe:00 122     /app/native/my lib.so
            7f0000004000-7f0000005000 r--p 00000000 fe:00 123 /usr/lib/libLLVM.so
            7f0000005000-7f0000006000 r--p 00000000 fe:00 124 /application/other.so
            7f0000006000-7f0000007000 r--p 00000000 fe:00 125 /app/replaced.so (deleted)
            7f0000007000-7f0000008000 r--p 00000000 fe:00 126 /runtime/System.Private.CoreLib.dll
            7f0000008000-7f0000009000 rw-p 00000000 00:00 0
            7f0000009000-7f000000a000 r--p 00000000 00:00 0 [vvar]
            zz-yy r--p 00000000 fe:00 127 /app/bad-range.so
            7f000000b000-7f000000a000 r--p 00000000 fe:00 128 /app/backwards.so
            7f000000c000-7f000000d000 r--p
            garbage

            """;
        // The trailing slashes matter: a plain prefix test with "/app" would also take
        // /application/other.so.
        var found = ProgramPages.ReadOnlyFileMappings(Encoding.UTF8.GetBytes(maps), ["/app/", "/runtime/"]);
        // Neighbouring ranges of one file stay separate, though the first ends where the second
        // begins. The path with a space comes back whole, without the padding before it.
        Assert.Equal(
            [
                new(0x55e50af7f000, 0x55e50af94000, "/app/Coil.Desktop"),
                new(0x55e50af94000, 0x55e50b67b000, "/app/Coil.Desktop"),
                new(0x7f0000002000, 0x7f0000004000, "/app/native/my lib.so"),
                new(0x7f0000007000, 0x7f0000008000, "/runtime/System.Private.CoreLib.dll"),
            ],
            found);
    }

    /// <summary>
    /// One page decides for the whole mapping: in the third row the first page is the file's, but
    /// the second is present without FilePage, so the answer is false.
    /// </summary>
    [Theory]
    [InlineData(new ulong[] { 0, 0 }, true)] // not resident
    [InlineData(new ulong[] { Present | FilePage, 0, Present | FilePage }, true)]
    [InlineData(new ulong[] { Present | FilePage, Present }, false)] // a page the process wrote
    [InlineData(new ulong[] { Swapped }, false)]
    public void A_mapping_with_a_page_of_the_processs_own_is_kept(ulong[] entries, bool wholly)
    {
        // Each entry takes eight bytes in the machine's own byte order, as the kernel hands them
        // out.
        var bytes = new byte[entries.Length * 8];
        for (int i = 0; i < entries.Length; i++) BitConverter.TryWriteBytes(bytes.AsSpan(i * 8), entries[i]);
        Assert.Equal(wholly, ProgramPages.AllFilePages(bytes));
    }

    /// <summary>
    /// These are the top three bits of a /proc/self/pagemap entry. Writing to a private file page
    /// gives the process a copy of its own, which is present but no longer a file page.
    /// </summary>
    private const ulong Present = 1UL << 63, Swapped = 1UL << 62, FilePage = 1UL << 61;

    [Fact]
    public void Clean_pages_are_given_back_and_written_ones_keep_what_was_written()
    {
        if (!OperatingSystem.IsLinux()) return;
        string folder = Directory.CreateTempSubdirectory("coil-pages-").FullName + "/";
        int page = Environment.SystemPageSize;
        nuint length = (nuint)(4 * page);
        // Null means not mapped yet, while mmap reports failure as -1; the finally block has to
        // tell both from a real mapping.
        byte* clean = null, written = null;
        try
        {
            string file = folder + "data.bin";
            var content = new byte[4 * page];
            // The value wraps within a byte: index 37 gives 259, stored as 3. Neighbouring bytes
            // differ, so shifted content would show.
            for (int i = 0; i < content.Length; i++) content[i] = (byte)(i * 7);
            File.WriteAllBytes(file, content);
            int fd = Open(file, 0);
            Assert.True(fd >= 0);
            clean = (byte*)Map(null, length, ProtRead, MapPrivate, fd, 0);
            // MapPrivate keeps the later write out of the file, so the clean mapping still shows
            // the original bytes.
            written = (byte*)Map(null, length, ProtRead | ProtWrite, MapPrivate, fd, 0);
            // A mapping stays valid after its descriptor is closed.
            _ = Close(fd);
            Assert.True(clean != (byte*)-1 && written != (byte*)-1);
            int sum = 0; // read, so the clean mapping's pages are resident before the release
            // One read in each page is enough to bring that page in.
            for (int i = 0; i < content.Length; i += page) sum += clean[i];
            // Like a loader's relocations: written, then made read-only.
            written[page + 1] = 0xEE;
            // From here both mappings are private, read-only and of the same file, so only their
            // page entries tell them apart.
            Assert.Equal(0, Protect(written, length, ProtRead));

            long released = ProgramPages.ReleaseUnder([folder]);

            // Only the clean mapping counts, 16384 bytes with 4096-byte pages. The other adds
            // nothing, not even for its three unwritten pages.
            Assert.Equal((long)length, released);
            Assert.Equal(0xEE, written[page + 1]);
            // Reading a released page makes the kernel load it from the file again, so the content
            // has to match.
            for (int i = 0; i < content.Length; i++) Assert.Equal(content[i], clean[i]);
            // Using sum here keeps the reads above from being dropped as dead code.
            Assert.True(sum >= 0);
        }
        finally
        {
            if (clean != null && clean != (byte*)-1) _ = Unmap(clean, length);
            if (written != null && written != (byte*)-1) _ = Unmap(written, length);
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_running_program_gives_back_its_files_pages_and_keeps_running()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(ProgramPages.Release() > 0);
        // Code and constants from the runtime's files come back on use.
        Assert.Equal("[1,2,3]", System.Text.Json.JsonSerializer.Serialize(new[] { 1, 2, 3 }));
    }

    /// <summary>
    /// Linux's values for mmap and mprotect. The two 2s don't clash, as protection and flags are
    /// separate arguments.
    /// </summary>
    private const int ProtRead = 1, ProtWrite = 2, MapPrivate = 2;

    [LibraryImport("libc.so.6", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc.so.6", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc.so.6", EntryPoint = "mmap")]
    private static partial void* Map(void* address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6", EntryPoint = "mprotect")]
    private static partial int Protect(void* address, nuint length, int protection);

    [LibraryImport("libc.so.6", EntryPoint = "munmap")]
    private static partial int Unmap(void* address, nuint length);
}

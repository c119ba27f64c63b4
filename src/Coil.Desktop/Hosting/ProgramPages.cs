using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Coil.Desktop;

/// <summary>
/// Gives back the pages of the game's own code and constant data that start-up read: the
/// program, the libraries and assemblies beside it and the runtime's. The kernel maps 64 KB
/// around every page a program touches in a file, so when start-up is over most of those files
/// is resident, while a frame runs a small part of them. The pages stay in the page cache and
/// come back, cheaply, when next touched. Only mappings that are read-only and still wholly the
/// file's are given back, so nothing is lost: a page the loader wrote (relocations) is the
/// process's own, and its mapping is kept whole.
/// </summary>
internal static partial class ProgramPages
{
    /// <summary>A read-only private mapping of a file: its address range and the file's path.</summary>
    internal readonly record struct FileMapping(ulong Start, ulong End, string Path);

    /// <summary>Gives back what the program's and the runtime's folders hold mapped; returns the bytes given back.</summary>
    public static long Release()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        var folders = new List<string> { AppContext.BaseDirectory };
        // The shared runtime's folder (the program's own when it carries its runtime).
        string runtime = RuntimeEnvironment.GetRuntimeDirectory();
        if (runtime.Length > 0) folders.Add(Path.EndsInDirectorySeparator(runtime) ? runtime : runtime + Path.DirectorySeparatorChar);
        return ReleaseUnder(folders);
    }

    /// <summary>Gives back the read-only mappings of files under <paramref name="folders"/> (each ending in a separator).</summary>
    internal static long ReleaseUnder(IReadOnlyList<string> folders)
    {
        try
        {
            var mappings = ReadOnlyFileMappings(File.ReadAllBytes("/proc/self/maps"), folders);
            using var pagemap = new FileStream("/proc/self/pagemap", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            long page = Environment.SystemPageSize, released = 0;
            foreach (var m in mappings)
                if (IsWhollyTheFiles(pagemap, m, page) && MAdvise((nuint)m.Start, (nuint)(m.End - m.Start), DontNeed) == 0)
                    released += (long)(m.End - m.Start);
            return released;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return 0; // not Linux's files, or not allowed: nothing is given back
        }
    }

    /// <summary>
    /// The private, readable, never-writable mappings of files under <paramref name="folders"/>,
    /// from the text of /proc/self/maps ("start-end perms offset device inode path").
    /// </summary>
    internal static List<FileMapping> ReadOnlyFileMappings(ReadOnlySpan<byte> maps, IReadOnlyList<string> folders)
    {
        var found = new List<FileMapping>();
        while (!maps.IsEmpty)
        {
            int eol = maps.IndexOf((byte)'\n');
            var line = eol < 0 ? maps : maps[..eol];
            maps = eol < 0 ? default : maps[(eol + 1)..];
            if (Parse(line) is { } m && UnderAny(m.Path, folders)) found.Add(m);
        }
        return found;
    }

    private static FileMapping? Parse(ReadOnlySpan<byte> line)
    {
        Span<Range> fields = stackalloc Range[6];
        // The path is the sixth field and may hold spaces: split at most into six.
        int n = SplitFields(line, fields);
        if (n < 6) return null;
        var range = line[fields[0]];
        var perms = line[fields[1]];
        int dash = range.IndexOf((byte)'-');
        if (dash < 0 || perms.Length != 4) return null;
        if (perms[0] != 'r' || perms[1] != '-' || perms[3] != 'p') return null;
        var path = line[fields[5]];
        if (path.IsEmpty || path[0] != '/' || path.EndsWith(" (deleted)"u8)) return null;
        if (!ulong.TryParse(range[..dash], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong start)
            || !ulong.TryParse(range[(dash + 1)..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong end)
            || end <= start)
            return null;
        return new FileMapping(start, end, Encoding.UTF8.GetString(path));
    }

    /// <summary>Splits at runs of spaces into at most six fields, the last running to the line's end.</summary>
    private static int SplitFields(ReadOnlySpan<byte> line, Span<Range> fields)
    {
        int count = 0, i = 0;
        while (count < 6)
        {
            while (i < line.Length && line[i] == ' ') i++;
            if (i >= line.Length) break;
            int start = i;
            if (count == 5) { fields[count++] = new Range(start, line.Length); break; }
            while (i < line.Length && line[i] != ' ') i++;
            fields[count++] = new Range(start, i);
        }
        return count;
    }

    private static bool UnderAny(string path, IReadOnlyList<string> folders)
    {
        for (int i = 0; i < folders.Count; i++)
            if (folders[i].Length > 1 && path.StartsWith(folders[i], StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// No page of the mapping is the process's own: each is either not resident or the file's page
    /// (pagemap: bit 63 present, 62 swapped, 61 a file's page).
    /// </summary>
    private static bool IsWhollyTheFiles(FileStream pagemap, FileMapping m, long page)
    {
        long pages = (long)(m.End - m.Start) / page;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(8 * 512);
        try
        {
            pagemap.Position = (long)(m.Start / (ulong)page) * 8;
            for (long done = 0; done < pages;)
            {
                int want = (int)Math.Min(512, pages - done) * 8;
                int got = pagemap.Read(buffer, 0, want);
                if (got < 8) return false;
                if (!AllFilePages(buffer.AsSpan(0, got - got % 8))) return false;
                done += got / 8;
            }
            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Every entry of a run of pagemap entries is absent or a resident page of a file.</summary>
    internal static bool AllFilePages(ReadOnlySpan<byte> entries)
    {
        for (int i = 0; i + 8 <= entries.Length; i += 8)
        {
            ulong e = BinaryPrimitives.ReadUInt64LittleEndian(entries[i..]);
            bool present = (e & (1UL << 63)) != 0, swapped = (e & (1UL << 62)) != 0, file = (e & (1UL << 61)) != 0;
            if (swapped || (present && !file)) return false;
        }
        return true;
    }

    private const int DontNeed = 4; // sys/mman.h

    [LibraryImport("libc.so.6", EntryPoint = "madvise")]
    private static partial int MAdvise(nuint address, nuint length, int advice);
}

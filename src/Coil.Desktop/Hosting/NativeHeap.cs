using System.Runtime.InteropServices;

namespace Coil.Desktop;

/// <summary>
/// The C heap's settings and its free pages. The font rasters and the scene build free many
/// megabytes of native memory (some in worker threads' arenas) that glibc would otherwise keep
/// resident for the rest of the run.
/// </summary>
internal static partial class NativeHeap
{
    // mallopt's parameters (malloc.h).
    private const int ArenaMax = -8, MmapThreshold = -3;

    /// <summary>glibc's own starting value for the size from which a block gets pages of its own.</summary>
    private const int OwnPagesFrom = 128 * 1024;

    /// <summary>
    /// Set at the start of Main, before the program's own threads allocate: two arenas instead of
    /// eight per core. The workers allocate at start-up, not per frame, so they gain nothing from
    /// arenas of their own, which glibc keeps resident. (Handing back free memory at the heap's
    /// top at once saved about 2 MB more but slowed the window's opening, whose graphics driver
    /// allocates and frees a great deal.)
    /// Large blocks keep pages of their own from 128 KB on. Left to itself glibc raises that size to
    /// that of any such block freed; then the graphics driver's 1 MB upload buffers, replaced every
    /// few seconds, came from the heap, which they fragmented: it grew 1 MB a step in a match.
    /// </summary>
    public static void Tune()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = MallOpt(ArenaMax, 2);
            _ = MallOpt(MmapThreshold, OwnPagesFrom);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);
}

using System.Runtime.InteropServices;

namespace Coil.Desktop;

/// <summary>
/// Hands the C heap's free pages back to the system. The font rasters and the scene build free
/// many megabytes of native memory (some in worker threads' arenas) that glibc would otherwise
/// keep resident for the rest of the run.
/// </summary>
internal static partial class NativeHeap
{
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Coil.Desktop;

/// <summary>
/// Stops the system sound library writing its own diagnostics to the terminal while the sound
/// device is probed: a machine without a sound card otherwise gets dozens of lines of it, where
/// one line of ours says all the player needs.
/// </summary>
internal static unsafe partial class SoundLibraryQuiet
{
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = SetErrorHandler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // The library's handler is variadic; a handler that takes the fixed arguments and ignores the rest is safe.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}

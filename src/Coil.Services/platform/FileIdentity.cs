using System.Runtime.InteropServices;

namespace Coil.Services.Platform;

/// <summary>
/// Which file a path names right now (device and inode). A file the store has open keeps its
/// identity; when the path names another file, or none, the store's writes are not at the path.
/// </summary>
internal readonly record struct FileIdentity(ulong Device, ulong Inode)
{
    // struct stat is 144 bytes on 64-bit Linux (128 on arm64); st_dev and st_ino lead it on both.
    private const int StatBufferBytes = 256;

    /// <summary>False when the path names nothing, or where identities cannot be read (not Linux).</summary>
    public static bool TryRead(string path, out FileIdentity identity)
    {
        identity = default;
        if (!OperatingSystem.IsLinux()) return false;
        var buffer = new byte[StatBufferBytes];
        // The path as the C library wants it: UTF-8 ending in a zero byte.
        var name = new byte[System.Text.Encoding.UTF8.GetByteCount(path) + 1];
        System.Text.Encoding.UTF8.GetBytes(path, name);
        int result;
        try { result = NativeMethods.Stat(name, buffer); }
        catch (EntryPointNotFoundException) { result = NativeMethods.XStat(1, name, buffer); }
        if (result != 0) return false;
        identity = new FileIdentity(BitConverter.ToUInt64(buffer, 0), BitConverter.ToUInt64(buffer, 8));
        return true;
    }

    /// <summary>Whether identities can be read here at all.</summary>
    public static bool Supported => OperatingSystem.IsLinux();

    private static class NativeMethods
    {
        [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
        public static extern int Stat(byte[] path, [Out] byte[] buffer);

        // glibc before 2.33 exports stat only as __xstat (version 1 is the 64-bit layout).
        [DllImport("libc", EntryPoint = "__xstat", SetLastError = true)]
        public static extern int XStat(int version, byte[] path, [Out] byte[] buffer);
    }
}

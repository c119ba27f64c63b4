using System.Buffers.Binary;
using System.Runtime;
using System.Runtime.CompilerServices;
using Coil.Engine;

namespace Coil.Desktop;

/// <summary>
/// The methods the last start compiled before its first frame, kept in the cache folder so the
/// runtime compiles them on a background thread while this start parses its options, opens the
/// window and builds its first scene (<see cref="ProfileOptimization"/>). The runtime trusts its
/// profile file (a damaged one can stop the process before Main), so it only ever reads a copy
/// checked here: the kept file is the runtime's bytes behind their checksum (FNV-1a), written whole or
/// not at all, and the runtime reads and writes its own copy in a private temporary folder.
/// </summary>
public sealed class StartupProfile
{
    public const string FileName = "startup.jitprofile";
    private static ReadOnlySpan<byte> Magic => "COILJIT1"u8;
    private const int HeaderLength = 8 + sizeof(ulong);
    private const int LargestKept = 4 << 20;

    private readonly string kept;
    private readonly string work;
    private bool stopped;

    private StartupProfile(string kept, string work)
    {
        this.kept = kept;
        this.work = work;
    }

    /// <summary>$XDG_CACHE_HOME/coil, else ~/.cache/coil: the profile belongs to the installed program, not to a data folder.</summary>
    public static string CacheFolder(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var xdg = environment("XDG_CACHE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "coil");
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".cache", "coil");
    }

    /// <summary>Starts recording, with the kept profile's methods compiled ahead; null when there is nowhere to keep one.</summary>
    public static StartupProfile? Start(string cacheFolder)
    {
        // Native AOT compiles nothing at run time.
        if (!RuntimeFeature.IsDynamicCodeSupported) return null;
        string work;
        try
        {
            Directory.CreateDirectory(cacheFolder);
            work = Directory.CreateTempSubdirectory("coil-jit-").FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null; // an optimisation only: the game starts the same without it
        }
        var profile = new StartupProfile(Path.Combine(cacheFolder, FileName), work);
        profile.HandOverKept();
        ProfileOptimization.SetProfileRoot(work);
        ProfileOptimization.StartProfile(FileName);
        return profile;
    }

    /// <summary>
    /// Stops recording (the runtime writes its file then); <paramref name="keep"/> keeps what it
    /// wrote for the next start: a run that never showed its first frame, or one that was not the
    /// game (help, a level dump, a watched replay), leaves the kept profile as it was. Once only.
    /// </summary>
    public void Stop(bool keep)
    {
        if (stopped) return;
        stopped = true;
        ProfileOptimization.StartProfile(null!);
        try
        {
            var recorded = keep ? File.ReadAllBytes(Path.Combine(work, FileName)) : [];
            if (recorded.Length is > 0 and <= LargestKept) AtomicFile.Write(kept, Wrap(recorded), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not worth a line to the player: the next start is only as slow as this one was.
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The kept profile, when it is whole and checks out, copied where the runtime will read it.</summary>
    private void HandOverKept()
    {
        try
        {
            var info = new FileInfo(kept);
            if (!info.Exists || info.Length > LargestKept + HeaderLength) return;
            if (Unwrap(File.ReadAllBytes(kept)) is { } runtimeBytes) File.WriteAllBytes(Path.Combine(work, FileName), runtimeBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    internal static byte[] Wrap(ReadOnlySpan<byte> recorded)
    {
        var file = new byte[HeaderLength + recorded.Length];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(Magic.Length), Fnv1a.Of(recorded));
        recorded.CopyTo(file.AsSpan(HeaderLength));
        return file;
    }

    /// <summary>The runtime's bytes of a kept file, or null when it is not one this class wrote whole.</summary>
    internal static byte[]? Unwrap(ReadOnlySpan<byte> file)
    {
        if (file.Length <= HeaderLength || !file.StartsWith(Magic)) return null;
        var recorded = file[HeaderLength..];
        return BinaryPrimitives.ReadUInt64LittleEndian(file[Magic.Length..]) == Fnv1a.Of(recorded) ? recorded.ToArray() : null;
    }
}

using System.Runtime.InteropServices;

namespace Coil.Desktop.Tests;

/// <summary>
/// ALSA's null device: a working audio device without hardware (it takes samples as fast as they
/// come and plays nothing). Chosen by a configuration file of the test's own in ALSA_CONFIG_PATH,
/// set in the native environment, which is what the sound library reads.
/// </summary>
internal static partial class NullSoundCard
{
    private const string SystemConfig = "/usr/share/alsa/alsa.conf";

    public const string Config = "pcm.!default { type null }\nctl.!default { type hw card 0 }\n";

    public static bool Installed => OperatingSystem.IsLinux() && File.Exists(SystemConfig);

    /// <summary>The configuration path to hand a child process, or null where ALSA is not installed.</summary>
    public static string? ConfigPath(string folder)
    {
        if (!Installed) return null;
        string file = Path.Combine(folder, "asound-null.conf");
        File.WriteAllText(file, Config);
        return SystemConfig + ":" + file;
    }

    /// <summary>Makes this process's next audio device the null one; false where ALSA is not installed.</summary>
    public static bool UseInThisProcess()
    {
        // Beside the tests themselves: the same file for every run, nothing left in the temporary folder.
        return ConfigPath(AppContext.BaseDirectory) is { } path && SetEnv("ALSA_CONFIG_PATH", path, 1) == 0;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}

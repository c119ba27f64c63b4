using System.Globalization;
using System.Text.Json;
using Coil.Engine;
using System.Text.Json.Serialization.Metadata;

namespace Coil.Services.Platform.Online;

/// <summary>
/// A JSON file of the data folder that only its owner may read or write (mode 0600), replaced
/// atomically: a new file beside the old one, flushed, then renamed over it.
/// </summary>
internal sealed class OwnerOnlyFile<T>(string path, JsonTypeInfo<T> type) where T : class
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public string FilePath { get; } = path;

    /// <summary>The stored value, or null when there is no file. A damaged file is kept aside under a new name, never deleted, and said so in <paramref name="asideName"/>.</summary>
    public T? Load(out string? asideName)
    {
        asideName = null;
        if (!File.Exists(FilePath)) return null;
        // A copy that others could read is closed first.
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(FilePath) & ~OwnerOnly) != 0)
            File.SetUnixFileMode(FilePath, OwnerOnly);
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllBytes(FilePath), type);
        }
        catch (JsonException)
        {
            string aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            for (int n = 2; File.Exists(aside); n++) aside = FilePath + ".damaged-" + n.ToString(CultureInfo.InvariantCulture);
            File.Move(FilePath, aside, overwrite: false);
            asideName = Path.GetFileName(aside);
            return null;
        }
    }

    public void Save(T value)
    {
        AtomicFile.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(value, type), overwrite: true, ownerOnly: true);
    }
}

using System.Globalization;
using System.Text.Json;

namespace Coil.Services.Platform.Online;

/// <summary>
/// The players registered on tournament servers, with their secret tokens, in one file of the data
/// folder that only its owner may read or write (mode 0600, replaced atomically). The current
/// player of a server is its first entry.
/// </summary>
internal sealed class PlayerTokenFile
{
    public const string FileName = "online-players.json";
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public PlayerTokenFile(string dataFolder) => FilePath = Path.Combine(dataFolder, FileName);

    public string FilePath { get; }

    /// <summary>The saved players; a missing file is none. A damaged file is kept aside (it may hold the only copy of a token) and reported.</summary>
    public List<SavedPlayer> Load(out string? problem)
    {
        problem = null;
        if (!File.Exists(FilePath)) return new List<SavedPlayer>();
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(FilePath) & ~OwnerOnly) != 0)
            File.SetUnixFileMode(FilePath, OwnerOnly);
        try
        {
            var saved = JsonSerializer.Deserialize(File.ReadAllBytes(FilePath), PlatformJson.Default.SavedPlayers);
            return (saved?.Players ?? new List<SavedPlayer>()).Where(IsSound).ToList();
        }
        catch (JsonException)
        {
            string aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            File.Move(FilePath, aside, overwrite: false);
            problem = "The saved online players could not be read; the file was kept as " + Path.GetFileName(aside) + ".";
            return new List<SavedPlayer>();
        }
    }

    /// <summary>Writes every player: a new owner-only file beside the old one, flushed, then renamed over it.</summary>
    public void Save(IReadOnlyList<SavedPlayer> players)
    {
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(new SavedPlayers(players.ToList()), PlatformJson.Default.SavedPlayers);
        string temp = FilePath + ".tmp-" + Guid.NewGuid().ToString("N");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    private static bool IsSound(SavedPlayer? p) =>
        p is { Server: not null, DisplayName: not null } && p.PlayerId > 0 && IsToken(p.Token);

    /// <summary>Visible ASCII only, so it can never break out of its header.</summary>
    public static bool IsToken(string? token) =>
        token is { Length: >= 16 and <= 512 } && token.All(c => c is > ' ' and < (char)127);
}

namespace Coil.Services.Platform.Online;

/// <summary>
/// The players registered on tournament servers, with their secret tokens, in one owner-only file
/// of the data folder. One player of each server is its current one.
/// </summary>
internal sealed class PlayerTokenFile
{
    public const string FileName = "online-players.json";

    private readonly OwnerOnlyFile<SavedPlayers> file;

    public PlayerTokenFile(string dataFolder) => file = new(Path.Combine(dataFolder, FileName), PlatformJson.Default.SavedPlayers);

    public string FilePath => file.FilePath;

    /// <summary>The saved players; a missing file is none. A damaged file is kept aside (it may hold the only copy of a token) and reported.</summary>
    public List<SavedPlayer> Load(out string? problem)
    {
        var saved = file.Load(out string? aside);
        problem = aside == null ? null : "The saved online players could not be read; the file was kept as " + aside + ".";
        return (saved?.Players ?? new List<SavedPlayer>()).Where(IsSound).ToList();
    }

    public void Save(IReadOnlyList<SavedPlayer> players) => file.Save(new SavedPlayers(players.ToList()));

    private static bool IsSound(SavedPlayer? p) =>
        p is { Server: not null, DisplayName: not null } && p.PlayerId > 0 && IsToken(p.Token);

    /// <summary>Visible ASCII only, so it can never break out of its header.</summary>
    public static bool IsToken(string? token) =>
        token is { Length: >= 16 and <= 512 } && token.All(c => c is > ' ' and < (char)127);
}

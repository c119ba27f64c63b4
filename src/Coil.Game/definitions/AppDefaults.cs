namespace Coil.Game;

/// <summary>
/// Values shipped with the application rather than written into the game's logic. The desktop
/// program may replace them from its settings file before any scene is built.
/// </summary>
public static class AppDefaults
{
    public static string MoreGamesUrl { get; set; } = "https://coil.example.org/games";
    public static string PrivacyCreditsUrl { get; set; } = "https://coil.example.org/privacy";
}

namespace Coil.Game;

/// <summary>
/// The game parameters a platform hands over when a match begins (all text), and the values it
/// may offer. A missing or unreadable parameter takes the game's default.
/// </summary>
public static class MatchParameters
{
    public const string TimeLimit = "TimeLimit";
    public const string MapSize = "MapSize";
    public const string CashGame = "CashGame";
    public const string CashGamesEnabled = "CashGamesEnabled";

    /// <summary>Seconds of a match when nothing else is chosen.</summary>
    public const int DefaultTimeLimit = Constants.DefaultTimeLimit;

    public const int SmallMap = (int)Game.MapSize.Small;
    public const int MediumMap = (int)Game.MapSize.Medium;
    public const int LargeMap = (int)Game.MapSize.Large;

    /// <summary>The text of a flag parameter.</summary>
    public static string Flag(bool value) => value ? "True" : "False";
}

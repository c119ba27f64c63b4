/*
 * Flattens match settings and the cash-games flag into a string dictionary under the key names
 * TournamentGameController defines.
 */
using System.Globalization;
using Coil.Game;

namespace Coil.Services.Platform;

/// <summary>The game parameters a platform hands to the match-begin callback.</summary>
internal static class MatchParameters
{
    /// <summary>
    /// Invariant formatting keeps the numbers the same under any system culture, and ordinal
    /// comparison makes key lookup case-sensitive.
    /// </summary>
    public static Dictionary<string, string> Of(MatchSettings settings, bool cashGamesEnabled) => new(StringComparer.Ordinal)
    {
        [TournamentGameController.TimeLimitParameter] = settings.TimeLimit.ToString(CultureInfo.InvariantCulture),
        [TournamentGameController.MapSizeParameter] = settings.MapSize.ToString(CultureInfo.InvariantCulture),
        [TournamentGameController.CashGameParameter] = settings.CashGame ? "True" : "False",
        [TournamentGameController.CashGamesEnabledParameter] = cashGamesEnabled ? "True" : "False",
    };
}

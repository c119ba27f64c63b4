using System.Globalization;
using Coil.Game;

namespace Coil.Services.Platform;

/// <summary>The game parameters a platform hands to the match-begin callback for an entry's settings.</summary>
internal static class EntryParameters
{
    public static Dictionary<string, string> Of(MatchSettings settings, bool cashGamesEnabled) => new(StringComparer.Ordinal)
    {
        [MatchParameters.TimeLimit] = settings.TimeLimit.ToString(CultureInfo.InvariantCulture),
        [MatchParameters.MapSize] = settings.MapSize.ToString(CultureInfo.InvariantCulture),
        [MatchParameters.CashGame] = MatchParameters.Flag(settings.CashGame),
        [MatchParameters.CashGamesEnabled] = MatchParameters.Flag(cashGamesEnabled),
    };
}

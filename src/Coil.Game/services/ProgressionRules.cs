using System.Globalization;

namespace Coil.Game;

/// <summary>The record's counters, as a match's end reads and adds to them.</summary>
public readonly record struct ProgressionCounters(int GamesPlayed, int HardGamesPlayed, int CashGamesPlayed, int HighScore)
{
    /// <summary>These counters with one more match: a game, a hard one on the large map, a cash one, the higher score.</summary>
    public ProgressionCounters Counting(int score, bool largeMap, bool cashGame) => new(
        checked(GamesPlayed + 1), checked(HardGamesPlayed + (largeMap ? 1 : 0)), checked(CashGamesPlayed + (cashGame ? 1 : 0)), Math.Max(HighScore, score));
}

/// <summary>
/// When a snake unlocks and what its notice says: the game's own rules, which a platform that
/// keeps the record itself (a tournament server) applies to the matches it has verified.
/// Items are numbered 2 … 12; snake k (1 … 11) is item k + 1.
/// </summary>
public static class ProgressionRules
{
    public const int FirstItem = UnlockTable.FirstItem;
    public const int LastItem = UnlockTable.LastItem;

    /// <summary>Whether item <paramref name="item"/> is earned by these counters, in the order the game checks its rules.</summary>
    public static bool MeetsUnlockRule(int item, in ProgressionCounters counters, bool cashGamesEnabled)
    {
        var type = UnlockTable.UnlockType(item);
        int criteria = UnlockTable.CriteriaValue(item);
        if (type == ItemUnlockType.GamesPlayed && counters.GamesPlayed >= criteria) return true;
        if (type == ItemUnlockType.HighScore && counters.HighScore >= criteria) return true;
        if (!cashGamesEnabled && type == ItemUnlockType.HardGamesPlayed && counters.HardGamesPlayed >= criteria) return true;
        return cashGamesEnabled && UnlockTable.UnlockTypeCashEnabled(item) == ItemUnlockType.CashGamesPlayed && counters.CashGamesPlayed >= criteria;
    }

    /// <summary>The record's flag of item <paramref name="item"/> ("item_N_unlocked").</summary>
    public static string UnlockedKey(int item) => UnlockTable.UnlockedKey(item);

    /// <summary>Whether the map size the match parameters name is the large one, whose matches count as hard.</summary>
    public static bool IsLargeMap(int mapSize) => mapSize == (int)MapSize.Large;

    /// <summary>The celebration's template for item N ("{0}" for its target), picked by the same rules, in the same order, as its unlock.</summary>
    public static bool CongratulationFor(int item, bool cashGamesEnabled, out string template)
    {
        template = UnlockTable.NamedCounter(item, cashGamesEnabled) switch
        {
            ItemUnlockType.GamesPlayed => Constants.CongratsItemUnlockedMinGamesString,
            ItemUnlockType.HighScore => Constants.CongratsItemUnlockedMinScoreString,
            ItemUnlockType.HardGamesPlayed => Constants.CongratsItemUnlockedMinHardGamesString,
            ItemUnlockType.CashGamesPlayed => Constants.CongratsItemUnlockedMinCashGamesString,
            _ => string.Empty,
        };
        return template.Length > 0;
    }

    /// <summary>The celebration's text for item N, with its target; empty when no counter names it.</summary>
    public static string CongratulationMessage(int item, bool cashGamesEnabled) =>
        CongratulationFor(item, cashGamesEnabled, out string template)
            ? template.Replace("{0}", UnlockTable.CriteriaValue(item).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            : string.Empty;
}

/*
 * Maps item numbers 2 to 12 onto the per-item members of Constants, so that callers can loop over
 * items instead of naming each member. The lookups by number throw outside that range, while
 * ItemOfKey, the reverse of UnlockedKey, answers 0 for a key it does not know. NamedCounter
 * combines the plain and the cash-enabled unlock types into one answer. Nothing is cached here:
 * values are read from Constants at each call, so what RemoteConfigEntries writes there shows in
 * the next lookup.
 */
namespace Coil.Game;

/// <summary>Reads the per-item entries of <see cref="Constants"/> by item number (2 … 12).</summary>
public static class UnlockTable
{
    /// <summary>
    /// Both bounds are inclusive and drive the loops in RemoteConfigEntries and RemoteConfigInit.
    /// Raising LastItem also needs a new arm in the switches of this class and in the two setters
    /// of RemoteConfigEntries, or those loops reach a number that throws.
    /// </summary>
    public const int FirstItem = 2;
    public const int LastItem = 12;

    /// <summary>
    /// The result can be a number without a name in ItemUnlockType, because RemoteConfigInit casts
    /// a fetched byte to the enum without a check.
    /// </summary>
    public static ItemUnlockType UnlockType(int item) => item switch
    {
        2 => Constants.Item2UnlockType, 3 => Constants.Item3UnlockType, 4 => Constants.Item4UnlockType,
        5 => Constants.Item5UnlockType, 6 => Constants.Item6UnlockType, 7 => Constants.Item7UnlockType,
        8 => Constants.Item8UnlockType, 9 => Constants.Item9UnlockType, 10 => Constants.Item10UnlockType,
        11 => Constants.Item11UnlockType, 12 => Constants.Item12UnlockType,
        _ => throw new ArgumentOutOfRangeException(nameof(item)),
    };

    public static int CriteriaValue(int item) => item switch
    {
        2 => Constants.Item2UnlockCriteriaValue, 3 => Constants.Item3UnlockCriteriaValue, 4 => Constants.Item4UnlockCriteriaValue,
        5 => Constants.Item5UnlockCriteriaValue, 6 => Constants.Item6UnlockCriteriaValue, 7 => Constants.Item7UnlockCriteriaValue,
        8 => Constants.Item8UnlockCriteriaValue, 9 => Constants.Item9UnlockCriteriaValue, 10 => Constants.Item10UnlockCriteriaValue,
        11 => Constants.Item11UnlockCriteriaValue, 12 => Constants.Item12UnlockCriteriaValue,
        _ => throw new ArgumentOutOfRangeException(nameof(item)),
    };

    /// <summary>
    /// RemoteConfigEntries has no setter for the cash-enabled entries, so a fetched configuration
    /// changes only the plain ones.
    /// </summary>
    public static ItemUnlockType UnlockTypeCashEnabled(int item) => item switch
    {
        2 => Constants.Item2UnlockTypeCashEnabled, 3 => Constants.Item3UnlockTypeCashEnabled, 4 => Constants.Item4UnlockTypeCashEnabled,
        5 => Constants.Item5UnlockTypeCashEnabled, 6 => Constants.Item6UnlockTypeCashEnabled, 7 => Constants.Item7UnlockTypeCashEnabled,
        8 => Constants.Item8UnlockTypeCashEnabled, 9 => Constants.Item9UnlockTypeCashEnabled, 10 => Constants.Item10UnlockTypeCashEnabled,
        11 => Constants.Item11UnlockTypeCashEnabled, 12 => Constants.Item12UnlockTypeCashEnabled,
        _ => throw new ArgumentOutOfRangeException(nameof(item)),
    };

    public static int CriteriaValueCashEnabled(int item) => item switch
    {
        2 => Constants.Item2UnlockCriteriaValueCashEnabled, 3 => Constants.Item3UnlockCriteriaValueCashEnabled, 4 => Constants.Item4UnlockCriteriaValueCashEnabled,
        5 => Constants.Item5UnlockCriteriaValueCashEnabled, 6 => Constants.Item6UnlockCriteriaValueCashEnabled, 7 => Constants.Item7UnlockCriteriaValueCashEnabled,
        8 => Constants.Item8UnlockCriteriaValueCashEnabled, 9 => Constants.Item9UnlockCriteriaValueCashEnabled, 10 => Constants.Item10UnlockCriteriaValueCashEnabled,
        11 => Constants.Item11UnlockCriteriaValueCashEnabled, 12 => Constants.Item12UnlockCriteriaValueCashEnabled,
        _ => throw new ArgumentOutOfRangeException(nameof(item)),
    };

    /// <summary>The progression record and local mirror key of an item ("item_N_unlocked").</summary>
    public static string UnlockedKey(int item) => item switch
    {
        2 => Constants.Item2UnlockedKey, 3 => Constants.Item3UnlockedKey, 4 => Constants.Item4UnlockedKey,
        5 => Constants.Item5UnlockedKey, 6 => Constants.Item6UnlockedKey, 7 => Constants.Item7UnlockedKey,
        8 => Constants.Item8UnlockedKey, 9 => Constants.Item9UnlockedKey, 10 => Constants.Item10UnlockedKey,
        11 => Constants.Item11UnlockedKey, 12 => Constants.Item12UnlockedKey,
        _ => throw new ArgumentOutOfRangeException(nameof(item)),
    };

    /// <summary>The item number (2 … 12) whose unlock key this is, or 0 for any other key.</summary>
    public static int ItemOfKey(string key) => key switch
    {
        Constants.Item2UnlockedKey => 2, Constants.Item3UnlockedKey => 3, Constants.Item4UnlockedKey => 4,
        Constants.Item5UnlockedKey => 5, Constants.Item6UnlockedKey => 6, Constants.Item7UnlockedKey => 7,
        Constants.Item8UnlockedKey => 8, Constants.Item9UnlockedKey => 9, Constants.Item10UnlockedKey => 10,
        Constants.Item11UnlockedKey => 11, Constants.Item12UnlockedKey => 12,
        _ => 0,
    };

    /// <summary>
    /// The counter the notices of item N name, by the unlock rules in their order: games played,
    /// high score, hard games (cash games off), cash games (cash games on); null when none applies.
    /// </summary>
    public static ItemUnlockType? NamedCounter(int item, bool cashGamesEnabled)
    {
        // Read once, so the checks below agree even if a fetch replaces the entry meanwhile; a bad
        // item number throws here.
        var type = UnlockType(item);
        // The plain type wins over the cash-enabled table: an item with GamesPlayed here returns
        // that even when cash games are on.
        if (type == ItemUnlockType.GamesPlayed) return ItemUnlockType.GamesPlayed;
        if (type == ItemUnlockType.HighScore) return ItemUnlockType.HighScore;
        if (!cashGamesEnabled && type == ItemUnlockType.HardGamesPlayed) return ItemUnlockType.HardGamesPlayed;
        // Example: with cash games on, a plain type of HardGamesPlayed fails the check above, and
        // the item gets CashGamesPlayed only if its cash-enabled type says so; otherwise the
        // result is null.
        if (cashGamesEnabled && UnlockTypeCashEnabled(item) == ItemUnlockType.CashGamesPlayed) return ItemUnlockType.CashGamesPlayed;
        return null;
    }
}

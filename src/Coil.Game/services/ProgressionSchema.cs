namespace Coil.Game;

/// <summary>
/// The keys of the player's progression record as a platform stores them: the namespace, every
/// declared key and the text a key that was never written reads as. A platform checks requests
/// against this and nothing else of the game.
/// </summary>
public static class ProgressionSchema
{
    public const string Namespace = "PlayerData";

    /// <summary>The unlock flag of snake k (1 … 11) is at index k − 1.</summary>
    public static readonly IReadOnlyList<string> ItemUnlockedKeys = new[]
    {
        Constants.Item2UnlockedKey, Constants.Item3UnlockedKey, Constants.Item4UnlockedKey, Constants.Item5UnlockedKey,
        Constants.Item6UnlockedKey, Constants.Item7UnlockedKey, Constants.Item8UnlockedKey, Constants.Item9UnlockedKey,
        Constants.Item10UnlockedKey, Constants.Item11UnlockedKey, Constants.Item12UnlockedKey,
    };

    /// <summary>The counters, in the order the end of a match reads them.</summary>
    public static readonly IReadOnlyList<string> CounterKeys = new[]
    {
        Constants.GamesPlayedKey, Constants.CashGamesPlayedKey, Constants.HardGamesPlayedKey, Constants.HighScoreAllTimeKey,
    };

    /// <summary>The snake the player chose last: the one key a platform that counts the record itself lets a client write.</summary>
    public const string SelectedSnakeKey = Constants.SelectedSnakeIndexKey;

    public const string GamesPlayedKey = Constants.GamesPlayedKey;
    public const string HardGamesPlayedKey = Constants.HardGamesPlayedKey;
    public const string CashGamesPlayedKey = Constants.CashGamesPlayedKey;

    /// <summary>The best score of all time: merged by its maximum, never added up.</summary>
    public const string HighScoreKey = Constants.HighScoreAllTimeKey;

    /// <summary>How many snakes are unlocked: counted from the flags, never taken as written.</summary>
    public const string UnlockedCountKey = Constants.NumUnlockedItemsKey;

    /// <summary>Every key the namespace declares.</summary>
    public static readonly IReadOnlyList<string> DeclaredKeys =
        ItemUnlockedKeys.Concat(CounterKeys).Concat(new[] { Constants.SelectedSnakeIndexKey, Constants.NumUnlockedItemsKey }).ToArray();

    public static bool IsItemUnlockedKey(string key) => ItemUnlockedKeys.Contains(key, StringComparer.Ordinal);

    public static bool IsDeclared(string key) => DeclaredKeys.Contains(key, StringComparer.Ordinal);

    /// <summary>
    /// The keys a match's end counts: the unlock flags, the counters and the unlocked count. A
    /// platform that keeps the record itself (a tournament server) counts them from the matches it
    /// verifies and takes no write of them; the chosen snake stays the player's to write.
    /// </summary>
    public static bool IsCountedFromMatches(string key) =>
        IsItemUnlockedKey(key) || CounterKeys.Contains(key, StringComparer.Ordinal) || string.Equals(key, UnlockedCountKey, StringComparison.Ordinal);

    /// <summary>The text a key that was never written reads as.</summary>
    public static string DefaultText(string key) => IsItemUnlockedKey(key) ? "False" : "0";
}

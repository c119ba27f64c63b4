namespace Coil.Game;

/// <summary>
/// The player's progression record in the platform's "PlayerData" namespace: its keys, the order
/// in which they are read and written, their default texts and their text encoding.
/// </summary>
public static class ProgressionRecord
{
    public const string Namespace = "PlayerData";

    /// <summary>The unlock flag of snake k (1 … 11) is at index k − 1.</summary>
    public static readonly IReadOnlyList<string> ItemUnlockedKeys = new[]
    {
        Constants.Item2UnlockedKey, Constants.Item3UnlockedKey, Constants.Item4UnlockedKey, Constants.Item5UnlockedKey,
        Constants.Item6UnlockedKey, Constants.Item7UnlockedKey, Constants.Item8UnlockedKey, Constants.Item9UnlockedKey,
        Constants.Item10UnlockedKey, Constants.Item11UnlockedKey, Constants.Item12UnlockedKey,
    };

    /// <summary>What the end of a match reads, in order.</summary>
    public static readonly IReadOnlyList<string> MatchReadKeys =
        ItemUnlockedKeys.Concat(new[] { Constants.GamesPlayedKey, Constants.CashGamesPlayedKey, Constants.HardGamesPlayedKey, Constants.HighScoreAllTimeKey }).ToArray();

    /// <summary>What the progression room reads: the match's keys, then the chosen snake.</summary>
    public static readonly IReadOnlyList<string> RoomReadKeys = MatchReadKeys.Concat(new[] { Constants.SelectedSnakeIndexKey }).ToArray();

    /// <summary>Every key the namespace declares.</summary>
    public static readonly IReadOnlyList<string> DeclaredKeys = RoomReadKeys.Concat(new[] { Constants.NumUnlockedItemsKey }).ToArray();

    public static bool IsItemUnlockedKey(string key) => ItemUnlockedKeys.Contains(key, StringComparer.Ordinal);

    public static bool IsDeclared(string key) => DeclaredKeys.Contains(key, StringComparer.Ordinal);

    /// <summary>The text a key that was never written reads as.</summary>
    public static string DefaultText(string key) => IsItemUnlockedKey(key) ? "False" : "0";

    public static bool TryReadBool(object? value, out bool result) => ParameterText.TryParseBool(value?.ToString(), out result);

    public static bool TryReadInt(object? value, out int result) => ParameterText.TryParseInt(value?.ToString(), out result);

    /// <summary>Reads a stored integer; text that is not one throws, for the callers' guards.</summary>
    public static int ReadInt(object? value) =>
        TryReadInt(value, out int result) ? result : throw new FormatException($"Not a whole number: \"{value}\".");

    /// <summary>Reads a stored boolean; text that is not one throws, for the callers' guards.</summary>
    public static bool ReadBool(object? value) =>
        TryReadBool(value, out bool result) ? result : throw new FormatException($"Not a boolean: \"{value}\".");

    /// <summary>
    /// The end-of-match write: the eleven flags, "num_unlocked_items", then each counter only when
    /// it is at least 1.
    /// </summary>
    public static List<KeyValuePair<string, ProgressionValue>> EndOfMatchWrite(
        IReadOnlyList<bool> itemsUnlocked, int numUnlockedItems, int highScoreAllTime, int gamesPlayed, int hardGamesPlayed, int cashGamesPlayed)
    {
        ArgumentNullException.ThrowIfNull(itemsUnlocked);
        if (itemsUnlocked.Count != ItemUnlockedKeys.Count) throw new ArgumentException("One flag per unlockable snake is needed.", nameof(itemsUnlocked));
        var values = new List<KeyValuePair<string, ProgressionValue>>(16);
        for (int i = 0; i < ItemUnlockedKeys.Count; i++) values.Add(new(ItemUnlockedKeys[i], ProgressionValue.Of(itemsUnlocked[i])));
        values.Add(new(Constants.NumUnlockedItemsKey, ProgressionValue.Of(numUnlockedItems)));
        AddCounters(values, highScoreAllTime, gamesPlayed, hardGamesPlayed, cashGamesPlayed);
        return values;
    }

    /// <summary>
    /// The end-of-match write when some flags were not read (null): those are left as stored, since
    /// writing false would lock a snake the player owns, and "num_unlocked_items", which would then
    /// be a guess, is left out too.
    /// </summary>
    public static List<KeyValuePair<string, ProgressionValue>> EndOfMatchWrite(
        IReadOnlyList<bool?> itemsUnlocked, int highScoreAllTime, int gamesPlayed, int hardGamesPlayed, int cashGamesPlayed)
    {
        ArgumentNullException.ThrowIfNull(itemsUnlocked);
        if (itemsUnlocked.Count != ItemUnlockedKeys.Count) throw new ArgumentException("One flag per unlockable snake is needed.", nameof(itemsUnlocked));
        var values = new List<KeyValuePair<string, ProgressionValue>>(16);
        int unlockedCount = 0;
        bool allKnown = true;
        for (int i = 0; i < ItemUnlockedKeys.Count; i++)
        {
            if (itemsUnlocked[i] is not bool flag) { allKnown = false; continue; }
            if (flag) unlockedCount++;
            values.Add(new(ItemUnlockedKeys[i], ProgressionValue.Of(flag)));
        }
        if (allKnown) values.Add(new(Constants.NumUnlockedItemsKey, ProgressionValue.Of(1 + unlockedCount)));
        AddCounters(values, highScoreAllTime, gamesPlayed, hardGamesPlayed, cashGamesPlayed);
        return values;
    }

    private static void AddCounters(List<KeyValuePair<string, ProgressionValue>> values, int highScoreAllTime, int gamesPlayed, int hardGamesPlayed, int cashGamesPlayed)
    {
        AddCounter(values, Constants.HighScoreAllTimeKey, highScoreAllTime);
        AddCounter(values, Constants.GamesPlayedKey, gamesPlayed);
        AddCounter(values, Constants.HardGamesPlayedKey, hardGamesPlayed);
        AddCounter(values, Constants.CashGamesPlayedKey, cashGamesPlayed);
    }

    /// <summary>The progression room's save: the chosen snake, then the unlocked count.</summary>
    public static List<KeyValuePair<string, ProgressionValue>> RoomSaveWrite(int selectedSnakeIndex, int numUnlockedItems) => new()
    {
        new(Constants.SelectedSnakeIndexKey, ProgressionValue.Of(selectedSnakeIndex)),
        new(Constants.NumUnlockedItemsKey, ProgressionValue.Of(numUnlockedItems)),
    };

    private static void AddCounter(List<KeyValuePair<string, ProgressionValue>> values, string key, int value)
    {
        if (value >= 1) values.Add(new(key, ProgressionValue.Of(value)));
    }

    /// <summary>
    /// One line per entry in the map's order: key, " : ", the value's text, a line break. A line
    /// that cannot be built is reported and left out; when the map cannot be walked at all the
    /// failure is reported and its description is the result.
    /// </summary>
    public static string getProgressionDictionarySummary(IReadOnlyDictionary<string, object>? map, Action<Exception> report)
    {
        ArgumentNullException.ThrowIfNull(report);
        try
        {
            if (map == null) throw new ArgumentNullException(nameof(map), "There is no progression map.");
            var text = new System.Text.StringBuilder();
            foreach (var entry in map)
            {
                try
                {
                    string line = entry.Key + " : " + entry.Value.ToString() + Environment.NewLine;
                    text.Append(line);
                }
                catch (Exception e)
                {
                    report(e);
                }
            }
            return text.ToString();
        }
        catch (Exception e)
        {
            report(e);
            return e.ToString();
        }
    }
}

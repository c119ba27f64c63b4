namespace Coil.Game;

/// <summary>
/// The player's progression record (its keys in ProgressionSchema): the order in which they are
/// read and written and their text encoding.
/// </summary>
public static class ProgressionRecord
{
    /// <summary>What the end of a match reads, in order: the eleven flags, then the counters.</summary>
    public static readonly IReadOnlyList<string> MatchReadKeys =
        ProgressionSchema.ItemUnlockedKeys.Concat(ProgressionSchema.CounterKeys).ToArray();

    /// <summary>What the progression room reads: the match's keys, then the chosen snake.</summary>
    public static readonly IReadOnlyList<string> RoomReadKeys = MatchReadKeys.Concat(new[] { Constants.SelectedSnakeIndexKey }).ToArray();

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
        if (itemsUnlocked.Count != ProgressionSchema.ItemUnlockedKeys.Count) throw new ArgumentException("One flag per unlockable snake is needed.", nameof(itemsUnlocked));
        var values = new List<KeyValuePair<string, ProgressionValue>>(16);
        for (int i = 0; i < ProgressionSchema.ItemUnlockedKeys.Count; i++) values.Add(new(ProgressionSchema.ItemUnlockedKeys[i], ProgressionValue.Of(itemsUnlocked[i])));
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
        if (itemsUnlocked.Count != ProgressionSchema.ItemUnlockedKeys.Count) throw new ArgumentException("One flag per unlockable snake is needed.", nameof(itemsUnlocked));
        var values = new List<KeyValuePair<string, ProgressionValue>>(16);
        int unlockedCount = 0;
        bool allKnown = true;
        for (int i = 0; i < ProgressionSchema.ItemUnlockedKeys.Count; i++)
        {
            if (itemsUnlocked[i] is not bool flag) { allKnown = false; continue; }
            if (flag) unlockedCount++;
            values.Add(new(ProgressionSchema.ItemUnlockedKeys[i], ProgressionValue.Of(flag)));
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

/*
 * Connects item numbers with the remote configuration: it builds the key names, stores fetched
 * values in Constants and lists the current values as defaults. RemoteConfigInit passes the result
 * of CurrentDefaults to the client before a fetch, then reads each value back under the same keys
 * and stores it through the two setters. UnlockTable is the reading side of the same entries.
 */
namespace Coil.Game;

/// <summary>Writes the remotely configurable unlock entries of <see cref="Constants"/> by item number.</summary>
internal static class RemoteConfigEntries
{
    /// <summary>
    /// Item 7 gives "Item7UnlockType". Defaults and fetched values share this key, so a changed
    /// spelling here must match the names used in the remote configuration.
    /// </summary>
    public static string UnlockTypeKey(int item) => "Item" + item.ToString(System.Globalization.CultureInfo.InvariantCulture) + "UnlockType";

    public static string CriteriaValueKey(int item) => "Item" + item.ToString(System.Globalization.CultureInfo.InvariantCulture) + "UnlockCriteriaValue";

    /// <summary>
    /// Only the item number is checked, not the value. SetConfigData guards each call by itself, so
    /// a throw here costs one entry.
    /// </summary>
    public static void SetUnlockType(int item, ItemUnlockType value)
    {
        switch (item)
        {
            case 2: Constants.Item2UnlockType = value; break;
            case 3: Constants.Item3UnlockType = value; break;
            case 4: Constants.Item4UnlockType = value; break;
            case 5: Constants.Item5UnlockType = value; break;
            case 6: Constants.Item6UnlockType = value; break;
            case 7: Constants.Item7UnlockType = value; break;
            case 8: Constants.Item8UnlockType = value; break;
            case 9: Constants.Item9UnlockType = value; break;
            case 10: Constants.Item10UnlockType = value; break;
            case 11: Constants.Item11UnlockType = value; break;
            case 12: Constants.Item12UnlockType = value; break;
            default: throw new ArgumentOutOfRangeException(nameof(item));
        }
    }

    public static void SetCriteriaValue(int item, int value)
    {
        switch (item)
        {
            case 2: Constants.Item2UnlockCriteriaValue = value; break;
            case 3: Constants.Item3UnlockCriteriaValue = value; break;
            case 4: Constants.Item4UnlockCriteriaValue = value; break;
            case 5: Constants.Item5UnlockCriteriaValue = value; break;
            case 6: Constants.Item6UnlockCriteriaValue = value; break;
            case 7: Constants.Item7UnlockCriteriaValue = value; break;
            case 8: Constants.Item8UnlockCriteriaValue = value; break;
            case 9: Constants.Item9UnlockCriteriaValue = value; break;
            case 10: Constants.Item10UnlockCriteriaValue = value; break;
            case 11: Constants.Item11UnlockCriteriaValue = value; break;
            case 12: Constants.Item12UnlockCriteriaValue = value; break;
            default: throw new ArgumentOutOfRangeException(nameof(item));
        }
    }

    /// <summary>The defaults handed to the client: cash flag, unlock types, criteria values, links.</summary>
    public static List<KeyValuePair<string, object>> CurrentDefaults()
    {
        // One flag, 11 unlock types, 11 criteria values and 2 links fill the capacity of 25.
        var map = new List<KeyValuePair<string, object>>(25) { new("CashGamesEnabled", Constants.CashGamesEnabled) };
        // These are the values held now: once a fetch has been applied, a later call hands over
        // the fetched entries, not the built-in ones.
        for (int n = UnlockTable.FirstItem; n <= UnlockTable.LastItem; n++) map.Add(new(UnlockTypeKey(n), UnlockTable.UnlockType(n)));
        for (int n = UnlockTable.FirstItem; n <= UnlockTable.LastItem; n++) map.Add(new(CriteriaValueKey(n), UnlockTable.CriteriaValue(n)));
        map.Add(new("MoreGamesURL", Constants.MoreGamesURL));
        map.Add(new("PrivacyCreditsURL", Constants.PrivacyCreditsURL));
        return map;
    }
}

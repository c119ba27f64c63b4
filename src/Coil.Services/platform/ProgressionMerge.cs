using System.Globalization;
using Coil.Game;

namespace Coil.Services.Platform;

/// <summary>
/// How a progression write joins what is stored, so that two writers (two copies of the game, or
/// a write based on an old read) never lose an update: counters take the writer's increment over
/// the value it last knew, high scores the maximum, unlock flags stay set once set, and the
/// unlocked count follows the flags. Other keys (the chosen snake) are plainly replaced.
/// </summary>
internal static class ProgressionMerge
{
    private static readonly string[] Counters = ProgressionSchema.CounterKeys.Where(k => k != ProgressionSchema.HighScoreKey).ToArray();

    /// <param name="stored">The stored text, or null when the key was never written.</param>
    /// <param name="known">The value the writer last read or wrote for this key, or null when it has none.</param>
    public static string Merge(string key, string? stored, ProgressionValue written, string? known)
    {
        if (written.IsBool)
            return written.Bool || (stored != null && TryReadBool(stored, out bool was) && was) ? "True" : "False";
        bool hasStored = TryReadInt(stored, out int current);
        if (!hasStored) return written.ToString();
        if (string.Equals(key, ProgressionSchema.HighScoreKey, StringComparison.Ordinal))
            return Math.Max(current, written.Int).ToString(CultureInfo.InvariantCulture);
        if (Counters.Contains(key, StringComparer.Ordinal))
        {
            // Without a known base the write cannot be told apart from an increment: keep the larger.
            if (!TryReadInt(known, out int seen)) return Math.Max(current, written.Int).ToString(CultureInfo.InvariantCulture);
            long step = Math.Max(0L, (long)written.Int - seen);
            return ((int)Math.Min(int.MaxValue, current + step)).ToString(CultureInfo.InvariantCulture);
        }
        return written.ToString();
    }

    /// <summary>The unlocked count the merged flags give: the first snake plus every flag set.</summary>
    public static int UnlockedCount(IReadOnlyDictionary<string, string> flags) =>
        1 + ProgressionSchema.ItemUnlockedKeys.Count(k => flags.TryGetValue(k, out string? v) && TryReadBool(v, out bool b) && b);

    // Stored texts are "True"/"False" and decimal integers (ProgressionValue.ToString).
    private static bool TryReadBool(string? text, out bool value) => bool.TryParse(text, out value);

    private static bool TryReadInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}

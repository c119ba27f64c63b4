/*
 * Pins down how a written progression value is combined with the one already stored, so that two
 * writers do not undo each other. The rule depends on the key: counters, high scores, choices and
 * unlock flags merge differently.
 */
using Coil.Game;
using Coil.Services.Platform;
using Xunit;

namespace Coil.Services.Tests.Platform;

public sealed class ProgressionMergeTests
{
    /// <summary>
    /// A counter adds the writer's own increase to the stored value: 7 + (6 - 5) = 8. An increase
    /// below zero is ignored, the sum stops at the int maximum, and unreadable text counts as
    /// nothing stored. A high score keeps the larger number.
    /// </summary>
    [Theory]
    // key, stored, written, writer's last view, merged
    [InlineData(Constants.GamesPlayedKey, "7", 6, "5", "8")]       // another writer counted one meanwhile
    [InlineData(Constants.GamesPlayedKey, "7", 6, null, "7")]      // no view: the larger stays
    [InlineData(Constants.GamesPlayedKey, null, 3, "2", "3")]      // nothing stored: the write
    [InlineData(Constants.GamesPlayedKey, "7", 4, "5", "7")]       // counters never go down
    [InlineData(Constants.GamesPlayedKey, "2147483647", 9, "1", "2147483647")]
    [InlineData(Constants.GamesPlayedKey, "junk", 3, "2", "3")]
    [InlineData(Constants.HardGamesPlayedKey, "4", 2, "1", "5")]
    [InlineData(Constants.HighScoreAllTimeKey, "900", 500, "400", "900")]
    [InlineData(Constants.HighScoreAllTimeKey, "900", 950, "900", "950")]
    [InlineData(Constants.SelectedSnakeIndexKey, "4", 2, "4", "2")] // a choice is replaced
    public void Numbers(string key, string? stored, int written, string? known, string merged) =>
        Assert.Equal(merged, ProgressionMerge.Merge(key, stored, ProgressionValue.Of(written), known));

    /// <summary>
    /// The result is true if either side is true; unreadable stored text counts as false.
    /// </summary>
    [Theory]
    [InlineData("True", false, "True")]
    [InlineData("False", true, "True")]
    [InlineData(null, false, "False")]
    [InlineData("garbage", false, "False")]
    public void Unlock_flags_stay_set_once_set(string? stored, bool written, string merged) =>
        Assert.Equal(merged, ProgressionMerge.Merge(Constants.Item5UnlockedKey, stored, ProgressionValue.Of(written), "False"));
}

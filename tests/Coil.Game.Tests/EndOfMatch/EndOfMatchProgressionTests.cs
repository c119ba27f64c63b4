/*
 * Checks which snakes a finished match unlocks, what is written back to the platform, what is
 * mirrored in the preferences and when the panels appear. A test sets the final figures and the
 * stored record, calls rig.ReadRecord and inspects rig.LastWrite, Match and rig.Preferences. Tests
 * about timing then advance the clock with rig.Run to just before and exactly at the expected
 * moment. The figures and the record must be set before ReadRecord, since the update works from
 * both.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>The end-of-match update with the default unlock table (tests that change it live elsewhere).</summary>
[Collection(StaticStateCollection.Name)]
public sealed class EndOfMatchProgressionTests : IDisposable
{
    private readonly EndOfMatchRig rig = new();

    public void Dispose() => rig.Dispose();

    private MatchController Match => rig.Match;
    private TestPlatform Platform => rig.Platform;

    /// <summary>
    /// Builds the expected text for items 2 to 12 in ascending order. Flags(2) starts with
    /// "item_2_unlocked=True, item_3_unlocked=False"; the comparison is on the whole string, so the
    /// order of the write is checked too.
    /// </summary>
    private static string Flags(params int[] unlockedItems) =>
        string.Join(", ", Enumerable.Range(2, 11).Select(n => $"item_{n}_unlocked={(unlockedItems.Contains(n) ? "True" : "False")}"));

    [Fact]
    public void TheThirdGameUnlocksItemTwoAndCelebratesItBeforeTheSummary()
    {
        rig.SetFigures(score: 900);
        Platform.Record = Records.Fresh(("games_played", "2"));
        rig.ReadRecord();

        Assert.Equal(1, rig.Preferences.GetInt("item_2_unlocked"));
        // The two stored games plus this one make 3. Counters that are still zero, such as the
        // hard games, do not appear in the write.
        Assert.Equal(Flags(2) + ", num_unlocked_items=2, high_score_all_time=900, games_played=3", EndOfMatchRig.Describe(rig.LastWrite));
        Assert.Equal("3", Match.SummaryGamesPlayedValue.Text);
        Assert.Equal("900", Match.SummaryHighScoreAllTimeValue.Text);
        Assert.Equal("Congratulations! You played 3 or more total games", Match.ItemUnlockedNotificationText.Text);
        // The list starts with item 1 at index 0, so index 1 is item 2.
        Assert.True(Match.ItemUnlockedPanelSnakeModels[1].ActiveSelf);
        Assert.Single(Match.ItemUnlockedPanelSnakeModels, m => m.ActiveSelf);

        rig.Run(4.99);
        Assert.False(Match.ItemUnlockedPanel.ActiveSelf);
        rig.Run(0.01);
        Assert.True(Match.ItemUnlockedPanel.ActiveSelf);
        // The celebration opened at 5 s and lasts 10 s, so at 15 s the summary must have replaced
        // it.
        rig.Run(10);
        Assert.True(Match.SummaryPanel.ActiveSelf);
        Assert.False(Match.ItemUnlockedPanel.ActiveSelf);
    }

    [Fact]
    public void TheCelebrationFollowsItsTimeline()
    {
        Platform.Record = Records.Fresh(("games_played", "2"));
        rig.ReadRecord();
        (double At, Func<bool> Holds)[] timeline =
        {
            (5.0, () => Match.ItemUnlockedPanel.ActiveSelf && Match.ItemUnlockedGiftBox.ActiveSelf && !Match.ItemUnlockedConfetti.ActiveSelf),
            (5.4, () => rig.TimesPlayed(Match.ItemUnlockedSound) == 1),
            (6.5, () => !Match.ItemUnlockedGiftBox.ActiveSelf && Match.ItemUnlockedConfetti.ActiveSelf && !Match.ItemUnlockedSnakeModelsContainer.ActiveSelf),
            (6.8, () => Match.ItemUnlockedSnakeModelsContainer.ActiveInHierarchy && Match.ItemUnlockedPanelSnakeModels[1].ActiveInHierarchy),
            (15.0, () => Match.SummaryPanel.ActiveSelf && !Match.ItemUnlockedPanel.ActiveSelf && rig.TimesPlayed(Match.LevelCompleteSound) == 0),
            (15.25, () => rig.TimesPlayed(Match.LevelCompleteSound) == 1),
        };
        double now = 0; // seconds since the update ran, at the end of the last frame
        foreach (var (at, holds) in timeline)
        {
            // From 5.0 to 5.4, for example, this runs 0.39 s and the call below the last 0.01 s,
            // which keeps the total in step with the timeline.
            rig.Run(at - now - 0.01);
            Assert.False(holds(), $"already at {at - 0.01:0.00} s");
            rig.Run(0.01);
            Assert.True(holds(), $"at {at:0.00} s");
            now = at;
        }
    }

    [Fact]
    public void AScoreOf15000UnlocksItemsFiveAndSixAndShowsTheHigherOne()
    {
        rig.SetFigures(score: 15000);
        // Items 2 to 4 are stored as unlocked, so 41 games bring nothing new and the score alone
        // accounts for the two unlocks.
        Platform.Record = Records.Fresh(("high_score_all_time", "9000"), ("games_played", "40"), ("item_2_unlocked", "True"), ("item_3_unlocked", "True"), ("item_4_unlocked", "True"));
        rig.ReadRecord();

        // The total of 6 is one plus the five flags of items 2 to 6.
        Assert.Equal(Flags(2, 3, 4, 5, 6) + ", num_unlocked_items=6, high_score_all_time=15000, games_played=41", EndOfMatchRig.Describe(rig.LastWrite));
        Assert.Equal("Congratulations! You reached a high score of 15000 or more", Match.ItemUnlockedNotificationText.Text);
        Assert.True(Match.ItemUnlockedPanelSnakeModels[5].ActiveSelf);
        Assert.False(Match.ItemUnlockedPanelSnakeModels[4].ActiveSelf);
        Assert.Equal(1, rig.Preferences.GetInt("item_5_unlocked"));
        Assert.Equal(1, rig.Preferences.GetInt("item_6_unlocked"));
    }

    [Theory]
    [InlineData(MapSize.Medium, 9, false)]
    [InlineData(MapSize.Large, 10, true)]
    public void HardGamesCountOnlyOnTheLargeMap(MapSize size, int written, bool item10Unlocks)
    {
        Match.mapSize = size;
        // One hard game short of ten, so a single counted match decides item 10. With item 9
        // stored as unlocked, it cannot be announced, and the Medium case can expect an empty
        // notification.
        Platform.Record = Records.Fresh(("hard_games_played", "9"), ("item_9_unlocked", "True"));
        rig.ReadRecord();

        Assert.Contains(new KeyValuePair<string, ProgressionValue>("hard_games_played", ProgressionValue.Of(written)), rig.LastWrite);
        Assert.Equal(item10Unlocks, Match.item10Unlocked);
        // The summary shows the counter as written: 9 when the match did not count and 10 when it
        // did.
        Assert.Equal(written.ToString(), Match.SummaryHardGamesPlayedValue.Text);
        Assert.Equal(item10Unlocks ? "Congratulations! You played 10 or more total hard level games" : "", Match.ItemUnlockedNotificationText.Text);
    }

    [Fact]
    public void WithCashGamesEnabledItemNineUnlocksAtThreeCashGames()
    {
        Match.cashGamesEnabled = true;
        Match.isCashGame = true;
        Match.mapSize = MapSize.Large;
        // This match counts twice, as a cash game (2 to 3) and as a hard game on the large map (50
        // to 51).
        Platform.Record = Records.Fresh(("cash_games_played", "2"), ("hard_games_played", "50"));
        rig.ReadRecord();

        Assert.True(Match.item9Unlocked);
        // 51 hard games would be enough for item 10 in the normal mode, but they do not unlock it
        // while cash games are enabled.
        Assert.False(Match.item10Unlocked);
        Assert.Equal("Congratulations! You played 3 or more total cash games", Match.ItemUnlockedNotificationText.Text);
        // In this mode the field shows the cash games, 3, although the hard games written are 51.
        Assert.Equal("3", Match.SummaryHardGamesPlayedValue.Text);
        var write = rig.LastWrite.ToDictionary(kv => kv.Key, kv => kv.Value);
        Assert.Equal(ProgressionValue.Of(3), write["cash_games_played"]);
        Assert.Equal(ProgressionValue.Of(51), write["hard_games_played"]);
    }

    [Fact]
    public void ARecordThatLocksASnakeTheDeviceHasUnlockedIsWrittenAsReadAndTheMirrorStays()
    {
        // The device and the record disagree on purpose. The write repeats the record's False,
        // while the mirror may gain unlocks but must not lose one.
        rig.Preferences.SetInt("item_4_unlocked", 1);
        Platform.Record = Records.Fresh(("item_4_unlocked", "False"), ("games_played", "0"));
        rig.ReadRecord();

        Assert.Contains(new KeyValuePair<string, ProgressionValue>("item_4_unlocked", ProgressionValue.Of(false)), rig.LastWrite);
        Assert.Equal(1, rig.Preferences.GetInt("item_4_unlocked"));
    }

    [Fact]
    public void AStoredHighScoreAboveTheFinalScoreStays()
    {
        // The final score is lower than the stored 8000, so the larger of the two is both shown
        // and written again.
        rig.SetFigures(score: 3000);
        Platform.Record = Records.Fresh(("high_score_all_time", "8000"));
        rig.ReadRecord();
        Assert.Equal("8000", Match.SummaryHighScoreAllTimeValue.Text);
        Assert.Contains(new KeyValuePair<string, ProgressionValue>("high_score_all_time", ProgressionValue.Of(8000)), rig.LastWrite);
    }

    [Fact]
    public void AFreshRecordWritesTheFirstGameAndLeavesZeroCountersOut()
    {
        rig.SetFigures(score: 0);
        rig.ReadRecord();
        // The total is 1 although no flag is set, because the count starts at one. The high score
        // is still zero and is left out, while games_played has risen to 1.
        Assert.Equal(Flags() + ", num_unlocked_items=1, games_played=1", EndOfMatchRig.Describe(rig.LastWrite));
        // With nothing to celebrate, the summary opens straight after the 5 s wait.
        rig.Run(4.99);
        Assert.False(Match.SummaryPanel.ActiveSelf);
        rig.Run(0.01);
        Assert.True(Match.SummaryPanel.ActiveSelf);
        Assert.False(Match.ItemUnlockedPanel.ActiveSelf);
        // The sound follows the summary by a quarter of a second, as it does after a celebration.
        rig.Run(0.25);
        Assert.Equal(1, rig.TimesPlayed(Match.LevelCompleteSound));
    }

    [Fact]
    public void SeveralUnlocksAreAllMirroredAndSaved()
    {
        string folder = Path.Combine(Path.GetTempPath(), "coil-endmatch-" + Guid.NewGuid().ToString("N"));
        try
        {
            string file = Path.Combine(folder, "prefs.json");
            using var local = new EndOfMatchRig(Preferences.Load(file));
            // A score of 26000 and a 31st game together earn seven unlocks in one update, items 2
            // to 8.
            local.SetFigures(score: 26000);
            local.Platform.Record = Records.Fresh(("games_played", "30"));
            local.ReadRecord();
            // Loading the file again proves that the unlocks were saved, not just set in the rig's
            // own preferences.
            var reloaded = Preferences.Load(file);
            foreach (int item in new[] { 2, 3, 4, 5, 6, 7, 8 }) Assert.Equal(1, reloaded.GetInt($"item_{item}_unlocked"));
            Assert.Equal(0, reloaded.GetInt("item_9_unlocked"));
            // Just one of the seven is announced, the highest item, whose text names the 25000
            // score.
            Assert.Equal("Congratulations! You reached a high score of 25000 or more", local.Match.ItemUnlockedNotificationText.Text);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}

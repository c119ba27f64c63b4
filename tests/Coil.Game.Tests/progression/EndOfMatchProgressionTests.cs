/*
 * Checks the update that follows a match: counters and high score go up, items unlock, the record
 * is written back, local preferences mirror the flags, and the celebration and summary appear on
 * time. A test sets the match figures and Platform.Record, calls ReadRecord to run the update, and
 * then reads LastWrite, Preferences and the labels. Fixture.Run moves time on for the panels. The
 * expected writes are compared as text, so their order counts as well as their values.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>The end-of-match update with the default unlock table (tests that change it live elsewhere).</summary>
public sealed class EndOfMatchProgressionTests : IDisposable
{
    private readonly EndOfMatchFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private MatchController Match => fixture.Match;
    private TestPlatform Platform => fixture.Platform;

    /// <summary>
    /// Expected text for the flags of items 2 to 12 in the order they are written. Flags(2) starts
    /// with item_2_unlocked=True, item_3_unlocked=False and goes on with False up to item 12.
    /// </summary>
    private static string Flags(params int[] unlockedItems) =>
        string.Join(", ", Enumerable.Range(2, 11).Select(n => $"item_{n}_unlocked={(unlockedItems.Contains(n) ? "True" : "False")}"));

    [Fact]
    public void The_third_game_unlocks_item_two_and_celebrates_it_before_the_summary()
    {
        fixture.SetFigures(score: 900);
        Platform.Record = Records.Fresh(("games_played", "2"));
        fixture.ReadRecord();

        Assert.Equal(1, fixture.Preferences.GetInt("item_2_unlocked"));
        // Two stored games and this one make three, which unlocks item 2. The total is 2 because
        // it starts at 1 with no flag set. Hard games are missing because their counter is still
        // zero.
        Assert.Equal(Flags(2) + ", num_unlocked_items=2, high_score_all_time=900, games_played=3", EndOfMatchFixture.Describe(fixture.LastWrite));
        Assert.Equal("3", Match.SummaryGamesPlayedValue.Text);
        Assert.Equal("900", Match.SummaryHighScoreAllTimeValue.Text);
        Assert.Equal("Congratulations! You played 3 or more total games", Match.ItemUnlockedNotificationText.Text);
        // Item n has its model at index n - 1, and only the celebrated item's model may be active.
        Assert.True(Match.ItemUnlockedPanelSnakeModels[1].ActiveSelf);
        Assert.Single(Match.ItemUnlockedPanelSnakeModels, m => m.ActiveSelf);

        fixture.Run(4.99);
        Assert.False(Match.ItemUnlockedPanel.ActiveSelf);
        fixture.Run(0.01);
        Assert.True(Match.ItemUnlockedPanel.ActiveSelf);
        // The celebration lasts ten seconds, so the summary opens 15 s after the update instead of
        // 5.
        fixture.Run(10);
        Assert.True(Match.SummaryPanel.ActiveSelf);
        Assert.False(Match.ItemUnlockedPanel.ActiveSelf);
    }

    [Fact]
    public void On_a_platform_that_counts_the_record_the_match_unlocks_nothing_itself_and_writes_nothing()
    {
        // With this set, the platform does the counting and unlocking. The same record would
        // otherwise unlock item 2, as the third game.
        Platform.KeepsProgression = true;
        fixture.SetFigures(score: 900);
        Platform.Record = Records.Fresh(("games_played", "2"), ("item_3_unlocked", "True"));
        fixture.ReadRecord();

        Assert.Empty(Platform.Writes);
        Assert.Equal(0, fixture.Preferences.GetInt("item_2_unlocked"));
        // A flag the platform holds is still mirrored for the snake room.
        Assert.Equal(1, fixture.Preferences.GetInt("item_3_unlocked"));
        Assert.All(Match.ItemUnlockedPanelSnakeModels, m => Assert.False(m.ActiveSelf));
        // With nothing to celebrate, the summary opens after the short wait.
        fixture.Run(5.5);
        Assert.False(Match.ItemUnlockedPanel.ActiveSelf);
        Assert.True(Match.SummaryPanel.ActiveSelf);
    }

    [Fact]
    public void The_celebration_follows_its_timeline()
    {
        Platform.Record = Records.Fresh(("games_played", "2"));
        fixture.ReadRecord();
        (double At, Func<bool> Holds)[] timeline =
        {
            (5.0, () => Match.ItemUnlockedPanel.ActiveSelf && Match.ItemUnlockedGiftBox.ActiveSelf && !Match.ItemUnlockedConfetti.ActiveSelf),
            (5.4, () => fixture.TimesPlayed(Match.ItemUnlockedSound) == 1),
            (6.5, () => !Match.ItemUnlockedGiftBox.ActiveSelf && Match.ItemUnlockedConfetti.ActiveSelf && !Match.ItemUnlockedSnakeModelsContainer.ActiveSelf),
            (6.8, () => Match.ItemUnlockedSnakeModelsContainer.ActiveInHierarchy && Match.ItemUnlockedPanelSnakeModels[1].ActiveInHierarchy),
            (15.0, () => Match.SummaryPanel.ActiveSelf && !Match.ItemUnlockedPanel.ActiveSelf && fixture.TimesPlayed(Match.LevelCompleteSound) == 0),
            (15.25, () => fixture.TimesPlayed(Match.LevelCompleteSound) == 1),
        };
        double now = 0; // seconds since the update ran, at the end of the last frame
        foreach (var (at, holds) in timeline)
        {
            // Runs only the difference to the previous row: from 5.0 to 5.4 it is 0.39 s, then the
            // last 0.01 s after the negative check.
            fixture.Run(at - now - 0.01);
            Assert.False(holds(), $"already at {at - 0.01:0.00} s");
            fixture.Run(0.01);
            Assert.True(holds(), $"at {at:0.00} s");
            now = at;
        }
    }

    [Fact]
    public void A_score_of_15000_unlocks_items_five_and_six_and_shows_the_higher_one()
    {
        fixture.SetFigures(score: 15000);
        Platform.Record = Records.Fresh(("high_score_all_time", "9000"), ("games_played", "40"), ("item_2_unlocked", "True"), ("item_3_unlocked", "True"), ("item_4_unlocked", "True"));
        fixture.ReadRecord();

        // Items 2 to 4 come from the record, and the score adds 5 and 6. Five flags and the
        // starting 1 give a total of 6.
        Assert.Equal(Flags(2, 3, 4, 5, 6) + ", num_unlocked_items=6, high_score_all_time=15000, games_played=41", EndOfMatchFixture.Describe(fixture.LastWrite));
        // Both new items are unlocked and saved, but there is room for one celebration, and the
        // higher item gets it.
        Assert.Equal("Congratulations! You reached a high score of 15000 or more", Match.ItemUnlockedNotificationText.Text);
        Assert.True(Match.ItemUnlockedPanelSnakeModels[5].ActiveSelf);
        Assert.False(Match.ItemUnlockedPanelSnakeModels[4].ActiveSelf);
        Assert.Equal(1, fixture.Preferences.GetInt("item_5_unlocked"));
        Assert.Equal(1, fixture.Preferences.GetInt("item_6_unlocked"));
    }

    [Theory]
    [InlineData(MapSize.Medium, 9, false)]
    [InlineData(MapSize.Large, 10, true)]
    public void Hard_games_count_only_on_the_large_map(MapSize size, int written, bool item10Unlocks)
    {
        Match.mapSize = size;
        // Item 9 is unlocked beforehand so that its own unlock cannot fill the notification, which
        // has to stay empty on the medium map.
        Platform.Record = Records.Fresh(("hard_games_played", "9"), ("item_9_unlocked", "True"));
        fixture.ReadRecord();

        // The medium map leaves the count at 9 but still writes it, since it is not zero.
        Assert.Contains(new KeyValuePair<string, ProgressionValue>("hard_games_played", ProgressionValue.Of(written)), fixture.LastWrite);
        Assert.Equal(item10Unlocks, Match.item10Unlocked);
        Assert.Equal(written.ToString(System.Globalization.CultureInfo.InvariantCulture), Match.SummaryHardGamesPlayedValue.Text);
        Assert.Equal(item10Unlocks ? "Congratulations! You played 10 or more total hard level games" : "", Match.ItemUnlockedNotificationText.Text);
    }

    [Fact]
    public void With_cash_games_enabled_item_nine_unlocks_at_three_cash_games()
    {
        Match.cashGamesEnabled = true;
        Match.isCashGame = true;
        Match.mapSize = MapSize.Large;
        Platform.Record = Records.Fresh(("cash_games_played", "2"), ("hard_games_played", "50"));
        fixture.ReadRecord();

        Assert.True(Match.item9Unlocked);
        // Hard games reach 51, far beyond the ten that unlock item 10 when cash games are off, yet
        // item 10 stays locked here.
        Assert.False(Match.item10Unlocked);
        Assert.Equal("Congratulations! You played 3 or more total cash games", Match.ItemUnlockedNotificationText.Text);
        // With cash games enabled this label shows the cash count of 3, not the 51 hard games,
        // which are still counted and written below.
        Assert.Equal("3", Match.SummaryHardGamesPlayedValue.Text);
        var write = fixture.LastWrite.ToDictionary(kv => kv.Key, kv => kv.Value);
        Assert.Equal(ProgressionValue.Of(3), write["cash_games_played"]);
        Assert.Equal(ProgressionValue.Of(51), write["hard_games_played"]);
    }

    /// <summary>
    /// The two stores are not forced to agree: the record gets back the False it held, while the
    /// device keeps its unlock. The mirror only ever gains unlocks here, so a stale record does not
    /// take a snake away.
    /// </summary>
    [Fact]
    public void A_record_that_locks_a_snake_the_device_has_unlocked_is_written_as_read_and_the_mirror_stays()
    {
        fixture.Preferences.SetInt("item_4_unlocked", 1);
        Platform.Record = Records.Fresh(("item_4_unlocked", "False"), ("games_played", "0"));
        fixture.ReadRecord();

        Assert.Contains(new KeyValuePair<string, ProgressionValue>("item_4_unlocked", ProgressionValue.Of(false)), fixture.LastWrite);
        Assert.Equal(1, fixture.Preferences.GetInt("item_4_unlocked"));
    }

    [Fact]
    public void A_stored_high_score_above_the_final_score_stays()
    {
        fixture.SetFigures(score: 3000);
        Platform.Record = Records.Fresh(("high_score_all_time", "8000"));
        fixture.ReadRecord();
        Assert.Equal("8000", Match.SummaryHighScoreAllTimeValue.Text);
        // The higher of the stored and the new score is written, so the key appears in the write
        // even when the match did not beat it.
        Assert.Contains(new KeyValuePair<string, ProgressionValue>("high_score_all_time", ProgressionValue.Of(8000)), fixture.LastWrite);
    }

    [Fact]
    public void A_fresh_record_writes_the_first_game_and_leaves_zero_counters_out()
    {
        fixture.SetFigures(score: 0);
        fixture.ReadRecord();
        // The one game just played is the only counter above zero. The high score stays out
        // because it is 0, and the total of 1 stands for no unlocked flags.
        Assert.Equal(Flags() + ", num_unlocked_items=1, games_played=1", EndOfMatchFixture.Describe(fixture.LastWrite));
        fixture.Run(4.99);
        Assert.False(Match.SummaryPanel.ActiveSelf);
        fixture.Run(0.01);
        Assert.True(Match.SummaryPanel.ActiveSelf);
        Assert.False(Match.ItemUnlockedPanel.ActiveSelf);
        fixture.Run(0.25);
        Assert.Equal(1, fixture.TimesPlayed(Match.LevelCompleteSound));
    }

    [Fact]
    public void Several_unlocks_are_all_mirrored_and_saved()
    {
        string folder = Path.Combine(Path.GetTempPath(), "coil-endmatch-" + Guid.NewGuid().ToString("N"));
        try
        {
            string file = Path.Combine(folder, "prefs.json");
            using var local = new EndOfMatchFixture(Preferences.Load(file));
            local.SetFigures(score: 26000);
            local.Platform.Record = Records.Fresh(("games_played", "30"));
            local.ReadRecord();
            // A second load reads what was saved to disk and not the values the fixture holds in
            // memory.
            var reloaded = Preferences.Load(file);
            // The 31st game and a score of 26000 unlock seven items in one update. Each must be
            // mirrored, though the notification names only the highest, the one for 25000.
            foreach (int item in new[] { 2, 3, 4, 5, 6, 7, 8 }) Assert.Equal(1, reloaded.GetInt($"item_{item}_unlocked"));
            Assert.Equal(0, reloaded.GetInt("item_9_unlocked"));
            Assert.Equal("Congratulations! You reached a high score of 25000 or more", local.Match.ItemUnlockedNotificationText.Text);
        }
        finally
        {
            // The folder is removed even when an assertion fails, after the fixture declared
            // inside the try block has been disposed.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}

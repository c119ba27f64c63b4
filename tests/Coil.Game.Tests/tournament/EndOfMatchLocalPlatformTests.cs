/*
 * Plays the end of a match against LocalTournamentPlatform and checks what its database holds
 * afterwards. Each test has one folder, and every fixture it makes opens a platform on that
 * folder, so a new fixture acts as a later session that knows only what was stored. Platform work
 * finishes outside the host's frames, so each request must be followed by Settle before its result
 * is read. EndMatch, Seed and ReadBack do this themselves.
 */
using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>The end-of-match update against the local platform and its database in a temporary folder.</summary>
public sealed class EndOfMatchLocalPlatformTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "coil-endmatch-platform-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Disposing a fixture only restores the culture, so its platform stays open, and is listed
    /// here, until the test ends.
    /// </summary>
    private readonly List<LocalTournamentPlatform> platforms = new();

    public void Dispose()
    {
        // Platforms are closed before the folder goes, since files still held open can make the
        // delete fail.
        foreach (var p in platforms) p.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    private EndOfMatchFixture Fixture(PlatformFaults faults = PlatformFaults.None)
    {
        // The platform needs the fixture's engine, so it is made by a callback from inside the
        // fixture's constructor.
        var fixture = new EndOfMatchFixture(platform: engine =>
        {
            var p = new LocalTournamentPlatform(engine, folder, faults);
            platforms.Add(p);
            return p;
        });
        Settle(fixture);
        return fixture;
    }

    /// <summary>
    /// Alternates waiting for the platform's work with a frame in which the host can take up the
    /// answers; several rounds are needed because an answer may start new work. Each call also
    /// moves game time on by four 10 ms frames, which matters to tests that count time. A timeout
    /// fails the test instead of hanging it.
    /// </summary>
    private static void Settle(EndOfMatchFixture fixture)
    {
        var platform = (LocalTournamentPlatform)fixture.UsedPlatform;
        for (int i = 0; i < 4; i++)
        {
            Assert.True(platform.WaitForIdle(TimeSpan.FromSeconds(30)));
            fixture.Host.Step();
        }
    }

    private static void EndMatch(EndOfMatchFixture fixture, int score)
    {
        // The figures must be in place before the read, because its answer is what sets off the
        // unlocks and the update.
        fixture.SetFigures(score: score);
        fixture.Match.GetProgressionData();
        Settle(fixture);
        // The flow is a read followed by a write, so it gets a second round of settling.
        Settle(fixture);
    }

    /// <summary>
    /// Returns the stored values as text, so tests compare them without regard to their type. A
    /// failed read is ignored in the callback, but the map then stays null and ToDictionary throws.
    /// </summary>
    private static Dictionary<string, string> ReadBack(EndOfMatchFixture fixture)
    {
        IReadOnlyDictionary<string, object>? map = null;
        fixture.UsedPlatform.GetProgressionData(ProgressionSchema.Namespace, ProgressionSchema.DeclaredKeys, m => map = m, _ => { });
        Settle(fixture);
        return map!.ToDictionary(kv => kv.Key, kv => kv.Value.ToString()!);
    }

    [Fact]
    public void Three_matches_are_counted_and_the_third_unlocks_the_second_snake_for_good()
    {
        for (int match = 1; match <= 3; match++)
        {
            // Each match gets new in-memory preferences, so the count can reach 3 only through the
            // database.
            using var fixture = Fixture();
            EndMatch(fixture, score: 1000 * match);
            if (match < 3) continue;
            Assert.True(fixture.Match.item2Unlocked);
            Assert.Equal("Congratulations! You played 3 or more total games", fixture.Match.ItemUnlockedNotificationText.Text);
        }

        using var last = Fixture();
        var stored = ReadBack(last);
        Assert.Equal("3", stored["games_played"]);
        Assert.Equal("3000", stored["high_score_all_time"]);
        Assert.Equal("0", stored["hard_games_played"]);
        // The count is one more than the number of unlocked flags: item 2 alone gives 2.
        Assert.Equal("2", stored["num_unlocked_items"]);
        Assert.True(bool.Parse(stored["item_2_unlocked"]));
        Assert.False(bool.Parse(stored["item_3_unlocked"]));
    }

    /// <summary>
    /// Stores the given counters and marks items 2 to 4 as unlocked, so that a following match
    /// can't celebrate those and only later items are new.
    /// </summary>
    private static void Seed(EndOfMatchFixture fixture, params (string Key, int Value)[] counters)
    {
        var values = counters.Select(c => new KeyValuePair<string, ProgressionValue>(c.Key, ProgressionValue.Of(c.Value)))
            .Concat(new[] { 2, 3, 4 }.Select(n => new KeyValuePair<string, ProgressionValue>($"item_{n}_unlocked", ProgressionValue.Of(true))))
            .ToArray();
        bool written = false;
        fixture.UsedPlatform.UpdateProgressionData(ProgressionSchema.Namespace, values, () => written = true, reason => Assert.Fail(reason));
        Settle(fixture);
        // Shows that the success callback really ran; without it a lost write would go unnoticed
        // here.
        Assert.True(written);
    }

    [Fact]
    public void A_score_of_15000_over_a_stored_high_score_below_10000_unlocks_items_five_and_six_for_good()
    {
        using (var fixture = Fixture())
        {
            // The stored 9000 is below both marks and the new 15000 reaches both, so items 5 and 6
            // unlock in one match while item 7 stays locked.
            Seed(fixture, ("high_score_all_time", 9000), ("games_played", 40));
            EndMatch(fixture, score: 15000);

            Assert.True(fixture.Match.item5Unlocked);
            Assert.True(fixture.Match.item6Unlocked);
            Assert.False(fixture.Match.item7Unlocked);
            Assert.Equal(1, fixture.Preferences.GetInt("item_5_unlocked"));
            Assert.Equal(1, fixture.Preferences.GetInt("item_6_unlocked"));
            Assert.Equal("15000", fixture.Match.SummaryHighScoreAllTimeValue.Text);
            Assert.Equal("Congratulations! You reached a high score of 15000 or more", fixture.Match.ItemUnlockedNotificationText.Text);
            // The models are indexed from zero, so index 5 is item 6: with two unlocks at once,
            // just the higher one is shown, in line with the text above.
            Assert.Equal(5, Assert.Single(Enumerable.Range(0, 12), k => fixture.Match.ItemUnlockedPanelSnakeModels[k].ActiveSelf));
            fixture.Run(5);
            Assert.True(fixture.Match.ItemUnlockedPanel.ActiveSelf);
        }

        // A new session reads what the database kept.
        using var next = Fixture();
        var stored = ReadBack(next);
        Assert.Equal("15000", stored["high_score_all_time"]);
        Assert.Equal("41", stored["games_played"]);
        // Items 2 to 6 are five flags, and the count is again one more.
        Assert.Equal("6", stored["num_unlocked_items"]);
        // Range(2, 6) covers items 2 to 7, so the closing false is item 7.
        Assert.Equal(new[] { true, true, true, true, true, false }, Enumerable.Range(2, 6).Select(n => bool.Parse(stored[$"item_{n}_unlocked"])));
    }

    [Theory]
    [InlineData(4321)]
    [InlineData(0)]
    public void Without_a_press_the_score_is_stored_once_fifteen_seconds_after_the_summary(int score)
    {
        using var fixture = Fixture();
        var platform = (LocalTournamentPlatform)fixture.UsedPlatform;
        const string code = "424242";
        platform.EnterTournament(new MatchSettings(60, (int)MapSize.Medium, false), code, reason => Assert.Fail(reason));
        Settle(fixture);
        // A separate handle on the same database lets the test see the stored ranking without
        // asking the platform under test.
        using var store = PlatformStore.Open(folder, TimeSpan.FromSeconds(5));

        fixture.SetFigures(score: score);
        // Opens the summary directly, without the progression read, so the fifteen seconds are
        // counted from here.
        fixture.Match.ShowSummaryPanel();
        fixture.Run(14.99);
        // Settle would step four frames, 40 ms, and run past the deadline, so this waits for the
        // platform without moving game time.
        Assert.True(platform.WaitForIdle(TimeSpan.FromSeconds(30)));
        Assert.Empty(store.Ranking(code, null));

        // One more 10 ms frame completes the fifteen seconds.
        fixture.Run(0.01);
        Settle(fixture);
        var entry = Assert.Single(store.Ranking(code, null));
        // A score of 0 must be stored like any other, which the second data row checks.
        Assert.Equal((score, platform.CurrentPlayerId), (entry.Score, entry.PlayerId));

        // The success hands over to the platform's results, which show that one entry as this play's.
        Assert.Equal(LocalTournamentPlatform.ResultsScene, fixture.Host.Scene!.Name);
        MatchResults? results = null;
        platform.LoadResults(r => results = r, reason => Assert.Fail(reason));
        Settle(fixture);
        Assert.NotNull(results);
        Assert.True(results.Recorded);
        Assert.Equal(score, results.Score);
        Assert.True(Assert.Single(results.Ranking).IsCurrentEntry);
        fixture.Run(20);
        Settle(fixture);
        // Another twenty seconds bring no second entry.
        Assert.Single(store.Ranking(code, null));
    }

    [Fact]
    public void A_read_fault_offers_retry_and_a_write_fault_keeps_the_local_unlock()
    {
        using (var reading = Fixture(PlatformFaults.ProgressionRead))
        {
            EndMatch(reading, score: 10);
            Assert.True(reading.Match.RetryGetProgressionDataDialog.ActiveSelf);
            Assert.StartsWith("OnReceivedProgressionFail: ", reading.Match.DebugText.Text, StringComparison.Ordinal);
            Caught.Exactly(reading.Reports, "OnReceivedProgressionDataFail: Progression reads are switched off");
        }

        using var writing = Fixture(PlatformFaults.ProgressionWrite);
        // 12000 is enough for item 5, which must be unlocked in the match and in the preferences
        // although the write fails.
        EndMatch(writing, score: 12000);
        Assert.True(writing.Match.item5Unlocked);
        Assert.Equal(1, writing.Preferences.GetInt("item_5_unlocked"));
        // The refused write left the database's count at zero.
        Assert.Equal("0", ReadBack(writing)["games_played"]);
        writing.Run(5);
        Assert.True(writing.Match.ItemUnlockedPanel.ActiveSelf);
        Caught.Exactly(writing.Reports, "OnSentProgressionDataFail: Progression writes are switched off");
    }
}

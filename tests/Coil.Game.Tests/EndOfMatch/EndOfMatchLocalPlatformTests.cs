/*
 * Runs the end of a match against LocalTournamentPlatform with real storage, so that what one
 * session writes can be read by the next. Rig builds a session over the test's folder, EndMatch
 * sets the figures and starts the update, and ReadBack asks the platform what is stored. Results
 * need both the platform's own work and a host frame, so Settle has to follow a request before its
 * outcome is checked. A second Rig in the same test opens the same folder and plays the part of a
 * new session.
 */
using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>The end-of-match update against the local platform and its database in a temporary folder.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class EndOfMatchLocalPlatformTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own
    /// folder, while the rigs within one case share it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "coil-endmatch-platform-" + Guid.NewGuid().ToString("N"));
    private readonly List<LocalTournamentPlatform> platforms = new();

    public void Dispose()
    {
        // The platforms go first, because a database that is still open can keep its files from
        // being deleted.
        foreach (var p in platforms) p.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    private EndOfMatchRig Rig(PlatformFaults faults = PlatformFaults.None)
    {
        var rig = new EndOfMatchRig(platform: engine =>
        {
            var p = new LocalTournamentPlatform(engine, folder, faults);
            platforms.Add(p);
            return p;
        });
        // Start-up work is finished here, so that it does not mix with the first request of a
        // test.
        Settle(rig);
        return rig;
    }

    private static void Settle(EndOfMatchRig rig)
    {
        var platform = (LocalTournamentPlatform)rig.UsedPlatform;
        // Each round waits for the platform's work, then steps a frame so that callbacks on the
        // main thread can run. Such a callback may start another request, as the write follows the
        // read, so one round is not enough.
        for (int i = 0; i < 4; i++)
        {
            Assert.True(platform.WaitForIdle(TimeSpan.FromSeconds(30)));
            rig.Host.Step();
        }
    }

    private static void EndMatch(EndOfMatchRig rig, int score)
    {
        // The figures must be set before the read, because its answer is weighed against them. The
        // two Settle calls then leave eight rounds for the read and the write that follows it.
        rig.SetFigures(score: score);
        rig.Match.GetProgressionData();
        Settle(rig);
        Settle(rig);
    }

    private static Dictionary<string, string> ReadBack(EndOfMatchRig rig)
    {
        IReadOnlyDictionary<string, object>? map = null;
        // The failure callback does nothing, so a failed read leaves map null and the conversion
        // below throws, which fails the test.
        rig.UsedPlatform.GetProgressionData(ProgressionSchema.Namespace, ProgressionSchema.DeclaredKeys, m => map = m, _ => { });
        Settle(rig);
        return map!.ToDictionary(kv => kv.Key, kv => kv.Value.ToString()!);
    }

    [Fact]
    public void ThreeMatchesAreCountedAndTheThirdUnlocksTheSecondSnakeForGood()
    {
        // Each pass is a new session, disposed before the next one starts, so the count can grow
        // only through the database. The scores are 1000, 2000 and 3000.
        for (int match = 1; match <= 3; match++)
        {
            using var rig = Rig();
            EndMatch(rig, score: 1000 * match);
            if (match < 3) continue;
            Assert.True(rig.Match.item2Unlocked);
            Assert.Equal("Congratulations! You played 3 or more total games", rig.Match.ItemUnlockedNotificationText.Text);
        }

        using var last = Rig();
        var stored = ReadBack(last);
        Assert.Equal("3", stored["games_played"]);
        Assert.Equal("3000", stored["high_score_all_time"]);
        Assert.Equal("0", stored["hard_games_played"]);
        // The total is one more than the number of unlocked flags, so item 2 alone makes 2.
        Assert.Equal("2", stored["num_unlocked_items"]);
        Assert.True(bool.Parse(stored["item_2_unlocked"]));
        Assert.False(bool.Parse(stored["item_3_unlocked"]));
    }

    private static void Seed(EndOfMatchRig rig, params (string Key, int Value)[] counters)
    {
        // Items 2 to 4 are stored as unlocked next to the counters, so that a high games count
        // brings no unlocks of its own and only those earned by score remain.
        var values = counters.Select(c => new KeyValuePair<string, ProgressionValue>(c.Key, ProgressionValue.Of(c.Value)))
            .Concat(new[] { 2, 3, 4 }.Select(n => new KeyValuePair<string, ProgressionValue>($"item_{n}_unlocked", ProgressionValue.Of(true))))
            .ToArray();
        bool written = false;
        rig.UsedPlatform.UpdateProgressionData(ProgressionSchema.Namespace, values, () => written = true, reason => Assert.Fail(reason));
        Settle(rig);
        // Without this check an unanswered write would go unnoticed and the test would go on with
        // a blank record.
        Assert.True(written);
    }

    [Fact]
    public void AScoreOf15000OverAStoredHighScoreBelow10000UnlocksItemsFiveAndSixForGood()
    {
        using (var rig = Rig())
        {
            Seed(rig, ("high_score_all_time", 9000), ("games_played", 40));
            EndMatch(rig, score: 15000);

            Assert.True(rig.Match.item5Unlocked);
            Assert.True(rig.Match.item6Unlocked);
            Assert.False(rig.Match.item7Unlocked);
            Assert.Equal(1, rig.Preferences.GetInt("item_5_unlocked"));
            Assert.Equal(1, rig.Preferences.GetInt("item_6_unlocked"));
            Assert.Equal("15000", rig.Match.SummaryHighScoreAllTimeValue.Text);
            Assert.Equal("Congratulations! You reached a high score of 15000 or more", rig.Match.ItemUnlockedNotificationText.Text);
            // Model k belongs to item k + 1, so index 5 is item 6: of two new unlocks the higher
            // one is shown, and no other model may be active.
            Assert.Equal(5, Assert.Single(Enumerable.Range(0, 12), k => rig.Match.ItemUnlockedPanelSnakeModels[k].ActiveSelf));
            rig.Run(5);
            Assert.True(rig.Match.ItemUnlockedPanel.ActiveSelf);
        }

        // A new session reads what the database kept.
        using var next = Rig();
        var stored = ReadBack(next);
        Assert.Equal("15000", stored["high_score_all_time"]);
        Assert.Equal("41", stored["games_played"]);
        // One plus the five flags of items 2 to 6. The range below runs from item 2 to item 7,
        // whose flag must still be false.
        Assert.Equal("6", stored["num_unlocked_items"]);
        Assert.Equal(new[] { true, true, true, true, true, false }, Enumerable.Range(2, 6).Select(n => bool.Parse(stored[$"item_{n}_unlocked"])));
    }

    /// <summary>
    /// Zero is a case of its own: it must be submitted like any other score and not be taken for a
    /// missing one.
    /// </summary>
    [Theory]
    [InlineData(4321)]
    [InlineData(0)]
    public void WithoutAPressTheScoreIsStoredOnceFifteenSecondsAfterTheSummary(int score)
    {
        using var rig = Rig();
        var platform = (LocalTournamentPlatform)rig.UsedPlatform;
        const string code = "424242";
        platform.EnterTournament(new MatchSettings(60, (int)MapSize.Medium, false), code, reason => Assert.Fail(reason));
        Settle(rig);
        // The test opens the database itself, so the ranking it checks does not pass through the
        // platform under test.
        using var store = PlatformStore.Open(folder, TimeSpan.FromSeconds(5));

        rig.SetFigures(score: score);
        rig.Match.ShowSummaryPanel();
        rig.Run(14.99);
        // Waiting first gives the empty ranking its meaning: a submission sent too early would
        // have been written by now.
        Assert.True(platform.WaitForIdle(TimeSpan.FromSeconds(30)));
        Assert.Empty(store.Ranking(code, null));

        rig.Run(0.01);
        Settle(rig);
        var entry = Assert.Single(store.Ranking(code, null));
        Assert.Equal((score, platform.CurrentPlayerId), (entry.Score, entry.PlayerId));

        // The success hands over to the platform's results, which show that one entry as this play's.
        Assert.Equal(LocalTournamentPlatform.ResultsScene, rig.Host.Scene!.Name);
        MatchResults? results = null;
        platform.LoadResults(r => results = r, reason => Assert.Fail(reason));
        Settle(rig);
        Assert.NotNull(results);
        Assert.True(results.Recorded);
        Assert.Equal(score, results.Score);
        Assert.True(Assert.Single(results.Ranking).IsCurrentEntry);
        // Twenty seconds are longer than the 15 s countdown, so a timer that was still running
        // would have time to submit again.
        rig.Run(20);
        Settle(rig);
        Assert.Single(store.Ranking(code, null));
    }

    [Fact]
    public void AReadFaultOffersRetryAndAWriteFaultKeepsTheLocalUnlock()
    {
        // The block closes this session before the next rig opens the same folder with a different
        // fault.
        using (var reading = Rig(PlatformFaults.ProgressionRead))
        {
            EndMatch(reading, score: 10);
            Assert.True(reading.Match.RetryGetProgressionDataDialog.ActiveSelf);
            Assert.StartsWith("OnReceivedProgressionFail: ", reading.Match.DebugText.Text, StringComparison.Ordinal);
        }

        using var writing = Rig(PlatformFaults.ProgressionWrite);
        EndMatch(writing, score: 12000);
        Assert.True(writing.Match.item5Unlocked);
        Assert.Equal(1, writing.Preferences.GetInt("item_5_unlocked"));
        // Reads still work under this fault, and they show that the match was not stored. The
        // unlock earned at 12000 is held by the preferences alone.
        Assert.Equal("0", ReadBack(writing)["games_played"]);
        writing.Run(5);
        Assert.True(writing.Match.ItemUnlockedPanel.ActiveSelf);
    }
}

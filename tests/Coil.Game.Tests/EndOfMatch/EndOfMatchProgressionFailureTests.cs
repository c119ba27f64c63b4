/*
 * Feeds the end-of-match update bad records, failed reads and failed writes, and checks what it
 * writes back, mirrors in the preferences and shows on screen. A test sets the answer on Platform,
 * calls rig.ReadRecord and then moves time with rig.Run. After an update without a celebration the
 * summary opens at 5 s; an unlock panel in between moves it to 15 s. A value that cannot be read
 * is left out of the write, so the stored one survives.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>Damaged records and platform failures: the player still reaches the summary and nothing stored is lost.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class EndOfMatchProgressionFailureTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in this order, so crash reporting is on before the rig is built.
    /// Dispose undoes them in reverse.
    /// </summary>
    private readonly CrashReportingOn crashReporting = new();
    private readonly EndOfMatchRig rig = new();

    public void Dispose()
    {
        rig.Dispose();
        crashReporting.Dispose();
    }

    private MatchController Match => rig.Match;
    private TestPlatform Platform => rig.Platform;

    /// <summary>
    /// Checks both sides of the moment, so that too early fails as well as too late: for 5 the
    /// summary is hidden at 4.99 s and shown at 5.00 s, counted from this call.
    /// </summary>
    private void AssertSummaryAfter(double seconds)
    {
        rig.Run(seconds - 0.01);
        Assert.False(Match.SummaryPanel.ActiveSelf);
        rig.Run(0.01);
        Assert.True(Match.SummaryPanel.ActiveSelf);
    }

    [Fact]
    public void AMissingGamesPlayedKeyDoesNotCountTheMatch()
    {
        // Without drops both keys again, the 2 included. If a missing key were read as zero, the
        // score of 20000 would unlock item 5 and be written as the new high score.
        Platform.Record = Records.Without(Records.Fresh(("games_played", "2")), "games_played", "high_score_all_time");
        rig.SetFigures(score: 20000);
        rig.ReadRecord();

        var keys = rig.LastWrite.Select(kv => kv.Key).ToList();
        Assert.DoesNotContain("games_played", keys);
        Assert.DoesNotContain("high_score_all_time", keys);
        Assert.False(Match.item2Unlocked);
        Assert.False(Match.item5Unlocked);
        // A dash stands in the summary for a count that is not known.
        Assert.Equal("-", Match.SummaryGamesPlayedValue.Text);
        AssertSummaryAfter(5);
    }

    /// <summary>
    /// 2147483647 is the largest int, so counting one more game would overflow. It must be handled
    /// like text that is no number.
    /// </summary>
    [Theory]
    [InlineData("games_played", "three")]
    [InlineData("games_played", "")]
    [InlineData("games_played", "2147483647")]
    [InlineData("high_score_all_time", "1e5")]
    [InlineData("hard_games_played", "+-4")]
    public void AnUnreadableCounterIsNeitherCountedNorOverwritten(string key, string text)
    {
        Platform.Record = Records.Fresh((key, text));
        // A zero score earns no unlock, so no celebration pushes the summary past the 5 s checked
        // at the end.
        rig.SetFigures(score: 0);
        rig.ReadRecord();
        Assert.DoesNotContain(rig.LastWrite, kv => kv.Key == key);
        Assert.NotEmpty(rig.Reports.Errors);
        AssertSummaryAfter(5);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("yes")]
    [InlineData(null)]
    public void AnUnreadableOrMissingFlagIsLeftAsStoredAndTheMirrorKeepsIt(string? text)
    {
        // The device already holds item 7 as unlocked, so a bad flag taken for false would show up
        // here as a lost unlock.
        rig.Preferences.SetInt("item_7_unlocked", 1);
        var record = Records.Fresh(("item_3_unlocked", "True"));
        record = text == null ? Records.Without(record, "item_7_unlocked") : Records.Fresh(("item_3_unlocked", "True"), ("item_7_unlocked", text));
        Platform.Record = record;
        rig.ReadRecord();

        var write = rig.LastWrite.Select(kv => kv.Key).ToList();
        Assert.DoesNotContain("item_7_unlocked", write);
        // While one flag is unknown the total is unknown too, so it is left out rather than
        // written too low.
        Assert.DoesNotContain(Constants.NumUnlockedItemsKey, write);
        Assert.Contains(new KeyValuePair<string, ProgressionValue>("item_3_unlocked", ProgressionValue.Of(true)), rig.LastWrite);
        // Items 2 to 12 have eleven flags; without item 7 ten remain.
        Assert.Equal(10, write.Count(k => k.StartsWith("item_", StringComparison.Ordinal)));
        Assert.Equal(1, rig.Preferences.GetInt("item_7_unlocked"));
    }

    [Fact]
    public void FlagsInAnyLetterCaseWithSpacesAreRead()
    {
        Platform.Record = Records.Fresh(("item_5_unlocked", " tRUE "), ("item_6_unlocked", "FALSE"));
        rig.ReadRecord();
        Assert.True(Match.item5Unlocked);
        Assert.Equal(1, rig.Preferences.GetInt("item_5_unlocked"));
        // One plus the single unlocked flag, item 5, makes 2.
        Assert.Contains(new KeyValuePair<string, ProgressionValue>("num_unlocked_items", ProgressionValue.Of(2)), rig.LastWrite);
    }

    [Fact]
    public void NoMapAtAllUnlocksAndWritesNothingAndStillShowsTheSummary()
    {
        Platform.Record = null;
        rig.Preferences.SetInt("item_2_unlocked", 1);
        rig.ReadRecord();
        // With no map there is nothing to build on, and writing defaults would replace what the
        // platform has stored.
        Assert.Empty(Platform.Writes);
        Assert.NotEmpty(rig.Reports.Errors);
        Assert.Equal(1, rig.Preferences.GetInt("item_2_unlocked"));
        AssertSummaryAfter(5);
        rig.Run(0.25);
        Assert.Equal(1, rig.TimesPlayed(Match.LevelCompleteSound));
    }

    [Fact]
    public void AMissingSnakeModelStillLeadsToTheSummaryAndTheSubmission()
    {
        // Only index 0 is left, so item 2 has no model at index 1. The unlock must still be
        // written and saved, and the summary opens at 5 s without the ten seconds of celebration.
        Match.ItemUnlockedPanelSnakeModels.RemoveRange(1, Match.ItemUnlockedPanelSnakeModels.Count - 1);
        Platform.Record = Records.Fresh(("games_played", "2"));
        rig.SetFigures(score: 120);
        rig.ReadRecord();
        Assert.Single(Platform.Writes);
        Assert.Equal(1, rig.Preferences.GetInt("item_2_unlocked"));
        AssertSummaryAfter(5);
        // Fifteen seconds after the summary opens the score goes out without a press.
        rig.Run(15);
        Assert.Equal(new[] { 120 }, Platform.Submissions);
    }

    [Fact]
    public void AReadFailureOffersTheRetryDialogAndCancelGoesToTheSummaryAfterASecond()
    {
        Platform.ReadFailure = "timeout";
        rig.ReadRecord();
        Assert.True(Match.RetryGetProgressionDataDialog.ActiveSelf);
        Assert.Equal("OnReceivedProgressionFail: timeout", Match.DebugText.Text);
        // The reported text says "ProgressionDataFail" while the one on screen says
        // "ProgressionFail", so the two cannot share one constant.
        Assert.Contains(rig.Reports.Errors, e => e.Message == "OnReceivedProgressionDataFail: timeout");

        rig.Host.Click(Match.RetryGetProgressionDataDialog.FindDeep("CancelButton")!.GetComponent<Button>()!);
        rig.Host.Step();
        Assert.False(Match.RetryGetProgressionDataDialog.ActiveSelf);
        // After a cancel the wait is 1 s, not the 5 s that follow an update.
        AssertSummaryAfter(1);
        rig.Run(0.25);
        Assert.Equal(1, rig.TimesPlayed(Match.LevelCompleteSound));
        Assert.Empty(Platform.Writes);
        Assert.Single(Platform.Reads);
    }

    [Fact]
    public void RetryAsksAgainAndASuccessfulAnswerRunsTheUpdate()
    {
        Platform.ReadFailure = "timeout";
        rig.ReadRecord();
        // The failure must be cleared before the click, because the retry sends a new request.
        Platform.ReadFailure = null;
        Platform.Record = Records.Fresh(("games_played", "2"));

        rig.Host.Click(Match.RetryGetProgressionDataDialog.FindDeep("RetryButton")!.GetComponent<Button>()!);
        // Two frames are enough for the click to send the request and for its answer to run the
        // update.
        rig.Host.Step(2);
        Assert.Equal(2, Platform.Reads.Count);
        Assert.False(Match.RetryGetProgressionDataDialog.ActiveSelf);
        Assert.True(Match.item2Unlocked);
        Assert.Single(Platform.Writes);
    }

    [Fact]
    public void ARequestThatCannotBeSentOffersTheRetryDialog()
    {
        // Here the request throws at once instead of failing through its callback; both ways must
        // end at the same dialog.
        Platform.ThrowOnRead = true;
        rig.ReadRecord();
        Assert.True(Match.RetryGetProgressionDataDialog.ActiveSelf);
    }

    [Fact]
    public void AFailedWriteIsReportedAndTheUnlockStandsLocally()
    {
        Platform.WriteFailure = "disk full";
        Platform.Record = Records.Fresh(("games_played", "2"));
        rig.ReadRecord();
        // One more frame gives the failed write time to report back.
        rig.Host.Step();
        Assert.Contains(rig.Reports.Errors, e => e.Message == "OnSentProgressionDataFail: disk full");
        Assert.Equal(1, rig.Preferences.GetInt("item_2_unlocked"));
        // The unlock is celebrated first, so the summary needs 5 s of waiting plus 10 s of
        // celebration.
        rig.Run(15);
        Assert.True(Match.SummaryPanel.ActiveSelf);
    }

    [Fact]
    public void ARecordThatBreaksOffPartWayKeepsWhatItMirroredAndWritesNothing()
    {
        string folder = Path.Combine(Path.GetTempPath(), "coil-endmatch-" + Guid.NewGuid().ToString("N"));
        try
        {
            string file = Path.Combine(folder, "prefs.json");
            // Preferences backed by a real file let the test tell what was saved from what was
            // only held in memory. The rig is disposed when the try block ends, before the folder
            // is deleted.
            using var local = new EndOfMatchRig(Preferences.Load(file));
            local.Platform.Record = new BreakingMap(new KeyValuePair<string, object>("item_3_unlocked", "True"));
            local.ReadRecord();
            // Half a record must not be written back, yet the flag that arrived before the break
            // has to reach the disk.
            Assert.Empty(local.Platform.Writes);
            Assert.Equal(1, Preferences.Load(file).GetInt("item_3_unlocked"));
            local.Run(5);
            Assert.True(local.Match.SummaryPanel.ActiveSelf);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    /// <summary>A map whose walk fails after its first entries, as a broken connection might.</summary>
    private sealed class BreakingMap : IReadOnlyDictionary<string, object>
    {
        private readonly KeyValuePair<string, object>[] first;
        public BreakingMap(params KeyValuePair<string, object>[] first) => this.first = first;

        public IEnumerator<KeyValuePair<string, object>> GetEnumerator()
        {
            // The iterator is lazy: the caller receives these entries first, and the exception
            // comes only when it asks for the next one.
            foreach (var entry in first) yield return entry;
            throw new IOException("connection reset");
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
        /// <summary>
        /// Claims one entry more than the walk delivers, matching a record that breaks off early.
        /// </summary>
        public int Count => first.Length + 1;
        public IEnumerable<string> Keys => first.Select(e => e.Key);
        public IEnumerable<object> Values => first.Select(e => e.Value);
        public object this[string key] => throw new KeyNotFoundException(key);
        /// <summary>
        /// Lookups by key find nothing, even for the entries given, so code under test can get at
        /// them only by walking the map.
        /// </summary>
        public bool ContainsKey(string key) => false;
        public bool TryGetValue(string key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out object value) { value = null; return false; }
    }
}

/*
 * Feeds the end-of-match update records that are incomplete, unreadable or cut off, and platforms
 * that fail to read or write. A test sets Platform and the match figures first, then calls
 * ReadRecord, which runs the request and the update, and finally checks the writes, the local
 * preferences, the reported errors and when the summary opens. The fixture is new for every test,
 * as xUnit creates the class anew each time. Values that could not be read must be missing from
 * the write, so that the stored ones survive.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>Damaged records and platform failures: the player still reaches the summary and nothing stored is lost.</summary>
public sealed class EndOfMatchProgressionFailureTests : IDisposable
{
    private readonly EndOfMatchFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private MatchController Match => fixture.Match;
    private TestPlatform Platform => fixture.Platform;

    /// <summary>
    /// Pins the moment the summary opens to a hundredth of a second, counted from the call and not
    /// from the end of the match.
    /// </summary>
    private void AssertSummaryAfter(double seconds)
    {
        fixture.Run(seconds - 0.01);
        Assert.False(Match.SummaryPanel.ActiveSelf);
        fixture.Run(0.01);
        Assert.True(Match.SummaryPanel.ActiveSelf);
    }

    [Fact]
    public void A_missing_games_played_key_does_not_count_the_match()
    {
        // Fresh supplies a full record and Without then takes the two keys out. With them present,
        // this would be the third game and a score of 20000, enough for items 2 and 5.
        Platform.Record = Records.Without(Records.Fresh(("games_played", "2")), "games_played", "high_score_all_time");
        fixture.SetFigures(score: 20000);
        fixture.ReadRecord();

        var keys = fixture.LastWrite.Select(kv => kv.Key).ToList();
        Assert.DoesNotContain("games_played", keys);
        Assert.DoesNotContain("high_score_all_time", keys);
        Assert.False(Match.item2Unlocked);
        Assert.False(Match.item5Unlocked);
        // The label shows a dash, since a number here would claim a count that is not known.
        Assert.Equal("-", Match.SummaryGamesPlayedValue.Text);
        AssertSummaryAfter(5);
    }

    /// <summary>
    /// 2147483647 is a valid number but the largest an int can hold, so counting one more game
    /// would overflow. It is handled like text that is no number.
    /// </summary>
    [Theory]
    [InlineData("games_played", "three")]
    [InlineData("games_played", "")]
    [InlineData("games_played", "2147483647")]
    [InlineData("high_score_all_time", "1e5")]
    [InlineData("hard_games_played", "+-4")]
    public void An_unreadable_counter_is_neither_counted_nor_overwritten(string key, string text)
    {
        Platform.Record = Records.Fresh((key, text));
        fixture.SetFigures(score: 0);
        fixture.ReadRecord();
        Assert.DoesNotContain(fixture.LastWrite, kv => kv.Key == key);
        Assert.NotEmpty(fixture.Reports.CaughtErrors);
        AssertSummaryAfter(5);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("yes")]
    [InlineData(null)]
    public void An_unreadable_or_missing_flag_is_left_as_stored_and_the_mirror_keeps_it(string? text)
    {
        // The device already has item 7 unlocked; an unclear record must not lock it again.
        fixture.Preferences.SetInt("item_7_unlocked", 1);
        var record = Records.Fresh(("item_3_unlocked", "True"));
        record = text == null ? Records.Without(record, "item_7_unlocked") : Records.Fresh(("item_3_unlocked", "True"), ("item_7_unlocked", text));
        Platform.Record = record;
        fixture.ReadRecord();

        var write = fixture.LastWrite.Select(kv => kv.Key).ToList();
        Assert.DoesNotContain("item_7_unlocked", write);
        // The number of unlocked items depends on all the flags, so with one of them unknown it is
        // left out too.
        Assert.DoesNotContain(Constants.NumUnlockedItemsKey, write);
        Assert.Contains(new KeyValuePair<string, ProgressionValue>("item_3_unlocked", ProgressionValue.Of(true)), fixture.LastWrite);
        // Items 2 to 12 have eleven flags, and all but item 7 are written. The total's key starts
        // with num_ and is not counted here.
        Assert.Equal(10, write.Count(k => k.StartsWith("item_", StringComparison.Ordinal)));
        Assert.Equal(1, fixture.Preferences.GetInt("item_7_unlocked"));
        // A missing flag passes without a report, while text that is no boolean is reported with
        // the text quoted.
        if (text == null) Caught.Exactly(fixture.Reports);
        else Caught.Exactly(fixture.Reports, "Not a boolean: \"" + text + "\"");
    }

    [Fact]
    public void Flags_in_any_letter_case_with_spaces_are_read()
    {
        Platform.Record = Records.Fresh(("item_5_unlocked", " tRUE "), ("item_6_unlocked", "FALSE"));
        fixture.ReadRecord();
        Assert.True(Match.item5Unlocked);
        Assert.Equal(1, fixture.Preferences.GetInt("item_5_unlocked"));
        // The count is 2 with a single flag set, because it starts at 1 when no item is unlocked.
        Assert.Contains(new KeyValuePair<string, ProgressionValue>("num_unlocked_items", ProgressionValue.Of(2)), fixture.LastWrite);
    }

    [Fact]
    public void No_map_at_all_unlocks_and_writes_nothing_and_still_shows_the_summary()
    {
        Platform.Record = null;
        fixture.Preferences.SetInt("item_2_unlocked", 1);
        fixture.ReadRecord();
        Assert.Empty(Platform.Writes);
        Assert.NotEmpty(fixture.Reports.CaughtErrors);
        Assert.Equal(1, fixture.Preferences.GetInt("item_2_unlocked"));
        AssertSummaryAfter(5);
        fixture.Run(0.25);
        // The sound follows the panel by a quarter of a second, so it is checked only after that
        // extra run.
        Assert.Equal(1, fixture.TimesPlayed(Match.LevelCompleteSound));
    }

    [Fact]
    public void A_missing_snake_model_still_leads_to_the_summary_and_the_submission()
    {
        // Only model 0 is left, so showing item 2, whose model has index 1, throws.
        Match.ItemUnlockedPanelSnakeModels.RemoveRange(1, Match.ItemUnlockedPanelSnakeModels.Count - 1);
        Platform.Record = Records.Fresh(("games_played", "2"));
        fixture.SetFigures(score: 120);
        fixture.ReadRecord();
        Assert.Single(Platform.Writes);
        Assert.Equal(1, fixture.Preferences.GetInt("item_2_unlocked"));
        // The failed celebration is skipped: the summary opens after 5 s, as without an unlock,
        // and not after 15 s. The write and the local unlock were already made.
        AssertSummaryAfter(5);
        fixture.Run(15);
        Assert.Equal(new[] { 120 }, Platform.Submissions);
        Caught.Exactly(fixture.Reports, "Index was out of range");
    }

    [Fact]
    public void A_read_failure_offers_the_retry_dialog_and_cancel_goes_to_the_summary_after_a_second()
    {
        Platform.ReadFailure = "timeout";
        fixture.ReadRecord();
        Assert.True(Match.RetryGetProgressionDataDialog.ActiveSelf);
        Assert.Equal("OnReceivedProgressionFail: timeout", Match.DebugText.Text);
        // The debug label and the report use different prefixes, Fail and DataFail, so a search
        // for one text does not find the other.
        Assert.Contains(fixture.Reports.CaughtErrors, e => e.Message == "OnReceivedProgressionDataFail: timeout");

        fixture.Host.Click(Match.RetryGetProgressionDataDialog.FindDeep("CancelButton")!.GetComponent<Button>()!);
        fixture.Host.Step();
        Assert.False(Match.RetryGetProgressionDataDialog.ActiveSelf);
        // After Cancel the wait is one second from the click instead of the usual five.
        AssertSummaryAfter(1);
        fixture.Run(0.25);
        Assert.Equal(1, fixture.TimesPlayed(Match.LevelCompleteSound));
        Assert.Empty(Platform.Writes);
        // Still one read: Cancel gives up on the record and does not ask for it again.
        Assert.Single(Platform.Reads);
    }

    [Fact]
    public void Retry_asks_again_and_a_successful_answer_runs_the_update()
    {
        Platform.ReadFailure = "timeout";
        fixture.ReadRecord();
        // The platform has to be repaired before the click, since the retry sends its new request
        // straight away.
        Platform.ReadFailure = null;
        Platform.Record = Records.Fresh(("games_played", "2"));

        fixture.Host.Click(Match.RetryGetProgressionDataDialog.FindDeep("RetryButton")!.GetComponent<Button>()!);
        fixture.Host.Step(2);
        Assert.Equal(2, Platform.Reads.Count);
        Assert.False(Match.RetryGetProgressionDataDialog.ActiveSelf);
        Assert.True(Match.item2Unlocked);
        Assert.Single(Platform.Writes);
        Caught.Exactly(fixture.Reports, "OnReceivedProgressionDataFail: timeout");
    }

    [Fact]
    public void A_request_that_cannot_be_sent_offers_the_retry_dialog()
    {
        // Here the call itself throws instead of answering with a failure. Both ways end in the
        // same dialog.
        Platform.ThrowOnRead = true;
        fixture.ReadRecord();
        Assert.True(Match.RetryGetProgressionDataDialog.ActiveSelf);
        Caught.Exactly(fixture.Reports, "not connected");
    }

    [Fact]
    public void A_failed_write_is_reported_and_the_unlock_stands_locally()
    {
        Platform.WriteFailure = "disk full";
        Platform.Record = Records.Fresh(("games_played", "2"));
        fixture.ReadRecord();
        fixture.Host.Step();
        Assert.Contains(fixture.Reports.CaughtErrors, e => e.Message == "OnSentProgressionDataFail: disk full");
        Assert.Equal(1, fixture.Preferences.GetInt("item_2_unlocked"));
        // Five seconds of waiting and ten of celebration: the failed write does not cut the
        // celebration short.
        fixture.Run(15);
        Assert.True(Match.SummaryPanel.ActiveSelf);
    }

    [Fact]
    public void A_record_that_breaks_off_part_way_keeps_what_it_mirrored_and_writes_nothing()
    {
        string folder = Path.Combine(Path.GetTempPath(), "coil-endmatch-" + Guid.NewGuid().ToString("N"));
        try
        {
            string file = Path.Combine(folder, "prefs.json");
            using var local = new EndOfMatchFixture(Preferences.Load(file));
            local.Platform.Record = new BreakingMap(new KeyValuePair<string, object>("item_3_unlocked", "True"));
            local.ReadRecord();
            Assert.Empty(local.Platform.Writes);
            // Loading the file again proves that the mirrored flag reached the disk, not just the
            // preferences in memory, although the walk failed right after it.
            Assert.Equal(1, Preferences.Load(file).GetInt("item_3_unlocked"));
            local.Run(5);
            Assert.True(local.Match.SummaryPanel.ActiveSelf);
            Caught.Exactly(local.Reports, "connection reset");
        }
        finally
        {
            // The local fixture is disposed when the try block ends, so it is done with the folder
            // before the folder is deleted.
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
            foreach (var entry in first) yield return entry;
            // Thrown only when the caller asks for the entry after the last one, so the entries
            // before it have already been handled.
            throw new IOException("connection reset");
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
        /// <summary>
        /// One more than the walk delivers, as for a record that was meant to be longer.
        /// </summary>
        public int Count => first.Length + 1;
        public IEnumerable<string> Keys => first.Select(e => e.Key);
        public IEnumerable<object> Values => first.Select(e => e.Value);
        /// <summary>
        /// Lookups by key find nothing, so the entries can be reached only by walking the map.
        /// </summary>
        public object this[string key] => throw new KeyNotFoundException(key);
        public bool ContainsKey(string key) => false;
        public bool TryGetValue(string key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out object value) { value = null; return false; }
    }
}

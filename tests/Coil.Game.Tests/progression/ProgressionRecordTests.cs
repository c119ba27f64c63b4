/*
 * Pins down the text form of the progression record: which keys are read and in what order, how
 * stored texts become booleans and integers, what is written at the end of a match or on a room
 * save, and how a record is summarised for reading. The methods under test are static and take
 * their input as arguments, so the tests need neither a scene nor a platform. Key order is
 * compared as well as content.
 */
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

public class ProgressionRecordTests
{
    [Fact]
    public void Match_reads_fifteen_keys_in_order_and_the_room_adds_the_chosen_snake()
    {
        Assert.Equal(
            new[]
            {
                "item_2_unlocked", "item_3_unlocked", "item_4_unlocked", "item_5_unlocked", "item_6_unlocked", "item_7_unlocked",
                "item_8_unlocked", "item_9_unlocked", "item_10_unlocked", "item_11_unlocked", "item_12_unlocked",
                "games_played", "cash_games_played", "hard_games_played", "high_score_all_time",
            },
            ProgressionRecord.MatchReadKeys);
        Assert.Equal(ProgressionRecord.MatchReadKeys.Append("selected_snake_index"), ProgressionRecord.RoomReadKeys);
        // The item count is declared and written but not read back, so adding it to the read list
        // breaks this test.
        Assert.Contains("num_unlocked_items", ProgressionSchema.DeclaredKeys);
        Assert.DoesNotContain("num_unlocked_items", ProgressionRecord.RoomReadKeys);
    }

    [Theory]
    [InlineData("item_5_unlocked", "False")]
    [InlineData("item_12_unlocked", "False")]
    [InlineData("games_played", "0")]
    [InlineData("selected_snake_index", "0")]
    [InlineData("num_unlocked_items", "0")]
    public void Default_texts(string key, string text) => Assert.Equal(text, ProgressionSchema.DefaultText(key));

    /// <summary>
    /// White space around the word is ignored, including the no-break space U+00A0 and the em space
    /// U+2003. A digit, an empty text or null does not parse, and the out value is then false.
    /// </summary>
    [Theory]
    [InlineData("True", true, true)]
    [InlineData(" false ", true, false)]
    [InlineData("\u00A0True\u2003", true, true)]
    [InlineData("1", false, false)]
    [InlineData("", false, false)]
    [InlineData(null, false, false)]
    public void Boolean_texts(string? text, bool parses, bool value)
    {
        Assert.Equal(parses, ProgressionRecord.TryReadBool(text, out bool b));
        Assert.Equal(value, b);
    }

    /// <summary>
    /// 99999999999 is above int.MaxValue (2147483647) and fails instead of wrapping. The text
    /// ending in a NUL must fail too, although int.TryParse alone accepts trailing NULs. A failed
    /// parse leaves 0.
    /// </summary>
    [Theory]
    [InlineData("42", true, 42)]
    [InlineData(" -3 ", true, -3)]
    [InlineData("", false, 0)]
    [InlineData("4.0", false, 0)]
    [InlineData("99999999999", false, 0)]
    [InlineData("7\0", false, 0)]
    [InlineData("\u00A012\u2003", true, 12)]
    [InlineData("- 5", false, 0)]
    public void Integer_texts(string text, bool parses, int value)
    {
        Assert.Equal(parses, ProgressionRecord.TryReadInt(text, out int i));
        Assert.Equal(value, i);
    }

    [Fact]
    public void End_of_match_write_keeps_order_and_skips_zero_counters()
    {
        // One flag for each item from 2 to 12, so flags[0] belongs to item_2_unlocked.
        var flags = new bool[11];
        flags[0] = true;
        // The flags fill entries 0 to 10, the count lands at 11 and the best score at 12. The
        // count is the argument as given: one flag is set, yet 2 is written. The two trailing zero
        // counters get no entry.
        var write = ProgressionRecord.EndOfMatchWrite(flags, 2, 1500, 1, 0, 0);
        Assert.Equal(
            ProgressionSchema.ItemUnlockedKeys.Concat(new[] { "num_unlocked_items", "high_score_all_time", "games_played" }),
            write.Select(w => w.Key));
        Assert.Equal("True", write[0].Value.ToString());
        Assert.Equal("False", write[1].Value.ToString());
        Assert.Equal("2", write[11].Value.ToString());
        Assert.Equal("1500", write[12].Value.ToString());

        // With no counter at zero both optional entries appear. Skipping 12 passes over the eleven
        // flags and the count.
        var all = ProgressionRecord.EndOfMatchWrite(flags, 2, 1, 5, 3, 2);
        Assert.Equal(new[] { "high_score_all_time", "games_played", "hard_games_played", "cash_games_played" }, all.Skip(12).Select(w => w.Key));
    }

    [Fact]
    public void Room_save_writes_the_chosen_snake_then_the_count()
    {
        var write = ProgressionRecord.RoomSaveWrite(4, 6);
        Assert.Equal(new[] { "selected_snake_index", "num_unlocked_items" }, write.Select(w => w.Key));
        Assert.Equal(new[] { "4", "6" }, write.Select(w => w.Value.ToString()));
    }

    [Fact]
    public void Summary_has_one_line_per_entry_in_map_order()
    {
        var reports = new List<Exception>();
        var map = new Dictionary<string, object> { ["games_played"] = "4", ["item_2_unlocked"] = "True" };
        Assert.Equal("games_played : 4" + Environment.NewLine + "item_2_unlocked : True" + Environment.NewLine,
            ProgressionRecord.getProgressionDictionarySummary(map, reports.Add));
        Assert.Equal(string.Empty, ProgressionRecord.getProgressionDictionarySummary(new Dictionary<string, object>(), reports.Add));
        Assert.Empty(reports);
    }

    [Fact]
    public void Summary_leaves_out_a_bad_line_and_describes_a_missing_map()
    {
        var reports = new List<Exception>();
        // The middle value throws from ToString, so its line is dropped and reported while the
        // lines on both sides stay.
        var map = new Dictionary<string, object> { ["a"] = "1", ["b"] = new ThrowingText(), ["c"] = "3" };
        Assert.Equal("a : 1" + Environment.NewLine + "c : 3" + Environment.NewLine, ProgressionRecord.getProgressionDictionarySummary(map, reports.Add));
        Assert.Single(reports);

        // A null map yields the text of the very exception that was reported. It is reports[1]
        // because the bad line above already added one.
        string missing = ProgressionRecord.getProgressionDictionarySummary(null, reports.Add);
        Assert.Equal(2, reports.Count);
        Assert.Equal(reports[1].ToString(), missing);
    }

    private sealed class ThrowingText
    {
        public override string ToString() => throw new InvalidOperationException("no text");
    }
}

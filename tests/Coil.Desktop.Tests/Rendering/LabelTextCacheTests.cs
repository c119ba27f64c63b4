/*
 * Checks how LabelTextCache.Prepare lays label text out and when it does that work again.
 * FixedAdvance stands in for a real font, so a width can be worked out by hand, and its call count
 * shows whether a layout ran. Reuse is tested by passing one label to one cache repeatedly; the
 * wrapping and shrinking cases start from a fresh cache each time.
 */
using Coil.TestSupport;
using Coil.Engine;
using Xunit;

namespace Coil.Desktop.Tests;

public sealed class LabelTextCacheTests
{
    /// <summary>Every byte is half the font size wide.</summary>
    internal sealed class FixedAdvance : ITextMeasure
    {
        public int Calls;
        /// <summary>
        /// Counts bytes, not characters: "Café" is 5 bytes, so 25 px at a 10 px font.
        /// </summary>
        public float Width(ReadOnlySpan<byte> utf8, float fontPixels) { Calls++; return utf8.Length * fontPixels / 2; }
    }

    private static string[] Lines(LabelText t) =>
        t.LineLayout.Select(l => System.Text.Encoding.UTF8.GetString(t.Lines, l.Start, l.Length)).ToArray();

    [Fact]
    public void Unchanged_text_is_not_encoded_or_measured_again()
    {
        var cache = new LabelTextCache();
        var measure = new FixedAdvance();
        var label = new Label { Text = "Score 10" };
        var first = cache.Prepare(label, 20, 500, measure);
        int calls = measure.Calls;
        var second = cache.Prepare(label, 20, 500, measure);
        Assert.Same(first, second);
        Assert.Equal(calls, measure.Calls);

        // The text is set again but its content is the same, so the setter alone must not cause a
        // new layout.
        label.Text = "Score 10";
        cache.Prepare(label, 20, 500, measure);
        Assert.Equal(calls, measure.Calls);

        // Same length as before, so comparing lengths would not notice this change.
        label.Text = "Score 20";
        Assert.Equal(new[] { "Score 20" }, Lines(cache.Prepare(label, 20, 500, measure)));
        Assert.True(measure.Calls > calls);
    }

    [Fact]
    public void A_clock_ticking_to_texts_of_the_same_length_allocates_nothing()
    {
        var cache = new LabelTextCache();
        var measure = new FixedAdvance();
        var label = new Label { Text = "1:59" };
        string[] ticks = ["1:58", "1:57", "1:56", "1:55"];
        // The first layout and one change of text run before the probe, so that buffers made on
        // first use are not counted.
        cache.Prepare(label, 20, 500, measure);
        label.Text = ticks[0];
        cache.Prepare(label, 20, 500, measure);

        int tick = 0;
        long allocated = AllocationProbe.SteadyBytes(() =>
        {
            label.Text = ticks[tick++ % ticks.Length];
            cache.Prepare(label, 20, 500, measure);
        }, perBatch: 200);

        Assert.Equal(0, allocated);
        // Holds only if the ticks stop on the fourth text: 200 calls a batch is a multiple of 4.
        Assert.Equal(new[] { "1:55" }, Lines(cache.Prepare(label, 20, 500, measure)));
        label.Text = "10:00";
        Assert.Equal(new[] { "10:00" }, Lines(cache.Prepare(label, 20, 500, measure)));
    }

    [Fact]
    public void Lines_are_null_terminated_utf8()
    {
        var cache = new LabelTextCache();
        var t = cache.Prepare(new Label { Text = "Café\nx" }, 10, 100, new FixedAdvance());
        Assert.Equal(new[] { "Café", "x" }, Lines(t));
        Assert.Equal(0, t.Lines[t.LineLayout[0].Start + t.LineLayout[0].Length]);
        Assert.Equal(0, t.Lines[^1]);
    }

    /// <summary>
    /// At 50 px "one two" takes 35 and adding " three" would take 65, so it breaks; "three four"
    /// fills exactly 50 and stays. A word too long for the width is kept whole, and an empty line
    /// survives.
    /// </summary>
    [Theory]
    [InlineData("one two three four", 50, new[] { "one two", "three four" })]
    [InlineData("unbreakableword here", 50, new[] { "unbreakableword", "here" })]
    [InlineData("a  b", 1000, new[] { "a  b" })]
    [InlineData("first\n\nthird line", 45, new[] { "first", "", "third", "line" })]
    public void Wrapping_breaks_between_words_to_fit_the_width(string text, float width, string[] expected)
    {
        // 10 px font: 5 px a byte, so 50 px holds 10 bytes.
        var t = new LabelTextCache().Prepare(new Label { Text = text, Wrap = true }, 10, width, new FixedAdvance());
        Assert.Equal(expected, Lines(t));
    }

    [Fact]
    public void A_new_width_lays_wrapped_text_out_again()
    {
        var cache = new LabelTextCache();
        var label = new Label { Text = "aaaa bbbb", Wrap = true };
        // Nine bytes take 45 px: too wide for 30, within 100.
        Assert.Equal(2, cache.Prepare(label, 10, 30, new FixedAdvance()).LineLayout.Count);
        var measure = new FixedAdvance();
        Assert.Single(cache.Prepare(label, 10, 100, measure).LineLayout);
    }

    /// <summary>
    /// Two words take 90 px at size 20 and still 54 at size 12, so there are four lines throughout.
    /// Seven steps of 0.94 give 12.97, where four lines need about 58 px; six steps would need
    /// about 62, over 60.
    /// </summary>
    [Theory]
    // text (each byte half the size wide, in a box 50 wide), box height, the size laid out, lines
    [InlineData("aaaa bbbb cccc dddd", 100, 20, 4)]   // 4 lines of 22.4 px fit: its own size
    [InlineData("aaaa bbbb cccc dddd", 60, 12.97f, 4)] // 6 % smaller at a time until they fit
    [InlineData("aaaa bbbb cccc dddd", 20, 12, 4)]    // never below 60 %: past that it overflows
    public void Wrapped_lines_taller_than_their_box_are_laid_out_smaller(string text, float height, float fitted, int lines)
    {
        var label = new Label { Text = text, Wrap = true };
        var laid = new LabelTextCache().Prepare(label, 20, 50, new FixedAdvance(), height);
        Assert.Equal(fitted, laid.FittedPixels, 0.1f);
        Assert.Equal(lines, laid.LineLayout.Count);
        Assert.All(laid.LineLayout, l => Assert.True(l.Width <= 50));
    }
}

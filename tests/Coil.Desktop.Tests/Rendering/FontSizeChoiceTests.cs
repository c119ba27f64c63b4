/*
 * Checks which raster size is chosen for a text's height in pixels, and the ASCII test that choice
 * depends on. A size serves text up to a tenth taller than itself, so 44 px still uses 40 and 45
 * px moves to 80. Text with other glyphs stops at the second size, because the largest atlas lacks
 * them. LabelTextCache supplies the same ASCII answer for a label's prepared lines.
 */
using Xunit;

namespace Coil.Desktop.Tests;

public sealed class FontSizeChoiceTests
{
    // Sizes 40, 80, 160; the 160 px atlas holds printable ASCII only.
    [Theory]
    [InlineData(20f, true, 0)]
    [InlineData(44f, true, 0)]
    [InlineData(45f, true, 1)]
    [InlineData(88f, true, 1)]
    [InlineData(89f, true, 2)]
    [InlineData(400f, true, 2)]
    [InlineData(20f, false, 0)]
    [InlineData(88f, false, 1)]
    [InlineData(89f, false, 1)]
    [InlineData(400f, false, 1)]
    public void Large_text_uses_the_largest_size_only_when_it_holds_every_glyph(float pixels, bool ascii, int expected) =>
        Assert.Equal(expected, FontFace.SizeIndex(pixels, ascii));

    [Fact]
    public void The_largest_size_holds_exactly_what_counts_as_ascii()
    {
        var sets = FontFace.CodepointsBySize();
        Assert.Equal(FontFace.RasterSizes.Length, sets.Length);
        Assert.Equal(FontFace.Codepoints(), sets[0]);
        Assert.All(sets[^1], c => Assert.True(FontFace.IsAscii([(byte)c])));
        // Printable ASCII runs from 32 to 126, which is 95 characters.
        Assert.Equal(95, sets[^1].Length);
        Assert.False(FontFace.IsAscii("Café"u8));
        // A tab is below 128 but has no glyph in the set, so it must not count.
        Assert.False(FontFace.IsAscii("a\tb"u8));
        Assert.True(FontFace.IsAscii("Score 1:05 ~"u8));
    }

    [Theory]
    [InlineData("Coil", true)]
    [InlineData("Level 3\nGo!", true)]
    [InlineData("Time \u2026", false)]
    [InlineData("first\nCaf\u00e9", false)]
    public void A_label_knows_whether_its_lines_are_ascii(string text, bool ascii)
    {
        // The newline only separates lines, so "Level 3\nGo!" still counts as ASCII.
        var t = new LabelTextCache().Prepare(new Coil.Engine.Label { Text = text }, 100, 1000, new Measure());
        Assert.Equal(ascii, t.AsciiOnly);
    }

    private sealed class Measure : ITextMeasure
    {
        public float Width(ReadOnlySpan<byte> utf8, float fontPixels) => utf8.Length;
    }
}

using Coil.Engine;
using Raylib_cs;
using Xunit;

namespace Coil.Desktop.Tests;

public sealed class TextQueueTests
{
    // A 100 x 30 px box at 100 100, 20 px text, every byte 10 px: "Player name" is 110 px, wider
    // than its box; its line runs from y 105 to 127.4, the next line to 149.8.
    [Theory]
    [InlineData("Player name", TextAlign.Right, 80, 110, 8, 8, true)] // over what spills past the box's left edge
    [InlineData("Player name", TextAlign.Left, 80, 110, 8, 8, false)]
    [InlineData("Player name", TextAlign.Left, 212, 110, 8, 8, true)] // over what spills past its right edge
    [InlineData("Player name", TextAlign.Right, 212, 110, 8, 8, false)]
    [InlineData("Player name", TextAlign.Center, 100, 140, 100, 10, false)] // the row below
    [InlineData("Player\nname", TextAlign.Center, 100, 140, 100, 10, true)] // ... where its second line is
    [InlineData("Player name", TextAlign.Center, 100, 60, 100, 40, true)] // reaching down to just above the letters, where accents go
    public void A_panel_is_held_back_only_by_labels_whose_letters_it_would_cover(string text, TextAlign align, float x, float y, float w, float h, bool overlaps)
    {
        var queue = new TextQueue();
        queue.Add(Draw("Elsewhere", TextAlign.Left, new Rectangle(400, 400, 100, 30)));
        queue.Add(Draw(text, align, new Rectangle(100, 100, 100, 30)));
        Assert.Equal(overlaps, queue.Overlaps(new Rectangle(x, y, w, h)));
    }

    private static LabelDraw Draw(string text, TextAlign align, Rectangle box)
    {
        var laid = new LabelTextCache().Prepare(new Label { Text = text }, 20, box.Width, new LabelTextCacheTests.FixedAdvance());
        return new LabelDraw(laid, default, box, 1, 20, 0, align, Shadow: true, Raylib_cs.Color.White);
    }
}

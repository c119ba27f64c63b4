using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Desktop.Tests;

public sealed class ViewTests
{
    [Theory]
    [InlineData(540, 960, 1080)]        // exactly 9 : 16
    [InlineData(540, 1200, 1080)]       // taller: the phone layout, bars above and below
    [InlineData(1920, 1080, 3413.33f)]
    [InlineData(900, 700, 2468.57f)]
    [InlineData(8000, 300, 6826.67f)]   // wider than 32 : 9: capped, bars at the sides
    [InlineData(0, 0, 1080)]            // a window not there yet
    public void The_view_widens_with_the_window_at_the_same_height(int w, int h, float expectedWidth)
    {
        var view = ViewSize.ForWindow(w, h);
        Assert.Equal(expectedWidth, view.Width, 1);
        Assert.Equal(1920, view.Height);
        Assert.Equal(expectedWidth > 1080, view.IsWide);
    }

    [Fact]
    public void In_a_wide_window_the_pointer_lands_in_view_units_across_the_whole_window()
    {
        var view = ViewSize.ForWindow(1920, 1080);
        var box = Letterbox.Fit(1920, 1080, view.Width, view.Height);
        Assert.Equal((0f, 0f, 1920f, 1080f), (box.X, box.Y, box.Width, box.Height));
        var centre = box.WindowToCanvas(new Vector2(960, 540));
        Assert.Equal(view.Width / 2, centre.X, 1);
        Assert.Equal(960, centre.Y, 1);
    }

    [Theory]
    [InlineData(500, 1, 1000, 0, 1)]        // fits: as it is
    [InlineData(2000, 1, 1000, 0, 0.5f)]    // wider than its box: shrunk into it
    [InlineData(500, 2.5f, 1000, 800, 1.6f)] // zoomed past the limit: held at the limit
    [InlineData(500, 2, 1000, 0, 2)]        // no limit: the zoom shows whole
    [InlineData(2000, 2, 1000, 800, 0.4f)]  // both: shrunk, then the zoom held to the limit
    [InlineData(0, 2, 1000, 800, 2)]        // nothing to draw
    public void Label_text_scale_keeps_within_the_box_and_the_drawn_width_limit(float widest, float zoom, float box, float limit, float expected) =>
        Assert.Equal(expected, LabelFit.Scale(widest, zoom, box, limit), 3);
}

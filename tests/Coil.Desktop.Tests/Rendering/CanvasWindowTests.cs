using Coil.Game;
using Xunit;

namespace Coil.Desktop.Tests;

/// <summary>The canvas's text and panels as they reach the window.</summary>
[Collection(WindowGroup.Name)]
public sealed class CanvasWindowTests : IDisposable
{
    private static readonly (int R, int G, int B) Background = (24, 32, 52);

    private readonly DesktopProcess app = new();

    public void Dispose() => app.Dispose();

    // Crisp: the strokes reach the label's colour, however small. Smooth: their edges blend into the
    // background over about a pixel, so the blend is there but never outweighs the strokes.
    [WindowFact]
    public void Text_is_crisp_and_smooth_from_the_title_down_to_the_small_labels()
    {
        string shot = app.PathIn("text.png");
        var run = app.Run("--scene", CoilScenes.HostCheck, "--fixed-step", "--frames", "30", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.Error);
        var s = new Screenshot(shot);
        var cases = new[]
        {
            (What: "title, 110 px", Box: (0, 100, 540, 200), Colour: (255, 236, 140), MaxBlendPerSolid: 0.5),
            (What: "subtitle, 28 px bold", Box: (130, 212, 410, 244), Colour: (190, 210, 255), MaxBlendPerSolid: 1.5),
            (What: "caption, 23 px regular", Box: (130, 830, 410, 856), Colour: (200, 210, 230), MaxBlendPerSolid: 3.0),
        };
        foreach (var (what, (x0, y0, x1, y1), colour, maxBlend) in cases)
        {
            int solid = s.Count(x0, y0, x1, y1, c => Screenshot.Near(c, colour.Item1, colour.Item2, colour.Item3, 12));
            int blend = s.Count(x0, y0, x1, y1, c => Blend(c, colour));
            Assert.True(solid > 100, $"{what}: {solid} pixels of the label's colour");
            Assert.True(blend > 0 && blend <= solid * maxBlend, $"{what}: {blend} edge pixels against {solid} solid");
        }
    }

    // The lobby has more panels than one draw holds, and labels on most of them: the last ones
    // drawn (the sliders, the buttons at the bottom) keep their own looks, and the labels stay on top.
    [WindowFact]
    public void Every_panel_of_a_crowded_screen_keeps_its_looks_under_its_label()
    {
        string shot = app.PathIn("lobby.png");
        var run = app.Run("--scene", "PlatformLobby", "--fixed-step", "--frames", "40", "--screenshot-at", "30:" + shot);
        Assert.True(run.ExitCode == 0, run.Error);
        var s = new Screenshot(shot);
        var expected = new[]
        {
            (What: "music knob", X: 480, Y: 782, Colour: (255, 255, 255)),
            (What: "effects knob", X: 480, Y: 827, Colour: (255, 255, 255)),
            (What: "music slider's fill", X: 180, Y: 782, Colour: (255, 196, 64)),
            (What: "Exit button", X: 440, Y: 905, Colour: (70, 78, 116)),
            (What: "Enter tournament button", X: 150, Y: 706, Colour: (59, 147, 88)),
        };
        foreach (var (what, x, y, (r, g, b)) in expected)
            Assert.True(Screenshot.Near(s.At(x, y), r, g, b, 6), $"{what} is {s.At(x, y)}");
        // The white letters of "Exit" over its button.
        Assert.True(s.Count(365, 895, 425, 925, c => Screenshot.Near(c, 255, 255, 255, 12)) > 40, "the Exit label is not on its button");
    }

    /// <summary>Between the background and the colour, off both ends, on the line that joins them.</summary>
    private static bool Blend(Raylib_cs.Color c, (int R, int G, int B) to)
    {
        var from = Background;
        float dr = to.R - from.R, dg = to.G - from.G, db = to.B - from.B;
        float t = ((c.R - from.R) * dr + (c.G - from.G) * dg + (c.B - from.B) * db) / (dr * dr + dg * dg + db * db);
        if (t is < 0.1f or > 0.9f) return false;
        return Math.Abs(from.R + t * dr - c.R) < 20 && Math.Abs(from.G + t * dg - c.G) < 20 && Math.Abs(from.B + t * db - c.B) < 20;
    }
}

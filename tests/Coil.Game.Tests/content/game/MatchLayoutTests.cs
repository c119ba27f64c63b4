/*
 * Checks how the match arranges its field, camera and texts for windows of different shapes. Each
 * test starts a match, sets the engine's view and runs to the snake's start, then compares the
 * rectangles of the current arrangement with what the camera and the canvas really draw. A wide
 * arrangement has a panel beside the field; otherwise the phone layout is kept, centred in the
 * view. Rectangles have their origin at the bottom left with Y growing upward. After a later
 * change of view the tests step one frame before reading the layout again.
 */
using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Game.Tests;

public sealed class MatchLayoutTests
{
    public static TheoryData<int, int, int> Views => new()
    {
        // window width, height, map size
        { 540, 960, 3 },
        { 1920, 1080, 1 },
        { 1920, 1080, 3 },
        { 1100, 1000, 2 },
        { 850, 960, 3 },    // not quite room for the full height: the field gives way to the panel
        { 700, 1000, 3 },   // a little wider than 9 : 16: the phone layout's field is the larger
        { 5000, 800, 3 },   // wider than any screen: capped
    };

    /// <summary>
    /// The view is set before the run to the snake's start, so the layout under test is the one
    /// made for this window and not one left from the fixture's default.
    /// </summary>
    private static MatchFixture StartIn(int width, int height, int mapSize)
    {
        var f = MatchFixture.Start(mapSize: mapSize);
        f.Engine.View = ViewSize.ForWindow(width, height);
        f.RunToSnakeStart();
        return f;
    }

    /// <summary>
    /// The slack lets the inner rectangle stick out by that much on each side, which absorbs
    /// rounding in the layout.
    /// </summary>
    private static bool Inside(Rect outer, Rect inner, float slack = 0.5f) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack &&
        inner.X + inner.Width <= outer.X + outer.Width + slack && inner.Y + inner.Height <= outer.Y + outer.Height + slack;

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap: one
    /// ending at X 100 and another starting there pass.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>Where a world point lands in the view, through the match's own camera.</summary>
    private static Vector2 InView(MatchFixture f, Vector3 world)
    {
        // The camera answers in fractions of the view, so a result of 0.5 in a view 1000 wide
        // lands at 500.
        var v = f.Match.MainCamera.WorldToViewportPoint(world);
        var view = f.Engine.View;
        return new Vector2(v.X * view.Width, v.Y * view.Height);
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void The_whole_map_is_on_the_field_and_the_field_is_in_the_view(int width, int height, int mapSize)
    {
        var f = StartIn(width, height, mapSize);
        var a = f.Match.Layout!.Current;
        var view = new Rect(0, 0, f.Engine.View.Width, f.Engine.View.Height);
        // The implication runs one way: a wide arrangement needs a wide view, but a wide view may
        // still get the phone layout when that gives the larger field.
        Assert.True(!a.Wide || f.Engine.View.IsWide);
        Assert.True(Inside(view, a.Field), $"field {a.Field} outside the view {view}");
        // Whichever layout is chosen, the field is never smaller than the phone layout's.
        var phone = MatchArrangement.For(ViewSize.Portrait, f.Match.mapWidth, f.Match.mapHeight, f.Match.PortraitCameraSize,
            f.Match.MainCamera.Transform.LocalPosition.Y, f.Match.MainCamera.Transform.LocalEulerAngles.X);
        Assert.True(a.Field.Height >= phone.Field.Height - 0.5f, $"field {a.Field.Height} high, the phone layout's {phone.Field.Height}");

        // The outer corners of the walls, through the camera, fall on the field's edges.
        int w = f.Match.mapWidth, h = f.Match.mapHeight;
        // The walls form a ring one cell thick around the map, at -1 and at w, and cells are
        // centred on whole coordinates. Their outer edges are therefore at -1.5 and w + 0.5: a map
        // 10 wide is drawn 12 wide.
        var low = InView(f, new Vector3(-1.5f, 0, -1.5f));
        var high = InView(f, new Vector3(w + 0.5f, 0, h + 0.5f));
        var drawn = new Rect(low.X, low.Y, high.X - low.X, high.Y - low.Y);
        Assert.True(Inside(a.Field, drawn, slack: 4), $"map drawn at {drawn}, field {a.Field}");
        // The check above stops the map from spilling out of the field; this one stops it from
        // being drawn too small, allowing the same 4 units on each side.
        Assert.True(drawn.Width > a.Field.Width - 8, $"map {drawn.Width} narrower than the field {a.Field.Width}");
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void In_a_wide_view_the_head_up_texts_sit_in_the_panel_beside_the_field(int width, int height, int mapSize)
    {
        var f = StartIn(width, height, mapSize);
        var a = f.Match.Layout!.Current;
        // Rows that end in the phone layout pass here unchecked; the portrait test below covers
        // that layout.
        if (!a.Wide) return;
        Assert.False(Overlap(a.Field, a.Panel));
        // From 16 : 9 upward the width is no limit, so the field takes the full height less a
        // margin at top and bottom. 1920 by 1080 just qualifies, as both products are 17280; 1100
        // by 1000 does not, with 9900 against 16000.
        if (width * 9 >= height * 16) Assert.Equal(f.Engine.View.Height - 2 * MatchArrangement.Margin, a.Field.Height, 1);

        var canvas = f.Match.canvas.GameObject;
        var hud = new[] { "ScoreText", "TimeText", "SnakeLives", "Last Eaten Fruits", "NotificationText", "Combo Fruits", "ImmortalityBar", "PauseButton", "AbortGameButton",
            "MatchCodeText", "LevelText", "BestHereText", "GhostLineText" };
        foreach (var name in hud)
        {
            var rect = canvas.FindDeep(name)!.GetComponent<UiRect>()!.DrawRect;
            Assert.True(Inside(a.Panel, rect), $"{name} at {rect} is not in the panel {a.Panel}");
            Assert.False(Overlap(a.Field, rect), $"{name} at {rect} covers the field {a.Field}");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(700, 1000)] // wider than a phone, but the phone layout's field is the larger: centred as a phone
    public void A_portrait_view_keeps_the_phone_layout(int width, int height)
    {
        var f = StartIn(width, height, 2);
        var score = f.Match.ScoreText.GameObject.GetComponent<UiRect>()!;
        Assert.False(f.Match.Layout!.Current.Wide);
        Assert.Equal(new Vector2(0, 1), score.AnchorMin);
        Assert.Equal(new Vector2(40, -80), score.AnchoredPosition);
        // Width beyond the phone canvas is split equally between both sides, so the score keeps
        // its 40 units from the phone layout's left edge and not from the window's.
        float phoneLeft = (f.Engine.View.Width - Canvas.DefaultWidth) / 2;
        Assert.Equal(phoneLeft + 40, score.DrawRect.X, 1);
        Assert.Equal(Constants.MediumMapCameraOrthographicSize, f.Match.MainCamera.OrthographicSize);
        var ground = f.Match.GroundObject!.Transform.Position;
        Assert.Equal(ground.X, f.Match.MainCamera.Transform.Position.X, 3);
    }

    [Fact]
    public void The_wide_panel_tells_the_code_the_level_and_the_best_here_and_the_phone_layout_hides_them()
    {
        // The best score is stored under the same code that the match is given next; with
        // different codes the panel would have no best to show for this match.
        var f = MatchFixture.Start(platformSetup: p => p.BestScores["271828"] = 12_345);
        f.Match.Services.CurrentMatch = new TournamentMatch("271828", new Dictionary<string, string>());
        f.Engine.View = ViewSize.ForWindow(1920, 1080);
        f.RunToSnakeStart();
        var info = f.Match.InfoPanel!;
        Assert.Equal("Match 271828", info.CodeText.Text);
        Assert.Equal("Level 1 · " + MatchInfoPanel.TypeName(f.Match.LevelType), info.LevelText.Text);
        Assert.Equal("Your best here: 12,345", info.BestText.Text);
        Assert.Equal("", info.GhostLineText.Text);
        var lines = new[] { info.CodeText, info.LevelText, info.BestText, info.GhostLineText }.Select(l => l.GameObject.GetComponent<UiRect>()!.DrawRect).ToList();
        // Y grows upward, so each line's top, Y plus height, must not pass the bottom of the line
        // before it.
        for (int i = 1; i < lines.Count; i++) Assert.True(lines[i].Y + lines[i].Height <= lines[i - 1].Y, $"line {i} overlaps the one above");
        Assert.True(info.CodeText.GameObject.ActiveInHierarchy);

        f.Engine.View = ViewSize.Portrait;
        f.Host.Step();
        Assert.False(info.CodeText.GameObject.ActiveInHierarchy);
        Assert.False(info.BestText.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_layout_follows_the_window_back_and_forth()
    {
        var f = StartIn(1920, 1080, 3);
        var score = f.Match.ScoreText.GameObject.GetComponent<UiRect>()!;
        var wide = score.DrawRect;
        f.Engine.View = ViewSize.Portrait;
        f.Host.Step();
        Assert.Equal(new Vector2(40, -80), score.AnchoredPosition);
        Assert.Equal(Constants.LargeMapCameraOrthographicSize, f.Match.MainCamera.OrthographicSize);
        f.Engine.View = ViewSize.ForWindow(1920, 1080);
        f.Host.Step();
        // The comparison is exact, so a layout that shifted positions from their last values and
        // gathered rounding errors would fail; each change has to arrive at the same numbers
        // again.
        Assert.Equal(wide, score.DrawRect);
    }

    // Announcements zoom to twice their size and the combo notice to two and a half times: clamped
    // to their area, the widest they can be drawn stays inside it.
    [Theory]
    [MemberData(nameof(Views))]
    public void Announcements_are_clamped_to_their_area(int width, int height, int mapSize)
    {
        var f = StartIn(width, height, mapSize);
        var a = f.Match.Layout!.Current;
        // The lower bound of 1 catches a width limit of zero, which would fit any area but show no
        // text.
        Assert.InRange(f.Match.AnnounceText.MaxDrawnWidth, 1, a.Field.Width);
        var announce = f.Match.AnnounceText.GameObject.GetComponent<UiRect>()!.LayoutRect;
        // The text grows from its centre, so half the greatest width is tested on either side:
        // centred at 500 with a limit of 800, it reaches from 100 to 900.
        Assert.InRange(announce.Center.X - f.Match.AnnounceText.MaxDrawnWidth / 2, a.Field.X, a.Field.X + a.Field.Width);
        Assert.InRange(announce.Center.X + f.Match.AnnounceText.MaxDrawnWidth / 2, a.Field.X, a.Field.X + a.Field.Width);

        // The combo notice moves into the panel in a wide arrangement, while announcements stay
        // over the field, so the two are held to different areas.
        var area = a.Wide ? a.Panel : a.Field;
        var notice = f.Match.NotificationText.GameObject.GetComponent<UiRect>()!.LayoutRect;
        Assert.InRange(f.Match.NotificationText.MaxDrawnWidth, 1, area.Width);
        Assert.InRange(notice.Center.X - f.Match.NotificationText.MaxDrawnWidth / 2, area.X, area.X + area.Width);
        Assert.InRange(notice.Center.X + f.Match.NotificationText.MaxDrawnWidth / 2, area.X, area.X + area.Width);
    }

    [Fact]
    public void The_immortality_bar_empties_as_immortality_runs_out()
    {
        var f = StartIn(540, 960, 2);
        var fill = f.Match.canvas.GameObject.FindDeep("ImmortalityBar")!.Find("Fill")!;
        Assert.False(fill.ActiveSelf);
        double t0 = f.Time;
        f.Snake.MakeImmortal();
        f.Host.Step();
        Assert.True(fill.ActiveSelf);
        // The fill's right anchor is the share of time left. The one frame already spent
        // disappears in rounding to two decimals; after 15 of 20 seconds, 5 / 20 leaves 0.25, and
        // just past 20 the fill is switched off.
        Assert.Equal(1, fill.GetComponent<UiRect>()!.AnchorMax.X, 2);
        f.RunTo(t0 + 15);
        Assert.Equal(0.25, fill.GetComponent<UiRect>()!.AnchorMax.X, 2);
        f.RunTo(t0 + 20.1);
        Assert.False(fill.ActiveSelf);
    }
}

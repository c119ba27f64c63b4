/*
 * Covers layout, pointer handling and the ready-made interface blocks on a canvas of 1080 by 1920
 * units with its origin at the bottom left. Layout tests set a UiRect's properties and read back
 * its rectangle directly, without a frame. Pointer tests queue events, step the world so that they
 * are handled, and then check clicks, hover and slider values. The pointer and block classes build
 * their world in the constructor, and the test framework makes a new instance for each test, so
 * nothing carries over between tests.
 */
using System.Numerics;

namespace Coil.Engine.Tests;

public class UiLayoutTests
{
    private static (TestWorld World, Canvas Canvas) Make()
    {
        var w = new TestWorld();
        return (w, w.Add<Canvas>("canvas"));
    }

    private static UiRect Box(GameObject parent, string name = "box")
    {
        var go = parent.AddChild(name);
        return go.AddComponent<UiRect>();
    }

    [Fact]
    public void Canvas_is_portrait_1080_by_1920()
    {
        var (_, canvas) = Make();
        Assert.Equal(new Rect(0, 0, 1080, 1920), canvas.GetComponent<UiRect>()!.DrawRect);
    }

    /// <summary>
    /// Size is the span between the anchors plus SizeDelta, and the pivot is placed at the anchor
    /// point plus the position. In the third row the pivot lands at (1070, 1900), and a pivot of
    /// (1, 1) puts the 200 by 50 box at (870, 1850). In the last row the width is 1080 - 80 = 1000
    /// and the bottom edge is 960 + 100 = 1060.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, position, size  →  rect
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 100, 490, 910, 100, 100)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10, 20, 200, 50, 10, 20, 200, 50)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10, -20, 200, 50, 870, 1850, 200, 50)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -40, -40, 20, 20, 1040, 1880)]     // stretched with an inset
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0f, 0, 100, -80, 60, 40, 1060, 1000, 60)] // stretched across, pivot at the bottom
    public void Anchors_pivot_position_and_size_place_the_rect(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY,
        float posX, float posY, float sizeX, float sizeY,
        float x, float y, float width, float height)
    {
        var (_, canvas) = Make();
        var r = Box(canvas.GameObject);
        r.AnchorMin = new(aMinX, aMinY);
        r.AnchorMax = new(aMaxX, aMaxY);
        r.Pivot = new(pivX, pivY);
        r.AnchoredPosition = new(posX, posY);
        r.SizeDelta = new(sizeX, sizeY);
        Assert.Equal(new Rect(x, y, width, height), r.DrawRect);
        Assert.Equal(new Vector2(width, height), r.Size);
    }

    /// <summary>
    /// The centred canvas starts at (3412 - 1080) / 2 = 1166. Either way its middle is at x 1706,
    /// so the button spans 1656 to 1756.
    /// </summary>
    [Theory]
    [InlineData(false, 1166, 0, 1080)]   // a phone canvas stays centred in a 3412-wide view
    [InlineData(true, 0, 0, 3412)]       // one that fills the view spans it
    public void In_a_wide_view_a_canvas_is_centred_or_fills_it(bool fills, float x, float y, float width)
    {
        var (w, canvas) = Make();
        w.Engine.View = new ViewSize(3412, 1920);
        canvas.FillsView = fills;
        Assert.Equal(new Rect(x, y, width, 1920), canvas.GetComponent<UiRect>()!.DrawRect);
        // A button in the canvas's middle is hit where it is drawn: in the middle of the view.
        var button = Box(canvas.GameObject, "button").GameObject.AddComponent<Button>();
        button.GetComponent<UiRect>()!.SizeDelta = new Vector2(100, 100);
        Assert.Same(button, UiSystem.HitTest(w.Scene, new Vector2(1706, 960)));
        // x 540 would be the middle of an unshifted canvas, so a hit here would mean the test
        // ignored the view's offset.
        Assert.Null(UiSystem.HitTest(w.Scene, new Vector2(540, 960)));
    }

    [Fact]
    public void Parent_scale_shrinks_children_about_the_parents_pivot()
    {
        var (_, canvas) = Make();
        var panel = Box(canvas.GameObject, "panel").Place(new(0.5f, 0.5f), Vector2.Zero, new(400, 400)); // 340..740, 760..1160
        var child = Box(panel.GameObject, "child");
        child.AnchorMin = child.AnchorMax = child.Pivot = Vector2.Zero;
        child.SizeDelta = new(100, 100);                        // 340..440, 760..860
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // Half scale about the panel's pivot at (540, 960) turns 400 into 200, which leaves
        // 440..640 by 860..1060.
        Assert.Equal(new Rect(440, 860, 200, 200), panel.DrawRect);
        // The child's left edge lay 200 left of the parent's pivot and now lies 100 left of it, at
        // 440; its size halves too. LayoutRect keeps the unscaled rectangle.
        Assert.Equal(new Rect(440, 860, 50, 50), child.DrawRect);
        Assert.Equal(new Rect(340, 760, 100, 100), child.LayoutRect);
        child.Transform.LocalScale = new Vector3(2, 2, 1);     // about its own pivot (bottom-left)
        // Both scales multiply: 100 × 0.5 × 2 = 100. The corner stays put because the child's
        // pivot is its bottom-left corner.
        Assert.Equal(new Rect(440, 860, 100, 100), child.DrawRect);
    }

    /// <summary>
    /// Setting the same text again must not raise the version. Null is stored as an empty string,
    /// which differs from "Score" and so counts as one change; colour and font size do not count.
    /// </summary>
    [Fact]
    public void Label_version_changes_only_when_the_text_does()
    {
        var (_, canvas) = Make();
        var label = canvas.GameObject.AddChild("label").AddComponent<Label>();
        int v0 = label.Version;
        label.Text = "Score";
        label.Text = "Score";
        Assert.Equal(v0 + 1, label.Version);
        label.Text = null!;
        Assert.Equal("", label.Text);
        Assert.Equal(v0 + 2, label.Version);
        label.Color = Color.Black;
        label.FontSize = 10;
        Assert.Equal(v0 + 2, label.Version);
    }
}

public class UiPointerTests
{
    private readonly TestWorld w = new();
    private readonly Canvas canvas;

    public UiPointerTests() => canvas = w.Add<Canvas>("canvas");

    /// <summary>
    /// The position is an offset from the parent's centre, not a canvas point: (0, 400) under the
    /// canvas is centred on (540, 1360). The returned list gains the button's name on each click.
    /// </summary>
    private (Button Button, List<string> Clicks) MakeButton(string name, Vector2 at, GameObject? parent = null, Vector2? size = null)
    {
        var go = (parent ?? canvas.GameObject).AddChild(name);
        go.AddComponent<UiRect>().Place(new(0.5f, 0.5f), at, size ?? new(200, 100));
        var b = go.AddComponent<Button>();
        var clicks = new List<string>();
        b.Clicked += () => clicks.Add(name);
        return (b, clicks);
    }

    /// <summary>
    /// Takes a point in canvas units from the bottom-left corner. The event is only queued, so
    /// nothing changes until the next Step.
    /// </summary>
    private void Pointer(PointerAction action, Vector2 canvasPoint) =>
        w.Engine.Input.QueuePointer(new PointerEvent(action, canvasPoint));

    private static readonly Vector2 Centre = new(540, 960);

    /// <summary>
    /// The button covers 440..640 by 910..1010. The second release at (630, 1000) is away from the
    /// press point but still inside, so it counts as a click.
    /// </summary>
    [Fact]
    public void Press_and_release_over_the_same_button_clicks()
    {
        var (b, clicks) = MakeButton("play", Vector2.Zero);
        w.Host.Click(b);
        w.Step();
        Assert.Equal(["play"], clicks);

        Pointer(PointerAction.Down, Centre);
        w.Step();
        Assert.True(b.IsPressed);
        Assert.Single(clicks);
        Pointer(PointerAction.Up, Centre + new Vector2(90, 40));   // still inside
        w.Step();
        Assert.False(b.IsPressed);
        Assert.Equal(2, clicks.Count);
    }

    /// <summary>
    /// A click needs press and release over the same button, so dragging from one button to the
    /// other must click neither of them.
    /// </summary>
    [Theory]
    [InlineData("released elsewhere")]
    [InlineData("pressed elsewhere")]
    [InlineData("not interactable")]
    [InlineData("inactive")]
    [InlineData("parent inactive")]
    [InlineData("canvas inactive")]
    [InlineData("blocked")]
    public void No_click_when(string situation)
    {
        var holder = canvas.GameObject.AddChild("holder");
        holder.AddComponent<UiRect>().Stretch();
        var (b, clicks) = MakeButton("play", Vector2.Zero, holder);
        var (other, otherClicks) = MakeButton("other", new Vector2(0, 400));
        var down = Centre;
        var up = Centre;
        switch (situation)
        {
            case "released elsewhere": up = Centre + new Vector2(0, 400); break;
            case "pressed elsewhere": down = Centre + new Vector2(0, 400); break;
            case "not interactable": b.Interactable = false; break;
            case "inactive": b.GameObject.SetActive(false); break;
            case "parent inactive": holder.SetActive(false); break;
            case "canvas inactive": canvas.GameObject.SetActive(false); break;
            default:
                // Added last among the canvas's children, so it lies over both buttons and takes
                // the press.
                var cover = canvas.GameObject.AddChild("cover");
                cover.AddComponent<UiRect>().Stretch();
                cover.AddComponent<Picture>().BlocksPointer = true;
                break;
        }
        Pointer(PointerAction.Down, down);
        Pointer(PointerAction.Up, up);
        w.Step();
        Assert.Empty(clicks);
        Assert.Empty(otherClicks);
        Assert.False(b.IsPressed);
        b.Click();   // a direct click obeys the same rules
        // A direct Click skips the hit test, so a cover or an earlier stray press does not stop
        // it. It still does nothing when the button is not interactable or when it, its parent or
        // its canvas is inactive.
        Assert.Equal(situation is "released elsewhere" or "pressed elsewhere" or "blocked" ? 1 : 0, clicks.Count);
        _ = other;
    }

    /// <summary>
    /// The cover lies over the whole canvas, but a Picture with BlocksPointer left unset is passed
    /// over by the hit test.
    /// </summary>
    [Fact]
    public void A_picture_that_does_not_block_lets_the_press_through()
    {
        var (b, clicks) = MakeButton("play", Vector2.Zero);
        var cover = canvas.GameObject.AddChild("decoration");
        cover.AddComponent<UiRect>().Stretch();
        cover.AddComponent<Picture>();
        w.Host.Click(b);
        w.Step();
        Assert.Single(clicks);
    }

    /// <summary>
    /// Across x, under spans 440..640, over 490..690 and nested 530..550. At the centre all three
    /// overlap and over wins: nested belongs to under, and a later sibling lies above the whole
    /// subtree of an earlier one.
    /// </summary>
    [Fact]
    public void Hit_test_picks_the_topmost_element()
    {
        var (under, _) = MakeButton("under", Vector2.Zero);
        var (over, _) = MakeButton("over", new Vector2(50, 0));
        var (nested, _) = MakeButton("nested", Vector2.Zero, under.GameObject, new Vector2(20, 20));
        var ui = w.Engine.Ui;
        Assert.Same(over, UiSystem.HitTest(w.Scene, Centre + new Vector2(20, 0)));     // later sibling draws on top
        Assert.Same(under, UiSystem.HitTest(w.Scene, Centre + new Vector2(-80, 0)));
        Assert.Same(over, UiSystem.HitTest(w.Scene, Centre));                            // over the nested child too
        Assert.Null(UiSystem.HitTest(w.Scene, new Vector2(5, 5)));
        over.GameObject.SetActive(false);
        Assert.Same(nested, UiSystem.HitTest(w.Scene, Centre));
    }

    /// <summary>
    /// The back canvas is created last, so creation order alone would put it on top; the sort order
    /// must decide instead. Only the front button gets the click, although all three share the same
    /// spot.
    /// </summary>
    [Fact]
    public void Hit_test_follows_canvas_sort_order()
    {
        var front = w.Add<Canvas>("front");
        var back = w.Add<Canvas>("back");
        front.SortOrder = 5;
        back.SortOrder = -1;
        var (frontButton, frontClicks) = MakeButton("front-button", Vector2.Zero, front.GameObject);
        var (_, backClicks) = MakeButton("back-button", Vector2.Zero, back.GameObject);
        var (_, midClicks) = MakeButton("mid-button", Vector2.Zero);
        Assert.Same(frontButton, UiSystem.HitTest(w.Scene, Centre));
        w.Host.Click(Centre);
        w.Step();
        Assert.Single(frontClicks);
        Assert.Empty(backClicks);
        Assert.Empty(midClicks);
    }

    /// <summary>
    /// Hover is worked out from the latest pointer position during a frame, so each move needs a
    /// Step before it shows.
    /// </summary>
    [Fact]
    public void Hover_follows_the_pointer_over_interactable_buttons()
    {
        var (b, _) = MakeButton("play", Vector2.Zero);
        w.Engine.Input.QueuePointerMove(Centre);
        w.Step();
        Assert.True(b.IsHovered);
        w.Engine.Input.QueuePointerMove(new Vector2(5, 5));
        w.Step();
        Assert.False(b.IsHovered);
    }

    /// <summary>
    /// Switching hover off must not affect pressing: the click still finds its button through its
    /// own events.
    /// </summary>
    [Fact]
    public void Without_hover_tracking_buttons_stay_unhovered_and_still_click()
    {
        var (b, clicks) = MakeButton("play", Vector2.Zero);
        w.Engine.Ui.TracksHover = false;
        w.Engine.Input.QueuePointerMove(Centre);
        w.Step();
        Assert.False(b.IsHovered);
        w.Host.Click(Centre);
        w.Step();
        Assert.Single(clicks);
    }

    /// <summary>
    /// The track runs from x 40 to 1040, so a press at 290 is (290 - 40) / 1000 = 0.25 along,
    /// mapped onto the range 0.0001..1. Only x matters, and once pressed the slider follows the
    /// pointer outside its own rectangle.
    /// </summary>
    [Fact]
    public void Slider_follows_a_drag_and_clamps_to_its_range()
    {
        var go = canvas.GameObject.AddChild("volume");
        go.AddComponent<UiRect>().Place(new(0.5f, 0.5f), Vector2.Zero, new(1000, 80)); // x 40..1040
        var s = go.AddComponent<Slider>();
        s.MinValue = 0.0001f;
        s.MaxValue = 1;
        var changes = new List<float>();
        s.ValueChanged += changes.Add;

        Pointer(PointerAction.Down, new Vector2(290, 960));    // a quarter along
        w.Step();
        Assert.Equal(0.0001f + 0.25f * 0.9999f, s.Value, 5);
        w.Engine.Input.QueuePointerMove(new Vector2(540, 1500)); // held and moved, even off the track
        w.Step();
        Assert.Equal(0.0001f + 0.5f * 0.9999f, s.Value, 5);
        // The release sets the value as well, held to the maximum, and it ends the drag, so the
        // later move to x 40 is ignored.
        Pointer(PointerAction.Up, new Vector2(5000, 960));     // released far to the right
        w.Step();
        Assert.Equal(1f, s.Value);
        w.Engine.Input.QueuePointerMove(new Vector2(40, 960)); // no longer held
        w.Step();
        Assert.Equal(1f, s.Value);
        // One change each for the press, the move and the release.
        Assert.Equal(3, changes.Count);

        s.Value = -3;
        Assert.Equal(0.0001f, s.Value);
        // NaN ends up as the minimum. The value is already there after -3, so no further change is
        // raised.
        s.Value = float.NaN;
        Assert.Equal(0.0001f, s.Value);
        s.SetValueWithoutNotify(7);
        Assert.Equal(1f, s.Value);
        // Only setting -3 added a change; SetValueWithoutNotify limits 7 to the maximum but raises
        // nothing.
        Assert.Equal(4, changes.Count);
        Assert.Equal(1f, s.NormalizedValue);
    }

    /// <summary>
    /// A press a quarter along the track would move the value off 1 if the slider followed it.
    /// </summary>
    [Fact]
    public void Slider_that_is_not_interactable_ignores_drags()
    {
        var go = canvas.GameObject.AddChild("volume");
        go.AddComponent<UiRect>().Place(new(0.5f, 0.5f), Vector2.Zero, new(1000, 80));
        var s = go.AddComponent<Slider>();
        s.Interactable = false;
        Pointer(PointerAction.Down, new Vector2(290, 960));
        Pointer(PointerAction.Up, new Vector2(290, 960));
        w.Step();
        Assert.Equal(1f, s.Value);
    }
}

public class UiBlocksTests
{
    private readonly TestWorld w = new();
    private readonly GameObject canvas;
    private static readonly Vector2 Centre = new(540, 960);

    public UiBlocksTests() => canvas = UiBlocks.Canvas(w.Scene);

    /// <summary>
    /// The bar starts with no width at the button's left edge, x 240. Its SizeDelta x is the width
    /// itself, while y is added to the parent's height, so 0 there means the full 150.
    /// </summary>
    [Fact]
    public void A_fill_bar_grows_from_its_parents_left_edge_over_its_full_height()
    {
        var button = UiBlocks.Box(canvas, "button", UiBlocks.Centre, Vector2.Zero, new Vector2(600, 150)); // 240..840, 885..1035
        var bar = UiBlocks.FillBar(button, "bar", Color.White);
        Assert.Equal(new Rect(240, 885, 0, 150), bar.DrawRect);
        bar.SizeDelta = new Vector2(150, 0);
        Assert.Equal(new Rect(240, 885, 150, 150), bar.DrawRect);
    }

    [Fact]
    public void A_button_clicks_through_its_face_and_its_caption_lies_over_it()
    {
        int clicks = 0;
        var button = UiBlocks.Button(canvas, "go", "Go", UiBlocks.Centre, Vector2.Zero, new Vector2(300, 120),
            Color.White, null, 40, Color.Black, () => clicks++, out var face, out var caption);
        Assert.Same(face, button.GetComponent<Picture>());
        Assert.Same(button.GameObject, caption.GameObject.Parent);
        Assert.Equal(button.GetComponent<UiRect>()!.DrawRect, caption.GetComponent<UiRect>()!.DrawRect);
        w.Host.Click(Centre);
        w.Step();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The layer is added after the button and so lies over it. Blocking depends on the flag and
    /// not on the colour, which is the same half-transparent black in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_layer_over_a_button_keeps_presses_off_it_only_when_it_blocks_the_pointer(bool blocks, int expectedClicks)
    {
        int clicks = 0;
        UiBlocks.Button(canvas, "under", "", UiBlocks.Centre, Vector2.Zero, new Vector2(300, 120), Color.White, null, 40, Color.Black, () => clicks++, out _, out _);
        UiBlocks.Layer(canvas, "dim", new Color(0, 0, 0, 128), blocks);
        w.Host.Click(Centre);
        w.Step();
        Assert.Equal(expectedClicks, clicks);
    }
}

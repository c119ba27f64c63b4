/*
 * Drives the interface by keys alone and checks where the focus goes, what gets pressed and which
 * keys remain for the scene. Screen builds a fixed layout and logs clicks by button name; Press
 * queues keys and steps one frame, in which they are handled in the order queued. The focus
 * settles on the first button without a key, so a test that compares against a starting point may
 * step once before pressing.
 */
using System.Numerics;

namespace Coil.Engine.Tests;

public class FocusNavigationTests
{
    // A 2 × 2 grid of buttons, a slider under it, and a Back button marked Cancel.
    private sealed class Screen
    {
        public readonly TestWorld World = new();
        public readonly List<string> Clicks = new();
        public readonly Button TopLeft, TopRight, BottomLeft, BottomRight, Back;
        public readonly Slider Volume;
        public readonly GameObject Canvas;

        /// <summary>
        /// Order of creation matters here: Tab follows it, from TL, TR, BL and BR to the slider and
        /// Back. Positions are centres measured from the canvas's bottom-left corner, so a larger y
        /// is higher up.
        /// </summary>
        public Screen()
        {
            Canvas = World.Add<Canvas>("canvas").GameObject;
            TopLeft = Button(Canvas, "TL", new Vector2(340, 1200));
            TopRight = Button(Canvas, "TR", new Vector2(740, 1200));
            BottomLeft = Button(Canvas, "BL", new Vector2(340, 900));
            BottomRight = Button(Canvas, "BR", new Vector2(740, 900));
            var slider = Canvas.AddChild("Volume");
            slider.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(540, 600), new Vector2(600, 60));
            Volume = slider.AddComponent(new Slider { Value = 0.5f });
            Back = Button(Canvas, "Back", new Vector2(540, 300));
            Back.Cancel = true;
        }

        public Button Button(GameObject parent, string name, Vector2 centre)
        {
            var obj = parent.AddChild(name);
            obj.AddComponent<UiRect>().Place(Vector2.Zero, centre, new Vector2(300, 150));
            var b = obj.AddComponent<Button>();
            b.Clicked += () => Clicks.Add(name);
            return b;
        }

        /// <summary>
        /// All keys go down within a single frame, so one call can move the focus several times and
        /// then press what it lands on.
        /// </summary>
        public void Press(params Key[] keys)
        {
            foreach (var k in keys) World.Engine.Input.QueueKeyDown(k);
            World.Step();
        }

        public Component? Focused => World.Engine.Ui.Focused;
    }

    /// <summary>
    /// Three Downs go from TL to BL, to the slider and to Back. Six Tabs pass all six controls and
    /// end on TL again.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Right }, "TR")]
    [InlineData(new[] { Key.Down }, "BL")]
    [InlineData(new[] { Key.Right, Key.Down }, "BR")]
    [InlineData(new[] { Key.Left }, "TL")]                       // nothing there: stays
    [InlineData(new[] { Key.Down, Key.Down, Key.Down }, "Back")] // through the slider
    [InlineData(new[] { Key.Tab, Key.Tab, Key.Tab }, "BR")]
    [InlineData(new[] { Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab }, "TL")] // wraps
    public void Arrows_move_to_the_nearest_in_their_direction_and_tab_follows_the_order(Key[] keys, string expected)
    {
        var s = new Screen();
        s.World.Step();
        Assert.Same(s.TopLeft, s.Focused);
        s.Press(keys);
        Assert.Equal(expected, s.Focused!.GameObject.Name);
    }

    /// <summary>
    /// The probe reads the keys during its update and must find them already taken. Escape clicks
    /// Back without moving the focus there, which is why TR still holds it at the end.
    /// </summary>
    [Fact]
    public void Enter_and_space_press_the_focus_escape_presses_cancel_and_the_keys_are_taken()
    {
        var s = new Screen();
        var seen = new List<bool>();
        s.World.Add<Probe>().WhenUpdate = p => seen.Add(p.Input.GetKeyDown(Key.Enter) || p.Input.GetKeyDown(Key.Right) || p.Input.GetKeyDown(Key.Escape));
        s.Press(Key.Right, Key.Enter);
        s.Press(Key.Space);
        s.Press(Key.Escape);
        Assert.Equal(["TR", "TR", "Back"], s.Clicks);
        Assert.DoesNotContain(true, seen);
        Assert.True(s.TopRight.IsFocused && s.TopRight.ShowsFocus);
    }

    /// <summary>
    /// Two steps right and one left take 0.5 to 0.6, a step of 0.1. Five more would give 1.1, which
    /// is held at 1.
    /// </summary>
    [Fact]
    public void Left_and_right_on_a_slider_move_its_value_by_its_step()
    {
        var s = new Screen();
        s.Press(Key.Down, Key.Down);
        Assert.Same(s.Volume, s.Focused);
        s.Press(Key.Right, Key.Right, Key.Left);
        Assert.Equal(0.6f, s.Volume.Value, 3);
        s.Press(Key.Right, Key.Right, Key.Right, Key.Right, Key.Right);
        Assert.Equal(1f, s.Volume.Value, 3);
    }

    /// <summary>
    /// The stretched blocking picture puts the controls behind it out of reach, so the focus moves
    /// to Ok and Escape finds no Cancel button to click. Once the dialog is hidden the focus goes
    /// to TL, the first control, and not to TR, which had it before.
    /// </summary>
    [Fact]
    public void Behind_a_full_screen_blocking_layer_nothing_is_in_reach_and_the_focus_comes_back_after_it()
    {
        var s = new Screen();
        s.Press(Key.Right);
        var dialog = s.Canvas.AddChild("Dialog");
        dialog.AddComponent<UiRect>().Stretch();
        dialog.AddComponent(new Picture { BlocksPointer = true });
        var ok = s.Button(dialog, "Ok", new Vector2(540, 960));
        s.Press(Key.Left, Key.Up, Key.Escape); // only Ok in reach, and no Cancel there
        Assert.Same(ok, s.Focused);
        Assert.False(s.TopRight.IsFocused);
        Assert.Empty(s.Clicks);
        s.Press(Key.Enter);
        Assert.Equal(["Ok"], s.Clicks);
        dialog.SetActive(false);
        s.World.Step();
        Assert.Same(s.TopLeft, s.Focused);
    }

    /// <summary>
    /// The click at (10, 10) meets no control, yet it still turns the ring off. Focus and ring are
    /// separate states: TL is focused without showing it until Tab moves on and shows the ring at
    /// BL.
    /// </summary>
    [Fact]
    public void A_pointer_press_hides_the_ring_a_focus_key_shows_it_and_unfocusable_buttons_are_skipped()
    {
        var s = new Screen();
        s.TopRight.Focusable = false;
        s.World.Host.Click(new Vector2(10, 10));
        s.World.Step();
        Assert.True(s.TopLeft.IsFocused);
        Assert.False(s.TopLeft.ShowsFocus);
        s.Press(Key.Tab);
        Assert.Same(s.BottomLeft, s.Focused); // TR cannot take it
        Assert.True(s.BottomLeft.ShowsFocus);
        Assert.False(s.TopLeft.IsFocused || s.TopLeft.ShowsFocus);
    }

    /// <summary>
    /// While keys are held, arrows, Enter and Escape neither move the focus nor click, and they
    /// stay readable through Input. Hiding the holder ends the hold without an explicit release, so
    /// the next Right moves from TL to TR.
    /// </summary>
    [Fact]
    public void A_key_holder_gets_every_key_until_it_lets_go_or_is_hidden()
    {
        var s = new Screen();
        var holder = s.Button(s.Canvas, "Recorder", new Vector2(540, 1700));
        s.World.Step();
        s.World.Engine.Ui.HoldKeys(holder);
        s.Press(Key.Right, Key.Enter, Key.Escape);
        Assert.Same(s.TopLeft, s.Focused);
        Assert.Empty(s.Clicks);
        Assert.True(s.World.Engine.Input.GetKeyDown(Key.Escape)); // left for the scene
        holder.GameObject.SetActive(false);
        s.Press(Key.Right);
        Assert.Same(s.TopRight, s.Focused);
        Assert.False(s.World.Engine.Ui.HoldsKeys);
    }

    /// <summary>
    /// With no control to focus, Up and Escape must still reach the scene's update instead of being
    /// swallowed by the interface.
    /// </summary>
    [Fact]
    public void Without_anything_in_reach_no_key_is_taken()
    {
        var w = new TestWorld();
        w.Add<Canvas>("canvas");
        bool seen = false;
        w.Add<Probe>().WhenUpdate = p => seen |= p.Input.GetKeyDown(Key.Up) && p.Input.GetKeyDown(Key.Escape);
        w.Engine.Input.QueueKeyDown(Key.Up);
        w.Engine.Input.QueueKeyDown(Key.Escape);
        w.Step();
        Assert.True(seen);
        Assert.Null(w.Engine.Ui.Focused);
    }
}

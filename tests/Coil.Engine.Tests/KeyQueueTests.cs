/*
 * Checks keyboard input from the queue up to UI focus. KeyQueueTests covers how queued codes
 * become keys for one frame, KeyBindingTests how keys are remapped and reset, and
 * FocusNavigationTests how those keys move the focus and press controls. In the focus tests a
 * Screen builds a small menu, Press queues keys and steps one frame, and the UI handles them
 * before behaviours update, taking the keys it uses. The assertions then look at the focused
 * component, the recorded clicks and what a probe could still see.
 */
using System.Numerics;

namespace Coil.Engine.Tests;

public class KeyQueueTests
{
    [Fact]
    public void Every_press_between_frames_is_published_once_in_order_through_the_bindings()
    {
        var w = new TestWorld();
        var input = w.Engine.Input;
        input.QueueKeyCode(KeyCode.Up);
        input.QueueKeyCode(KeyCode.A);
        input.QueueKeyCode(KeyCode.Up);
        input.QueueKeyCode(KeyCode.Q); // bound to nothing: a key code, no key
        w.Step();
        // Order and repeats survive: Up, A, Up comes out as Up, Left, Up. Q appears just in the
        // code list below, since no key is bound to it.
        Assert.Equal([Key.Up, Key.Left, Key.Up], Enumerable.Range(0, input.KeyPressCount).Select(input.GetKeyPress));
        Assert.Equal([KeyCode.Up, KeyCode.A, KeyCode.Up, KeyCode.Q], Enumerable.Range(0, input.KeyCodeCount).Select(input.GetKeyCode));
        Assert.True(input.GetKeyDown(Key.Up));
        w.Step();
        // Presses last a single frame, so a step with nothing queued empties the list.
        Assert.Equal(0, input.KeyPressCount);
        Assert.False(input.GetKeyDown(Key.Up));
    }

    [Fact]
    public void A_taken_key_is_gone_for_everything_after_the_taker_and_a_flood_is_bounded()
    {
        var w = new TestWorld();
        var input = w.Engine.Input;
        // Offers ten presses more than a frame may hold, alternating Up and Down so that both keys
        // are among those published.
        for (int i = 0; i < InputState.MaxPressesPerFrame + 10; i++) input.QueueKeyDown(i % 2 == 0 ? Key.Up : Key.Down);
        input.QueueKeyDown((Key)200); // not a key: ignored, no crash
        w.Step();
        Assert.Equal(InputState.MaxPressesPerFrame, input.KeyPressCount);
        input.ConsumeKey(Key.Up);
        Assert.False(input.GetKeyDown(Key.Up));
        Assert.True(input.GetKeyDown(Key.Down));
        // A consumed press reads as None in its old place, so the indices of later presses do not
        // shift under a reader walking the list.
        Assert.Equal(Key.None, input.GetKeyPress(0));
        Assert.Equal(Key.Down, input.GetKeyPress(1));
    }

    [Fact]
    public void The_mute_key_switches_the_engine_mute_and_silences_every_source()
    {
        var w = new TestWorld();
        var source = w.Add<AudioSource>();
        source.Volume = 0.5f;
        var changes = new List<bool>();
        w.Engine.MutedChanged += changes.Add;
        w.Engine.Input.QueueKeyCode(KeyCode.M);
        w.Step();
        Assert.True(w.Engine.Muted);
        // EffectiveGain drops to zero while Volume keeps 0.5, which is what lets the second press
        // restore the sound.
        Assert.Equal(0f, source.EffectiveGain);
        Assert.False(w.Engine.Input.GetKeyDown(Key.Mute));
        w.Engine.Input.QueueKeyCode(KeyCode.M);
        w.Step();
        Assert.Equal(0.5f, source.EffectiveGain);
        Assert.Equal([true, false], changes);
    }
}

public class KeyBindingTests
{
    [Theory]
    [InlineData(Key.Up, KeyCode.I, RemapResult.Done)]
    [InlineData(Key.Up, KeyCode.W, RemapResult.Done)]          // its own key again
    [InlineData(Key.Up, KeyCode.S, RemapResult.InUse)]         // Down's
    [InlineData(Key.P, KeyCode.Escape, RemapResult.Reserved)]
    [InlineData(Key.Left, KeyCode.Right, RemapResult.Reserved)]
    [InlineData(Key.Left, KeyCode.M, RemapResult.Reserved)]
    [InlineData(Key.Left, KeyCode.F11, RemapResult.Reserved)]
    [InlineData(Key.Left, (KeyCode)500, RemapResult.UnknownKey)]
    [InlineData(Key.Left, KeyCode.None, RemapResult.UnknownKey)]
    [InlineData(Key.Enter, KeyCode.K, RemapResult.NotRemappable)]
    public void A_remap_is_refused_for_fixed_taken_and_unknown_keys(Key key, KeyCode code, RemapResult expected)
    {
        var b = new KeyBindings();
        Assert.Equal(expected, b.Remap(key, code));
        // After a success the new code must lead to the key; after a refusal its default must
        // still do so, proving that nothing was half changed.
        var bound = expected == RemapResult.Done ? code : KeyBindings.DefaultKey(key);
        if (bound != KeyCode.None) Assert.Equal(key, b.Lookup(bound));
    }

    [Fact]
    public void A_remapped_key_frees_the_old_one_and_reset_brings_the_defaults_back()
    {
        var b = new KeyBindings();
        int changes = 0;
        b.Changed += () => changes++;
        Assert.Equal(RemapResult.Done, b.Remap(Key.P, KeyCode.O));
        Assert.Equal(Key.P, b.Lookup(KeyCode.O));
        // P gave up its old code when it took O, so the old code now leads to None.
        Assert.Equal(Key.None, b.Lookup(KeyCode.P));
        Assert.Equal(Key.Up, b.Lookup(KeyCode.Up)); // the arrows stay
        // A code far outside the known range gives None instead of throwing.
        Assert.Equal(Key.None, b.Lookup((KeyCode)9999));
        b.Reset();
        Assert.Equal(Key.P, b.Lookup(KeyCode.P));
        Assert.Equal(Key.None, b.Lookup(KeyCode.O));
        Assert.Equal(2, changes);
    }
}

public class FocusNavigationTests
{
    // A 2 × 2 grid of buttons, a slider under it, and a Back button marked Cancel.
    private sealed class Screen
    {
        /// <summary>
        /// Each Screen owns its world, so focus and clicks do not carry over between tests.
        /// </summary>
        public readonly TestWorld World = new();
        public readonly List<string> Clicks = new();
        public readonly Button TopLeft, TopRight, BottomLeft, BottomRight, Back;
        public readonly Slider Volume;
        public readonly GameObject Canvas;

        public Screen()
        {
            Canvas = World.Add<Canvas>("canvas").GameObject;
            // Y grows upwards: the row at 1200 lies above the one at 900, followed by the slider
            // at 600 and Back at 300. Moving these changes the expected targets of the arrow
            // tests.
            TopLeft = Button(Canvas, "TL", new Vector2(340, 1200));
            TopRight = Button(Canvas, "TR", new Vector2(740, 1200));
            BottomLeft = Button(Canvas, "BL", new Vector2(340, 900));
            BottomRight = Button(Canvas, "BR", new Vector2(740, 900));
            var slider = Canvas.AddChild("Volume");
            slider.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(540, 600), new Vector2(600, 60));
            Volume = slider.AddComponent(new Slider { Value = 0.5f });
            Back = Button(Canvas, "Back", new Vector2(540, 300));
            // Escape presses the button marked Cancel, wherever the focus is, as long as that
            // button is in reach.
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

        public void Press(params Key[] keys)
        {
            // The keys go into one frame, so a sequence such as Right, Enter must be worked
            // through in order within a single step.
            foreach (var k in keys) World.Engine.Input.QueueKeyDown(k);
            World.Step();
        }

        public Component? Focused => World.Engine.Ui.Focused;
    }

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
        // The first step gives the focus to the top left button, the starting point of each case.
        // Tab then visits TR, BL, BR, the slider and Back, and the sixth Tab returns to TL.
        s.World.Step();
        Assert.Same(s.TopLeft, s.Focused);
        s.Press(keys);
        Assert.Equal(expected, s.Focused!.GameObject.Name);
    }

    [Fact]
    public void Enter_and_space_press_the_focus_escape_presses_cancel_and_the_keys_are_taken()
    {
        var s = new Screen();
        var seen = new List<bool>();
        s.World.Add<Probe>().WhenUpdate = p => seen.Add(p.Input.GetKeyDown(Key.Enter) || p.Input.GetKeyDown(Key.Right) || p.Input.GetKeyDown(Key.Escape));
        // Right moves the focus to TR before Enter is handled, so the click goes to TR and not to
        // TL.
        s.Press(Key.Right, Key.Enter);
        s.Press(Key.Space);
        s.Press(Key.Escape);
        Assert.Equal(["TR", "TR", "Back"], s.Clicks);
        // The probe updates after the UI has taken the keys, so it must not see them.
        Assert.DoesNotContain(true, seen);
        // Escape clicked Back without moving the focus away from TR.
        Assert.True(s.TopRight.IsFocused && s.TopRight.ShowsFocus);
    }

    [Fact]
    public void Left_and_right_on_a_slider_move_its_value_by_its_step()
    {
        var s = new Screen();
        s.Press(Key.Down, Key.Down);
        Assert.Same(s.Volume, s.Focused);
        s.Press(Key.Right, Key.Right, Key.Left);
        // Two steps up and one down leave one step: 0.5 + 0.1 = 0.6.
        Assert.Equal(0.6f, s.Volume.Value, 3);
        s.Press(Key.Right, Key.Right, Key.Right, Key.Right, Key.Right);
        // Five more steps would reach 1.1, but the value stops at 1.
        Assert.Equal(1f, s.Volume.Value, 3);
    }

    [Fact]
    public void Behind_a_full_screen_blocking_layer_nothing_is_in_reach_and_the_focus_comes_back_after_it()
    {
        var s = new Screen();
        s.Press(Key.Right);
        var dialog = s.Canvas.AddChild("Dialog");
        dialog.AddComponent<UiRect>().Stretch();
        // The stretched picture covers the controls added before it, which puts them out of reach
        // for keys as well as for the pointer; Ok is its child and stays usable.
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
        // The focus starts again at the first control, not at TR, which had it before the dialog
        // opened.
        Assert.Same(s.TopLeft, s.Focused);
    }

    [Fact]
    public void A_pointer_press_hides_the_ring_a_focus_key_shows_it_and_unfocusable_buttons_are_skipped()
    {
        var s = new Screen();
        s.TopRight.Focusable = false;
        // This point lies outside all the controls, so the click only switches the ring off and
        // presses nothing.
        s.World.Host.Click(new Vector2(10, 10));
        s.World.Step();
        Assert.True(s.TopLeft.IsFocused);
        Assert.False(s.TopLeft.ShowsFocus);
        s.Press(Key.Tab);
        Assert.Same(s.BottomLeft, s.Focused); // TR cannot take it
        Assert.True(s.BottomLeft.ShowsFocus);
        Assert.False(s.TopLeft.IsFocused || s.TopLeft.ShowsFocus);
    }

    [Fact]
    public void Without_anything_in_reach_no_key_is_taken()
    {
        var w = new TestWorld();
        w.Add<Canvas>("canvas");
        bool seen = false;
        // Both keys must still be down in the same update. With an empty canvas the UI has no use
        // for them and leaves them to the behaviours.
        w.Add<Probe>().WhenUpdate = p => seen |= p.Input.GetKeyDown(Key.Up) && p.Input.GetKeyDown(Key.Escape);
        w.Engine.Input.QueueKeyDown(Key.Up);
        w.Engine.Input.QueueKeyDown(Key.Escape);
        w.Step();
        Assert.True(seen);
        Assert.Null(w.Engine.Ui.Focused);
    }
}

/*
 * Checks how queued input and failing handlers behave across engine frames. The tests build a
 * TestWorld, queue keys, touches or focus changes, and call Step, which publishes what was queued
 * before behaviours update; probes record what they saw so that order and counts can be compared.
 * FrameSafetyTests covers the frame itself: exceptions from UI handlers end up in the log while
 * scheduled work still runs, and time settings that would stall or overflow the clock are refused
 * or capped.
 */
using System.Numerics;

namespace Coil.Engine.Tests;

public class InputTests
{
    [Fact]
    public void Keys_pressed_between_frames_are_seen_by_every_behaviour_for_one_frame()
    {
        var w = new TestWorld();
        var seen = new List<(long Frame, bool Up, bool Left)>();
        // Three probes show that reading a press does not use it up: the counts below need all
        // three to see Up in frame 1 and to see it gone in frame 2.
        for (int i = 0; i < 3; i++)
            w.Add<Probe>().WhenUpdate = p => seen.Add((p.Clock.FrameCount, p.Input.GetKeyDown(Key.Up), p.Input.GetKeyDown(Key.Left)));
        w.Host.PressKey(Key.Up);
        w.Step(2);
        Assert.Equal(3, seen.Count(s => s is { Frame: 1, Up: true, Left: false }));
        Assert.Equal(3, seen.Count(s => s is { Frame: 2, Up: false }));
    }

    [Fact]
    public void Touches_and_focus_are_published_at_the_start_of_the_next_frame()
    {
        var w = new TestWorld();
        var focus = new List<bool>();
        w.Add<FocusProbe>().Changed = focus.Add;
        w.Step();
        w.Host.Touch(TouchPhase.Began, new Vector2(10, 20));
        w.Host.Touch(TouchPhase.Moved, new Vector2(30, 20), finger: 1);
        w.Engine.Input.QueueFocus(false);
        // Queued touches stay invisible until a step publishes them, so the count is still zero
        // here.
        Assert.Equal(0, w.Engine.Input.TouchCount);
        w.Step();
        Assert.Equal(2, w.Engine.Input.TouchCount);
        Assert.Equal(new Touch(1, TouchPhase.Moved, new Vector2(30, 20)), w.Engine.Input.GetTouch(1));
        Assert.False(w.Engine.Input.HasFocus);
        w.Engine.Input.QueueFocus(false);   // no change, no call
        w.Step();
        Assert.Equal(0, w.Engine.Input.TouchCount);
        w.Engine.Input.QueueFocus(true);
        w.Step();
        // The first step and the repeated false bring no call, so just the two real changes are
        // recorded.
        Assert.Equal([false, true], focus);
    }

    [Fact]
    public void The_tap_sees_each_frame_s_time_and_input_before_any_behaviour_and_a_scene_switch_removes_it()
    {
        var w = new TestWorld();
        var tap = new TapProbe();
        var order = new List<string>();
        tap.Seen = (micros, input) => order.Add($"tap {micros} {input.KeysDownMask}");
        w.Add<Probe>().WhenUpdate = p => order.Add("update");
        w.Engine.InputTap = tap;
        // Bit 20 must be gone from the mask the tap receives, which holds just Left and P.
        w.Engine.Input.QueueKeysDown((1 << (int)Key.Left) | (1 << (int)Key.P) | (1 << 20));
        w.Engine.Step(12_345);
        // A negative frame time reaches the tap as 0, and the keys of the frame before are
        // cleared, hence "tap 0 0".
        w.Engine.Step(-5);
        Assert.Equal([$"tap 12345 {(1 << (int)Key.Left) | (1 << (int)Key.P)}", "update", "tap 0 0", "update"], order);

        w.Engine.Scenes.Register("other", static _ => { });
        w.Engine.Scenes.SwitchNow("other");
        Assert.Null(w.Engine.InputTap);
    }

    [Fact]
    public void A_focus_baseline_is_no_focus_change()
    {
        var w = new TestWorld();
        var focus = new List<bool>();
        w.Add<FocusProbe>().Changed = focus.Add;
        w.Engine.Input.QueueFocus(true);
        // The baseline wins over the true queued just before it: the next step leaves focus at
        // false and reports no change.
        w.Engine.Input.SetFocusBaseline(false);
        w.Step();
        Assert.False(w.Engine.Input.HasFocus);
        Assert.False(w.Engine.Input.FocusChanged);
        Assert.Empty(focus);
    }

    private sealed class TapProbe : IInputTap
    {
        public Action<long, InputState>? Seen { get; set; }
        public void FramePublished(long frameMicros, InputState input, ViewSize view) => Seen?.Invoke(frameMicros, input);
    }

    private sealed class FocusProbe : Behaviour
    {
        public Action<bool>? Changed { get; set; }
        protected internal override void OnApplicationFocus(bool focused) => Changed?.Invoke(focused);
    }
}

public class FrameSafetyTests
{
    [Fact]
    public void A_throwing_click_or_slider_handler_is_logged_and_the_frame_goes_on()
    {
        var w = new TestWorld();
        var canvas = w.Add<Canvas>("canvas");
        var go = canvas.GameObject.AddChild("button");
        go.AddComponent<UiRect>().Place(new(0.5f, 0.5f), Vector2.Zero, new(200, 100));
        var b = go.AddComponent<Button>();
        b.Clicked += () => throw new InvalidOperationException("click boom");
        var slider = canvas.GameObject.AddChild("slider");
        slider.AddComponent<UiRect>().Place(new(0.5f, 0.2f), Vector2.Zero, new(800, 80));
        var s = slider.AddComponent<Slider>();
        s.ValueChanged += _ => throw new InvalidOperationException("slide boom");
        var p = w.Add<Probe>();
        p.Schedule(p.A, 0);

        w.Host.Click(b);
        // The slider is centred at 0.5 and 0.2 of the canvas; on 1080 by 1920 that is (540, 384),
        // so this click lands mid-track and sets 0.5.
        w.Host.Click(new Vector2(540, 384));
        w.Step();

        Assert.Single(p.Runs);
        Assert.Contains(w.LogLines, l => l.Contains("click boom", StringComparison.Ordinal));
        Assert.Contains(w.LogLines, l => l.Contains("slide boom", StringComparison.Ordinal));
        // The new value stays although the ValueChanged handler threw.
        Assert.Equal(0.5f, s.Value, 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Headless_host_refuses_frames_that_do_not_move_time(long frameMicros)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(frameMicros: frameMicros));
        var host = new HeadlessHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => host.FrameMicros = frameMicros);
    }

    [Fact]
    public void Huge_time_scale_is_capped_so_time_never_overflows()
    {
        var w = new TestWorld();
        w.Clock.TimeScale = 1e30f;
        w.Step(3);
        // A long that wrapped round would turn negative, which this check would catch.
        Assert.True(w.Clock.TimeMicros > 0);
        Assert.True(w.Clock.TimeScale <= Clock.MaxTimeScale);
    }
}

using Coil.Engine;
using Xunit;

namespace Coil.Desktop.Tests;

/// <summary>
/// Pad readings through the host's input path (the mapper queues into the engine's input, the
/// engine publishes them): the window library cannot fake a pad under Xvfb.
/// </summary>
public class GamepadTests
{
    private sealed class Pad
    {
        public readonly GameEngine Engine = new();
        public readonly PadMapper Mapper = new();

        /// <summary>Feeds one reading per frame and returns the keys each frame published.</summary>
        public List<Key[]> Feed(params PadState[] readings)
        {
            var frames = new List<Key[]>();
            foreach (var r in readings)
            {
                Mapper.Update(r, Engine.Input);
                Engine.Step(16_667);
                frames.Add(Enumerable.Range(0, Engine.Input.KeyPressCount).Select(Engine.Input.GetKeyPress).ToArray());
            }
            return frames;
        }
    }

    private static PadState Held(PadButtons b) => new(true, b, 0, 0);
    private static PadState Stick(float x, float y) => new(true, PadButtons.None, x, y);

    [Theory]
    [InlineData(PadButtons.DpadUp, Key.Up)]
    [InlineData(PadButtons.DpadDown, Key.Down)]
    [InlineData(PadButtons.DpadLeft, Key.Left)]
    [InlineData(PadButtons.DpadRight, Key.Right)]
    [InlineData(PadButtons.South, Key.Enter)]
    [InlineData(PadButtons.East, Key.Escape)]
    [InlineData(PadButtons.Start, Key.P)]
    public void A_button_counts_once_when_it_goes_down(PadButtons button, Key key)
    {
        var frames = new Pad().Feed(Held(PadButtons.None), Held(button), Held(button), Held(PadButtons.None), Held(button));
        Assert.Equal(new[] { Array.Empty<Key>(), [key], [], [], [key] }, frames);
    }

    [Fact]
    public void Two_buttons_going_down_together_both_count()
    {
        var frames = new Pad().Feed(Held(PadButtons.None), Held(PadButtons.DpadLeft | PadButtons.Start));
        Assert.Equal([Key.Left, Key.P], frames[1]);
    }

    [Theory]
    // stick readings after the centre → the keys of each
    [InlineData(new[] { 0.49f, 0f, 0.9f, 0f }, "|Right")]                   // inside the dead zone, then past it
    [InlineData(new[] { 0.9f, 0f, 0.9f, 0f, 0.4f, 0f, 0.9f, 0f }, "Right|||")] // held, then back only to 0.4: not re-armed
    [InlineData(new[] { 0.9f, 0f, 0.1f, 0f, 0.9f, 0f }, "Right||Right")]     // back in the middle: counts again
    [InlineData(new[] { 0.9f, 0.2f, 0.2f, 0.9f }, "Right|Up")]              // turned to another direction
    [InlineData(new[] { -0.6f, -0.7f }, "Down")]                            // the larger axis wins
    [InlineData(new[] { float.NaN, 1f }, "")]                               // a reading that is no number is the middle
    public void The_left_stick_steers_past_the_dead_zone_and_rearms_in_the_middle(float[] xy, string expected)
    {
        var readings = new List<PadState> { Stick(0, 0) };
        for (int i = 0; i < xy.Length; i += 2) readings.Add(Stick(xy[i], xy[i + 1]));
        var frames = new Pad().Feed(readings.ToArray()).Skip(1);
        Assert.Equal(expected, string.Join('|', frames.Select(f => string.Join(',', f))));
    }

    [Fact]
    public void Connecting_or_disconnecting_a_pad_presses_nothing_and_keeps_other_input()
    {
        var pad = new Pad();
        // A pad arriving with A and the stick held: the baseline, nothing pressed until let go and pressed again.
        pad.Engine.Input.QueueKeyDown(Key.Left); // the keyboard meanwhile
        var frames = pad.Feed(default, new PadState(true, PadButtons.South, 0.9f, 0), new PadState(true, PadButtons.South, 0.9f, 0),
            default, Held(PadButtons.None), Held(PadButtons.South));
        Assert.Equal(new[] { [Key.Left], Array.Empty<Key>(), [], [], [], [Key.Enter] }, frames);
        Assert.True(pad.Engine.Input.HasFocus);
        Assert.False(pad.Engine.Input.FocusChanged);
    }
}

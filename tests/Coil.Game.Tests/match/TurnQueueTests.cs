using Coil.Engine;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>Key presses reach the snake through the engine's key queue, every one of a frame in order.</summary>
public class TurnQueueTests
{
    [Fact]
    public void Two_taps_inside_one_frame_are_two_turns_in_order()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        f.RunSteps(2);
        var start = f.Snake.Head;
        // Pressed and let go between two frames, as a quick tap is: both presses are in the queue.
        f.Host.Engine.Input.QueueKeyCode(KeyCode.Left);
        f.Host.Engine.Input.QueueKeyCode(KeyCode.Down);
        f.Host.Step();
        Assert.Equal(2, f.Snake.QueuedDirections);
        f.RunSteps(2);
        Assert.Equal(new GridCell(start.X - 1, start.Y - 1), f.Snake.Head);
        Assert.Equal(Direction.Down, f.Snake.CurrentDirection);
    }

    [Fact]
    public void The_same_direction_twice_in_a_frame_is_one_turn_and_a_remapped_key_steers()
    {
        var f = MatchFixture.Start();
        f.Host.Engine.Input.Bindings.Remap(Key.Left, KeyCode.J);
        f.RunToSnakeStart();
        f.RunSteps(2);
        f.Host.Engine.Input.QueueKeyCode(KeyCode.J);
        f.Host.Engine.Input.QueueKeyCode(KeyCode.Left);
        f.Host.Engine.Input.QueueKeyCode(KeyCode.A); // no longer bound: nothing
        f.Host.Step();
        Assert.Equal(1, f.Snake.QueuedDirections);
        f.RunSteps(1);
        Assert.Equal(Direction.Left, f.Snake.CurrentDirection);
    }
}

/*
 * Drives a started match through key presses, touches and snake steps, and checks where the snake
 * goes and which directions wait in its queue. Each test builds its own match with
 * MatchFixture.Start, so nothing carries over between tests. Steering tests call RunToSnakeStart
 * first, because presses made before the first step are not queued. A press or touch is only read
 * when a later Host.Step or RunSteps call runs a frame; the direction then waits in the queue
 * until a snake step takes it.
 */
using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Game.Tests;

public sealed class SnakeMovementTests
{
    [Theory]
    [InlineData(1, 11, 21)]
    [InlineData(2, 13, 25)]
    [InlineData(3, 15, 29)]
    public void Reset_stacks_five_segments_on_the_centre_cell(int mapSize, int x, int y)
    {
        var f = MatchFixture.Start(mapSize: mapSize);
        var s = f.Snake;
        Assert.Equal(5, s.SegmentCount);
        // The segments share one cell after a reset, which is why the collision check at the end
        // of this test is true before the snake has moved.
        Assert.All(s.SegmentPositions, p => Assert.Equal(new GridCell(x, y), p));
        for (int i = 0; i < s.SegmentCount; i++)
        {
            Assert.Equal(new Vector3(x, 0, y), s.SegmentObject(i).Transform.Position);
            var glitter = s.SegmentObject(i).Find("Glitter");
            Assert.NotNull(glitter);
            Assert.False(glitter!.ActiveSelf);
        }
        Assert.True(s.CheckSnakeHeadCollidesWithBody());
    }

    [Fact]
    public void Body_kinds_run_one_to_six_and_repeat()
    {
        // Five starting segments and four more make nine: the head, bodies 1 to 6, then 1 and 2
        // again. Body i is therefore named after (i - 1) % 6 + 1, so i = 7 gives 1.
        var f = MatchFixture.Start();
        f.Snake.IncreaseLength(4);
        var names = Enumerable.Range(0, f.Snake.SegmentCount).Select(i => f.Snake.SegmentObject(i).Name).ToArray();
        Assert.Equal(new[] { "MeadowHead", "MeadowSegment1", "MeadowSegment2", "MeadowSegment3", "MeadowSegment4",
            "MeadowSegment5", "MeadowSegment6", "MeadowSegment1", "MeadowSegment2" }, names);
    }

    [Fact]
    public void First_step_pulls_the_head_up_and_each_step_uncovers_one_segment()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        // The default map starts the snake at (13, 25), and RunToSnakeStart includes the first
        // step, so the head is already one cell up and off the pile.
        Assert.Equal(new GridCell(13, 26), f.Snake.Head);
        Assert.False(f.Snake.CheckSnakeHeadCollidesWithBody());
        f.RunSteps(3);
        Assert.Equal(new GridCell(13, 29), f.Snake.Head);
        // Four steps in all have moved the head from y = 25 to 29. Five segments need those four
        // steps to lie on five different cells.
        Assert.Equal(5, f.Snake.SegmentPositions.Distinct().Count());
        Assert.Equal(Direction.Up, f.Snake.CurrentDirection);
    }

    [Fact]
    public void A_reversal_is_dropped_while_mortal_and_taken_while_immortal()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        f.RunSteps(2);
        f.Host.PressKey(Key.Down);
        f.RunSteps(1);
        // The head stood at y = 28. The Down press is thrown away, but the step still happens, so
        // the head goes on to 29.
        Assert.Equal(Direction.Up, f.Snake.CurrentDirection);
        Assert.Equal(new GridCell(13, 29), f.Snake.Head);

        f.Snake.MakeImmortal();
        f.Host.PressKey(Key.Down);
        f.RunSteps(1);
        Assert.Equal(Direction.Down, f.Snake.CurrentDirection);
        Assert.Equal(new GridCell(13, 28), f.Snake.Head);
        // Turning back from 29 to 28 puts the head on the cell its neck has just left and the next
        // segment has just entered. An immortal snake may overlap itself like this.
        Assert.True(f.Snake.CheckSnakeHeadCollidesWithBody());
    }

    [Fact]
    public void A_turn_into_the_neck_is_dropped_without_costing_the_step()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        f.RunSteps(2);
        var start = f.Snake.Head;
        f.Host.PressKey(Key.Left);
        f.Host.Step();
        f.Host.PressKey(Key.Right);
        f.Host.Step();
        // Right is accepted here because a press is compared with the last direction queued, Left,
        // and not with the neck. The neck is only looked at when a step takes the direction out.
        Assert.Equal(2, f.Snake.QueuedDirections);
        f.RunSteps(1);
        Assert.Equal(new GridCell(start.X - 1, start.Y), f.Snake.Head);
        f.RunSteps(1);
        // Right would now lead back into the neck, so this step discards it and moves on to the
        // left. Had the drop cost the step, the head would still be at start.X - 1.
        Assert.Equal(new GridCell(start.X - 2, start.Y), f.Snake.Head);
        Assert.Equal(Direction.Left, f.Snake.CurrentDirection);
        Assert.Equal(0, f.Snake.QueuedDirections);
    }

    [Fact]
    public void A_turn_onto_the_tail_is_taken_since_the_tail_leaves_in_the_same_step()
    {
        var f = MatchFixture.Start();
        f.Snake.IncreaseLength(1);
        f.RunToSnakeStart();
        // The start step and eight more stretch all six segments into a straight column, which the
        // block built below depends on.
        f.RunSteps(8);
        var top = f.Snake.Head;
        // Left, down, down: the six segments fill a two-by-three block, the tail right of the head.
        foreach (var key in new[] { Key.Left, Key.Down, Key.Down })
        {
            f.Host.PressKey(key);
            f.RunSteps(1);
        }
        var tail = f.Snake.SegmentPositions[^1];
        Assert.Equal(new GridCell(top.X, top.Y - 2), tail);
        Assert.Equal(new GridCell(top.X - 1, top.Y - 2), f.Snake.Head);

        f.Host.PressKey(Key.Right);
        f.RunSteps(1);
        Assert.Equal(Direction.Right, f.Snake.CurrentDirection);
        Assert.Equal(tail, f.Snake.Head);
        // The old tail cell is free by the time the head arrives, because the tail has moved up
        // one cell in the same step. A check against the positions before the move would wrongly
        // refuse this turn.
        Assert.False(f.Snake.CheckSnakeHeadCollidesWithBody());
    }

    [Fact]
    public void No_key_is_queued_while_paused()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        f.RunSteps(1);
        f.Match.TogglePauseGame();
        f.Host.PressKey(Key.Left);
        f.Host.Step();
        Assert.True(f.Match.GamePaused);
        Assert.Equal(0, f.Snake.QueuedDirections);
    }

    /// <summary>
    /// Only the last queued direction blocks a press. Left, Up, Left keeps all three since
    /// neighbours differ, while three Rights and a Down shrink to Right, Down. The presses fall
    /// between two snake steps, so nothing leaves the queue before the count.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Left, Key.Left }, 1)]
    [InlineData(new[] { Key.Left, Key.Up, Key.Left }, 3)]
    [InlineData(new[] { Key.Right, Key.Right, Key.Right, Key.Down }, 2)]
    public void A_direction_is_not_queued_twice_while_it_is_the_last_one_queued(Key[] presses, int queued)
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        f.RunSteps(1);
        foreach (var key in presses)
        {
            f.Host.PressKey(key);
            f.Host.Step();
        }
        Assert.Equal(queued, f.Snake.QueuedDirections);
    }

    [Fact]
    public void Once_a_step_has_emptied_the_queue_the_same_direction_queues_again()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        f.RunSteps(1);
        f.Host.PressKey(Key.Left);
        f.RunSteps(1);
        Assert.Equal(0, f.Snake.QueuedDirections);
        // The snake already heads left, yet the press is queued: neither the current direction nor
        // the one just taken counts as a repeat once the queue is empty.
        f.Host.PressKey(Key.Left);
        f.Host.Step();
        Assert.Equal(1, f.Snake.QueuedDirections);
    }

    [Fact]
    public void The_direction_waiting_at_a_reset_is_not_accepted_first_after_it()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        f.RunSteps(1);
        f.Host.PressKey(Key.Left);
        f.Host.Step();
        f.Snake.ResetSnake();
        f.Snake.StartMoving();
        f.Host.PressKey(Key.Left);
        f.Host.Step();
        // The reset empties the queue but the snake still remembers Left as the last direction
        // queued, so a first Left is treated as a repeat. The Right press below shows that input
        // is open again and only the repeat was refused.
        Assert.Equal(0, f.Snake.QueuedDirections);
        f.Host.PressKey(Key.Right);
        f.Host.Step();
        Assert.Equal(1, f.Snake.QueuedDirections);
    }

    [Fact]
    public void No_input_is_queued_before_the_first_step_or_while_stopped()
    {
        var f = MatchFixture.Start();
        // One second into the match the snake has not taken its first step yet, so the press is
        // ignored and not saved up for later.
        f.RunTo(1.0);
        f.Host.PressKey(Key.Left);
        f.Host.Step();
        Assert.Equal(0, f.Snake.QueuedDirections);
        f.RunToSnakeStart();
        f.Snake.StopMoving();
        f.Host.PressKey(Key.Left);
        f.Host.Step();
        Assert.Equal(0, f.Snake.QueuedDirections);
        Assert.Equal(Direction.Up, f.Snake.CurrentDirection);
    }

    /// <summary>
    /// The finger starts at (500, 500) and y grows upwards. (700, 550) travels 200 across and 50
    /// up, so it reads as Right; (400, 400) travels 100 both ways, and the tie goes to the vertical
    /// axis, giving Down.
    /// </summary>
    [Theory]
    [InlineData(600, 600, Direction.Up)]     // equal travel counts as vertical
    [InlineData(400, 400, Direction.Down)]
    [InlineData(700, 550, Direction.Right)]
    [InlineData(300, 520, Direction.Left)]
    public void A_swipe_takes_the_dominant_axis(float toX, float toY, Direction expected)
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        f.Snake.MakeImmortal(); // so that a reversal is taken too
        f.RunSteps(1);
        f.Host.Touch(TouchPhase.Began, new Vector2(500, 500));
        f.Host.Step();
        f.Host.Touch(TouchPhase.Moved, new Vector2(toX, toY));
        f.Host.Step();
        f.RunSteps(1);
        Assert.Equal(expected, f.Snake.CurrentDirection);
    }

    [Fact]
    public void Two_fingers_read_no_swipe_but_keys_still_count()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        f.RunSteps(1);
        f.Host.Touch(TouchPhase.Began, new Vector2(500, 500), 0);
        f.Host.Touch(TouchPhase.Began, new Vector2(800, 500), 1);
        f.Host.Step();
        f.Host.Touch(TouchPhase.Moved, new Vector2(100, 500), 0);
        f.Host.Touch(TouchPhase.Moved, new Vector2(900, 500), 1);
        f.Host.Step();
        // Finger 0 has moved 400 to the left, which would be a clear swipe if it were the only
        // finger down.
        Assert.Equal(0, f.Snake.QueuedDirections);
        f.Host.Touch(TouchPhase.Moved, new Vector2(100, 500), 0);
        f.Host.Touch(TouchPhase.Moved, new Vector2(900, 500), 1);
        f.Host.PressKey(Key.Right);
        f.Host.Step();
        Assert.Equal(1, f.Snake.QueuedDirections);
    }

    [Fact]
    public void The_head_object_faces_its_direction_and_body_objects_never_turn()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        f.RunSteps(1);
        f.Host.PressKey(Key.Right);
        f.RunSteps(1);
        // Right is a turn of 90 degrees about the Y axis, compared to two decimals because the
        // angle is computed in floating point.
        Assert.Equal(90, f.Snake.SegmentObject(0).Transform.LocalEulerAngles.Y, 2);
        for (int i = 1; i < f.Snake.SegmentCount; i++)
            Assert.Equal(Quaternion.Identity, f.Snake.SegmentObject(i).Transform.LocalRotation);
    }
}

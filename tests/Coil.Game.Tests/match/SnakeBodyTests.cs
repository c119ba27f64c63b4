/*
 * Checks the snake's body on the grid and on screen: growing, halving, self-collision and the
 * glide between cells. Each test starts a match and, where movement matters, runs to the snake's
 * start before counting grid steps with RunSteps or frames with Host.Step. SegmentPositions holds
 * the logical cells, which change at once on a grid step, while the segment objects follow over
 * several frames. That difference is why a position is compared after a precise number of frames.
 */
using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Game.Tests;

public sealed class SnakeBodyTests
{
    [Fact]
    public void Growth_waits_on_the_tail_cell_and_each_step_uncovers_one()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        f.RunSteps(4);
        // Index 4 is the last of the five starting segments, and its cell is where the growth must
        // pile up.
        var tail = f.Snake.SegmentPositions[4];
        f.Snake.IncreaseLength(3);
        Assert.Equal(8, f.Snake.SegmentCount);
        Assert.Equal(8, f.Snake.SegmentPositions.Count);
        // Skipping four leaves the old tail and the three new segments, all on one cell.
        Assert.All(f.Snake.SegmentPositions.Skip(4), p => Assert.Equal(tail, p));
        for (int step = 1; step <= 3; step++)
        {
            f.RunSteps(1);
            // One stacked segment is uncovered per step, giving 6, 7 and then 8 distinct cells.
            Assert.Equal(5 + step, f.Snake.SegmentPositions.Distinct().Count());
        }
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(6, 3)]
    [InlineData(7, 3)]
    [InlineData(8, 4)]
    [InlineData(9, 4)]
    [InlineData(10, 5)]
    [InlineData(11, 5)]
    [InlineData(20, 10)]
    public void Halving_keeps_at_least_three_segments(int length, int expected)
    {
        var f = MatchFixture.Start();
        // A new snake has five segments, so a length of 20 adds 15. Halving rounds down with a
        // floor of three: 9 gives 4, while 5 would give 2 and is raised to 3.
        f.Snake.IncreaseLength(length - 5);
        f.Snake.HalveLength();
        Assert.Equal(expected, f.Snake.CurrentLength);
        Assert.Equal(expected, f.Snake.SegmentCount);
        Assert.Equal(expected, f.Snake.SegmentPositions.Count);
    }

    [Fact]
    public void Halving_at_three_stays_three()
    {
        var f = MatchFixture.Start();
        f.Snake.HalveLength();
        f.Snake.HalveLength();
        Assert.Equal(3, f.Snake.SegmentCount);
    }

    [Fact]
    public void Self_collision_counts_the_tail_and_segments_sharing_it()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        f.RunSteps(5);
        Assert.False(f.Snake.CheckSnakeHeadCollidesWithBody());
        // Placing the head on the last segment's cell creates the collision without having to
        // steer into it.
        f.Snake.SetSnakeHeadPosition(f.Snake.SegmentPositions[^1]);
        Assert.True(f.Snake.CheckSnakeHeadCollidesWithBody());
    }

    [Fact]
    public void Segments_glide_without_overshoot_and_jump_when_more_than_a_cell_away()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        f.RunSteps(2);
        var head = f.Snake.SegmentObject(0).Transform;
        // Medium glides 10 units a second: a step's first frame covers a sixth of the cell.
        var cell = f.Snake.SegmentPositions[0];
        Assert.Equal(cell.Y - 1, head.Position.Z, 3);
        f.Host.Step();
        Assert.Equal(cell.Y - 1 + 10 * f.Engine.Clock.DeltaTime, head.Position.Z, 3);
        f.Host.Step(6); // seven frames in all reach the cell, before the next 0.14 s step
        Assert.Equal(cell.Y, head.Position.Z, 4);

        // Column 0 is more than a cell away, so a single frame must land the head exactly there.
        var far = new GridCell(0, f.Snake.Head.Y);
        f.Snake.SetSnakeHeadPosition(far);
        f.Host.Step();
        Assert.Equal(new Vector3(far.X, 0, far.Y), head.Position);
    }

    [Fact]
    public void The_glide_ends_on_the_cell_before_the_next_step()
    {
        var f = MatchFixture.Start(mapSize: 3);
        f.RunToSnakeStart();
        f.RunSteps(3);
        // Five frames at 12 cells a second cover a cell, and come before the next 0.12 s step.
        f.Host.Step(5);
        for (int i = 0; i < f.Snake.SegmentCount; i++)
        {
            // A grid cell's Y becomes the world Z, with the height left at zero.
            var c = f.Snake.SegmentPositions[i];
            Assert.Equal(new Vector3(c.X, 0, c.Y), f.Snake.SegmentObject(i).Transform.Position);
        }
    }

    [Fact]
    public void While_paused_the_snake_holds_still_mid_glide_and_resumes_afterwards()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        f.RunSteps(2);
        f.Host.Step();
        var head = f.Snake.SegmentObject(0).Transform;
        var held = head.Position;
        f.Match.GamePaused = true;
        f.Engine.Clock.TimeScale = 0;
        // Twenty frames are a third of a second, enough for two grid steps of 0.14 s if the snake
        // were not held.
        f.Host.Step(20);
        Assert.Equal(held, head.Position);
        f.Match.GamePaused = false;
        f.Engine.Clock.TimeScale = 1;
        f.Host.Step();
        Assert.NotEqual(held, head.Position);
    }
}

using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Game.Tests;

[Collection(MatchCollection.Name)]
public sealed class SnakeMovementTests
{
    [Theory]
    [InlineData(1, 11, 21)]
    [InlineData(2, 13, 25)]
    [InlineData(3, 15, 29)]
    public void ResetStacksFiveSegmentsOnTheCentreCell(int mapSize, int x, int y)
    {
        var f = MatchFixture.Start(mapSize: mapSize);
        var s = f.Snake;
        Assert.Equal(5, s.SegmentCount);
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
    public void BodyKindsRunOneToSixAndRepeat()
    {
        var f = MatchFixture.Start();
        f.Snake.IncreaseLength(4);
        var names = Enumerable.Range(0, f.Snake.SegmentCount).Select(i => f.Snake.SegmentObject(i).Name).ToArray();
        Assert.Equal(new[] { "MeadowHead", "MeadowSegment1", "MeadowSegment2", "MeadowSegment3", "MeadowSegment4",
            "MeadowSegment5", "MeadowSegment6", "MeadowSegment1", "MeadowSegment2" }, names);
    }

    [Fact]
    public void FirstStepPullsTheHeadUpAndEachStepUncoversOneSegment()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        Assert.Equal(new GridCell(13, 26), f.Snake.Head);
        Assert.False(f.Snake.CheckSnakeHeadCollidesWithBody());
        f.RunSteps(3);
        Assert.Equal(new GridCell(13, 29), f.Snake.Head);
        Assert.Equal(5, f.Snake.SegmentPositions.Distinct().Count());
        Assert.Equal(Direction.Up, f.Snake.CurrentDirection);
    }

    [Fact]
    public void AReversalIsDroppedWhileMortalAndTakenWhileImmortal()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        f.RunSteps(2);
        f.Host.PressKey(Key.Down);
        f.RunSteps(1);
        Assert.Equal(Direction.Up, f.Snake.CurrentDirection);
        Assert.Equal(new GridCell(13, 29), f.Snake.Head);

        f.Snake.MakeImmortal();
        f.Host.PressKey(Key.Down);
        f.RunSteps(1);
        Assert.Equal(Direction.Down, f.Snake.CurrentDirection);
        Assert.Equal(new GridCell(13, 28), f.Snake.Head);
        Assert.True(f.Snake.CheckSnakeHeadCollidesWithBody());
    }

    [Fact]
    public void ATurnIntoTheNeckIsDroppedWithoutCostingTheStep()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        f.RunSteps(2);
        var start = f.Snake.Head;
        f.Host.PressKey(Key.Left);
        f.Host.Step();
        f.Host.PressKey(Key.Right);
        f.Host.Step();
        Assert.Equal(2, f.Snake.QueuedDirections);
        f.RunSteps(1);
        Assert.Equal(new GridCell(start.X - 1, start.Y), f.Snake.Head);
        f.RunSteps(1);
        Assert.Equal(new GridCell(start.X - 2, start.Y), f.Snake.Head);
        Assert.Equal(Direction.Left, f.Snake.CurrentDirection);
        Assert.Equal(0, f.Snake.QueuedDirections);
    }

    [Fact]
    public void ATurnOntoTheTailIsTakenSinceTheTailLeavesInTheSameStep()
    {
        var f = MatchFixture.Start();
        f.Snake.IncreaseLength(1);
        f.RunToSnakeStart();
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
        Assert.False(f.Snake.CheckSnakeHeadCollidesWithBody());
    }

    [Fact]
    public void NoKeyIsQueuedWhilePaused()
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

    [Theory]
    [InlineData(new[] { Key.Left, Key.Left }, 1)]
    [InlineData(new[] { Key.Left, Key.Up, Key.Left }, 3)]
    [InlineData(new[] { Key.Right, Key.Right, Key.Right, Key.Down }, 2)]
    public void ADirectionIsNotQueuedTwiceWhileItIsTheLastOneQueued(Key[] presses, int queued)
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
    public void OnceAStepHasEmptiedTheQueueTheSameDirectionQueuesAgain()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        f.RunSteps(1);
        f.Host.PressKey(Key.Left);
        f.RunSteps(1);
        Assert.Equal(0, f.Snake.QueuedDirections);
        f.Host.PressKey(Key.Left);
        f.Host.Step();
        Assert.Equal(1, f.Snake.QueuedDirections);
    }

    [Fact]
    public void TheDirectionWaitingAtAResetIsNotAcceptedFirstAfterIt()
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
        Assert.Equal(0, f.Snake.QueuedDirections);
        f.Host.PressKey(Key.Right);
        f.Host.Step();
        Assert.Equal(1, f.Snake.QueuedDirections);
    }

    [Fact]
    public void NoInputIsQueuedBeforeTheFirstStepOrWhileStopped()
    {
        var f = MatchFixture.Start();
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

    [Theory]
    [InlineData(600, 600, Direction.Up)]     // equal travel counts as vertical
    [InlineData(400, 400, Direction.Down)]
    [InlineData(700, 550, Direction.Right)]
    [InlineData(300, 520, Direction.Left)]
    public void ASwipeTakesTheDominantAxis(float toX, float toY, Direction expected)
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
    public void TwoFingersReadNoSwipeButKeysStillCount()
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
        Assert.Equal(0, f.Snake.QueuedDirections);
        f.Host.Touch(TouchPhase.Moved, new Vector2(100, 500), 0);
        f.Host.Touch(TouchPhase.Moved, new Vector2(900, 500), 1);
        f.Host.PressKey(Key.Right);
        f.Host.Step();
        Assert.Equal(1, f.Snake.QueuedDirections);
    }

    [Fact]
    public void TheHeadObjectFacesItsDirectionAndBodyObjectsNeverTurn()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        f.RunSteps(1);
        f.Host.PressKey(Key.Right);
        f.RunSteps(1);
        Assert.Equal(90, f.Snake.SegmentObject(0).Transform.LocalEulerAngles.Y, 2);
        for (int i = 1; i < f.Snake.SegmentCount; i++)
            Assert.Equal(Quaternion.Identity, f.Snake.SegmentObject(i).Transform.LocalRotation);
    }
}

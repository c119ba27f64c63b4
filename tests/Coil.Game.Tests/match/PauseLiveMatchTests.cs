/*
 * Pauses or abandons a match at chosen moments of scaled time and checks that pending work either
 * waits or is cancelled. Pause tests note the state, let real seconds pass with Host.RunSeconds,
 * resume, and then use RunTo to look just before and just after the moment an effect is due.
 * Abandon tests end the match and let scaled time run on, so that a call left pending would have
 * time to act. Two clocks matter throughout: RunTo and RunScaled follow scaled time, which a pause
 * stops, while RealSecondsUntil follows unscaled time.
 */
using Xunit;
using System.Numerics;
using Coil.Engine;

namespace Coil.Game.Tests.Pause;

/// <summary>Pausing and abandoning a running match: what stands still, what comes back, what never comes.</summary>
public class PauseLiveMatchTests
{
    /// <summary>
    /// ToArray copies the position values at the moment of the call, so a later comparison is
    /// against a snapshot and not the moving segments.
    /// </summary>
    private static Vector3[] SegmentPositions(SnakeController s) =>
        Enumerable.Range(0, s.SegmentCount).Select(i => s.SegmentObject(i).Transform.LocalPosition).ToArray();

    [Fact]
    public void Timer_snake_and_glide_stand_still_while_paused_and_go_on_where_they_were()
    {
        var f = PauseFixture.Playing();
        f.ClearObstacles();
        // Scaled time 4.5: half-way between the first and the second timer tick.
        f.Inner.RunTo(4.5);
        int time = f.Match.timeSeconds;
        var head = f.Snake.Head;
        var glide = SegmentPositions(f.Snake);
        double scaled = f.Clock.Time;

        f.Match.TogglePauseGame();
        // Eight real seconds pass with the pause on, then 0.98 s of the one-second resume. The
        // checks below therefore fall just before play restarts, where the scaled clock must still
        // read exactly the same.
        f.Host.RunSeconds(8);
        f.Match.ResumeGame();
        f.Host.RunSeconds(0.98);

        Assert.Equal(scaled, f.Clock.Time);
        Assert.Equal(time, f.Match.timeSeconds);
        Assert.Equal(head, f.Snake.Head);
        Assert.Equal(glide, SegmentPositions(f.Snake));
        Assert.True(f.Snake.IsMoving);

        // The next tick comes half a scaled second after play goes on, as it would have.
        f.RealSecondsUntil(() => f.Clock.TimeScale == 1f);
        // The second tick is due at scaled time 5.0, so 4.98 must still show the old time and 5.02
        // one second less.
        f.Inner.RunTo(4.98);
        Assert.Equal(time, f.Match.timeSeconds);
        f.Inner.RunTo(5.02);
        Assert.Equal(time - 1, f.Match.timeSeconds);
        Assert.NotEqual(head, f.Snake.Head);
    }

    /// <summary>Puts a gem in the snake's path on an otherwise empty level and runs until the snake takes it.</summary>
    private static double TakeGemAhead(PauseFixture f, Gems kind)
    {
        // ClearObstacles empties gemPositions too, so it must run before the gem is placed. Fruit
        // goes as well, leaving nothing else for the snake to eat on the way.
        f.ClearObstacles();
        f.Match.fruitPositions.Clear();
        var cell = new GridCell(f.Snake.Head.X, f.Snake.Head.Y + 2);
        f.Match.gemPositions[cell] = kind;
        // The object is stored under the same cell as the entry in gemPositions. Templates are
        // indexed from zero and the gem kinds used here from one, hence the minus one.
        f.Match.gemObjects[cell] = f.Host.Scene!.Instantiate(f.Match.GemTemplates[(int)kind - 1], cell.ToWorld());
        Assert.True(f.Host.RunUntil(() => !f.Match.gemPositions.ContainsKey(cell), 200), "the snake reaches the gem");
        // The scaled time at which the gem's entry disappeared; callers count every effect of the
        // gem from it.
        return f.Clock.Time;
    }

    /// <summary>Pauses for longer than a whole immortality: the dialog closes by itself and is opened again at once.</summary>
    private static void PauseForTwentyFiveRealSeconds(PauseFixture f)
    {
        double scaled = f.Clock.Time;
        f.Match.TogglePauseGame();
        f.RealSecondsUntil(() => !f.Match.PauseDialog.ActiveSelf);
        // Pausing again on the frame in which the dialog closed falls inside the resume delay,
        // before the scale returns to 1. No scaled time slips through between the two pauses,
        // which the last assertion confirms.
        f.Match.TogglePauseGame();
        f.Host.RunSeconds(10);
        f.Match.ResumeGame();
        f.RealSecondsUntil(() => f.Clock.TimeScale == 1f);
        Assert.Equal(scaled, f.Clock.Time);
    }

    /// <summary>
    /// Blinking hides the glitter by setting its scale to zero while the object stays active, so
    /// the scale is what tells the two phases apart.
    /// </summary>
    private static Vector3 GlitterScale(SnakeController s) => s.SegmentObject(0).Find("Glitter")!.Transform.LocalScale;

    [Fact]
    public void Immortality_and_its_blink_stand_still_while_paused_and_end_on_game_time()
    {
        var f = PauseFixture.Playing();
        double taken = TakeGemAhead(f, Gems.Immortality);
        Assert.True(f.Snake.CheckImmortal());

        // Paused between the first two blinks: the glitter is hidden and stays so.
        f.Inner.RunTo(taken + 15.1);
        Assert.Equal(Vector3.Zero, GlitterScale(f.Snake));
        PauseForTwentyFiveRealSeconds(f);
        Assert.True(f.Snake.CheckImmortal());
        Assert.Equal(Vector3.Zero, GlitterScale(f.Snake));

        // The glitter went dark at 15.0 and returns at 15.3, so 0.2 s of the phase were left when
        // the pause began at 15.1. The margin of 0.02 s is slightly more than one frame, which
        // pins the change to its due moment.
        f.Inner.RunTo(taken + 15.3 - 0.02);
        Assert.Equal(Vector3.Zero, GlitterScale(f.Snake));
        f.Inner.RunTo(taken + 15.3);
        Assert.Equal(Vector3.One, GlitterScale(f.Snake));
        f.Inner.RunTo(taken + 20 - 0.02);
        Assert.True(f.Snake.CheckImmortal());
        f.Inner.RunTo(taken + 20);
        Assert.False(f.Snake.CheckImmortal());
        Assert.False(f.Snake.SegmentObject(0).Find("Glitter")!.ActiveSelf);
    }

    [Theory]
    [InlineData(Gems.Immortality, 1)]
    [InlineData(Gems.Shrink, 3)]
    [InlineData(Gems.MoreTime, 5)]
    public void A_gems_wall_flash_waits_out_a_pause_and_goes_on_where_it_was(Gems kind, int cycleColor)
    {
        var f = PauseFixture.Playing();
        var wall = f.Match.WallObject!.GetComponentInChildren<ShapeView>()!.Material;
        // The case names the colour by its number from one, so 3 picks CycleColor3 at index 2.
        var tint = new[] { f.Match.CycleColor1, f.Match.CycleColor2, f.Match.CycleColor3, f.Match.CycleColor4, f.Match.CycleColor5 }[cycleColor - 1];
        double taken = TakeGemAhead(f, kind);

        // The wall first changes colour 0.2 s after the gem is taken. Pausing at 0.15 leaves 0.05
        // s to go, and the long pause must not use up any of it.
        f.Inner.RunTo(taken + 0.15);
        Assert.Equal(f.Match.originalWallColor, wall.Color);
        PauseForTwentyFiveRealSeconds(f);
        Assert.Equal(f.Match.originalWallColor, wall.Color);

        f.Inner.RunTo(taken + 0.2 - 0.02);
        Assert.Equal(f.Match.originalWallColor, wall.Color);
        f.Inner.RunTo(taken + 0.2);
        Assert.Equal(tint, wall.Color);
        f.Inner.RunTo(taken + 0.5);
        Assert.Equal(f.Match.originalWallColor, wall.Color);
    }

    [Fact]
    public void Countdown_stands_still_while_paused_and_finishes_after_resuming()
    {
        var f = PauseFixture.Create();
        f.Inner.RunTo(1.0);
        Assert.Equal("2", f.Match.AnnounceText.Text);

        f.Match.TogglePauseGame();
        f.Host.RunSeconds(6);
        Assert.Equal("2", f.Match.AnnounceText.Text);
        f.Match.ResumeGame();
        f.RealSecondsUntil(() => f.Clock.TimeScale == 1f);

        // The changes fall 0.75 s apart, at 1.5, 2.25 and 3.0, and each check comes 0.02 s later.
        // The pause at 1.0 therefore had half a second of the "2" still to run.
        f.Inner.RunTo(1.52);
        Assert.Equal("1", f.Match.AnnounceText.Text);
        f.Inner.RunTo(2.27);
        Assert.Equal("Feast", f.Match.AnnounceText.Text);
        Assert.False(f.Snake.IsMoving);
        f.Inner.RunTo(3.02);
        Assert.True(f.Snake.IsMoving);
    }

    [Fact]
    public void Respawn_waits_while_paused_and_comes_after_the_rest_of_its_delay()
    {
        var f = PauseFixture.Playing();
        f.ClearObstacles();
        Assert.True(f.Host.RunUntil(() => f.Match.livesLeft == 2, 2000), "the snake reaches the edge");
        double died = f.Clock.Time;
        // One second of the three-second respawn delay is used up before the pause, so two must
        // remain after it.
        f.RunScaled(1);

        f.Match.TogglePauseGame();
        f.Host.RunSeconds(10);
        Assert.False(f.Snake.IsMoving);
        // A pause leaves the pending restart scheduled; only its time stops running.
        Assert.True(f.Snake.IsScheduled("ResetSnake"));
        f.Match.ResumeGame();
        f.RealSecondsUntil(() => f.Clock.TimeScale == 1f);

        Assert.True(f.Host.RunUntil(() => f.Snake.IsMoving, 1000));
        // Died and now are both scaled times, so the ten paused seconds do not count towards the
        // delay.
        Assert.InRange(f.Clock.Time - died, 3.0, 3.2);
        // The level timer starts later than the snake: it is still held when the snake moves and
        // runs again by four seconds after the death.
        Assert.True(f.Match.TimerPaused);
        f.Inner.RunTo(died + 4.05);
        Assert.False(f.Match.TimerPaused);
    }

    [Fact]
    public void Abandoning_during_a_respawn_cancels_the_restart_and_ends_the_match()
    {
        var f = PauseFixture.Playing();
        f.ClearObstacles();
        f.Match.numLevelsCleared = 1;
        f.Match.score = 70;
        Assert.True(f.Host.RunUntil(() => f.Match.livesLeft == 2, 2000), "the snake reaches the edge");
        f.RunScaled(1);

        f.Match.AbortGameButtonPressed();
        // Two seconds are exactly what was left of the respawn delay, so a restart running on real
        // time would come while the question is open.
        f.Host.RunSeconds(2);
        f.Host.Click(f.YesButton);
        f.Host.Step();

        Assert.True(f.Match.gameEnded);
        Assert.Equal(0, f.Match.livesLeft);
        // With one level cleared, ending the match adds 500 to the 70 points, giving 570.
        Assert.Equal(70 + 500, f.Match.score);
        Assert.False(f.Snake.IsScheduled("ResetSnake"));
        Assert.False(f.Snake.IsScheduled("StartMoving"));
        Assert.False(f.Match.IsScheduled("UnPauseTimer"));
        Assert.False(f.Match.IsScheduled("DecrementTimer"));
        Assert.Equal("Game Over", f.Match.AnnounceText.Text);
        Assert.Equal(1f, f.Clock.TimeScale);

        var head = f.Snake.Head;
        // The scale is 1 again, so six scaled seconds would let a surviving restart move the
        // snake.
        f.RunScaled(6);
        Assert.False(f.Snake.IsMoving);
        Assert.Equal(head, f.Snake.Head);
        Assert.Equal(string.Empty, f.Match.AnnounceText.Text);
        Assert.False(f.PauseButton.GameObject.ActiveSelf);
        Assert.False(f.AbortButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void Abandoning_during_the_countdown_keeps_the_countdown_from_coming()
    {
        var f = PauseFixture.Create();
        f.Inner.RunTo(1.0);

        f.Match.AbortGameButtonPressed();
        // Called directly and without a step after the question opens, so the match ends within
        // the same frame.
        f.Match.AbortGameYesButtonPressed();
        Assert.Equal("Game Over", f.Match.AnnounceText.Text);

        // The message still stands after 4.9 s and is gone after 7.9 s. A countdown that had
        // survived would have replaced it with its own texts long before.
        f.RunScaled(4.9);
        Assert.Equal("Game Over", f.Match.AnnounceText.Text);
        f.RunScaled(3);
        Assert.Equal(string.Empty, f.Match.AnnounceText.Text);
        Assert.False(f.Snake.IsMoving);
        Assert.False(f.Match.IsScheduled("AdvanceCountdown"));
        Assert.False(f.Match.IsScheduled("DecrementTimer"));
        Assert.True(f.Match.gameEnded);
    }

    [Fact]
    public void Abandoning_between_levels_keeps_the_next_level_from_coming()
    {
        var f = PauseFixture.Playing();
        // The level's fruit count becomes one with none eaten, so the next fruit clears the level.
        f.LeaveOneFruitAhead();
        Assert.True(f.Host.RunUntil(() => f.Match.AnnounceText.Text == "Level Cleared", 200));
        int level = f.Match.curLevelInd;
        f.RunScaled(1);

        f.Match.AbortGameButtonPressed();
        f.Match.AbortGameYesButtonPressed();

        // Ten scaled seconds give a next level that was still scheduled the time to start.
        f.RunScaled(10);
        Assert.Equal(level, f.Match.curLevelInd);
        Assert.False(f.Snake.IsMoving);
        Assert.False(f.Match.IsScheduled("StartNewLevel"));
        Assert.False(f.Match.IsScheduled("UnPauseTimer"));
        Assert.True(f.Match.gameEnded);
        Assert.Equal(0, f.Match.livesLeft);
        // The level finished before the abandon still counts as cleared.
        Assert.Equal(1, f.Match.numLevelsCleared);
    }
}

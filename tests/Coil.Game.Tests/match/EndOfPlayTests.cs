/*
 * Covers how play stops and resumes: deaths, a cleared level, the time running out, and the end of
 * the match with its bonus. Tests start from a running match, cause an event by handing the match
 * a tile move or calling its end methods directly, then run the host past the moments when delayed
 * calls fall due. A death brings the snake back after 3 s and frees the timer after 4 s; a cleared
 * level does so after 6 s and 7 s. The end adds 500 points for each cleared level and each life
 * left, and must happen once, with nothing scheduled earlier restarting play.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

public sealed class EndOfPlayTests
{
    /// <summary>
    /// Gives a match already in play, its countdown over and its level emptied, so that a test
    /// meets only what it puts there itself.
    /// </summary>
    private static LevelPlayFixture Playing()
    {
        var f = new LevelPlayFixture();
        f.RunCountdown();
        f.Host.RunSeconds(0.8);
        f.ClearLevel();
        return f;
    }

    /// <summary>
    /// Column -1 lies outside the map, whose columns start at 0, so the move counts as a death
    /// without steering the snake there.
    /// </summary>
    private static void Die(LevelPlayFixture f) => f.Match.CheckAndHandleTileMove(new GridCell(-1, 3));

    [Fact]
    public void Deaths_count_down_the_lives_and_the_last_one_ends_the_match_with_the_levels_bonus()
    {
        var f = Playing();
        var m = f.Match;
        m.numLevelsCleared = 2;
        m.score = 300;

        Die(f);
        Assert.Equal("2 Lives Left", m.AnnounceText.Text);
        Assert.Equal(m.ComboColors[0], m.AnnounceText.Color);
        Assert.True(m.TimerPaused);
        Assert.Equal(new[] { true, true, false }, m.SnakeLives.Select(l => l.ActiveSelf));
        // The snake is back after 3 s but the timer is held for 4 s, so at 3.05 s the snake moves
        // while the time still stands.
        f.Host.RunSeconds(3.05);
        Assert.Equal(string.Empty, m.AnnounceText.Text);
        Assert.True(f.Snake.IsMoving);
        Assert.True(m.TimerPaused);
        f.Host.RunSeconds(1);
        Assert.False(m.TimerPaused);

        f.ClearLevel();
        Die(f);
        Assert.Equal("1 Life Left", m.AnnounceText.Text);
        // The last death comes straight after the one before, without waiting for the respawn, and
        // still takes its life.
        Die(f);
        Assert.Equal("Game Over", m.AnnounceText.Text);
        Assert.Equal(m.YouDiedColor, m.AnnounceText.Color);
        Assert.True(m.gameEnded);
        // Two cleared levels at 500 each; with no lives left there is nothing more to add.
        Assert.Equal(300 + 1000, m.score);
        Assert.Equal(0, m.livesLeft);
        Assert.All(m.SnakeLives, l => Assert.False(l.ActiveSelf));
        Assert.False(m.IsScheduled("DecrementTimer"));
        Assert.False(m.BackgroundMusic[0].IsPlaying);
        f.Host.RunSeconds(5.05);
        Assert.Equal(string.Empty, m.AnnounceText.Text);
    }

    [Fact]
    public void Time_up_with_three_lives_and_one_level_cleared_adds_2000_and_clears_the_map_later()
    {
        var f = new LevelPlayFixture(timeLimit: 2);
        var m = f.Match;
        var objects = m.fruitObjects.Values.ToList();
        f.RunCountdown();
        m.numLevelsCleared = 1;
        m.score = 70;
        // A stopped snake neither eats nor dies, so the score and the three lives stay as set
        // until the time is up.
        f.Snake.StopMoving();
        // Ticks at 4 s and 5 s show 0:01 and 0:00; the tick after that ends the match.
        f.Host.RunSeconds(2.0);
        Assert.Equal("0:00", m.TimeText.Text);
        Assert.False(m.gameEnded);
        f.Host.RunSeconds(1.0);
        Assert.True(m.gameEnded);
        Assert.Equal("Times Up", m.AnnounceText.Text);
        Assert.Equal(m.TimesUpColor, m.AnnounceText.Color);
        // One level and three lives at 500 each: 500 + 1500.
        Assert.Equal(70 + 2000, m.score);
        Assert.False(m.IsScheduled("DecrementTimer"));
        // The level stays in view behind the announcement and is put away about 5 s after the end.
        Assert.True(objects[0].ActiveInHierarchy);
        f.Host.RunSeconds(5.05);
        Assert.All(objects, o => Assert.False(o.ActiveInHierarchy));
    }

    [Fact]
    public void Time_up_waits_while_the_timer_is_paused()
    {
        var f = Playing();
        var m = f.Match;
        // With no time left, only the pause keeps the next tick from ending the match. Three
        // seconds of ticks go by before it is lifted.
        m.timeSeconds = 0;
        m.TimerPaused = true;
        f.Host.RunSeconds(3);
        Assert.False(m.gameEnded);
        m.UnPauseTimer();
        f.Host.RunSeconds(1);
        Assert.True(m.gameEnded);
    }

    /// <summary>
    /// Clears a level the way play does, by eating its last fruit: the level is set to hold one,
    /// which is placed at a free cell and moved onto.
    /// </summary>
    private static void ClearTheLevel(LevelPlayFixture f)
    {
        f.ClearLevel(fruitInLevel: 1);
        var cell = new GridCell(5, 5);
        f.PlaceFruit(cell, Fruits.Apple);
        f.Match.CheckAndHandleTileMove(cell);
        Assert.True(f.Match.TimerPaused);
    }

    [Fact]
    public void A_death_soon_after_a_level_starts_holds_the_timer_its_full_four_seconds()
    {
        var f = Playing();
        var m = f.Match;
        ClearTheLevel(f);
        f.Host.RunSeconds(6.05);
        Assert.True(f.Snake.IsMoving);
        // Counted from the clear, the death comes at 6.05 s, so the timer has to stay held until
        // 10.05 s. The clear's resume at 7 s would come less than a second into that.
        Die(f);
        // The clear's own resume (7 s after it) falls inside the respawn and must not end it early.
        f.Host.RunSeconds(3.9);
        Assert.True(m.TimerPaused);
        f.Host.RunSeconds(0.2);
        Assert.False(m.TimerPaused);
    }

    [Fact]
    public void A_clear_soon_after_a_respawn_holds_the_timer_its_full_seven_seconds()
    {
        var f = Playing();
        var m = f.Match;
        Die(f);
        f.Host.RunSeconds(3.05);
        // The mirror case: the death's resume is due 4 s after it, less than a second after this
        // clear, and must not cut the 7 s hold short.
        ClearTheLevel(f);
        f.Host.RunSeconds(6.9);
        Assert.True(m.TimerPaused);
        f.Host.RunSeconds(0.2);
        Assert.False(m.TimerPaused);
    }

    // The holds above keep the timer from running out in these windows; the end of play must still
    // leave nothing behind that restarts play if it comes then (an abandon, a lifted hold).

    [Fact]
    public void The_end_of_play_during_a_respawn_leaves_the_snake_dead()
    {
        var f = Playing();
        var m = f.Match;
        Die(f);
        f.Host.RunSeconds(1);
        // Called directly because the respawn holds the timer, which therefore cannot run out here
        // by itself.
        m.TimesUp();
        Assert.True(m.gameEnded);
        int score = m.score;

        f.Host.RunSeconds(3);
        Assert.False(f.Snake.IsMoving);
        Assert.False(f.Snake.IsScheduled("ResetSnake"));
        // Four seconds after the death, past the 3 s respawn, the first segment's size must still
        // be changing, which a snake put back into play would not show.
        float shown = f.Snake.SegmentObject(0).Transform.LocalScale.X;
        f.Host.RunSeconds(0.2);
        Assert.NotEqual(shown, f.Snake.SegmentObject(0).Transform.LocalScale.X);
        f.Host.RunSeconds(5);
        Assert.Equal(score, m.score);
    }

    [Theory]
    [InlineData(1.0)] // before the next level is laid out
    [InlineData(4.0)] // during its countdown
    public void The_end_of_play_between_levels_starts_no_level(double afterClear)
    {
        var f = Playing();
        var m = f.Match;
        ClearTheLevel(f);
        f.Host.RunSeconds(afterClear);
        int level = m.curLevelInd;
        // Laying out a level draws random numbers, so an unchanged number of draws proves that
        // none was laid out, even unseen.
        int draws = f.Platform.RangeCalls.Count;
        m.TimesUp();
        Assert.Equal("Times Up", m.AnnounceText.Text);

        // Eight seconds outlast the clear's whole sequence, with the snake's release due at 6 s
        // and the timer's at 7 s.
        f.Host.RunSeconds(8);
        Assert.Equal(level, m.curLevelInd);
        Assert.Equal(draws, f.Platform.RangeCalls.Count);
        Assert.False(f.Snake.IsMoving);
        Assert.False(m.IsScheduled("DecrementTimer"));
    }

    [Fact]
    public void The_end_of_play_runs_once()
    {
        var f = Playing();
        var m = f.Match;
        m.numLevelsCleared = 1;
        m.GameComplete();
        int after = m.score;
        // Either way of ending must be refused now: each further run would add the bonus for one
        // level and three lives again.
        m.TimesUp();
        m.GameComplete();
        Assert.Equal(after, m.score);
        Assert.Equal(2000, after);
    }

    [Fact]
    public void An_abort_with_no_lives_left_gets_only_the_levels_bonus()
    {
        var f = Playing();
        var m = f.Match;
        m.numLevelsCleared = 3;
        m.livesLeft = 0;
        m.GameComplete();
        Assert.Equal(1500, m.score);
        Assert.True(m.gameEnded);
    }

    [Fact]
    public void A_failing_shake_is_reported_and_the_death_goes_on()
    {
        var f = Playing();
        // Without a shaker the death's shake throws. The error must be caught and recorded once,
        // and the steps after it must still run.
        f.Match.CameraShake = null!;
        Die(f);
        Assert.Single(f.Crashes.CaughtErrors);
        Assert.Equal(2, f.Match.livesLeft);
        Assert.Equal("2 Lives Left", f.Match.AnnounceText.Text);
    }

    [Fact]
    public void A_failing_death_sound_on_the_last_life_is_reported_and_the_match_still_ends()
    {
        var f = Playing();
        var m = f.Match;
        m.livesLeft = 1;
        // A source on no object fails as soon as it is asked to play.
        m.FinalDeathSound = new AudioSource();
        Die(f);
        Assert.Single(f.Crashes.CaughtErrors);
        Assert.Equal("Game Over", m.AnnounceText.Text);
        Assert.True(m.gameEnded);
    }

    [Fact]
    public void A_failing_times_up_sound_is_reported_and_the_match_ends_once()
    {
        var f = Playing();
        var m = f.Match;
        m.timeSeconds = 0;
        // A source on no object fails as soon as it is asked to play.
        m.TimesUpSound = new AudioSource();
        // The end of play makes one platform read, so exactly one more after four seconds shows it
        // ran once, although the sound failed within it and the time stayed at 0.
        int reads = f.Platform.Reads.Count;
        f.Host.RunSeconds(1.05);
        Assert.True(m.gameEnded);
        Assert.Equal("Times Up", m.AnnounceText.Text);
        f.Host.RunSeconds(3);
        Assert.Single(f.Crashes.CaughtErrors);
        Assert.Equal(reads + 1, f.Platform.Reads.Count);
        // No level was cleared, so this is the bonus for three lives, added a single time.
        Assert.Equal(3 * 500, m.score);
    }
}

/*
 * Drives the match through key presses and focus changes and checks how the pause dialog, the
 * abandon question and the clock respond. An input is followed by Host.Step before its result is
 * read, because the engine needs a frame to act on it. Most tests begin with PauseFixture.Playing,
 * where the snake already moves; those built on Create begin in the first countdown. Closing a
 * dialog does not restart play at once, so the waits for a resume run on real time while the
 * scaled clock stands still.
 */
using Xunit;
using Coil.Engine;

namespace Coil.Game.Tests.Pause;

public class PauseKeysTests
{
    [Theory]
    [InlineData(Key.P)]
    [InlineData(Key.Escape)]
    public void Key_opens_the_pause_dialog_during_play(Key key)
    {
        var f = PauseFixture.Create();
        f.Host.PressKey(key);
        f.Host.Step();
        Assert.True(f.Match.PauseDialog.ActiveSelf);
        Assert.Equal(0f, f.Clock.TimeScale);
    }

    [Fact]
    public void Losing_focus_opens_the_pause_dialog_and_regaining_it_changes_nothing()
    {
        var f = PauseFixture.Create();
        f.Host.Engine.Input.QueueFocus(false);
        f.Host.Step();
        Assert.True(f.Match.PauseDialog.ActiveSelf);

        // Resuming by hand first closes the dialog, so the final check would notice a focus gain
        // that opened it again.
        f.Match.ResumeGame();
        f.Host.Engine.Input.QueueFocus(true);
        f.Host.Step();
        Assert.False(f.Match.PauseDialog.ActiveSelf);
    }

    public enum NotPlaying { BeforeStart, AfterEnd, AbortQuestionOpen }

    [Theory]
    [InlineData(NotPlaying.BeforeStart)]
    [InlineData(NotPlaying.AfterEnd)]
    [InlineData(NotPlaying.AbortQuestionOpen)]
    public void Keys_and_focus_loss_do_nothing_outside_play(NotPlaying when)
    {
        // A start-up that fails before the first level leaves the match not started.
        var f = when == NotPlaying.BeforeStart
            ? PauseFixture.Create(platformSetup: p => p.Range = (_, _) => throw new InvalidOperationException("no draws"))
            : PauseFixture.Create();
        switch (when)
        {
            // The level index of -1 and the one reported error prove that start-up really failed;
            // otherwise this case would quietly test a running match.
            case NotPlaying.BeforeStart: Assert.Equal(-1, f.Match.curLevelInd); Caught.Exactly(f.Inner.Reporter, "no draws"); break;
            case NotPlaying.AfterEnd: f.Match.gameEnded = true; break;
            case NotPlaying.AbortQuestionOpen: f.Match.AbortGameButtonPressed(); break;
        }
        // The expected scale is whatever the chosen case left behind, so the test checks for no
        // change instead of a fixed value.
        float scale = f.Clock.TimeScale;

        f.Host.PressKey(Key.P);
        f.Host.Step();
        // P has had a frame of its own; Escape and the focus loss share the next one. With the
        // abandon question open, Escape also answers No, and even then the pause dialog must stay
        // closed.
        f.Host.PressKey(Key.Escape);
        f.Host.Engine.Input.QueueFocus(false);
        f.Host.Step();

        Assert.False(f.Match.PauseDialog.ActiveSelf);
        Assert.Equal(scale, f.Clock.TimeScale);
    }
}

public class PauseToggleKeysTests
{
    [Theory]
    [InlineData(Key.P, Key.P)]
    [InlineData(Key.Escape, Key.Escape)]
    [InlineData(Key.P, Key.Escape)]
    public void The_pause_keys_close_the_dialog_through_the_one_second_resume(Key open, Key close)
    {
        var f = PauseFixture.Playing();
        f.Host.PressKey(open);
        f.Host.Step();
        Assert.True(f.Match.PauseDialog.ActiveSelf);

        f.Host.PressKey(close);
        f.Host.Step();
        Assert.False(f.Match.PauseDialog.ActiveSelf);
        Assert.True(f.Match.GamePaused);
        // Measured in unscaled seconds, as scaled time does not advance here. The tolerance of
        // 0.05 s is three frames at 60 a second.
        double resumedAfter = f.RealSecondsUntil(() => !f.Match.GamePaused, 3);
        Assert.InRange(resumedAfter, 0.95, 1.05);
        Assert.Equal(1f, f.Clock.TimeScale);
    }

    // Escape means No; Enter presses No too, as the focus starts there: a stray key never ends a match.
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    public void A_key_on_the_abandon_question_means_no_and_does_not_pause_again(Key key)
    {
        var f = PauseFixture.Playing();
        f.Match.AbortGameButtonPressed();
        f.Host.Step();
        f.Host.PressKey(key);
        f.Host.Step();
        Assert.False(f.Match.AbortGameDialog.ActiveSelf);
        Assert.False(f.Match.PauseDialog.ActiveSelf);
        Assert.False(f.Match.gameEnded);
        // The returned time is ignored, but the call still asserts that play resumes within three
        // real seconds.
        f.RealSecondsUntil(() => !f.Match.GamePaused, 3);
    }

    [Fact]
    public void During_play_the_arrows_steer_and_no_button_takes_the_focus()
    {
        var f = PauseFixture.Playing();
        f.Host.Step();
        Assert.Null(f.Host.Engine.Ui.Focused);
        f.Host.PressKey(Key.Left);
        f.Host.Step();
        Assert.Equal(1, f.Snake.QueuedDirections);
    }
}

public class AbandonByKeysTests
{
    [Fact]
    public void From_the_pause_dialog_the_keys_reach_the_abandon_question_and_yes_ends_the_match()
    {
        var f = PauseFixture.Playing();
        f.Host.PressKey(Key.P);
        f.Host.Step();
        // Down moves the focus to the abandon button and Enter presses it; each key gets its own
        // frame so that the move is done before the press.
        f.Host.PressKey(Key.Down);
        f.Host.Step();
        f.Host.PressKey(Key.Enter);
        f.Host.Step();
        Assert.False(f.Match.PauseDialog.ActiveSelf);
        Assert.True(f.Match.AbortGameDialog.ActiveSelf);
        Assert.Equal(0f, f.Clock.TimeScale);
        // Two seconds outlast the one-second resume, so a resume wrongly started by leaving the
        // pause dialog would show up here.
        f.Host.RunSeconds(2); // nothing resumes behind the question
        Assert.True(f.Match.GamePaused);
        Assert.Equal(0, f.ResumeBar.SizeDelta.X);

        // The focus starts on No, so Left is needed to reach Yes before Enter.
        f.Host.PressKey(Key.Left);
        f.Host.Step();
        f.Host.PressKey(Key.Enter);
        f.Host.Step();
        Assert.True(f.Match.gameEnded);
    }
}

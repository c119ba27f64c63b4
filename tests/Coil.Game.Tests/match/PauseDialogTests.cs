/*
 * Follows the pause dialog through its two timers, both on real time: a bar that fills in about 15
 * seconds and closes the dialog, then one more second before play resumes. TogglePauseGame freezes
 * scaled time and starts the bar; ResumeGame, or a full bar, closes the dialog and starts the last
 * second. GamePaused and a time scale of 0 last until that second is over, so a closed dialog does
 * not yet mean a running game.
 */
using Xunit;
using Coil.Engine;

namespace Coil.Game.Tests.Pause;

public class PauseDialogTests
{
    [Fact]
    public void Pausing_freezes_scaled_time_while_real_time_waits_go_on()
    {
        var f = PauseFixture.Create();
        double scaledBefore = f.Clock.Time;

        f.Match.TogglePauseGame();
        f.Host.RunSeconds(5);

        Assert.True(f.Match.GamePaused);
        Assert.Equal(0f, f.Clock.TimeScale);
        Assert.Equal(scaledBefore, f.Clock.Time);
        Assert.True(f.ResumeBar.SizeDelta.X > 0, "the bar fills on real time");
        Assert.Equal(0f, f.ResumeBar.SizeDelta.Y);
    }

    [Fact]
    public void Pause_left_alone_closes_after_fifteen_real_seconds_and_resumes_one_second_later()
    {
        var f = PauseFixture.Create();
        f.Match.TogglePauseGame();
        Assert.True(f.Match.PauseDialog.ActiveSelf);

        double toClose = f.RealSecondsUntil(() => !f.Match.PauseDialog.ActiveSelf);
        // 450 steps of 1/30 s make 15 seconds; the first step is taken at once, so the close comes
        // slightly earlier.
        Assert.InRange(toClose, 14.8, 15.2);
        Assert.Equal(0f, f.ResumeBar.SizeDelta.X);
        Assert.Equal(0f, f.Clock.TimeScale);
        Assert.True(f.Match.GamePaused);

        double toResume = f.RealSecondsUntil(() => f.Clock.TimeScale == 1f);
        Assert.InRange(toResume, 0.98, 1.04);
        Assert.False(f.Match.GamePaused);
    }

    [Fact]
    public void Resume_button_unfreezes_one_real_second_later()
    {
        var f = PauseFixture.Create();
        f.Match.TogglePauseGame();
        f.Host.RunSeconds(3);

        f.Match.ResumeGame();

        Assert.False(f.Match.PauseDialog.ActiveSelf);
        Assert.Equal(0f, f.ResumeBar.SizeDelta.X);
        // 0.95 and then 0.1 more seconds bracket the one-second delay: still frozen before it,
        // running after it.
        f.Host.RunSeconds(0.95);
        Assert.Equal(0f, f.Clock.TimeScale);
        Assert.True(f.Match.GamePaused);
        f.Host.RunSeconds(0.1);
        Assert.Equal(1f, f.Clock.TimeScale);
        Assert.False(f.Match.GamePaused);
    }

    [Fact]
    public void Pausing_again_within_the_resume_second_cancels_the_resume_and_starts_the_bar_from_zero()
    {
        var f = PauseFixture.Create();
        f.Match.TogglePauseGame();
        f.Host.RunSeconds(4);
        f.Match.ResumeGame();
        // Half of the resume second is left, so the resume is still pending when pause is pressed
        // again.
        f.Host.RunSeconds(0.5);

        f.Match.TogglePauseGame();

        float buttonWidth = f.Match.ResumeGameButton.GetComponent<UiRect>()!.Size.X;
        // Pausing takes the first bar step immediately, so a restarted bar stands at one 450th of
        // the button's width, not at 0.
        Assert.Equal(buttonWidth / 450f, f.ResumeBar.SizeDelta.X, 3);
        // Well past the cancelled resume, but before the new bar fills.
        f.Host.RunSeconds(10);
        Assert.Equal(0f, f.Clock.TimeScale);
        Assert.True(f.Match.GamePaused);
        Assert.True(f.Match.PauseDialog.ActiveSelf);
    }

    [Theory]
    [InlineData(300f)]
    [InlineData(540f)]
    [InlineData(900f)]
    public void Bar_grows_by_a_450th_of_the_button_width_per_step_so_every_width_takes_the_same_time(float width)
    {
        var f = PauseFixture.Create(width);
        f.Match.TogglePauseGame();
        Assert.Equal(width / 450f, f.ResumeBar.SizeDelta.X, 3);

        // One step every 1/30 s: two 60 Hz frames.
        f.Host.Step(20);
        // Twenty frames make ten steps, plus the one taken on pausing: 11 in all.
        Assert.Equal(11 * width / 450f, f.ResumeBar.SizeDelta.X, 2);

        double toClose = f.RealSecondsUntil(() => !f.Match.PauseDialog.ActiveSelf);
        // Adds the 20 frames already stepped, so the range covers the whole time since pausing.
        Assert.InRange(toClose + 20 / 60.0, 14.8, 15.2);
    }

    [Fact]
    public void Pressing_pause_again_while_the_dialog_shows_changes_nothing()
    {
        var f = PauseFixture.Create();
        f.Match.TogglePauseGame();
        // Remembered to show that a second press keeps the running routine; a new one would
        // restart the bar or close the dialog twice.
        var first = f.Match.advanceResumeButtonOverlayRoutineRef;
        f.Host.RunSeconds(2);

        f.Match.TogglePauseGame();
        f.Match.AbortGameButtonPressed();

        Assert.Same(first, f.Match.advanceResumeButtonOverlayRoutineRef);
        Assert.False(f.Match.AbortGameDialog.ActiveSelf);
        double toClose = f.RealSecondsUntil(() => !f.Match.PauseDialog.ActiveSelf);
        // Two seconds had passed before the second press, so the total still counts from the
        // first.
        Assert.InRange(toClose + 2, 14.8, 15.2);
        f.Host.RunSeconds(1.1);
        Assert.Equal(1f, f.Clock.TimeScale);
        // No second countdown was left behind to close or unfreeze anything later.
        f.Match.TogglePauseGame();
        f.Host.RunSeconds(10);
        Assert.True(f.Match.PauseDialog.ActiveSelf);
        Assert.Equal(0f, f.Clock.TimeScale);
    }

    [Fact]
    public void Scheduled_calls_stand_still_while_paused_and_run_after_resuming()
    {
        var f = PauseFixture.Create();
        int runs = 0;
        // Due after 2 scaled seconds. One passes before the pause, the 8 paused seconds count for
        // nothing, and after ResumeGame one frozen second and one scaled second remain. The call
        // therefore comes about 2 seconds after resuming: not by 1.9, but by 2.1.
        f.Match.Schedule(() => runs++, 2);
        f.Host.RunSeconds(1);

        f.Match.TogglePauseGame();
        f.Host.RunSeconds(8);
        Assert.Equal(0, runs);
        f.Match.ResumeGame();
        f.Host.RunSeconds(1.9);
        Assert.Equal(0, runs);
        f.Host.RunSeconds(0.2);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Hud_buttons_open_the_dialogs_and_are_out_of_reach_while_one_shows()
    {
        var f = PauseFixture.Create();
        f.Host.Click(f.PauseButton);
        f.Host.Step();
        Assert.True(f.Match.PauseDialog.ActiveSelf);
        // The HUD buttons are switched off while a dialog shows, so a click cannot open a second
        // one over it.
        Assert.False(f.PauseButton.GameObject.ActiveSelf);
        Assert.False(f.AbortButton.GameObject.ActiveSelf);

        var resume = f.Match.ResumeGameButton.GetComponent<Button>()!;
        f.Host.Click(resume);
        f.Host.Step();
        Assert.False(f.Match.PauseDialog.ActiveSelf);
        Assert.True(f.PauseButton.GameObject.ActiveSelf);

        // The resume second is still running here, yet the HUD is already back. Opening the abort
        // dialog now must leave time frozen.
        f.Host.Click(f.AbortButton);
        f.Host.Step();
        Assert.True(f.Match.AbortGameDialog.ActiveSelf);
        Assert.Equal(0f, f.Clock.TimeScale);
    }

    [Fact]
    public void Leaving_the_match_while_paused_does_not_freeze_the_next_scene()
    {
        var f = PauseFixture.Playing();
        f.Match.TogglePauseGame();
        // An empty scene never sets the time scale, so a value of 1 afterwards must come from
        // leaving the match.
        f.Host.Engine.Scenes.Register("Elsewhere", _ => { });

        f.Host.LoadScene("Elsewhere");

        Assert.Equal(1f, f.Clock.TimeScale);
    }
}

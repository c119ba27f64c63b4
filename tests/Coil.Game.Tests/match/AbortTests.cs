/*
 * Checks the question that asks whether to abandon a match: left alone, answered no, answered yes,
 * and answered yes once the match is over. A test opens the dialog on a fresh pause fixture,
 * answers through the button handlers or lets time pass, then reads the dialog, the clock's time
 * scale, the lives and the scheduled calls. While the question is open the time scale is 0, so its
 * own countdown and the one-second resume have to run on real time.
 */
using Xunit;
using Coil.Engine;

namespace Coil.Game.Tests.Pause;

public class AbortTests
{
    [Fact]
    public void Abandon_question_left_alone_closes_as_no()
    {
        var f = PauseFixture.Create();
        f.Match.livesLeft = 3;
        f.Match.AbortGameButtonPressed();
        Assert.True(f.Match.AbortGameDialog.ActiveSelf);
        Assert.Equal(0f, f.Clock.TimeScale);

        // The question stays open for about 15 s. The resume is timed from the moment it closes,
        // so play goes on roughly 16 s after the button press.
        double toClose = f.RealSecondsUntil(() => !f.Match.AbortGameDialog.ActiveSelf);
        Assert.InRange(toClose, 14.8, 15.2);
        Assert.Equal(0f, f.AbortBar.SizeDelta.X);
        double toResume = f.RealSecondsUntil(() => f.Clock.TimeScale == 1f);
        Assert.InRange(toResume, 0.98, 1.04);
        Assert.False(f.Match.GamePaused);
        Assert.Equal(3, f.Match.livesLeft);
        Assert.False(f.Match.gameEnded);
    }

    [Fact]
    public void No_closes_the_question_and_resumes_one_second_later()
    {
        var f = PauseFixture.Create();
        f.Match.AbortGameButtonPressed();
        f.Host.RunSeconds(2);

        f.Match.AbortGameNoButtonPressed();

        Assert.False(f.Match.AbortGameDialog.ActiveSelf);
        Assert.Equal(0f, f.AbortBar.SizeDelta.X);
        Assert.Equal(0f, f.Clock.TimeScale);
        f.Host.RunSeconds(1.02);
        Assert.Equal(1f, f.Clock.TimeScale);
        Assert.False(f.Match.GamePaused);
    }

    [Fact]
    public void Yes_ends_the_match_with_no_lives_and_cancels_what_was_coming()
    {
        var f = PauseFixture.Create();
        var m = f.Match;
        m.livesLeft = 2;
        // These three would carry play on after the match is over, so the yes must cancel them.
        m.Schedule(m.StartNewLevel, 3);
        m.Schedule(m.UnPauseTimer, 4);
        m.ScheduleRepeating(m.AdvanceCountdown, 0.75, 0.75);
        // The text clear is the one call that survives, but not at this 1 s delay: "Game Over" has
        // to stand for 5 s after the answer, which the checks at 4.9 s and 5.1 s enclose.
        m.Schedule(m.ClearAnnounceText, 1);
        m.NotificationText.Text = "       x3 Combo";
        m.AbortGameButtonPressed();
        f.Host.RunSeconds(1);

        m.AbortGameYesButtonPressed();

        Assert.False(m.AbortGameDialog.ActiveSelf);
        Assert.Equal(1f, f.Clock.TimeScale);
        Assert.Equal(0, m.livesLeft);
        Assert.Equal(string.Empty, m.NotificationText.Text);
        Assert.Equal("Game Over", m.AnnounceText.Text);
        Assert.Equal(m.YouDiedColor, m.AnnounceText.Color);
        foreach (var op in new[] { "StartNewLevel", "UnPauseTimer", "AdvanceCountdown" })
            Assert.False(m.IsScheduled(op), op);
        Assert.True(m.IsScheduled("ClearAnnounceText"));

        f.Host.RunSeconds(4.9);
        Assert.Equal("Game Over", m.AnnounceText.Text);
        f.Host.RunSeconds(0.2);
        Assert.Equal(string.Empty, m.AnnounceText.Text);
        // The answered question's countdown is gone and cannot close anything later.
        f.Host.RunSeconds(20);
        Assert.Equal(1f, f.Clock.TimeScale);
    }

    [Fact]
    public void Yes_after_the_match_has_ended_does_not_end_it_again()
    {
        var f = PauseFixture.Create();
        var m = f.Match;
        m.livesLeft = 2;
        // Both states are set by hand to get a question still open over a finished match. The
        // lives staying at 2 show that the end did not run, as it would have set them to 0.
        m.AbortGameDialog.SetActive(true);
        m.gameEnded = true;

        m.AbortGameYesButtonPressed();

        Assert.Equal(2, m.livesLeft);
        Assert.NotEqual("Game Over", m.AnnounceText.Text);
        Assert.False(m.AbortGameDialog.ActiveSelf);
        Assert.Equal(1f, f.Clock.TimeScale);
    }
}

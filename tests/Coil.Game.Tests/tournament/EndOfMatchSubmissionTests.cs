/*
 * Drives a match's end-of-match summary on simulated time and checks when, how often and with
 * which score it reaches the platform. A test sets the figures through the shared fixture, shows
 * the summary panel, then advances the clock with Run or a single Step, clicking the submit button
 * where a press matters. Left alone, the score goes out after fifteen seconds; a press completes
 * the summary and sends it three seconds later. TestPlatform records the calls and its settings
 * choose success, failure or an exception. The second class checks the wording of the failure
 * report.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

public sealed class EndOfMatchSubmissionTests : IDisposable
{
    private readonly EndOfMatchFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private MatchController Match => fixture.Match;
    private TestPlatform Platform => fixture.Platform;
    /// <summary>
    /// Read from the button's own layout, so the bar checks hold for any button size. The button
    /// must carry a UiRect, or the tests using this end in a null reference.
    /// </summary>
    private float ButtonWidth => Match.SummarySubmitButton.GameObject.GetComponent<UiRect>()!.Size.X;

    [Fact]
    public void Without_a_press_the_score_is_submitted_once_fifteen_seconds_after_the_summary()
    {
        fixture.SetFigures(score: 4321);
        Match.ShowSummaryPanel();
        fixture.Run(14.99);
        Assert.Empty(Platform.Submissions);
        float bar = Match.SummarySubmitScoreButtonOverlay.SizeDelta.X;
        // The bar grows by 1/450 of the width per tick, that is 30 ticks a second over 15 seconds.
        // At 14.99 s it may lag by up to two ticks but must not overshoot the button.
        Assert.InRange(bar, ButtonWidth - 2 * ButtonWidth / 450, ButtonWidth);

        fixture.Run(0.01);
        Assert.Equal(new[] { 4321 }, Platform.Submissions);
        Assert.True(Match.LoadingPanel.ActiveSelf);
        Assert.False(Match.SummarySubmitButton.Interactable);
        // Thirty more seconds would expose a countdown that restarts or fires twice.
        fixture.Run(30);
        Assert.Single(Platform.Submissions);
        Assert.False(Match.IsScheduled(Match.AdvanceSubmitSocreButtonOverlay));
    }

    [Fact]
    public void A_press_finishes_the_summary_at_once_and_submits_three_seconds_later()
    {
        fixture.SetFigures(score: 1234, lives: 1, levels: 2, 6, 5, 4, 3, 2, 1);
        Match.ShowSummaryPanel();
        // The press has to land while the figures are still counting up; the playing sound proves
        // that they are.
        fixture.Run(2.5);
        Assert.True(Match.ScoreCountingSound!.IsPlaying);

        fixture.Host.Click(Match.SummarySubmitButton);
        fixture.Host.Step();
        Assert.All(fixture.Lines, l => Assert.True(EndOfMatchFixture.LineShown(l.Label, l.Value)));
        // The six trailing figures come first, then lives (1), levels (2) and the score with a
        // thousands separator.
        Assert.Equal(new[] { "6", "5", "4", "3", "2", "1", "1", "2", "1,234" }, fixture.Lines.Select(l => l.Value.Text));
        Assert.False(Match.ScoreCountingSound.IsPlaying);
        Assert.Equal(1, fixture.TimesPlayed(Match.EndScoreCountSound));
        Assert.Equal(ButtonWidth, Match.SummarySubmitScoreButtonOverlay.SizeDelta.X);
        Assert.False(Match.SummarySubmitButton.Interactable);

        // Brackets the delay: nothing at 2.98 s after the press was handled, one submission at
        // 3.00 s.
        fixture.Run(2.98);
        Assert.Empty(Platform.Submissions);
        fixture.Run(0.02);
        Assert.Equal(new[] { 1234 }, Platform.Submissions);
        fixture.Run(20);
        Assert.Single(Platform.Submissions);
        // Checked again after the long run, because the interrupted count must not finish a second
        // time and replay its closing sound.
        Assert.Equal(1, fixture.TimesPlayed(Match.EndScoreCountSound));
        Assert.Equal("1,234", Match.SummaryScoreValue.Text);
    }

    [Fact]
    public void A_second_press_while_finishing_does_nothing()
    {
        fixture.SetFigures(score: 10);
        Match.ShowSummaryPanel();
        fixture.Run(1);
        fixture.Host.Click(Match.SummarySubmitButton);
        fixture.Host.Step();
        fixture.Run(2);
        fixture.Host.Click(Match.SummarySubmitButton);
        fixture.Host.Step();
        // The 2 s, one step and 0.99 s together reach three seconds after the first press. Had the
        // second press restarted the delay, nothing would be submitted yet; had it queued another,
        // the next five seconds would show it.
        fixture.Run(0.99);
        Assert.Single(Platform.Submissions);
        fixture.Run(5);
        Assert.Single(Platform.Submissions);
    }

    [Fact]
    public void Success_hands_control_back_to_the_platform()
    {
        Platform.SubmitAnswer = TestPlatform.Answer.Success;
        fixture.SetFigures(score: 0);
        Match.ShowSummaryPanel();
        fixture.Run(15.1);
        // A score of zero is still submitted, not treated as nothing to send.
        Assert.Equal(new[] { 0 }, Platform.Submissions);
        Assert.Equal(1, Platform.Returns);
        Assert.Empty(Platform.ResultsShown);
    }

    [Fact]
    public void A_failed_submission_shows_the_results_with_the_same_score_and_allows_another_press()
    {
        Platform.SubmitAnswer = TestPlatform.Answer.Failure;
        fixture.SetFigures(score: 777);
        Match.ShowSummaryPanel();
        fixture.Run(15.1);
        Assert.Equal(new[] { 777 }, Platform.ResultsShown);
        Assert.Equal(0, Platform.Returns);
        Assert.True(Match.LoadingPanel.ActiveSelf);
        // The button is usable again after the failure callback even though the loading panel
        // stays up, so the retry below can go through.
        Assert.True(Match.SummarySubmitButton.Interactable);

        fixture.Host.Click(Match.SummarySubmitButton);
        fixture.Host.Step();
        fixture.Run(3.1);
        Assert.Equal(new[] { 777, 777 }, Platform.Submissions);
        Assert.Equal(new[] { 777, 777 }, Platform.ResultsShown);
        Caught.Exactly(fixture.Reports, "OnSubmitScoreFailure: offline", "OnSubmitScoreFailure: offline");
    }

    [Fact]
    public void A_platform_that_throws_on_submit_leaves_the_button_pressable()
    {
        Platform.ThrowOnSubmit = true;
        fixture.SetFigures(score: 5);
        Match.ShowSummaryPanel();
        fixture.Run(15.1);
        Assert.True(Match.SummarySubmitButton.Interactable);
        // An exception from the submit call leaves the loading panel hidden, unlike a failure
        // answered through the callback, which leaves it showing.
        Assert.False(Match.LoadingPanel.ActiveSelf);
        Caught.Exactly(fixture.Reports, "submit broke");

        Platform.ThrowOnSubmit = false;
        fixture.Host.Click(Match.SummarySubmitButton);
        fixture.Host.Step();
        fixture.Run(3.1);
        // Only the retry is in the list; the call that threw left no entry.
        Assert.Equal(new[] { 5 }, Platform.Submissions);
    }

    [Fact]
    public void The_fill_bar_grows_from_zero_to_the_button_width_in_fifteen_seconds()
    {
        Match.ShowSummaryPanel();
        fixture.Host.Step();
        Assert.Equal(ButtonWidth / 450, Match.SummarySubmitScoreButtonOverlay.SizeDelta.X, 3);
        fixture.Run(7.5 - 0.01);
        // One percent of the width is 4.5 ticks, which is the slack allowed on either side of the
        // halfway point.
        Assert.InRange(Match.SummarySubmitScoreButtonOverlay.SizeDelta.X, ButtonWidth * 0.49f, ButtonWidth * 0.51f);
        Assert.Equal(0, Match.SummarySubmitScoreButtonOverlay.SizeDelta.Y);
    }
}

/// <summary>
/// Uses a reason of its own, so the expected message proves that the text after the colon comes
/// from the platform and is not fixed.
/// </summary>
public sealed class EndOfMatchSubmissionReportTests : IDisposable
{
    private readonly EndOfMatchFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void A_failed_submission_is_reported_with_the_platforms_reason()
    {
        fixture.Platform.SubmitAnswer = TestPlatform.Answer.Failure;
        fixture.Platform.SubmitFailureReason = "tournament closed";
        fixture.Match.ShowSummaryPanel();
        fixture.Run(15.1);
        var error = Assert.Single(fixture.Reports.CaughtErrors);
        Assert.Equal("OnSubmitScoreFailure: tournament closed", error.Message);
    }
}

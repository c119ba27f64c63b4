/*
 * Checks when the end-of-match summary sends the score to the platform, and what state the button,
 * loading panel and results are left in. Each test sets figures on the rig, shows the summary,
 * advances simulated time with Run and reads what the test platform recorded. A submission falls
 * due either fifteen seconds after the summary appears or three seconds after a press on the
 * button. The platform's answer, be it success, failure or an exception, has to be chosen before
 * that moment. The second class covers the error report, which depends on a static flag.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

public sealed class EndOfMatchSubmissionTests : IDisposable
{
    private readonly EndOfMatchRig rig = new();

    public void Dispose() => rig.Dispose();

    private MatchController Match => rig.Match;
    private TestPlatform Platform => rig.Platform;
    /// <summary>
    /// Read from the button's own rect at each use, so the expected bar widths follow the layout
    /// instead of a fixed number.
    /// </summary>
    private float ButtonWidth => Match.SummarySubmitButton.GameObject.GetComponent<UiRect>()!.Size.X;

    [Fact]
    public void WithoutAPressTheScoreIsSubmittedOnceFifteenSecondsAfterTheSummary()
    {
        rig.SetFigures(score: 4321);
        Match.ShowSummaryPanel();
        rig.Run(14.99);
        Assert.Empty(Platform.Submissions);
        // The bar grows by 1/450 of the button width every 1/30 s, which makes 15 s in total. Just
        // before the end it may still lack up to two steps, hence the tolerance.
        float bar = Match.SummarySubmitScoreButtonOverlay.SizeDelta.X;
        Assert.InRange(bar, ButtonWidth - 2 * ButtonWidth / 450, ButtonWidth);

        rig.Run(0.01);
        Assert.Equal(new[] { 4321 }, Platform.Submissions);
        Assert.True(Match.LoadingPanel.ActiveSelf);
        Assert.False(Match.SummarySubmitButton.Interactable);
        // Thirty more seconds would expose a repeated submission, and the bar's own schedule has
        // to be gone as well.
        rig.Run(30);
        Assert.Single(Platform.Submissions);
        Assert.False(Match.IsScheduled(Match.AdvanceSubmitSocreButtonOverlay));
    }

    [Fact]
    public void APressFinishesTheSummaryAtOnceAndSubmitsThreeSecondsLater()
    {
        rig.SetFigures(score: 1234, lives: 1, levels: 2, 6, 5, 4, 3, 2, 1);
        Match.ShowSummaryPanel();
        // The score is the ninth line and appears at 0.5 + 8 × 0.25 = 2.5 s, so the press lands
        // while it is still counting.
        rig.Run(2.5);
        Assert.True(Match.ScoreCountingSound!.IsPlaying);

        rig.Host.Click(Match.SummarySubmitButton);
        rig.Host.Step();
        Assert.All(rig.Lines, l => Assert.True(rig.LineShown(l.Label, l.Value)));
        // Six figures come first, then lives and levels, then the score. The press has to put the
        // final 1,234 in place, not freeze the count part-way.
        Assert.Equal(new[] { "6", "5", "4", "3", "2", "1", "1", "2", "1,234" }, rig.Lines.Select(l => l.Value.Text));
        Assert.False(Match.ScoreCountingSound.IsPlaying);
        Assert.Equal(1, rig.TimesPlayed(Match.EndScoreCountSound));
        Assert.Equal(ButtonWidth, Match.SummarySubmitScoreButtonOverlay.SizeDelta.X);
        Assert.False(Match.SummarySubmitButton.Interactable);

        rig.Run(2.98);
        Assert.Empty(Platform.Submissions);
        rig.Run(0.02);
        Assert.Equal(new[] { 1234 }, Platform.Submissions);
        // This passes the fifteen-second mark, so an automatic submission left pending after the
        // press would appear as a second entry.
        rig.Run(20);
        Assert.Single(Platform.Submissions);
        Assert.Equal(1, rig.TimesPlayed(Match.EndScoreCountSound));
        Assert.Equal("1,234", Match.SummaryScoreValue.Text);
    }

    [Fact]
    public void ASecondPressWhileFinishingDoesNothing()
    {
        rig.SetFigures(score: 10);
        Match.ShowSummaryPanel();
        rig.Run(1);
        rig.Host.Click(Match.SummarySubmitButton);
        rig.Host.Step();
        rig.Run(2);
        rig.Host.Click(Match.SummarySubmitButton);
        rig.Host.Step();
        // About three seconds have now passed since the first press but only one since the second.
        // Had the second press restarted the delay, nothing would be submitted yet.
        rig.Run(0.99);
        Assert.Single(Platform.Submissions);
        rig.Run(5);
        Assert.Single(Platform.Submissions);
    }

    [Fact]
    public void SuccessHandsControlBackToThePlatform()
    {
        Platform.SubmitAnswer = TestPlatform.Answer.Success;
        rig.SetFigures(score: 0);
        Match.ShowSummaryPanel();
        // The extra 0.1 s steps past the fifteen-second mark so that the platform's answer has
        // been handled too. A score of zero is submitted like any other.
        rig.Run(15.1);
        Assert.Equal(new[] { 0 }, Platform.Submissions);
        Assert.Equal(1, Platform.Returns);
        Assert.Empty(Platform.ResultsShown);
    }

    [Fact]
    public void AFailedSubmissionShowsTheResultsWithTheSameScoreAndAllowsAnotherPress()
    {
        Platform.SubmitAnswer = TestPlatform.Answer.Failure;
        rig.SetFigures(score: 777);
        Match.ShowSummaryPanel();
        rig.Run(15.1);
        Assert.Equal(new[] { 777 }, Platform.ResultsShown);
        Assert.Equal(0, Platform.Returns);
        // After a failure the loading panel stays up although the button is enabled again. An
        // exception on submit, tested below, takes the panel down.
        Assert.True(Match.LoadingPanel.ActiveSelf);
        Assert.True(Match.SummarySubmitButton.Interactable);

        rig.Host.Click(Match.SummarySubmitButton);
        rig.Host.Step();
        rig.Run(3.1);
        Assert.Equal(new[] { 777, 777 }, Platform.Submissions);
        Assert.Equal(new[] { 777, 777 }, Platform.ResultsShown);
    }

    [Fact]
    public void APlatformThatThrowsOnSubmitLeavesTheButtonPressable()
    {
        Platform.ThrowOnSubmit = true;
        rig.SetFigures(score: 5);
        Match.ShowSummaryPanel();
        rig.Run(15.1);
        Assert.True(Match.SummarySubmitButton.Interactable);
        Assert.False(Match.LoadingPanel.ActiveSelf);

        Platform.ThrowOnSubmit = false;
        rig.Host.Click(Match.SummarySubmitButton);
        rig.Host.Step();
        rig.Run(3.1);
        // Only the retry is listed, because the attempt that threw left no entry in Submissions.
        Assert.Equal(new[] { 5 }, Platform.Submissions);
    }

    [Fact]
    public void TheFillBarGrowsFromZeroToTheButtonWidthInFifteenSeconds()
    {
        Match.ShowSummaryPanel();
        rig.Host.Step();
        Assert.Equal(ButtonWidth / 450, Match.SummarySubmitScoreButtonOverlay.SizeDelta.X, 3);
        // Together with the single frame above this comes to about 7.5 s, half of the fifteen, so
        // the bar should be near half the width.
        rig.Run(7.5 - 0.01);
        Assert.InRange(Match.SummarySubmitScoreButtonOverlay.SizeDelta.X, ButtonWidth * 0.49f, ButtonWidth * 0.51f);
        Assert.Equal(0, Match.SummarySubmitScoreButtonOverlay.SizeDelta.Y);
    }
}

[Collection(StaticStateCollection.Name)]
public sealed class EndOfMatchSubmissionReportTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the static flag is already on while the rig is
    /// built. Dispose goes the other way and restores the flag last.
    /// </summary>
    private readonly CrashReportingOn crashReporting = new();
    private readonly EndOfMatchRig rig = new();

    public void Dispose()
    {
        rig.Dispose();
        crashReporting.Dispose();
    }

    [Fact]
    public void AFailedSubmissionIsReportedWithThePlatformsReason()
    {
        rig.Platform.SubmitAnswer = TestPlatform.Answer.Failure;
        rig.Platform.SubmitFailureReason = "tournament closed";
        rig.Match.ShowSummaryPanel();
        rig.Run(15.1);
        var error = Assert.Single(rig.Reports.Errors);
        // The message is the callback's name followed by the platform's reason, unchanged.
        Assert.Equal("OnSubmitScoreFailure: tournament closed", error.Message);
    }
}

/*
 * Sends the final score to the platform and handles its answer. A press goes through
 * TryToSubmitScore, which finishes the summary at once, locks the button and schedules
 * SubmitScore; the summary panel also schedules SubmitScore on its own timer. Both methods cancel
 * the pending call first, so the two routes do not both fire. The platform then answers through a
 * callback: success returns control to it, failure unlocks the button and asks it to display the
 * results. The display steps have their own try blocks so that a failure in one does not keep the
 * score from being sent.
 */
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

// Score submission: automatic 15 s after the summary or 3 s after a press, at most one per attempt;
// success hands control back to the platform, failure asks it to show the results.
public sealed partial class MatchController
{
    public Button SummarySubmitButton = null!;
    public Label? SummarySubmitCaption;

    internal const string SubmitCaption = "SUBMIT SCORE", SubmittingCaption = "SUBMITTING...";

    /// <summary>The fill bar over the submit button; anchored on the left, its width is its size offset.</summary>
    public UiRect SummarySubmitScoreButtonOverlay = null!;

    internal const double SubmitAfterPressDelay = 3;
    /// <summary>
    /// At FillBarInterval, about 1/30 s, 450 steps take 15 s, so the bar fills just as
    /// AutoSubmitDelay runs out. Change the three together.
    /// </summary>
    internal const int FillBarSteps = 450;

    public void TryToSubmitScore()
    {
        CancelPendingSubmission();
        try
        {
            ShowAtOnce(SummaryScoreLabel, SummaryScoreValue, SetSummaryScoreValue);
            ShowAtOnce(SummaryX2CombosLabel, SummaryX2CombosValue, SetSummaryX2CombosValue);
            ShowAtOnce(SummaryX3CombosLabel, SummaryX3CombosValue, SetSummaryX3CombosValue);
            ShowAtOnce(SummaryX4CombosLabel, SummaryX4CombosValue, SetSummaryX4CombosValue);
            ShowAtOnce(SummaryX5CombosLabel, SummaryX5CombosValue, SetSummaryX5CombosValue);
            ShowAtOnce(SummaryX6CombosLabel, SummaryX6CombosValue, SetSummaryX6CombosValue);
            ShowAtOnce(SummaryX7CombosLabel, SummaryX7CombosValue, SetSummaryX7CombosValue);
            ShowAtOnce(SummaryLivesLeftLabel, SummaryLivesLeftValue, SetSummaryLivesLeftValue);
            ShowAtOnce(SummaryLevelsClearedLabel, SummaryLevelsClearedValue, SetSummaryLevelsClearedValue);
        }
        catch (Exception e)
        {
            LogCrashReportException(e);
        }
        try
        {
            // Stops the series before the full width is set, so no further step touches the bar.
            CancelScheduled(AdvanceSubmitSocreButtonOverlay);
            SummarySubmitScoreButtonOverlay.SizeDelta = new Vector2(SubmitButtonWidth(), 0);
        }
        catch (Exception e)
        {
            LogCrashReportException(e);
        }
        try
        {
            StopScoreCountingSound();
            // Passing false writes the final figures without the count-up, also for lines whose
            // reveal was cancelled above before it ran.
            CounterOf(SummaryScoreValue)?.UpdateText(score, false);
            CounterOf(SummaryX2CombosValue)?.UpdateText(numX2Combos, false);
            CounterOf(SummaryX3CombosValue)?.UpdateText(numX3Combos, false);
            CounterOf(SummaryX4CombosValue)?.UpdateText(numX4Combos, false);
            CounterOf(SummaryX5CombosValue)?.UpdateText(numX5Combos, false);
            CounterOf(SummaryX6CombosValue)?.UpdateText(numX6Combos, false);
            CounterOf(SummaryX7CombosValue)?.UpdateText(numX7Combos, false);
            CounterOf(SummaryLivesLeftValue)?.UpdateText(livesLeft, false);
            CounterOf(SummaryLevelsClearedValue)?.UpdateText(numLevelsCleared, false);
        }
        catch (Exception e)
        {
            LogCrashReportException(e);
        }
        SetSubmitButtonInteractable(false);
        try
        {
            Schedule(SubmitScore, SubmitAfterPressDelay);
        }
        catch (Exception e)
        {
            SummarySubmitButton?.GameObject.SetActive(true);
            LogAndReport(e);
        }
    }

    /// <summary>
    /// Shows a line and drops its scheduled reveal, which would otherwise replay the zoom, or for
    /// the score restart the count and its sound, after the figures are final.
    /// </summary>
    private void ShowAtOnce(Label label, Label value, Action reveal)
    {
        label.GameObject.SetActive(true);
        value.GameObject.SetActive(true);
        CancelScheduled(reveal);
    }

    public void SubmitScore()
    {
        CancelPendingSubmission();
        SetSubmitButtonInteractable(false);
        try
        {
            // The loading panel follows the call, so it does not appear when the call throws; the
            // catch then unlocks the button for another try.
            Platform.SubmitScore(score, OnSubmitScoreSuccess, OnSubmitScoreFailure);
            ShowLoadingPanel();
        }
        catch (Exception e)
        {
            SetSubmitButtonInteractable(true);
            LogAndReport(e);
        }
    }

    /// <summary>One step of the fill bar; the step that would reach the full width ends the series.</summary>
    public void AdvanceSubmitSocreButtonOverlay()
    {
        try
        {
            float w = SubmitButtonWidth();
            // For a width of 450 each step adds 1: 448 becomes 449, but 449 + 1 is not below 450,
            // so the timer is cancelled and the width stays at 449.
            float x = SummarySubmitScoreButtonOverlay.SizeDelta.X + w / FillBarSteps;
            if (w > x) SummarySubmitScoreButtonOverlay.SizeDelta = new Vector2(x, 0);
            else CancelScheduled(AdvanceSubmitSocreButtonOverlay);
        }
        catch (Exception e)
        {
            // The step repeats about 30 times a second, so an error must end the series or it
            // would be reported at each tick.
            CancelScheduled(AdvanceSubmitSocreButtonOverlay);
            LogAndReport(e);
        }
    }

    private void CancelPendingSubmission()
    {
        try
        {
            CancelScheduled(SubmitScore);
        }
        catch (Exception e)
        {
            LogCrashReportException(e);
        }
    }

    private void SetSubmitButtonInteractable(bool interactable)
    {
        try
        {
            SummarySubmitButton.Interactable = interactable;
            // While it cannot be pressed the score is on its way: the button says so.
            if (SummarySubmitCaption != null) SummarySubmitCaption.Text = interactable ? SubmitCaption : SubmittingCaption;
        }
        catch (Exception e)
        {
            LogCrashReportException(e);
        }
    }

    /// <summary>
    /// Throws if the button has no UiRect; both callers run inside a try block.
    /// </summary>
    private float SubmitButtonWidth() => SummarySubmitButton.GameObject.GetComponent<UiRect>()!.Size.X;

    public void OnSubmitScoreSuccess()
    {
        try
        {
            Engine.Log.Log("OnSubmitScoreSuccess");
            MatchComplete();
        }
        catch (Exception e)
        {
            LogAndReport(e);
        }
    }

    public void OnSubmitScoreFailure(string reason)
    {
        // Unlocked first, so the player can retry even if asking for the results fails below.
        SetSubmitButtonInteractable(true);
        ReportPlatformFailure("OnSubmitScoreFailure: ", reason);
        try
        {
            Platform.DisplayResultsWithScore(score);
        }
        catch (Exception e)
        {
            LogAndReport(e);
        }
    }

    public void MatchComplete()
    {
        try
        {
            Platform.ReturnToPlatform();
        }
        catch (Exception e)
        {
            LogAndReport(e);
        }
    }

    internal void ShowLoadingPanel()
    {
        try
        {
            StartZoomIn(LoadingPanel);
            LoadingPanel.SetActive(true);
        }
        catch (Exception e)
        {
            LogAndReport(e);
        }
    }

    internal void HideLoadingPanel() => SetActiveGuarded(LoadingPanel, false);
}

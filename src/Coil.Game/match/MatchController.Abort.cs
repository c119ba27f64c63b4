using Coil.Engine;

namespace Coil.Game;

// The abandon question: No (or a full bar) resumes like the pause dialog, Yes ends the match as a
// loss of every remaining life.
public sealed partial class MatchController
{
    /// <summary>Opens the abandon question and freezes the game.</summary>
    public void AbortGameButtonPressed()
    {
        try
        {
            if (!CanOpenPauseOrAbortDialog) return;
            OpenDialogAndFreeze(AbortGameDialog, ref advanceAbortGameNoButtonOverlayRoutineRef, AdvanceAbortGameNoButtonOverlayRoutine(OverlayStepSeconds));
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
    }

    /// <summary>
    /// From the pause dialog to the abandon question, the game frozen throughout: the way there
    /// without a pointer.
    /// </summary>
    public void AbandonFromPauseDialog()
    {
        try
        {
            if (gameEnded || PauseDialog == null || !PauseDialog.ActiveSelf) return;
            StopRoutineIgnoringFailure(advanceResumeButtonOverlayRoutineRef);
            PauseDialog.SetActive(false);
            ResetBarIgnoringFailure(ResumeGameButtonOverlay);
            AbortGameButtonPressed();
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
    }

    /// <summary>Closes the question; play goes on one second of real time later.</summary>
    public void AbortGameNoButtonPressed()
    {
        try
        {
            CloseDialogAndResume(AbortGameDialog, advanceAbortGameNoButtonOverlayRoutineRef, AbortGameNoButtonOverlay);
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
    }

    /// <summary>Ends the match at once with no lives left.</summary>
    public void AbortGameYesButtonPressed()
    {
        try
        {
            AbortGameDialog.SetActive(false);
            Clock.TimeScale = 1;
            // The question is answered: its countdown must not close it again later.
            StopRoutineIgnoringFailure(advanceAbortGameNoButtonOverlayRoutineRef);
            ResetBarIgnoringFailure(AbortGameNoButtonOverlay);
            if (gameEnded)
            {
                // Ending twice would add the bonus and count the match a second time.
                GamePaused = false;
                return;
            }
            livesLeft = 0;
            snakeController.CancelDieAndRespawn();
            snakeController.StopMoving();
            ClearComboDisplay();
            CancelScheduled(nameof(AdvanceCountdown));
            CancelScheduled(nameof(StartNewLevel));
            CancelScheduled(nameof(UnPauseTimer));
            CancelScheduled(nameof(ClearAnnounceText));
            AnnounceGameOver();
            ending = MatchEnding.Abandoned;
            GameComplete();
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
    }

    /// <summary>One step of the abandon countdown: grow the bar, or close the question as No once it is full.</summary>
    public void AdvanceAbortGameNoButtonOverlay()
    {
        try
        {
            if (AdvanceBar(AbortGameNoButton, AbortGameNoButtonOverlay)) return;
            StopRoutine(advanceAbortGameNoButtonOverlayRoutineRef);
            AbortGameDialog.SetActive(false);
            SetBarWidth(AbortGameNoButtonOverlay, 0);
            ResumeAfterDelay();
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
    }

    /// <summary>Runs the abandon countdown step now and then every <paramref name="waitTime"/> real seconds.</summary>
    public IEnumerator<Wait> AdvanceAbortGameNoButtonOverlayRoutine(float waitTime)
    {
        while (true)
        {
            AdvanceAbortGameNoButtonOverlay();
            yield return Wait.RealSeconds(waitTime);
        }
    }

    // The display steps have their own guards: a broken label or sound must not keep the match from ending.

    private void ClearComboDisplay()
    {
        try
        {
            ResetComboPanel();
            NotificationText.Text = string.Empty;
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
    }
}

using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

// The pause dialog and the one-second resume. The bars and the resume delay wait in real time so
// they keep running while the time scale holds everything else still.
public sealed partial class MatchController
{
    /// <summary>Real seconds between two steps of a dialog's countdown bar.</summary>
    internal const float OverlayStepSeconds = 0.033333335f;

    /// <summary>Steps a bar takes to fill, whatever the button's width.</summary>
    internal const float OverlaySteps = 450f;

    /// <summary>Real seconds between closing a dialog and play going on.</summary>
    internal const float ResumeDelaySeconds = 1f;

    /// <summary>True while the pause dialog or the abandon question is showing.</summary>
    public bool IsPauseOrAbortDialogOpen =>
        (PauseDialog != null && PauseDialog.ActiveSelf) || (AbortGameDialog != null && AbortGameDialog.ActiveSelf);

    /// <summary>The first level has been started and the match has not ended.</summary>
    internal bool IsMatchUnderWay => curLevelInd >= 0 && !gameEnded;

    /// <summary>
    /// A dialog may open while the match runs and no dialog is showing. A second open would leave
    /// the first countdown running unseen, and after the end a confirmed abandon would end the match twice.
    /// </summary>
    internal bool CanOpenPauseOrAbortDialog => !gameEnded && !IsPauseOrAbortDialogOpen;

    /// <summary>Opens the pause dialog and freezes the game (it always pauses).</summary>
    public void TogglePauseGame()
    {
        try
        {
            if (!CanOpenPauseOrAbortDialog) return;
            OpenDialogAndFreeze(PauseDialog, ref advanceResumeButtonOverlayRoutineRef, AdvanceResumeButtonOverlayRoutine(OverlayStepSeconds));
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
    }

    /// <summary>Closes the pause dialog; play goes on one second of real time later.</summary>
    public void ResumeGame()
    {
        try
        {
            CloseDialogAndResume(PauseDialog, advanceResumeButtonOverlayRoutineRef, ResumeGameButtonOverlay);
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
    }

    /// <summary>Lets the timer run again and restarts the snake's steps.</summary>
    public void UnPauseGame()
    {
        try
        {
            TimerPaused = false;
            snakeController.StartMoving();
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
    }

    /// <summary>One step of the pause countdown: grow the bar, or close the dialog once it is full.</summary>
    public void AdvanceResumeButtonOverlay()
    {
        try
        {
            if (AdvanceBar(ResumeGameButton, ResumeGameButtonOverlay)) return;
            PauseDialog.SetActive(false);
            SetBarWidth(ResumeGameButtonOverlay, 0);
            StopRoutine(advanceResumeButtonOverlayRoutineRef);
            ResumeAfterDelay();
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
    }

    /// <summary>Runs the pause countdown step now and then every <paramref name="waitTime"/> real seconds.</summary>
    public IEnumerator<Wait> AdvanceResumeButtonOverlayRoutine(float waitTime)
    {
        while (true)
        {
            AdvanceResumeButtonOverlay();
            yield return Wait.RealSeconds(waitTime);
        }
    }

    /// <summary>After <paramref name="waitTime"/> real seconds, unfreezes the game.</summary>
    public IEnumerator<Wait> ResumeGameTimeScale(float waitTime)
    {
        yield return Wait.RealSeconds(waitTime);
        try
        {
            Clock.TimeScale = 1;
            GamePaused = false;
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
    }

    /// <summary>The time scale belongs to the engine: a match left while frozen must not freeze the next scene.</summary>
    protected override void OnDestroyed()
    {
        if (GamePaused) Clock.TimeScale = 1;
    }

    /// <summary>Grows a bar by a 450th of its button's width; false when that would fill it.</summary>
    private static bool AdvanceBar(GameObject button, GameObject bar)
    {
        float w = RectOf(button).Size.X;
        float v = RectOf(bar).SizeDelta.X + w / OverlaySteps;
        if (!(v < w)) return false;
        SetBarWidth(bar, v);
        return true;
    }

    private static UiRect RectOf(GameObject obj) =>
        obj.GetComponent<UiRect>() ?? throw new InvalidOperationException($"{obj.Name} has no rectangle.");

    /// <summary>The bar takes its height from its anchors, so only its width is ever set.</summary>
    private static void SetBarWidth(GameObject bar, float width) => RectOf(bar).SizeDelta = new Vector2(width, 0);

    /// <summary>Shows a dialog, starts its countdown bar and freezes the game.</summary>
    private void OpenDialogAndFreeze(GameObject dialog, ref Routine? countdownRef, IEnumerator<Wait> countdown)
    {
        GamePaused = true;
        StopPendingResume();
        dialog.SetActive(true);
        countdownRef = StartRoutine(countdown);
        Clock.TimeScale = 0;
    }

    /// <summary>Stops a dialog's countdown, hides it and empties its bar; play goes on a second of real time later.</summary>
    private void CloseDialogAndResume(GameObject dialog, Routine? countdown, GameObject bar)
    {
        StopRoutineIgnoringFailure(countdown);
        dialog.SetActive(false);
        ResetBarIgnoringFailure(bar);
        ResumeAfterDelay();
    }

    /// <summary>Replaces any pending resume with one a second of real time from now.</summary>
    private void ResumeAfterDelay()
    {
        StopPendingResume();
        resumeGameTimeScaleRef = StartRoutine(ResumeGameTimeScale(ResumeDelaySeconds));
    }

    private void StopPendingResume()
    {
        StopRoutineIgnoringFailure(resumeGameTimeScaleRef);
        resumeGameTimeScaleRef = null;
    }

    private void StopRoutineIgnoringFailure(Routine? routine)
    {
        try
        {
            StopRoutine(routine);
        }
        catch (Exception)
        {
            // Stopping is best effort; the dialog must still close.
        }
    }

    private static void ResetBarIgnoringFailure(GameObject bar)
    {
        try
        {
            SetBarWidth(bar, 0);
        }
        catch (Exception)
        {
            // A missing bar must not keep the dialog open.
        }
    }
}

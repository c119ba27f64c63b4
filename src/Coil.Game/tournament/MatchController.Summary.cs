/*
 * Runs the end-of-match summary from hidden to fully shown. ResetSummaryPanel zeroes and hides the
 * lines; ShowSummaryPanel opens the panel and schedules one reveal per line, the automatic
 * SubmitScore and the repeating fill bar. Each reveal reads its match figure when it fires, not
 * when it was scheduled, and the score comes last with a count-up and sound. Schedules are
 * identified by method, so CancelSummarySchedules and TryToSubmitScore can withdraw them by naming
 * the same method.
 */
using Coil.Engine;

namespace Coil.Game;

// The end-of-match summary panel: reset at match start, shown after the progression update,
// lines revealed a quarter second apart, the score counted up with its sounds.
public sealed partial class MatchController
{
    /// <summary>
    /// Each line is a caption and a figure, shown and hidden as a pair; the figure's object may
    /// carry the NumberCounter that writes it.
    /// </summary>
    public Label SummaryX2CombosLabel = null!, SummaryX2CombosValue = null!;
    public Label SummaryX3CombosLabel = null!, SummaryX3CombosValue = null!;
    public Label SummaryX4CombosLabel = null!, SummaryX4CombosValue = null!;
    public Label SummaryX5CombosLabel = null!, SummaryX5CombosValue = null!;
    public Label SummaryX6CombosLabel = null!, SummaryX6CombosValue = null!;
    public Label SummaryX7CombosLabel = null!, SummaryX7CombosValue = null!;
    public Label SummaryLivesLeftLabel = null!, SummaryLivesLeftValue = null!;
    public Label SummaryLevelsClearedLabel = null!, SummaryLevelsClearedValue = null!;
    public Label SummaryScoreLabel = null!, SummaryScoreValue = null!;
    public Label SummaryHighScoreAllTimeValue = null!, SummaryGamesPlayedValue = null!, SummaryHardGamesPlayedValue = null!;
    public Label SummaryHardGamesPlayedLabel = null!;

    internal const string HardGamesLabelText = "Hard\nGames";
    internal const string CashGamesLabelText = "Cash\nGames";
    internal const double SummaryFirstRevealDelay = 0.5;
    internal const double SummaryRevealInterval = 0.25;
    internal const double AutoSubmitDelay = 15;
    internal const double FillBarInterval = 0.033333335;
    internal const double ScoreCountingSoundMaxSeconds = 5;

    /// <summary>
    /// Clears the previous figures as well as hiding the lines, so no old number shows when a line
    /// is made visible again.
    /// </summary>
    internal void ResetSummaryPanel()
    {
        try
        {
            CounterOf(SummaryScoreValue)?.UpdateText(0, false);
            CounterOf(SummaryX2CombosValue)?.UpdateText(0, false);
            CounterOf(SummaryX3CombosValue)?.UpdateText(0, false);
            CounterOf(SummaryX4CombosValue)?.UpdateText(0, false);
            CounterOf(SummaryX5CombosValue)?.UpdateText(0, false);
            CounterOf(SummaryX6CombosValue)?.UpdateText(0, false);
            CounterOf(SummaryX7CombosValue)?.UpdateText(0, false);
            CounterOf(SummaryLivesLeftValue)?.UpdateText(0, false);
            CounterOf(SummaryLevelsClearedValue)?.UpdateText(0, false);
            HideLine(SummaryX2CombosLabel, SummaryX2CombosValue);
            HideLine(SummaryX3CombosLabel, SummaryX3CombosValue);
            HideLine(SummaryX4CombosLabel, SummaryX4CombosValue);
            HideLine(SummaryX5CombosLabel, SummaryX5CombosValue);
            HideLine(SummaryX6CombosLabel, SummaryX6CombosValue);
            HideLine(SummaryX7CombosLabel, SummaryX7CombosValue);
            HideLine(SummaryLivesLeftLabel, SummaryLivesLeftValue);
            HideLine(SummaryLevelsClearedLabel, SummaryLevelsClearedValue);
            HideLine(SummaryScoreLabel, SummaryScoreValue);
            SummaryPanel.SetActive(false);
        }
        catch (Exception e)
        {
            LogAndReport(e);
        }
    }

    public void ShowSummaryPanel()
    {
        try
        {
            ItemUnlockedPanel?.SetActive(false);
            StartZoomIn(SummaryPanel);
            SummaryPanel.SetActive(true);
            // Guarded on its own: a failed caption must not skip the schedules below, among them
            // the automatic submission.
            try
            {
                SummaryHardGamesPlayedLabel.Text = cashGamesEnabled ? CashGamesLabelText : HardGamesLabelText;
            }
            catch (Exception e)
            {
                LogCrashReportException(e);
            }
            // Also puts the caption back to SUBMIT SCORE after an earlier attempt left it at
            // SUBMITTING.
            SetSubmitButtonInteractable(true);

            // A second showing must not double the reveals, the bar speed or the submission.
            CancelSummarySchedules();
            double t = SummaryFirstRevealDelay;
            Schedule(SetSummaryX2CombosValue, t);
            // The assignment both advances t and passes the new value, so the lines come at 0.5,
            // 0.75, 1.0 and so on up to 2.25 s for the levels cleared; the score follows at 2.5 s.
            Schedule(SetSummaryX3CombosValue, t += SummaryRevealInterval);
            Schedule(SetSummaryX4CombosValue, t += SummaryRevealInterval);
            Schedule(SetSummaryX5CombosValue, t += SummaryRevealInterval);
            Schedule(SetSummaryX6CombosValue, t += SummaryRevealInterval);
            Schedule(SetSummaryX7CombosValue, t += SummaryRevealInterval);
            Schedule(SetSummaryLivesLeftValue, t += SummaryRevealInterval);
            Schedule(SetSummaryLevelsClearedValue, t += SummaryRevealInterval);
            Schedule(SetSummaryScoreValue, t + SummaryRevealInterval);
            // A press before this fires cancels it and schedules the shorter delay instead.
            Schedule(SubmitScore, AutoSubmitDelay);
            ScheduleRepeating(AdvanceSubmitSocreButtonOverlay, 0, FillBarInterval);
        }
        catch (Exception e)
        {
            LogAndReport(e);
        }
    }

    /// <summary>
    /// Must name each method ShowSummaryPanel schedules; a reveal added there and not here would
    /// run twice after a second showing.
    /// </summary>
    private void CancelSummarySchedules()
    {
        CancelScheduled(SetSummaryX2CombosValue);
        CancelScheduled(SetSummaryX3CombosValue);
        CancelScheduled(SetSummaryX4CombosValue);
        CancelScheduled(SetSummaryX5CombosValue);
        CancelScheduled(SetSummaryX6CombosValue);
        CancelScheduled(SetSummaryX7CombosValue);
        CancelScheduled(SetSummaryLivesLeftValue);
        CancelScheduled(SetSummaryLevelsClearedValue);
        CancelScheduled(SetSummaryScoreValue);
        CancelScheduled(SubmitScore);
        CancelScheduled(AdvanceSubmitSocreButtonOverlay);
    }

    /// <summary>
    /// These are named methods without parameters because the same method is passed to Schedule and
    /// to CancelScheduled; a lambda written at each place would be a different delegate and would
    /// not match.
    /// </summary>
    public void SetSummaryX2CombosValue() => RevealLine(SummaryX2CombosLabel, SummaryX2CombosValue, numX2Combos);
    public void SetSummaryX3CombosValue() => RevealLine(SummaryX3CombosLabel, SummaryX3CombosValue, numX3Combos);
    public void SetSummaryX4CombosValue() => RevealLine(SummaryX4CombosLabel, SummaryX4CombosValue, numX4Combos);
    public void SetSummaryX5CombosValue() => RevealLine(SummaryX5CombosLabel, SummaryX5CombosValue, numX5Combos);
    public void SetSummaryX6CombosValue() => RevealLine(SummaryX6CombosLabel, SummaryX6CombosValue, numX6Combos);
    public void SetSummaryX7CombosValue() => RevealLine(SummaryX7CombosLabel, SummaryX7CombosValue, numX7Combos);
    public void SetSummaryLivesLeftValue() => RevealLine(SummaryLivesLeftLabel, SummaryLivesLeftValue, livesLeft);
    public void SetSummaryLevelsClearedValue() => RevealLine(SummaryLevelsClearedLabel, SummaryLevelsClearedValue, numLevelsCleared);

    /// <summary>
    /// Starts the zoom before the line becomes visible and writes the figure without counting. A
    /// value without a NumberCounter is still shown, with whatever text it had.
    /// </summary>
    private void RevealLine(Label label, Label value, int figure)
    {
        try
        {
            StartZoomOut(label);
            StartZoomOut(value);
            label.GameObject.SetActive(true);
            value.GameObject.SetActive(true);
            CounterOf(value)?.UpdateText(figure, false);
        }
        catch (Exception e)
        {
            LogAndReport(e);
        }
    }

    /// <summary>The score line has no zoom; it counts up with the counting sound.</summary>
    public void SetSummaryScoreValue()
    {
        try
        {
            SummaryScoreLabel.GameObject.SetActive(true);
            SummaryScoreValue.GameObject.SetActive(true);
            int finalScore = score;
            // Only a positive score counts up; zero or less is written directly and returns before
            // any sound or timer starts.
            CounterOf(SummaryScoreValue)?.UpdateText(finalScore, finalScore > 0);
            if (finalScore <= 0) return;
            if (ScoreCountingSound != null)
            {
                if (ScoreCountingSound.IsPlaying) ScoreCountingSound.Stop();
                ScoreCountingSound.Play();
            }
            // Sets an upper limit for the sound: if something has already stopped it within 5 s,
            // this call finds it silent and does nothing.
            Schedule(StopScoreCountingSound, ScoreCountingSoundMaxSeconds);
        }
        catch (Exception e)
        {
            LogAndReport(e);
        }
    }

    /// <summary>Three triggers call this; only the first one while the count sound plays rings the end sound.</summary>
    public void StopScoreCountingSound()
    {
        try
        {
            if (ScoreCountingSound == null || !ScoreCountingSound.IsPlaying) return;
            // Stopping here is what makes later calls return at the check above, so the end sound
            // rings once per count. The end sound is optional, and without it the counting sound
            // still stops.
            ScoreCountingSound.Stop();
            if (EndScoreCountSound == null) return;
            if (EndScoreCountSound.IsPlaying) EndScoreCountSound.Stop();
            EndScoreCountSound.Play();
        }
        catch (Exception e)
        {
            LogAndReport(e);
        }
    }

    /// <summary>The zoom-in effect sits on the panel or on its card inside it.</summary>
    private static void StartZoomIn(GameObject? panel) => panel?.GetComponentInChildren<UIEffects>()?.ZoomIn();

    /// <summary>
    /// The effect is optional: a label without TextEffects just appears.
    /// </summary>
    private static void StartZoomOut(Label? label) => label?.GameObject.GetComponent<TextEffects>()?.ZoomOut();

    /// <summary>
    /// Null when the label or its counter is missing; callers use ?. and skip the update.
    /// </summary>
    private static NumberCounter? CounterOf(Label? value) => value?.GameObject.GetComponent<NumberCounter>();

    /// <summary>
    /// Tolerates missing labels, so a reset goes on to the remaining lines; RevealLine needs both.
    /// </summary>
    private static void HideLine(Label? label, Label? value)
    {
        label?.GameObject.SetActive(false);
        value?.GameObject.SetActive(false);
    }
}

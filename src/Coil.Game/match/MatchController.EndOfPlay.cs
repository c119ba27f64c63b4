using System.Globalization;
using Coil.Engine;

namespace Coil.Game;

// Lives, deaths, the time-up sequence and the common end of play.
public sealed partial class MatchController
{
    private const double GameOverTextSeconds = 5;
    private const double LivesLeftTextSeconds = 3;
    private const double RespawnTimerPause = 4;
    private const double ResetMapAfterEnd = 5;

    /// <summary>A mortal snake hit the edge, an obstacle or itself.</summary>
    internal void HandleSnakeDeath()
    {
        try
        {
            snakeController.StopMoving();
            ResetComboPanel();
            if (NotificationText != null) NotificationText.Text = string.Empty;
            lastFruitEaten = Fruits.None;
            comboCounter = 0;

            try
            {
                Restart(DieSoundAlt);
                Restart(DieSound);
            }
            catch (Exception ex)
            {
                LogCrashReportException(ex);
            }

            ShakeCamera();

            if (livesLeft > 0) livesLeft -= 1;
            NoteEvent(MatchEventKind.Death, livesLeft);
            UpdateLifeIndicators();

            if (livesLeft <= 0)
            {
                if (!gameEnded) ending = MatchEnding.LivesLost;
                AnnounceGameOver();
                GameComplete();
                return;
            }

            TimerPaused = true;
            int lives = livesLeft;
            string text = MatchTexts.LivesLeft(lives);
            Announce(ComboColors.Count > 0 ? ComboColors[0] : Color.White, text, LivesLeftTextSeconds);
            // An earlier hold's resume (a level clear's) must not cut this one short.
            CancelScheduled(nameof(UnPauseTimer));
            Schedule(Ops.UnPauseTimer, RespawnTimerPause);
            snakeController.DieAndRespawn();
        }
        catch (Exception ex)
        {
            LogAndReport(ex);
        }
    }

    /// <summary>The timer ran out: the time-up branch of the timer tick.</summary>
    internal void TimesUp()
    {
        if (gameEnded) return;
        try
        {
            try
            {
                snakeController.StopMoving();
                ResetComboPanel();
                Announce(TimesUpColor, "Times Up", GameOverTextSeconds);
            }
            catch (Exception ex)
            {
                LogCrashReportException(ex);
            }

            ShakeCamera();

            // A failing sound must not leave the match running: each later tick would start the time-up again.
            try
            {
                Restart(TimesUpSound);
            }
            catch (Exception ex)
            {
                LogCrashReportException(ex);
            }
            ending = MatchEnding.TimeUp;
            GameComplete();
        }
        catch (Exception ex)
        {
            LogAndReport(ex);
        }
    }

    /// <summary>
    /// Ends play once: bonuses, timer and music off, the snake stays dead, the map clears later and
    /// the end-of-match flow starts. A second call (an abort racing the last death) does nothing,
    /// so the bonus is never added twice.
    /// </summary>
    internal void GameComplete()
    {
        if (gameEnded) return;
        try
        {
            try
            {
                score += Constants.BonusPointsPerLifeLeft * livesLeft + Constants.BonusPointsPerLevelCleared * numLevelsCleared;
            }
            catch (Exception ex)
            {
                LogCrashReportException(ex);
            }

            gameEnded = true;
            if (ending == MatchEnding.None) ending = MatchEnding.LivesLost;
            NoteEvent(MatchEventKind.End, (int)ending, score);
            CancelScheduled("DecrementTimer");
            // Time can run out between a level clear and the next level's release; neither may follow the end.
            CancelScheduled(nameof(StartNewLevel));
            CancelScheduled(nameof(AdvanceCountdown));
            for (int i = 0; i < BackgroundMusic.Count; i++)
            {
                var music = BackgroundMusic[i];
                if (music != null && music.IsPlaying) music.Stop();
            }
            snakeController.Die();
            Schedule(ResetMap, ResetMapAfterEnd);
            HandOverReplay();
            GetProgressionData();
        }
        catch (Exception ex)
        {
            LogAndReport(ex);
        }
    }

    /// <summary>The last life lost or given up; a broken label or sound must not keep the match from ending.</summary>
    private void AnnounceGameOver()
    {
        try
        {
            Announce(YouDiedColor, "Game Over", GameOverTextSeconds);
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
        try
        {
            Restart(FinalDeathSound);
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
    }

    private void Announce(Color color, string text, double clearAfter)
    {
        CancelScheduled(nameof(ClearAnnounceText));
        if (AnnounceText != null)
        {
            AnnounceText.Color = color;
            AnnounceText.Text = text;
            EffectsOf(AnnounceText)?.ZoomOut();
        }
        Schedule(Ops.ClearAnnounce, clearAfter);
    }

    /// <summary>A broken shake must not keep a death or the time-up from ending play.</summary>
    private void ShakeCamera()
    {
        try
        {
            CameraShake.TriggerShake();
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
    }

    private static void Restart(AudioSource? sound)
    {
        if (sound == null) return;
        if (sound.IsPlaying) sound.Stop();
        sound.Play();
    }
}

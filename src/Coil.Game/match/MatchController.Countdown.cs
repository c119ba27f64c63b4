/*
 * Counts down to a level's play, with Countdown holding the position between ticks. StartCountdown
 * resets the snake, takes the first step at once and schedules the rest. AdvanceCountdown shows
 * each digit, then "Feast", then releases the snake, starts the match timer and sets Countdown
 * back to 3 for the next run.
 */
namespace Coil.Game;

// The "3", "2", "1", "Feast" countdown before a level's play.
public sealed partial class MatchController
{
    private const double CountdownStepSecs = 0.75;

    /// <summary>Told to the host's trace when the countdown releases the snake, so a driver knows play has begun.</summary>
    public const string PlayStartsNote = "play starts";
    private static readonly string[] CountdownDigits = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    internal void StartCountdown()
    {
        try
        {
            snakeController.ResetSnake();
            AdvanceCountdown();
            // Starting from 3, the digits show at 0, 0.75 and 1.5 s, "Feast" at 2.25 s, and the
            // snake is released at 3 s.
            ScheduleRepeating(AdvanceCountdown, CountdownStepSecs, CountdownStepSecs);
        }
        catch (Exception ex) { LogCrashReportException(ex); }
    }

    internal void AdvanceCountdown()
    {
        try
        {
            // A clear still pending from an earlier announcement would blank the text set here.
            CancelScheduled(nameof(ClearAnnounceText));
            int next;
            if (Countdown > 0)
            {
                AnnounceText.Color = ComboColors[0];
                AnnounceText.GameObject.SetActive(true);
                AnnounceText.Text = Countdown < CountdownDigits.Length ? CountdownDigits[Countdown] : Countdown.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (Countdown == 3) CountdownAudio.Play();
                next = Countdown - 1;
            }
            else if (Countdown == 0)
            {
                AnnounceText.Color = ComboColors[0];
                AnnounceText.Text = "Feast";
                next = -1;
            }
            else
            {
                AnnounceText.Color = ComboColors[0];
                AnnounceText.Text = string.Empty;
                CancelScheduled(nameof(AdvanceCountdown));
                // A repeating tick still scheduled would run beside the new one and take time off
                // twice a second.
                CancelScheduled(nameof(DecrementTimer));
                ScheduleRepeating(DecrementTimer, 1, 1);
                snakeController.StartMoving();
                Engine.Note(PlayStartsNote);
                next = 3;
            }
            Countdown = next;
        }
        catch (Exception ex) { LogCrashReportException(ex); }
    }
}

using System.Globalization;

namespace Coil.Game;

// The one-second match timer and the head-up texts that follow values.
public sealed partial class MatchController
{
    private int shownTimeSeconds = int.MinValue;
    private int shownScore = int.MinValue;

    internal void DecrementTimer()
    {
        try
        {
            if (TimerPaused) return;
            if (timeSeconds <= 0)
            {
                if (!gameEnded) TimesUp();
                return;
            }
            timeSeconds -= 1;
            NoteEvent(MatchEventKind.Tick, timeSeconds);
            RefreshTimeText();
        }
        catch (Exception ex) { LogCrashReportException(ex); }
    }

    /// <summary>Shows <c>timeSeconds</c> as m:ss; the text is rebuilt only when the value changed.</summary>
    internal void RefreshTimeText()
    {
        if (timeSeconds == shownTimeSeconds) return;
        shownTimeSeconds = timeSeconds;
        TimeText.Text = FormatTime(timeSeconds);
    }

    /// <summary>Shows the score in decimal; the text is rebuilt only when the value changed.</summary>
    internal void RefreshScoreText()
    {
        int value = score;
        if (value == shownScore) return;
        shownScore = value;
        ScoreText.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The texts up to 9:59, built once, so the ticking clock allocates nothing: that covers the
    /// longest time limit with many MoreTime gems on top.
    /// </summary>
    private static readonly string[] CachedTimeTexts = BuildTimeTexts(10 * 60 - 1);

    internal static string FormatTime(int seconds) =>
        (uint)seconds < (uint)CachedTimeTexts.Length ? CachedTimeTexts[seconds] : BuildTimeText(seconds);

    private static string[] BuildTimeTexts(int upTo)
    {
        var texts = new string[upTo + 1];
        for (int s = 0; s <= upTo; s++) texts[s] = BuildTimeText(s);
        return texts;
    }

    private static string BuildTimeText(int seconds)
    {
        int minutes = seconds / 60;
        int rest = seconds % 60;
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + rest.ToString("00", CultureInfo.InvariantCulture);
    }

    public void PauseTimer()
    {
        try { TimerPaused = true; }
        catch (Exception ex) { LogCrashReportException(ex); }
    }

    public void UnPauseTimer()
    {
        try { TimerPaused = false; }
        catch (Exception ex) { LogCrashReportException(ex); }
    }

    internal void ClearAnnounceText()
    {
        try { AnnounceText.Text = string.Empty; }
        catch (Exception ex) { LogCrashReportException(ex); }
    }
}

namespace Coil.Game;

// Stand-ins for the start-up, countdown and effects work, which lands separately; this file goes
// away when that work is merged.
public sealed partial class MatchController
{
    internal void StartNewLevel() { }
    internal void AdvanceCountdown() { }
    internal void UnPauseTimer() => TimerPaused = false;
    internal void ClearAnnounceText() => AnnounceText.Text = string.Empty;
    private void ZoomOutAnnounceText() { }
}

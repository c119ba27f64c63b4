namespace Coil.Game;

// Level start and timer operations owned by the match's start-up work; this file goes away when it lands.
public sealed partial class MatchController
{
    internal void StartNewLevel() { }
    internal void UnPauseTimer() => TimerPaused = false;
    internal void ClearAnnounceText() { if (AnnounceText != null) AnnounceText.Text = string.Empty; }
}

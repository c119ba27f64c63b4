using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Desktop ways into and out of the pause dialog. P (or the key chosen for pause, or a pad's
/// Start) and Escape open it during play (after start-up, before the end, while no dialog is
/// showing) and close it again through the same one-second resume as its button; the window
/// losing focus only opens it.
/// </summary>
public sealed class PauseKeys : Behaviour
{
    public MatchController matchController = null!;

    protected override void OnUpdate()
    {
        if (!Input.GetKeyDown(Key.P) && !Input.GetKeyDown(Key.Escape)) return;
        var match = matchController;
        if (match != null && match.PauseDialog != null && match.PauseDialog.ActiveSelf) match.ResumeGame();
        else PauseIfPlaying();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) PauseIfPlaying();
    }

    private void PauseIfPlaying()
    {
        var match = matchController;
        if (match == null || !match.IsMatchUnderWay || !match.CanOpenPauseOrAbortDialog) return;
        match.TogglePauseGame();
    }
}

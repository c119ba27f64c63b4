using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Desktop ways into the pause dialog: P or Escape, and the window losing focus. They act only
/// during play: after start-up, before the end, and while no dialog is showing.
/// </summary>
public sealed class PauseKeys : Behaviour
{
    public MatchController matchController = null!;

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.P) || Input.GetKeyDown(Key.Escape)) PauseIfPlaying();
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

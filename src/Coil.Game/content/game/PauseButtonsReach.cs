using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Keeps the HUD's pause and abandon buttons out of reach while a dialog is showing and once the
/// match has ended, so neither can be pressed a second time over an open dialog.
/// </summary>
public sealed class PauseButtonsReach : Behaviour
{
    public MatchController matchController = null!;
    public GameObject PauseButton = null!;
    public GameObject AbortButton = null!;

    protected override void OnStart() => Apply();

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        if (matchController == null) return;
        bool reachable = !matchController.gameEnded && !matchController.IsPauseOrAbortDialogOpen;
        PauseButton?.SetActive(reachable);
        AbortButton?.SetActive(reachable);
    }
}

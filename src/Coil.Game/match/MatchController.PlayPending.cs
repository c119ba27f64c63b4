namespace Coil.Game;

// Tile moves and the end of play: filled in by that work; this file goes away then.
public sealed partial class MatchController
{
    public void CheckAndHandleTileMove(GridCell pos) { }
    internal void ResetComboPanel() { }
    internal void GameComplete() { }
}

namespace Coil.Game;

// End-of-match panels: filled in by that work; this file goes away then.
public sealed partial class MatchController
{
    internal void HideLoadingPanel() { }
    internal void ResetSummaryPanel() { }
}

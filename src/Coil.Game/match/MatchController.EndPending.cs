namespace Coil.Game;

// End-of-match panels and the progression read: filled in by that work; this file goes away then.
public sealed partial class MatchController
{
    internal void HideLoadingPanel() { }
    internal void ResetSummaryPanel() { }
    internal void GetProgressionData() { }
}

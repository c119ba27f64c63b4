using Coil.Engine;

namespace Coil.Game;

// Panel and text zooms: wired to the effect behaviours once they are in this branch.
public sealed partial class MatchController
{
    private static void StartZoomIn(GameObject? panel) { }
    private static void StartZoomOut(Label? label) { }
}

namespace Coil.Game;

// Level maps: filled in by the level-map work; this file goes away then.
public sealed partial class MatchController
{
    internal void ResetMap() { }
    internal void SetupMap(int numRocks, int numSpecialObstacles) { }
    internal void BuildLevelQuotas() { }
    internal (int Rocks, int Special) DrawObstacleCounts() => (0, 0);
}

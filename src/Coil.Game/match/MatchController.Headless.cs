namespace Coil.Game;

// Map generation without the scene's play: the level dump and benchmarks lay out levels with the
// same draws, in the same order, as the match start-up and StartNewLevel make them.
public sealed partial class MatchController
{
    /// <summary>The level order draws of the start-up.</summary>
    internal void DrawLevelOrderHeadless() => DrawLevelOrder();

    /// <summary>The map steps of StartNewLevel: reset, fresh maps, quotas, next type, counts, layout.</summary>
    internal void LayOutNextLevelHeadless()
    {
        ResetMap();
        LayOutNextLevel();
    }

    /// <summary>The map-size rules of the start-up for a match without its scene: grid and objects only.</summary>
    internal void ApplyMapSizeHeadless(int mapSizeNumber, Engine.GameObject ground, Engine.GameObject wall)
    {
        mapSize = mapSizeNumber > 0 ? unchecked((MapSize)(byte)mapSizeNumber) : Constants.DefaultMapSize;
        var facts = MapSizeTable.Of(mapSize);
        (mapWidth, mapHeight) = (facts.Width, facts.Height);
        GroundObject = ground;
        WallObject = wall;
    }
}

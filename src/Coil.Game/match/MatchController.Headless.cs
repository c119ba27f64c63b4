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
        fruitPositions = new Dictionary<GridCell, Fruits>();
        fruitObjects = new Dictionary<GridCell, Engine.GameObject>();
        gemPositions = new Dictionary<GridCell, Gems>();
        gemObjects = new Dictionary<GridCell, Engine.GameObject>();
        rockObstaclePositions = new Dictionary<GridCell, GridCell>();
        rockObstacleObjects = new Dictionary<GridCell, Engine.GameObject>();
        specialObstaclePositions = new Dictionary<GridCell, GridCell>();
        specialObstacleObjects = new Dictionary<GridCell, Engine.GameObject>();
        BuildLevelQuotas();
        curLevelInd += 1;
        if (curLevelInd >= levelsOrder.Count) curLevelInd = 0;
        LevelType = levelsOrder[curLevelInd];
        var (rocks, special) = DrawObstacleCounts();
        SetupMap(rocks, special);
    }

    /// <summary>The map-size rules of the start-up for a match without its scene: grid and objects only.</summary>
    internal void ApplyMapSizeHeadless(int mapSizeNumber, Engine.GameObject ground, Engine.GameObject wall)
    {
        mapSize = mapSizeNumber > 0 ? unchecked((MapSize)(byte)mapSizeNumber) : Constants.DefaultMapSize;
        (mapWidth, mapHeight) = mapSize switch
        {
            MapSize.Small => (Constants.SmallMapWidth, Constants.SmallMapHeight),
            MapSize.Large => (Constants.LargeMapWidth, Constants.LargeMapHeight),
            _ => (Constants.MediumMapWidth, Constants.MediumMapHeight),
        };
        GroundObject = ground;
        WallObject = wall;
    }
}

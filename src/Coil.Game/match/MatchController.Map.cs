using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

// Level maps: quotas and obstacle counts of a new level, its layout and its clearing.
public sealed partial class MatchController
{
    private const int QuotaPerFruitKind = 7;

    // Quotas of the level being built: kinds in insertion order, counts indexed by enum value.
    internal readonly List<Fruits> fruitSubset = new(6);
    internal readonly int[] fruitSubsetCounts = new int[7];
    internal readonly List<Gems> gemSubset = new(3);
    internal readonly int[] gemSubsetCounts = new int[4];

    // Reused by every SetupMap run, so laying out a level allocates little.
    private readonly LevelPlacer placer = new();
    private Func<int, int>? drawIndex;
    private readonly Dictionary<Template, ObstacleFootprint> footprints = new();
    private LevelFootprints? levelFootprints;

    /// <summary>Footprint of an obstacle template as its <see cref="ObstacleAttributes"/> declares it.</summary>
    internal readonly record struct ObstacleFootprint(int Width, int Height, Vector3 AnchorPosition);

    /// <summary>The longest the snake grows within one level (it starts again at every level): all its fruit eaten.</summary>
    internal int LongestSnake => LongestSnakeOf(mapSize, SnakeSegmentLengthIncrease);

    internal static int LongestSnakeOf(MapSize size, int lengthIncrease) =>
        Constants.DefaultSnakeLength + Math.Clamp(lengthIncrease, 0, 16) * MapSizeTable.Of(size).FruitKinds * QuotaPerFruitKind;

    /// <summary>Puts the finished level's objects away and resets the fruit counters.</summary>
    internal void ResetMap()
    {
        try
        {
            totalLevelFruitCount = 0;
            currentNumEatenFruit = -1;
            CancelScheduled(nameof(ClearNotificationText));
            if (NotificationText != null) NotificationText.Text = string.Empty;
            UpdateLifeIndicators();
            DestroyAll(rockObstacleObjects);
            DestroyAll(specialObstacleObjects);
            DestroyAll(fruitObjects);
            DestroyAll(gemObjects);
        }
        catch (Exception ex)
        {
            LogAndReport(ex);
        }
    }

    private void UpdateLifeIndicators()
    {
        int lives = livesLeft;
        for (int i = 0; i < SnakeLives.Count; i++) SnakeLives[i]?.SetActive(i < lives);
    }

    private void DestroyAll(Dictionary<GridCell, GameObject>? objects)
    {
        if (objects == null) return;
        foreach (var obj in objects.Values) Pool.Release(obj);
    }

    /// <summary>Fruit and gem quotas of a new level, by map size.</summary>
    internal void BuildLevelQuotas()
    {
        fruitSubset.Clear();
        gemSubset.Clear();
        Array.Clear(fruitSubsetCounts);
        Array.Clear(gemSubsetCounts);
        var facts = MapSizeTable.Of(mapSize);
        for (int i = 0; i < facts.FruitKinds; i++) AddFruitQuota(MapSizeTable.FruitOrder[i]);
        for (int i = 0; i < facts.Gems.Count; i++) AddGemQuota(facts.Gems[i]);
    }

    private void AddFruitQuota(Fruits kind)
    {
        fruitSubset.Add(kind);
        fruitSubsetCounts[(int)kind] = QuotaPerFruitKind;
    }

    private void AddGemQuota(Gems kind)
    {
        gemSubset.Add(kind);
        gemSubsetCounts[(int)kind] = 1;
    }

    /// <summary>Rock count, then special count; sizes other than Small, Medium and Large draw nothing.</summary>
    internal (int Rocks, int Special) DrawObstacleCounts()
    {
        var facts = MapSizeTable.Of(mapSize);
        int lo = facts.ObstaclesMin, hi = facts.ObstaclesMax;
        if (hi == 0) return (0, 0);
        int rocks = Platform.RandomRange(lo, hi);
        int special = Platform.RandomRange(lo, hi);
        return (rocks, special);
    }

    /// <summary>
    /// Lays out the level from the quotas of <see cref="BuildLevelQuotas"/> (and consumes them):
    /// the placer decides every position, then the objects are made in the order they were placed.
    /// </summary>
    internal void SetupMap(int numRockObstacles, int numSpecialObstacles)
    {
        try
        {
            placer.Reset(mapWidth, mapHeight);
            foreach (var cell in rockObstaclePositions.Keys) placer.Occupy(cell, LevelPlacer.Occupant.Rock);
            foreach (var cell in specialObstaclePositions.Keys) placer.Occupy(cell, LevelPlacer.Occupant.Special);
            foreach (var cell in gemPositions.Keys) placer.Occupy(cell, LevelPlacer.Occupant.Gem);
            foreach (var cell in fruitPositions.Keys) placer.Occupy(cell, LevelPlacer.Occupant.Fruit);

            ApplyLevelMaterials();
            originalWallColor = WallMaterial()?.Color ?? originalWallColor;

            placer.Place(LevelType, Footprints(), numRockObstacles, numSpecialObstacles,
                fruitSubset, fruitSubsetCounts, gemSubset, gemSubsetCounts, drawIndex ??= Draw);

            var rockTemplates = LevelType == LevelTypes.Snow ? IceRockTemplates : RockTemplates;
            CreateObstacles(placer.Rocks, rockTemplates, rockObstaclePositions, rockObstacleObjects);
            if (SpecialTemplates(LevelType) is { } special) CreateObstacles(placer.Specials, special, specialObstaclePositions, specialObstacleObjects);

            foreach (var (cell, gem) in placer.Gems) gemPositions[cell] = gem;
            foreach (var (cell, gem) in gemPositions)
                gemObjects[cell] = TakePickup(GemTemplates[(int)gem - 1], cell);

            foreach (var (cell, fruit) in placer.Fruit) fruitPositions[cell] = fruit;
            foreach (var (cell, fruit) in fruitPositions)
            {
                fruitObjects[cell] = TakePickup(FruitTemplates[(int)fruit - 1], cell);
                totalLevelFruitCount += 1;
            }

            currentNumEatenFruit = totalLevelFruitCount >= 1 ? 0 : -1;
        }
        catch (Exception ex)
        {
            LogAndReport(ex);
        }
    }

    private List<Template>? SpecialTemplates(LevelTypes type) => type switch
    {
        LevelTypes.Desert => CactusTemplates,
        LevelTypes.LavaCave => LavaTemplates,
        LevelTypes.SlimeCave => SlimeTemplates,
        LevelTypes.Snow => WaterTemplates,
        _ => null,
    };

    /// <summary>Every covered cell points at its obstacle's anchor; the object sits at the anchor plus its offset.</summary>
    private void CreateObstacles(List<ObstaclePlacement> placed, List<Template> templates, Dictionary<GridCell, GridCell> positions,
        Dictionary<GridCell, GameObject> objects)
    {
        foreach (var (c, t) in placed)
        {
            var template = templates[t];
            var fp = FootprintOf(template);
            for (int x = c.X; x < c.X + fp.Width; x++)
                for (int y = c.Y; y < c.Y + fp.Height; y++)
                    positions[new GridCell(x, y)] = c;
            var at = new Vector3(fp.AnchorPosition.X + c.X, fp.AnchorPosition.Y, fp.AnchorPosition.Z + c.Y);
            objects[c] = Pool.Take(template, at);
        }
    }

    // The templates are wired once, when the scene is built, so their footprints are read once.
    private LevelFootprints Footprints() => levelFootprints ??= new(FootprintsOf(RockTemplates), FootprintsOf(IceRockTemplates),
        FootprintsOf(CactusTemplates), FootprintsOf(LavaTemplates), FootprintsOf(SlimeTemplates), FootprintsOf(WaterTemplates));

    private ObstacleFootprint[] FootprintsOf(List<Template> templates)
    {
        var result = new ObstacleFootprint[templates.Count];
        for (int i = 0; i < result.Length; i++) result[i] = FootprintOf(templates[i]);
        return result;
    }

    private void ApplyLevelMaterials()
    {
        (Material? ground, Material? wall) = LevelType switch
        {
            LevelTypes.Desert => (DesertGroundMat, DesertWallMat),
            LevelTypes.LavaCave => (LavaCaveGroundMat, LavaCaveWallMat),
            LevelTypes.SlimeCave => (SlimeCaveGroundMat, SlimeCaveWallMat),
            LevelTypes.Snow => (IceGroundMat, IceWallMat),
            _ => ((Material?)null, (Material?)null),
        };
        if (ground != null) SetMaterial(GroundObject, ground);
        if (ground != null && ItemOutlineMat != null) ItemOutlineMat.Color = LevelPalette.OutlineFor(ground.Color);
        if (wall != null) SetMaterial(WallObject, wall);
    }

    private static void SetMaterial(GameObject? obj, Material material)
    {
        if (obj == null) return;
        var view = obj.GetComponent<ShapeView>();
        if (view != null) view.Material = material;
        for (int i = 0; i < obj.ChildCount; i++) SetMaterial(obj.GetChild(i), material);
    }

    /// <summary>The material the wall is drawn with; every wall piece shares it.</summary>
    private Material? WallMaterial() => WallObject?.GetComponentInChildren<ShapeView>()?.Material;

    /// <summary>An index in [0, count) from the shared sequence; an answer outside it is pulled back in.</summary>
    private int Draw(int count) => Math.Clamp(Platform.RandomRange(0, count), 0, Math.Max(0, count - 1));

    /// <summary>
    /// The footprint a template declares, read once per template from a probe copy, which then waits
    /// in the pool for the template's first use. A width or height below 1 would leave the obstacle
    /// without cells to collide with, so it counts as 1.
    /// </summary>
    internal ObstacleFootprint FootprintOf(Template template)
    {
        if (footprints.TryGetValue(template, out var known)) return known;
        var probe = Pool.Take(template, new Vector3(0, -1000, 0));
        var attrs = probe.GetComponent<ObstacleAttributes>();
        var fp = attrs == null
            ? new ObstacleFootprint(1, 1, Vector3.Zero)
            : new ObstacleFootprint(Math.Max(1, attrs.Width), Math.Max(1, attrs.Height), attrs.AnchorPosition);
        Pool.Release(probe);
        footprints[template] = fp;
        return fp;
    }
}

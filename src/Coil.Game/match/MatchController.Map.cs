using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

// Level maps: quotas and obstacle counts of a new level, its layout and its clearing.
public sealed partial class MatchController
{
    private const int QuotaPerFruitKind = 7;
    private const int ObstacleMargin = 2;

    // Quotas of the level being built: kinds in insertion order, counts indexed by enum value.
    internal readonly List<Fruits> fruitSubset = new(6);
    internal readonly int[] fruitSubsetCounts = new int[7];
    internal readonly List<Gems> gemSubset = new(3);
    internal readonly int[] gemSubsetCounts = new int[4];

    // Scratch state reused by every SetupMap run, so laying out a level allocates little.
    private readonly List<GridCell> candidateCells = new(2048);
    private readonly List<Fruits> fruitKinds = new(6);
    private readonly List<Gems> gemKinds = new(3);
    private byte[] occupancy = Array.Empty<byte>();
    private readonly Dictionary<Template, ObstacleFootprint> footprints = new();

    [Flags]
    private enum Occupant : byte { None = 0, Rock = 1, Special = 2, Gem = 4, Fruit = 8 }

    /// <summary>Footprint of an obstacle template as its <see cref="ObstacleAttributes"/> declares it.</summary>
    internal readonly record struct ObstacleFootprint(int Width, int Height, Vector3 AnchorPosition);

    /// <summary>Destroys the finished level's objects and resets the fruit counters.</summary>
    internal void ResetMap()
    {
        try
        {
            totalLevelFruitCount = 0;
            currentNumEatenFruit = -1;
            CancelScheduled(ClearNotificationText);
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
        foreach (var obj in objects.Values) Scene.Destroy(obj);
    }

    /// <summary>Fruit and gem quotas of a new level, by map size.</summary>
    internal void BuildLevelQuotas()
    {
        fruitSubset.Clear();
        gemSubset.Clear();
        Array.Clear(fruitSubsetCounts);
        Array.Clear(gemSubsetCounts);
        byte size = (byte)mapSize;
        AddFruitQuota(Fruits.Apple);
        AddFruitQuota(Fruits.Pear);
        AddFruitQuota(Fruits.Watermelon);
        AddFruitQuota(Fruits.Peach);
        if (size >= 2) AddFruitQuota(Fruits.Avocado);
        if (size >= 3) AddFruitQuota(Fruits.Cherry);
        switch (mapSize)
        {
            case MapSize.Small:
                AddGemQuota(Gems.Immortality);
                break;
            case MapSize.Medium:
            case MapSize.Large:
                AddGemQuota(Gems.Immortality);
                AddGemQuota(Gems.Shrink);
                AddGemQuota(Gems.MoreTime);
                break;
        }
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
        (int lo, int hi) = mapSize switch
        {
            MapSize.Small => (2, 4),
            MapSize.Medium => (3, 5),
            MapSize.Large => (5, 8),
            _ => (0, 0),
        };
        if (hi == 0) return (0, 0);
        int rocks = Platform.RandomRange(lo, hi);
        int special = Platform.RandomRange(lo, hi);
        return (rocks, special);
    }

    /// <summary>Lays out the level from the quotas of <see cref="BuildLevelQuotas"/>; consumes them.</summary>
    internal void SetupMap(int numRockObstacles, int numSpecialObstacles)
    {
        try
        {
            PrepareOccupancy();

            FillCandidates(4, ObstacleCandidateFilter.OutsideCross);
            ApplyLevelMaterials();
            originalWallColor = WallMaterial()?.Color ?? originalWallColor;

            if (LevelType is >= LevelTypes.Desert and <= LevelTypes.Snow)
                PlaceObstacles(LevelType == LevelTypes.Snow ? IceRockTemplates : RockTemplates, numRockObstacles,
                    rockObstaclePositions, rockObstacleObjects, Occupant.Rock, Occupant.Rock);

            var special = SpecialTemplates(LevelType);
            if (special != null)
            {
                FillCandidates(4, ObstacleCandidateFilter.NoRock);
                PlaceObstacles(special, numSpecialObstacles, specialObstaclePositions, specialObstacleObjects,
                    Occupant.Special, Occupant.Rock | Occupant.Special);
            }

            FillCandidates(1, ObstacleCandidateFilter.NoObstacle);
            PlaceGems();
            foreach (var (cell, gem) in gemPositions)
                gemObjects[cell] = Scene.Instantiate(GemTemplates[(int)gem - 1], cell.ToWorld());

            FillCandidates(1, ObstacleCandidateFilter.NoObstacleNoGem);
            PlaceFruit();
            foreach (var (cell, fruit) in fruitPositions)
            {
                fruitObjects[cell] = Scene.Instantiate(FruitTemplates[(int)fruit - 1], cell.ToWorld());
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

    private enum ObstacleCandidateFilter : byte { OutsideCross, NoRock, NoObstacle, NoObstacleNoGem }

    private bool InCentralCross(int x, int y) =>
        Math.Abs(x - mapWidth / 2) <= 3 || Math.Abs(y - mapHeight / 2) <= 3;

    /// <summary>Cells inset by <paramref name="inset"/> from the edge, x ascending then y ascending.</summary>
    private void FillCandidates(int inset, ObstacleCandidateFilter filter)
    {
        candidateCells.Clear();
        var excluded = filter switch
        {
            ObstacleCandidateFilter.NoRock => Occupant.Rock,
            ObstacleCandidateFilter.NoObstacle => Occupant.Rock | Occupant.Special,
            ObstacleCandidateFilter.NoObstacleNoGem => Occupant.Rock | Occupant.Special | Occupant.Gem,
            _ => Occupant.None,
        };
        for (int x = inset; x <= mapWidth - 1 - inset; x++)
            for (int y = inset; y <= mapHeight - 1 - inset; y++)
            {
                if (InCentralCross(x, y)) continue;
                if (excluded != Occupant.None && ((Occupant)occupancy[y * mapWidth + x] & excluded) != 0) continue;
                candidateCells.Add(new GridCell(x, y));
            }
    }

    /// <summary>Mirrors the position maps in a flat grid so the window tests are array reads.</summary>
    private void PrepareOccupancy()
    {
        int cells = Math.Max(0, mapWidth) * Math.Max(0, mapHeight);
        if (occupancy.Length < cells) occupancy = new byte[cells];
        else Array.Clear(occupancy, 0, cells);
        foreach (var cell in rockObstaclePositions.Keys) Mark(cell, Occupant.Rock);
        foreach (var cell in specialObstaclePositions.Keys) Mark(cell, Occupant.Special);
        foreach (var cell in gemPositions.Keys) Mark(cell, Occupant.Gem);
        foreach (var cell in fruitPositions.Keys) Mark(cell, Occupant.Fruit);
    }

    private void Mark(GridCell cell, Occupant what)
    {
        if ((uint)cell.X < (uint)mapWidth && (uint)cell.Y < (uint)mapHeight) occupancy[cell.Y * mapWidth + cell.X] |= (byte)what;
    }

    /// <summary>True when a cell of the window (bounds included) holds any of <paramref name="what"/>.</summary>
    private bool WindowHolds(int x0, int y0, int x1, int y1, Occupant what)
    {
        x0 = Math.Max(x0, 0); y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, mapWidth - 1); y1 = Math.Min(y1, mapHeight - 1);
        byte mask = (byte)what;
        for (int y = y0; y <= y1; y++)
        {
            int row = y * mapWidth;
            for (int x = x0; x <= x1; x++)
                if ((occupancy[row + x] & mask) != 0) return true;
        }
        return false;
    }

    private void PlaceObstacles(List<Template> templates, int target, Dictionary<GridCell, GridCell> positions,
        Dictionary<GridCell, GameObject> objects, Occupant kind, Occupant blocking)
    {
        int placed = 0;
        while (placed < target && candidateCells.Count > 0)
        {
            int i = Draw(candidateCells.Count);
            int t = Draw(templates.Count);
            var c = candidateCells[i];
            var template = templates[t];
            var fp = FootprintOf(template);
            if (!WindowHolds(c.X - ObstacleMargin, c.Y - ObstacleMargin, c.X + fp.Width + ObstacleMargin - 1,
                    c.Y + fp.Height + ObstacleMargin - 1, blocking))
            {
                for (int x = c.X; x < c.X + fp.Width; x++)
                    for (int y = c.Y; y < c.Y + fp.Height; y++)
                    {
                        var covered = new GridCell(x, y);
                        positions[covered] = c;
                        Mark(covered, kind);
                    }
                var at = new Vector3(fp.AnchorPosition.X + c.X, fp.AnchorPosition.Y, fp.AnchorPosition.Z + c.Y);
                objects[c] = Scene.Instantiate(template, at);
                placed += 1;
            }
            candidateCells.RemoveAt(i);
        }
    }

    private void PlaceGems()
    {
        gemKinds.Clear();
        gemKinds.AddRange(gemSubset);
        while (gemKinds.Count > 0 && candidateCells.Count > 0)
        {
            int i = Draw(candidateCells.Count);
            int k = Draw(gemKinds.Count);
            var c = candidateCells[i];
            var g = gemKinds[k];
            if (!SpacingWindowHolds(c, Occupant.Rock | Occupant.Special | Occupant.Gem))
            {
                gemPositions[c] = g;
                Mark(c, Occupant.Gem);
                gemSubsetCounts[(int)g] -= 1;
                if (gemSubsetCounts[(int)g] < 1) gemKinds.RemoveAt(k);
            }
            candidateCells.RemoveAt(i);
        }
    }

    private void PlaceFruit()
    {
        fruitKinds.Clear();
        fruitKinds.AddRange(fruitSubset);
        while (fruitKinds.Count > 0 && candidateCells.Count > 0)
        {
            int i = Draw(candidateCells.Count);
            int k = Draw(fruitKinds.Count);
            var c = candidateCells[i];
            var f = fruitKinds[k];
            if (!SpacingWindowHolds(c, Occupant.Fruit | Occupant.Rock | Occupant.Special | Occupant.Gem))
            {
                fruitPositions[c] = f;
                Mark(c, Occupant.Fruit);
                fruitSubsetCounts[(int)f] -= 1;
                if (fruitSubsetCounts[(int)f] < 1) fruitKinds.RemoveAt(k);
            }
            candidateCells.RemoveAt(i);
        }
    }

    /// <summary>An index in [0, count) from the shared sequence; an answer outside it is pulled back in.</summary>
    private int Draw(int count) => Math.Clamp(Platform.RandomRange(0, count), 0, Math.Max(0, count - 1));

    /// <summary>The six-by-six window from three cells below to two above the candidate on both axes.</summary>
    private bool SpacingWindowHolds(GridCell c, Occupant what) => WindowHolds(c.X - 3, c.Y - 3, c.X + 2, c.Y + 2, what);

    /// <summary>
    /// The footprint a template declares, read once per template from a probe copy. A width or height
    /// below 1 would leave the obstacle without cells to collide with, so it counts as 1.
    /// </summary>
    internal ObstacleFootprint FootprintOf(Template template)
    {
        if (footprints.TryGetValue(template, out var known)) return known;
        var probe = Scene.Instantiate(template, new Vector3(0, -1000, 0));
        probe.SetActive(false);
        var attrs = probe.GetComponent<ObstacleAttributes>();
        var fp = attrs == null
            ? new ObstacleFootprint(1, 1, Vector3.Zero)
            : new ObstacleFootprint(Math.Max(1, attrs.Width), Math.Max(1, attrs.Height), attrs.AnchorPosition);
        Scene.Destroy(probe);
        footprints[template] = fp;
        return fp;
    }
}

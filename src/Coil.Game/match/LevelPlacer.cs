using Coil.Engine;

namespace Coil.Game;

/// <summary>An obstacle laid out: its anchor cell (lowest x and y it covers) and which template of its kind.</summary>
internal readonly record struct ObstaclePlacement(GridCell Anchor, int Template);

/// <summary>The footprints of each obstacle kind's templates, in template order.</summary>
internal sealed record LevelFootprints(
    IReadOnlyList<MatchController.ObstacleFootprint> Rocks, IReadOnlyList<MatchController.ObstacleFootprint> IceRocks,
    IReadOnlyList<MatchController.ObstacleFootprint> Cacti, IReadOnlyList<MatchController.ObstacleFootprint> Lava,
    IReadOnlyList<MatchController.ObstacleFootprint> Slime, IReadOnlyList<MatchController.ObstacleFootprint> Water);

/// <summary>
/// Where a level's obstacles, gems and fruit go: a pure step from the map's size, the level type,
/// the templates' footprints, the counts and quotas and the draw function to positions. The order
/// of the draws is the match's contract with every other player of the same code: obstacles (a
/// cell, then a template, per try), then gems, then fruit (a cell, then a kind, per try).
/// Scratch buffers are kept between levels, so laying out allocates little.
/// </summary>
internal sealed class LevelPlacer
{
    private const int ObstacleMargin = 2;

    private readonly List<GridCell> candidates = new(2048);
    private readonly List<Fruits> fruitKinds = new(6);
    private readonly List<Gems> gemKinds = new(3);
    private byte[] occupancy = Array.Empty<byte>();
    private int width, height;

    [Flags]
    internal enum Occupant : byte { None = 0, Rock = 1, Special = 2, Gem = 4, Fruit = 8 }

    public List<ObstaclePlacement> Rocks { get; } = new(8);
    public List<ObstaclePlacement> Specials { get; } = new(8);
    public List<(GridCell Cell, Gems Kind)> Gems { get; } = new(4);
    public List<(GridCell Cell, Fruits Kind)> Fruit { get; } = new(48);

    /// <summary>The footprints a level type's rocks and its special obstacles use; null when it has none.</summary>
    public static (IReadOnlyList<MatchController.ObstacleFootprint>? Rocks, IReadOnlyList<MatchController.ObstacleFootprint>? Special) KindsOf(
        LevelTypes type, LevelFootprints footprints)
    {
        ArgumentNullException.ThrowIfNull(footprints);
        var rocks = type is >= LevelTypes.Desert and <= LevelTypes.Snow ? (type == LevelTypes.Snow ? footprints.IceRocks : footprints.Rocks) : null;
        var special = type switch
        {
            LevelTypes.Desert => footprints.Cacti,
            LevelTypes.LavaCave => footprints.Lava,
            LevelTypes.SlimeCave => footprints.Slime,
            LevelTypes.Snow => footprints.Water,
            _ => null,
        };
        return (rocks, special);
    }

    /// <summary>Starts a level on an empty grid of this size.</summary>
    public void Reset(int mapWidth, int mapHeight)
    {
        width = mapWidth;
        height = mapHeight;
        int cells = Math.Max(0, width) * Math.Max(0, height);
        if (occupancy.Length < cells) occupancy = new byte[cells];
        else Array.Clear(occupancy, 0, cells);
    }

    /// <summary>Marks a cell already taken before the level is laid out; cells off the grid are ignored.</summary>
    public void Occupy(GridCell cell, Occupant what) => Mark(cell, what);

    /// <summary>
    /// Lays out one level on the grid of <see cref="Reset"/>: the level type picks the obstacle
    /// kinds, the quota counts are consumed as kinds are placed, and <paramref name="draw"/> gives an
    /// index in [0, count).
    /// </summary>
    public void Place(LevelTypes type, LevelFootprints footprints, int rockCount, int specialCount,
        IReadOnlyList<Fruits> fruitQuota, int[] fruitCounts, IReadOnlyList<Gems> gemQuota, int[] gemCounts, Func<int, int> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        Rocks.Clear();
        Specials.Clear();
        Gems.Clear();
        Fruit.Clear();
        var (rocks, special) = KindsOf(type, footprints);
        FillCandidates(4, Occupant.None);
        if (rocks != null) PlaceObstacles(rocks, rockCount, Rocks, Occupant.Rock, Occupant.Rock, draw);
        if (special != null)
        {
            FillCandidates(4, Occupant.Rock);
            PlaceObstacles(special, specialCount, Specials, Occupant.Special, Occupant.Rock | Occupant.Special, draw);
        }

        FillCandidates(1, Occupant.Rock | Occupant.Special);
        PlacePickups(gemQuota, gemCounts, gemKinds, Gems, Occupant.Rock | Occupant.Special | Occupant.Gem, Occupant.Gem, static g => (int)g, draw);
        FillCandidates(1, Occupant.Rock | Occupant.Special | Occupant.Gem);
        PlacePickups(fruitQuota, fruitCounts, fruitKinds, Fruit, Occupant.Fruit | Occupant.Rock | Occupant.Special | Occupant.Gem, Occupant.Fruit,
            static f => (int)f, draw);
    }

    private void Mark(GridCell cell, Occupant what)
    {
        if ((uint)cell.X < (uint)width && (uint)cell.Y < (uint)height) occupancy[cell.Y * width + cell.X] |= (byte)what;
    }
    private bool InCentralCross(int x, int y) => Math.Abs(x - width / 2) <= 3 || Math.Abs(y - height / 2) <= 3;

    /// <summary>Cells inset by <paramref name="inset"/> from the edge, x ascending then y ascending.</summary>
    private void FillCandidates(int inset, Occupant excluded)
    {
        candidates.Clear();
        for (int x = inset; x <= width - 1 - inset; x++)
            for (int y = inset; y <= height - 1 - inset; y++)
            {
                if (InCentralCross(x, y)) continue;
                if (excluded != Occupant.None && ((Occupant)occupancy[y * width + x] & excluded) != 0) continue;
                candidates.Add(new GridCell(x, y));
            }
    }

    /// <summary>True when a cell of the window (bounds included) holds any of <paramref name="what"/>.</summary>
    private bool WindowHolds(int x0, int y0, int x1, int y1, Occupant what)
    {
        x0 = Math.Max(x0, 0); y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, width - 1); y1 = Math.Min(y1, height - 1);
        byte mask = (byte)what;
        for (int y = y0; y <= y1; y++)
        {
            int row = y * width;
            for (int x = x0; x <= x1; x++)
                if ((occupancy[row + x] & mask) != 0) return true;
        }
        return false;
    }

    private void PlaceObstacles(IReadOnlyList<MatchController.ObstacleFootprint> templates, int target, List<ObstaclePlacement> placed,
        Occupant kind, Occupant blocking, Func<int, int> draw)
    {
        while (placed.Count < target && candidates.Count > 0)
        {
            int i = draw(candidates.Count);
            int t = draw(templates.Count);
            var c = candidates[i];
            var fp = templates[t];
            if (!WindowHolds(c.X - ObstacleMargin, c.Y - ObstacleMargin, c.X + fp.Width + ObstacleMargin - 1,
                    c.Y + fp.Height + ObstacleMargin - 1, blocking))
            {
                for (int x = c.X; x < c.X + fp.Width; x++)
                    for (int y = c.Y; y < c.Y + fp.Height; y++)
                        Mark(new GridCell(x, y), kind);
                placed.Add(new ObstaclePlacement(c, t));
            }
            candidates.RemoveAt(i);
        }
    }

    /// <summary>Gems, then fruit: per try a cell, then a kind still in its quota; a kind leaves the draw once its quota is placed.</summary>
    private void PlacePickups<T>(IReadOnlyList<T> quota, int[] counts, List<T> kinds, List<(GridCell Cell, T Kind)> placed,
        Occupant spacing, Occupant mark, Func<T, int> index, Func<int, int> draw)
    {
        kinds.Clear();
        kinds.AddRange(quota);
        while (kinds.Count > 0 && candidates.Count > 0)
        {
            int i = draw(candidates.Count);
            int k = draw(kinds.Count);
            var c = candidates[i];
            var kind = kinds[k];
            if (!SpacingWindowHolds(c, spacing))
            {
                placed.Add((c, kind));
                Mark(c, mark);
                counts[index(kind)] -= 1;
                if (counts[index(kind)] < 1) kinds.RemoveAt(k);
            }
            candidates.RemoveAt(i);
        }
    }

    /// <summary>The six-by-six window from three cells below to two above the candidate on both axes.</summary>
    private bool SpacingWindowHolds(GridCell c, Occupant what) => WindowHolds(c.X - 3, c.Y - 3, c.X + 2, c.Y + 2, what);
}

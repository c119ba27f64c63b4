/*
 * Checks how a level is laid out from random draws: the same seed gives the same map, draws come
 * in a fixed order with fixed bounds, and obstacles, gems and fruit keep their distances. Most
 * tests use a match without a display, whose platform records the bounds of every draw;
 * DrawLevelOrderHeadless must run before the first LayOutNextLevelHeadless, and each further call
 * lays out the next level on the same match. CheckLevel holds the rules for a finished map and
 * hands the spacing to CheckSpacingWindows. The tests on putting objects away and taking them back
 * use the full play fixture instead.
 */
using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform;
using Xunit;

namespace Coil.Game.Tests;

public sealed class LevelMapTests
{
    /// <summary>
    /// Builds a match on a seeded platform and draws its level order, which already uses four
    /// draws. A test that looks at the layout's draws alone has to clear RangeCalls first.
    /// </summary>
    private static MatchController Headless(int mapSize, ulong seed, out TestPlatform platform)
    {
        var p = TestPlatform.Seeded(seed);
        platform = p;
        var match = LevelDump.BuildHeadlessMatch(mapSize, p.RandomRange);
        match.DrawLevelOrderHeadless();
        return match;
    }

    [Theory]
    [InlineData(1, 23, 43)]
    [InlineData(2, 27, 51)]
    [InlineData(3, 31, 59)]
    public void Same_seed_and_size_give_the_same_levels(int size, int w, int h)
    {
        for (int level = 1; level <= 5; level++)
        {
            string a = LevelDump.Render(99, size, level, new MatchRandom(99).Range);
            string b = LevelDump.Render(99, size, level, new MatchRandom(99).Range);
            Assert.Equal(a, b);
            var lines = a.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // A dump is two header lines followed by one line for each map row, with one character
            // for each column.
            Assert.Equal(2 + h, lines.Length);
            Assert.All(lines.Skip(2), l => Assert.Equal(w, l.Length));
        }
        Assert.NotEqual(LevelDump.Render(1, size, 1, new MatchRandom(1).Range), LevelDump.Render(2, size, 1, new MatchRandom(2).Range));
    }

    /// <summary>
    /// The order holds each of the four level types once and then starts over, so level 5 has the
    /// type of level 1.
    /// </summary>
    [Fact]
    public void The_fifth_level_plays_the_first_level_type_again()
    {
        // The type is the last word of the first header line: "... level 2 type Snow" gives
        // "Snow".
        static string Type(string dump) => dump[..dump.IndexOf('\n', StringComparison.Ordinal)].Split(' ')[^1];
        for (ulong seed = 1; seed <= 5; seed++)
            Assert.Equal(Type(LevelDump.Render(seed, 2, 1, new MatchRandom(seed).Range)), Type(LevelDump.Render(seed, 2, 5, new MatchRandom(seed).Range)));
    }

    [Fact]
    public void Dump_header_names_size_level_type_and_footprints()
    {
        string dump = LevelDump.Render(5, 3, 2, new MatchRandom(5).Range);
        var lines = dump.Split('\n');
        Assert.Matches(@"^seed 5 size 3 width 31 height 59 level 2 type (Desert|LavaCave|SlimeCave|Snow)$", lines[0]);
        Assert.Matches(@"^templates rock=\d+x\d+(,\d+x\d+)* icerock=\S+ cactus=\S+ lava=\S+ slime=\S+ water=\S+$", lines[1]);
        Assert.Contains("rock=1x1,2x1,2x2", lines[1]);
    }

    [Fact]
    public void Draws_come_in_the_documented_order_with_their_bounds()
    {
        var match = Headless(3, 7, out var platform);
        // The four types are drawn without putting any back, so the upper bound falls from 4 to 1.
        // Upper bounds are exclusive.
        Assert.Equal(new[] { (0, 4), (0, 3), (0, 2), (0, 1) }, platform.RangeCalls);
        platform.RangeCalls.Clear();
        match.LayOutNextLevelHeadless();
        var d = platform.RangeCalls;
        // The first two draws of a layout are the obstacle counts, 5 to 7 each; the placing
        // attempts follow.
        Assert.Equal((5, 8), d[0]);
        Assert.Equal((5, 8), d[1]);
        // Large: columns 4..26 without 12..18, rows 4..54 without 26..32.
        Assert.Equal((0, 16 * 44), d[2]);
        // An attempt draws a candidate cell and then what to put there. For rocks that is a
        // template from the list of the level's type, so the second bound depends on the type
        // drawn.
        int rockTemplates = match.LevelType == LevelTypes.Snow ? match.IceRockTemplates.Count : match.RockTemplates.Count;
        Assert.Equal((0, rockTemplates), d[3]);
        // Every attempt, failed or not, removes one candidate.
        Assert.Equal((0, 16 * 44 - 1), d[4]);
        // Two counts and then two draws for each attempt always make an even number. An odd one
        // would mean that an attempt stopped after its first draw, which would shift every later
        // draw.
        Assert.Equal(0, d.Count % 2);
    }

    [Fact]
    public void Failed_attempts_still_draw_twice()
    {
        var match = Headless(3, 11, out var platform);
        platform.RangeCalls.Clear();
        match.LayOutNextLevelHeadless();
        // Fruit attempts: after the last gem draw pair, bounds fall by one per attempt.
        var fruitDraws = platform.RangeCalls.Skip(2).Where((_, i) => i % 2 == 0).Select(x => x.Max).ToList();
        // The list above skips the two counts and keeps the first draw of every attempt, those for
        // obstacles and gems included. It therefore holds one entry per attempt and can be
        // compared with everything that was placed.
        int placedAll = match.rockObstacleObjects.Count + match.specialObstacleObjects.Count + match.gemPositions.Count + match.fruitPositions.Count;
        Assert.True(fruitDraws.Count > placedAll, "some attempts must fail on a Large map");
    }

    [Fact]
    public void Layout_rules_hold_over_many_seeds()
    {
        foreach (int size in new[] { 1, 2, 3 })
            for (ulong seed = 1; seed <= 25; seed++)
            {
                var match = Headless(size, seed, out _);
                // Four levels go through the same match, so anything left over from the level
                // before would break the rules here too.
                for (int level = 0; level < 4; level++)
                {
                    match.LayOutNextLevelHeadless();
                    CheckLevel(match);
                }
            }
    }

    /// <summary>
    /// Holds the layout rules on the maps the match keeps: obstacle cells lead to their anchor, and
    /// gem and fruit cells to their kind.
    /// </summary>
    private static void CheckLevel(MatchController m)
    {
        int w = m.mapWidth, h = m.mapHeight;
        // The cross is seven columns and seven rows wide around the centre. At width 31 the centre
        // is 15, so columns 12 to 18 belong to it.
        bool InCross(GridCell c) => Math.Abs(c.X - w / 2) <= 3 || Math.Abs(c.Y - h / 2) <= 3;

        // Every covered cell has its obstacle's anchor as value, so grouping by value gives back
        // the cells of each obstacle.
        var rockGroups = m.rockObstaclePositions.GroupBy(kv => kv.Value).Select(g => g.Select(kv => kv.Key).ToList()).ToList();
        var specialGroups = m.specialObstaclePositions.GroupBy(kv => kv.Value).Select(g => g.Select(kv => kv.Key).ToList()).ToList();
        Assert.Equal(m.rockObstacleObjects.Count, rockGroups.Count);
        Assert.Equal(m.specialObstacleObjects.Count, specialGroups.Count);
        // Only anchors have to stay out of the cross. A 2x1 rock anchored at column 11 of a Large
        // map also covers column 12, which lies inside it.
        Assert.All(m.rockObstaclePositions.Values.Concat(m.specialObstaclePositions.Values), a => Assert.False(InCross(a)));

        // Two obstacles are apart when each pair of their cells differs by at least 3 on one axis.
        // Columns 5 and 8 are enough in any rows; columns 5 and 7 need rows at least 3 apart.
        static bool Apart(List<GridCell> a, List<GridCell> b) =>
            a.All(p => b.All(q => Math.Abs(p.X - q.X) >= 3 || Math.Abs(p.Y - q.Y) >= 3));
        for (int i = 0; i < rockGroups.Count; i++)
            for (int j = i + 1; j < rockGroups.Count; j++) Assert.True(Apart(rockGroups[i], rockGroups[j]));
        for (int i = 0; i < specialGroups.Count; i++)
        {
            Assert.All(rockGroups, r => Assert.True(Apart(specialGroups[i], r)));
            for (int j = 0; j < i; j++) Assert.True(Apart(specialGroups[i], specialGroups[j]));
        }

        var items = m.gemPositions.Keys.Concat(m.fruitPositions.Keys).ToList();
        Assert.Equal(items.Count, items.Distinct().Count());
        foreach (var c in items)
        {
            // The outermost ring of cells never holds an item.
            Assert.InRange(c.X, 1, w - 2);
            Assert.InRange(c.Y, 1, h - 2);
            Assert.False(InCross(c));
            Assert.False(m.rockObstaclePositions.ContainsKey(c));
            Assert.False(m.specialObstaclePositions.ContainsKey(c));
        }
        Assert.Equal(m.fruitPositions.Count, m.totalLevelFruitCount);
        // The eaten count starts at 0 only if there is fruit to eat; -1 marks a level without any.
        Assert.Equal(m.fruitPositions.Count > 0 ? 0 : -1, m.currentNumEatenFruit);
        // The kinds and the objects are kept in two maps that must have the same cells. Sorting
        // takes out the order of the entries, which does not matter.
        Assert.Equal(m.fruitPositions.Keys.OrderBy(c => c.X).ThenBy(c => c.Y), m.fruitObjects.Keys.OrderBy(c => c.X).ThenBy(c => c.Y));
        Assert.All(m.fruitPositions.Values.GroupBy(f => f), g => Assert.True(g.Count() <= 7));

        CheckSpacingWindows(m);

        // Listed by name in ordinal order to match the sorted values below. Comparing whole arrays
        // also proves that no gem comes twice.
        var expectedGems = m.mapSize == MapSize.Small ? new[] { Gems.Immortality } : new[] { Gems.Immortality, Gems.MoreTime, Gems.Shrink };
        Assert.Equal(expectedGems, m.gemPositions.Values.OrderBy(g => g.ToString(), StringComparer.Ordinal).ToArray());
    }

    /// <summary>
    /// Every gem and fruit keeps its window (three cells below to two above the item on both axes)
    /// free of what was placed before it: obstacles before gems, gems before fruit. Within one kind of
    /// item the order is unknown from the finished map, so two gems (or two fruit) only prove that
    /// neither stands in the other's window: never within two cells of each other on both axes.
    /// </summary>
    private static readonly (string What, int Below, int Above)[] SpacingWindows =
    {
        ("obstacle near an item", 3, 2),
        ("gem near a fruit", 3, 2),
        ("two gems", 2, 2),
        ("two fruit", 2, 2),
    };

    /// <summary>
    /// Builds the pairs for each row of SpacingWindows and requires the second of a pair to stand
    /// outside the window of the first.
    /// </summary>
    private static void CheckSpacingWindows(MatchController m)
    {
        var obstacles = m.rockObstaclePositions.Keys.Concat(m.specialObstaclePositions.Keys).ToList();
        var gems = m.gemPositions.Keys.ToList();
        var fruit = m.fruitPositions.Keys.ToList();
        var items = gems.Concat(fruit).ToList();
        // Inside means inside on both axes at once. With 3 below and 2 above, an item at column 10
        // has columns 7 to 12 as its window, so 6 and 13 are free again.
        static bool InWindow(GridCell item, GridCell other, int below, int above) =>
            other.X >= item.X - below && other.X <= item.X + above && other.Y >= item.Y - below && other.Y <= item.Y + above;

        foreach (var (what, below, above) in SpacingWindows)
        {
            // The first of each pair is the one placed later, whose window counts. Pairs of one
            // kind come in both orders, as the map does not tell which was first. The last arm
            // serves "two fruit", so another row in the table needs an arm of its own.
            var pairs = what switch
            {
                "obstacle near an item" => items.SelectMany(i => obstacles.Select(o => (i, o))),
                "gem near a fruit" => fruit.SelectMany(f => gems.Select(g => (f, g))),
                "two gems" => gems.SelectMany(a => gems.Where(b => !b.Equals(a)).Select(b => (a, b))),
                _ => fruit.SelectMany(a => fruit.Where(b => !b.Equals(a)).Select(b => (a, b))),
            };
            foreach (var (item, other) in pairs)
                Assert.False(InWindow(item, other, below, above), $"{what}: {other} in the window of {item}");
        }
    }

    [Fact]
    public void Items_are_placed_right_outside_their_spacing_windows_somewhere()
    {
        // A window made smaller by one cell on any side would let items closer than these offsets.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Stops once all four offsets have turned up; the 40 seeds are only the limit for finding
        // them.
        for (ulong seed = 1; seed <= 40 && seen.Count < 4; seed++)
        {
            var m = Headless(3, seed, out _);
            m.LayOutNextLevelHeadless();
            foreach (var f in m.fruitPositions.Keys)
                foreach (var g in m.gemPositions.Keys.Concat(m.fruitPositions.Keys.Where(o => !o.Equals(f))))
                {
                    int dx = g.X - f.X, dy = g.Y - f.Y;
                    // The other axis has to lie within 2, inside the window whichever of the two
                    // was placed first. Then only the distance on this axis keeps the pair legal,
                    // and -4 and 3 are the first offsets beyond 3 below and 2 above.
                    bool sideBySide = Math.Abs(dy) <= 2;
                    if (sideBySide && dx == -4) seen.Add("4 left");
                    if (sideBySide && dx == 3) seen.Add("3 right");
                    if (Math.Abs(dx) <= 2 && dy == -4) seen.Add("4 below");
                    if (Math.Abs(dx) <= 2 && dy == 3) seen.Add("3 above");
                }
        }
        Assert.Equal(4, seen.Count);
    }

    [Theory]
    [InlineData(LevelTypes.Snow, "Ice Rock", "Water")]
    [InlineData(LevelTypes.Desert, "Rock", "Cactus")]
    [InlineData(LevelTypes.LavaCave, "Rock", "Lava")]
    [InlineData(LevelTypes.SlimeCave, "Rock", "Slime")]
    public void Level_types_use_their_own_obstacles_and_materials(LevelTypes type, string rock, string special)
    {
        // The type comes from the seed's level order, so seeds are tried until one opens with the
        // wanted type, and the test fails if none does.
        for (ulong seed = 1; seed < 40; seed++)
        {
            var match = Headless(3, seed, out _);
            match.LayOutNextLevelHeadless();
            if (match.LevelType != type) continue;
            Assert.All(match.rockObstacleObjects.Values, o => Assert.StartsWith(rock + " ", o.Name, StringComparison.Ordinal));
            Assert.All(match.specialObstacleObjects.Values, o => Assert.StartsWith(special + " ", o.Name, StringComparison.Ordinal));
            Assert.NotEmpty(match.specialObstacleObjects);
            var wall = match.WallObject!.GetComponent<ShapeView>()!.Material;
            Assert.Equal(match.originalWallColor, wall.Color);
            return;
        }
        Assert.Fail("no seed gave " + type);
    }

    [Fact]
    public void Footprints_cover_their_cells_and_place_the_object_at_the_anchor_offset()
    {
        var match = Headless(3, 3, out _);
        var big = new Template("Big", r => r.AddComponent(new ObstacleAttributes { Width = 3, Height = 2, AnchorPosition = new(1, 0.5f, 0.5f) }));
        // Without ObstacleAttributes a template counts as one cell with no offset, and sizes of 0
        // or less are raised to 1, so every obstacle covers at least its anchor.
        var none = new Template("Bare", static _ => { });
        var zero = new Template("Zero", r => r.AddComponent(new ObstacleAttributes { Width = 0, Height = -2 }));
        // Both lists are replaced because a Snow level takes its rocks from the second, and the
        // seed decides which type comes first.
        match.RockTemplates = new List<Template> { big };
        match.IceRockTemplates = new List<Template> { big };
        Assert.Equal(new MatchController.ObstacleFootprint(1, 1, default), match.FootprintOf(none));
        Assert.Equal(1, match.FootprintOf(zero).Width);
        Assert.Equal(1, match.FootprintOf(zero).Height);

        match.LayOutNextLevelHeadless();
        Assert.NotEmpty(match.rockObstacleObjects);
        foreach (var (anchor, obj) in match.rockObstacleObjects)
        {
            // Grid rows run along the world's Z axis. An anchor at (10, 20) covers columns 10 to
            // 12 and rows 20 and 21, and puts the object at (11, 0.5, 20.5), the middle of those
            // cells.
            Assert.Equal(new System.Numerics.Vector3(anchor.X + 1, 0.5f, anchor.Y + 0.5f), obj.Transform.Position);
            for (int x = 0; x < 3; x++)
                for (int y = 0; y < 2; y++)
                    Assert.Equal(anchor, match.rockObstaclePositions[new GridCell(anchor.X + x, anchor.Y + y)]);
        }
        // Six cells for each 3x2 rock, so no two rocks share a cell.
        Assert.Equal(6 * match.rockObstacleObjects.Count, match.rockObstaclePositions.Count);
    }

    [Fact]
    public void A_level_without_room_for_fruit_keeps_the_eaten_count_at_minus_one()
    {
        var match = Headless(1, 3, out _);
        // At 9 by 9 the centre is 4 and the cross takes cells 1 to 7 on both axes. With the outer
        // ring closed to items as well, no cell is left for fruit.
        match.mapWidth = 9;
        match.mapHeight = 9;
        match.LayOutNextLevelHeadless();
        Assert.Empty(match.fruitPositions);
        Assert.Equal(0, match.totalLevelFruitCount);
        Assert.Equal(-1, match.currentNumEatenFruit);
    }

    [Fact]
    public void Sizes_above_large_get_all_fruit_kinds_no_gems_and_no_count_draws()
    {
        var match = Headless(4, 3, out var platform);
        platform.RangeCalls.Clear();
        match.LayOutNextLevelHeadless();
        // A size beyond the three known ones falls back to the width of size 2.
        Assert.Equal(27, match.mapWidth);
        Assert.Equal(new[] { Fruits.Apple, Fruits.Pear, Fruits.Watermelon, Fruits.Peach, Fruits.Avocado, Fruits.Cherry }, match.fruitSubset);
        Assert.Empty(match.gemPositions);
        Assert.Empty(match.rockObstacleObjects);
        Assert.Empty(match.specialObstacleObjects);
        // The first draw is already a fruit attempt: no counts, obstacles or gems before it.
        Assert.Equal((0, 6), platform.RangeCalls[1]);
    }

    [Fact]
    public void Reset_map_puts_the_level_objects_away_and_shows_the_lives()
    {
        var f = new LevelPlayFixture();
        var m = f.Match;
        // Listed before the reset, so that the objects can still be checked once the match has let
        // go of them.
        var objects = m.fruitObjects.Values.Concat(m.gemObjects.Values).Concat(m.rockObstacleObjects.Values).Concat(m.specialObstacleObjects.Values).ToList();
        Assert.NotEmpty(objects);
        m.livesLeft = 2;
        m.ResetMap();
        f.Host.Step();
        Assert.All(objects, o => Assert.False(o.ActiveInHierarchy));
        Assert.Equal(-1, m.currentNumEatenFruit);
        Assert.Equal(new[] { true, true, false }, m.SnakeLives.Select(l => l.ActiveSelf));
    }

    [Fact]
    public void The_next_level_takes_the_eaten_fruit_back_with_its_burst_and_the_snake_its_segments()
    {
        var f = new LevelPlayFixture();
        var m = f.Match;
        f.RunCountdown();
        // With the snake stopped, the one fruit eaten is the one moved onto by hand below.
        f.Snake.StopMoving();
        var (cell, fruit) = m.fruitObjects.First();
        var burst = fruit.GetComponentInChildren<ParticleEmitter>()!.GameObject;
        var burstAt = burst.Transform.LocalPosition;
        m.CheckAndHandleTileMove(cell);
        // Eating takes the burst off its fruit, so the sparks can go on after the fruit is hidden.
        // That is why the next level has to put it back under the fruit at its old local position.
        Assert.NotSame(fruit, burst.Parent);
        f.Host.RunSeconds(0.3);
        Assert.False(fruit.ActiveSelf);
        var head = f.Snake.SegmentObject(0);
        // The eaten fruit is added by hand, since the match's map may no longer hold it.
        var pickups = m.fruitObjects.Values.Concat(m.gemObjects.Values).Append(fruit).ToHashSet();

        m.StartNewLevel();

        // Every kind comes back with its seven: the eaten one is among them, its sparks in place.
        Assert.Contains(fruit, m.fruitObjects.Values);
        Assert.True(fruit.ActiveInHierarchy);
        Assert.Same(fruit, burst.Parent);
        Assert.Equal(burstAt, burst.Transform.LocalPosition);
        Assert.Same(head, f.Snake.SegmentObject(0));
        // Assert.Subset takes the larger set first: every pickup of the new level must come from
        // the old ones, so none was built anew.
        Assert.Subset(pickups, m.fruitObjects.Values.Concat(m.gemObjects.Values).ToHashSet());
    }

    [Fact]
    public void A_platform_answer_outside_its_range_still_lays_out_a_level()
    {
        // Answering with the exclusive upper bound is one past the last valid index, such as 4 for
        // a list of four. The layout must cope with that and still place rocks and fruit.
        var match = LevelDump.BuildHeadlessMatch(2, static (_, max) => max);
        match.DrawLevelOrderHeadless();
        match.LayOutNextLevelHeadless();
        Assert.NotEmpty(match.rockObstacleObjects);
        Assert.NotEmpty(match.fruitPositions);
        Assert.Equal(0, match.currentNumEatenFruit);
    }
}

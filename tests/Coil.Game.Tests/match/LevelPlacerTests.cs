/*
 * Calls the placer directly: Reset takes the map size, Place takes the level type, footprints,
 * kinds with their quotas and a draw function, and the tests read back the lists it fills. One
 * test uses maps too small to hold anything, the other a large lava cave. Place changes the quota
 * arrays, so every call gets fresh ones.
 */
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests.Match;

/// <summary>The placement step on its own: no scene, no templates, only sizes, footprints and draws.</summary>
public class LevelPlacerTests
{
    private static readonly MatchController.ObstacleFootprint[] OneByOne = { new(1, 1, default) };
    private static readonly MatchController.ObstacleFootprint[] TwoByThree = { new(2, 3, default) };
    private static readonly LevelFootprints Footprints = new(TwoByThree, OneByOne, OneByOne, TwoByThree, OneByOne, OneByOne);

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(9, 9)]
    public void Maps_too_small_for_the_cross_and_inset_place_nothing_and_draw_nothing(int width, int height)
    {
        var placer = new LevelPlacer();
        // Counts the calls to the draw function, because a draw that places nothing would still
        // shift a seeded sequence.
        int draws = 0;
        placer.Reset(width, height);
        placer.Place(LevelTypes.Desert, Footprints, 5, 5, new[] { Fruits.Apple }, Counts(7), new[] { Gems.Shrink }, Counts(1), n => { draws++; return 0; });
        Assert.Empty(placer.Rocks);
        Assert.Empty(placer.Fruit);
        Assert.Equal(0, draws);
    }

    [Fact]
    public void Obstacles_keep_their_margin_and_pickups_their_spacing()
    {
        var placer = new LevelPlacer();
        var random = new MatchRandom(99);
        placer.Reset(31, 59);
        // Kept in a variable because Place lowers the entries in place and the last assertion
        // reads the rest: 10 fruit placed would leave 4 of 14.
        var fruitCounts = Counts(7);
        placer.Place(LevelTypes.LavaCave, Footprints, 8, 8, new[] { Fruits.Apple, Fruits.Pear }, fruitCounts, new[] { Gems.Shrink, Gems.MoreTime }, Counts(1),
            n => random.Range(0, n));

        // Lava cave: rocks of the rock footprint (2 × 3), lava of its own.
        Assert.NotEmpty(placer.Rocks);
        var rocks = placer.Rocks.Select(r => r.Anchor).ToList();
        // Compares each pair once. With a 2 × 3 rock and a margin of 2, anchors (3, 4) apart fail,
        // while (4, 0) or (0, 5) pass.
        for (int a = 0; a < rocks.Count; a++)
            for (int b = a + 1; b < rocks.Count; b++)
                Assert.False(Math.Abs(rocks[a].X - rocks[b].X) < 2 + 2 && Math.Abs(rocks[a].Y - rocks[b].Y) < 3 + 2, $"{rocks[a]} and {rocks[b]} touch");
        var pickups = placer.Fruit.Select(f => f.Cell).Concat(placer.Gems.Select(g => g.Cell)).ToList();
        Assert.Equal(pickups.Count, pickups.Distinct().Count());
        Assert.All(placer.Fruit, f => Assert.DoesNotContain(f.Cell, rocks));
        // Quotas are consumed as kinds are placed.
        Assert.Equal(7 * 2 - placer.Fruit.Count, fruitCounts[(int)Fruits.Apple] + fruitCounts[(int)Fruits.Pear]);
    }

    private static int[] Counts(int each)
    {
        var counts = new int[8];
        Array.Fill(counts, each);
        return counts;
    }
}

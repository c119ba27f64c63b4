/*
 * Checks how PoolMatcher picks an open pool for a newcomer, using hand-built pools and a fixed
 * clock, with no server or database. Choose returns an index into the list it is given, not a
 * pool's id, and -1 when no pool fits.
 */
using Coil.Server.Matchmaking;

namespace Coil.Server.Tests.Matchmaking;

public class PoolMatcherTests
{
    private static readonly DateTime Now = new(2027, 1, 4, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The permitted gap is 100 plus 400 per minute waited: 300 after 30 seconds, and about 893
    /// after 119, which is why 2200 still fits a pool at 1500.
    /// </summary>
    private static readonly MatchmakingRules Rules = new() { PoolSize = 5, OpenFor = TimeSpan.FromSeconds(120), Gap = 100, GapPerMinute = 400 };

    /// <summary>
    /// The sixth argument is the sum of ratings, mean times size: 1400 to 1500 with two players
    /// gives 2900. A wait of 120 seconds puts the closing time exactly at Now.
    /// </summary>
    private static OpenPool Pool(long id, double low, double high, int size = 2, double waitedSeconds = 0) =>
        new(id, size, 5, low, high, (low + high) / 2 * size, Now.AddSeconds(-waitedSeconds), Now.AddSeconds(-waitedSeconds) + Rules.OpenFor);

    [Theory]
    // pool's ratings, how long it waited, the newcomer's rating: whether the pool takes them
    [InlineData(1500, 1500, 0, 1590, true)]
    [InlineData(1500, 1500, 0, 1610, false)]
    [InlineData(1450, 1550, 0, 1560, false)] // within reach of the highest, not of the lowest
    [InlineData(1500, 1500, 30, 1790, true)] // half a minute widens the gap to 300
    [InlineData(1500, 1500, 30, 1810, false)]
    [InlineData(1500, 1500, 119, 2200, true)]
    [InlineData(1500, 1500, 120, 1500, false)] // closed by its time
    public void A_pool_takes_a_player_within_its_gap_and_the_gap_widens_as_it_waits(double low, double high, double waited, double rating, bool takes)
    {
        int chosen = PoolMatcher.Choose(rating, [Pool(1, low, high, waitedSeconds: waited)], Now, Rules);
        Assert.Equal(takes ? 0 : -1, chosen);
    }

    [Fact]
    public void A_full_pool_takes_nobody()
    {
        Assert.Equal(-1, PoolMatcher.Choose(1500, [Pool(1, 1500, 1500, size: 5)], Now, Rules));
    }

    [Fact]
    public void Of_the_pools_that_fit_the_nearest_by_mean_is_chosen_and_the_oldest_on_a_tie()
    {
        var pools = new[] { Pool(1, 1400, 1500, waitedSeconds: 60), Pool(2, 1520, 1540, waitedSeconds: 10), Pool(3, 1520, 1540, waitedSeconds: 20) };
        // Pools 2 and 3 both have mean 1530, so the 20-second wait beats the 10-second one and
        // index 2 wins.
        Assert.Equal(2, PoolMatcher.Choose(1530, pools, Now, Rules));
        Assert.Equal(0, PoolMatcher.Choose(1450, pools, Now, Rules));
    }

    [Fact]
    public void Joining_keeps_the_pools_range_and_mean()
    {
        var pool = PoolMatcher.Join(PoolMatcher.Open(1, 1500, Now, Rules), 1600);
        Assert.Equal((2, 1500.0, 1600.0, 1550.0), (pool.Size, pool.RatingLow, pool.RatingHigh, pool.Mean));
    }
}

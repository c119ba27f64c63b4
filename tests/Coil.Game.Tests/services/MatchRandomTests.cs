/*
 * Pins the match random generator to fixed outputs, so a change that would alter what a given
 * match code produces fails here. The tests go from raw state through seeding and integer ranges
 * to turning a typed code into a seed.
 */
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests.Services;

public class MatchRandomTests
{
    [Fact]
    public void Raw_state_gives_known_outputs()
    {
        var random = new MatchRandom(1, 2, 3, 4);
        Assert.Equal(11520UL, random.NextUInt64());
        // The outputs follow xoshiro256**. The first is 2 * 5 = 10, rotated left by 7 to 1280,
        // times 9; the step then turns the second state word into 0, so a 0 here is correct.
        Assert.Equal(0UL, random.NextUInt64());
        Assert.Equal(1509978240UL, random.NextUInt64());
        Assert.Equal(1215971899390074240UL, random.NextUInt64());
    }

    [Fact]
    public void Seed_zero_goes_through_split_mix()
    {
        // Split mix spreads the seed over the whole state. Zero used directly as state would make
        // such a generator return zeros forever.
        var random = new MatchRandom(0);
        Assert.Equal(0x99EC5F36CB75F2B4UL, random.NextUInt64());
        Assert.Equal(0xBF6E1F784956452AUL, random.NextUInt64());
    }

    [Fact]
    public void Seed_forty_two_gives_known_ranges()
    {
        var random = new MatchRandom(42);
        var drawn = Enumerable.Range(0, 10).Select(_ => random.Range(0, 7)).ToArray();
        Assert.Equal(new[] { 0, 2, 4, 6, 6, 5, 5, 5, 5, 4 }, drawn);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void Empty_range_returns_min_and_draws_nothing(int min, int max)
    {
        var random = new MatchRandom(7);
        var twin = new MatchRandom(7);
        Assert.Equal(min, random.Range(min, max));
        // Both generators share a seed, so they agree here only if Range left the state untouched.
        Assert.Equal(twin.NextUInt64(), random.NextUInt64());
    }

    [Fact]
    public void Full_int_range_stays_in_bounds()
    {
        var random = new MatchRandom(3);
        for (int i = 0; i < 1000; i++)
        {
            // The width of this range is 2^32 - 1, which doesn't fit in an int. The maximum is
            // exclusive, so int.MaxValue itself must not appear.
            int v = random.Range(int.MinValue, int.MaxValue);
            Assert.True(v < int.MaxValue);
        }
        for (int i = 0; i < 1000; i++)
        {
            int v = random.Range(-3, 4);
            Assert.InRange(v, -3, 3);
        }
    }

    [Theory]
    [InlineData("12345", 12345UL)]
    [InlineData("  0042 ", 42UL)]
    [InlineData("18446744073709551615", ulong.MaxValue)]
    public void Numeric_code_is_the_seed(string code, ulong seed)
    {
        // Spaces around the digits and leading zeros don't count, so "  0042 " gives 42.
        Assert.Equal(seed, MatchRandom.SeedFromCode(code));
    }

    [Fact]
    public void Text_codes_hash_stably_after_normalising()
    {
        Assert.Equal(MatchRandom.SeedFromCode("AB12"), MatchRandom.SeedFromCode(" ab12 "));
        Assert.NotEqual(MatchRandom.SeedFromCode("AB12"), MatchRandom.SeedFromCode("AB13"));
        // FNV-1a 64 of the empty text is its offset basis.
        Assert.Equal(14695981039346656037UL, MatchRandom.SeedFromCode(null));
        // Too large for a ulong: hashed, not a crash.
        Assert.NotEqual(0UL, MatchRandom.SeedFromCode("99999999999999999999999"));
    }
}

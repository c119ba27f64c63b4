/*
 * Checks the rating arithmetic directly, without server or database. Glicko2.Update rates one
 * player over a period of games, and PoolRatingPeriod.Rate turns a pool's finishers into games
 * between pairs. The pool tests build the same games by hand and pass them to Update, so they
 * check the pairing and rely on the first class for the numbers.
 */
using Coil.Server.Rating;

namespace Coil.Server.Tests.Rating;

public class Glicko2Tests
{
    [Fact]
    public void The_papers_worked_example_comes_out_as_published()
    {
        var player = new Glicko2Rating(1500, 200, 0.06);
        var games = new[]
        {
            new Glicko2Game(new Glicko2Rating(1400, 30, 0.06), 1),
            new Glicko2Game(new Glicko2Rating(1550, 100, 0.06), 0),
            new Glicko2Game(new Glicko2Rating(1700, 300, 0.06), 0),
        };
        // The example's own tau is passed here; the other tests leave it to the default.
        var after = Glicko2.Update(player, games, tau: 0.5);
        Assert.Equal(1464.06, after.Rating, 0.01);
        Assert.Equal(151.52, after.Deviation, 0.01);
        Assert.Equal(0.05999, after.Volatility, 0.00001);
    }

    [Theory]
    // score, expected direction of the rating against an equal opponent
    [InlineData(1.0, 1)]
    [InlineData(0.0, -1)]
    [InlineData(0.5, 0)]
    public void A_result_against_an_equal_moves_the_rating_its_way_and_narrows_the_deviation(double score, int direction)
    {
        var before = Glicko2Rating.Newcomer;
        var after = Glicko2.Update(before, [new Glicko2Game(Glicko2Rating.Newcomer, score)]);
        // Rounded to six decimals before taking the sign, so that floating-point residue after a
        // draw counts as no movement.
        Assert.Equal(direction, Math.Sign(Math.Round(after.Rating - before.Rating, 6)));
        Assert.True(after.Deviation < before.Deviation);
    }

    [Fact]
    public void A_period_without_games_only_widens_the_deviation_and_never_past_a_newcomers()
    {
        var settled = new Glicko2Rating(1620, 80, 0.06);
        var idle = Glicko2.Update(settled, []);
        Assert.Equal(1620, idle.Rating);
        // Volatility is brought to rating points by the factor 173.7178, then added in squares:
        // 0.06 gives about 10.42, so 80 widens to about 80.68.
        Assert.Equal(Math.Sqrt(80.0 * 80 + Math.Pow(0.06 * 173.7178, 2)), idle.Deviation, 1e-6);
        // A newcomer already stands at the ceiling of 350, so the same widening must leave the
        // deviation exactly there.
        Assert.Equal(350, Glicko2.Update(Glicko2Rating.Newcomer, []).Deviation);
    }

    [Fact]
    public void A_score_outside_zero_to_one_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Glicko2.Update(Glicko2Rating.Newcomer, [new Glicko2Game(Glicko2Rating.Newcomer, 2)]));
    }

    [Fact]
    public void An_upset_moves_both_players_further_than_an_expected_result()
    {
        var strong = new Glicko2Rating(1800, 60, 0.06);
        var weak = new Glicko2Rating(1400, 60, 0.06);
        // Both amounts are taken from the stronger player and written so that they come out
        // positive: points gained by winning, points lost by losing.
        double expectedWin = Glicko2.Update(strong, [new Glicko2Game(weak, 1)]).Rating - strong.Rating;
        double upsetLoss = strong.Rating - Glicko2.Update(strong, [new Glicko2Game(weak, 0)]).Rating;
        Assert.True(expectedWin > 0 && upsetLoss > 4 * expectedWin);
        Assert.True(Glicko2.Expected(strong, weak) > 0.9);
    }
}

public class PoolRatingPeriodTests
{
    [Fact]
    public void Each_pair_of_finishers_is_a_game_won_by_the_higher_score_and_drawn_on_equal_ones()
    {
        var finishers = new[]
        {
            new PoolFinisher(1, Glicko2Rating.Newcomer, 900),
            new PoolFinisher(2, Glicko2Rating.Newcomer, 500),
            new PoolFinisher(3, Glicko2Rating.Newcomer, 500),
        };
        var after = PoolRatingPeriod.Rate(finishers);
        // Player 2 lost to 1 and drew with 3: the same games by hand.
        var byHand = Glicko2.Update(Glicko2Rating.Newcomer, [new Glicko2Game(Glicko2Rating.Newcomer, 0), new Glicko2Game(Glicko2Rating.Newcomer, 0.5)]);
        // Compared without tolerance, since the pool should produce the very same games. Player 3
        // has a loss and a draw as well and must end up equal.
        Assert.Equal(byHand, after[2]);
        Assert.Equal(after[2], after[3]);
        Assert.True(after[1].Rating > 1500 && after[2].Rating < 1500);
    }

    /// <summary>
    /// If one player were updated first and the other rated against the result, the second
    /// comparison would fail; both must use a and b as they were.
    /// </summary>
    [Fact]
    public void Opponents_are_taken_at_their_standing_before_the_pool()
    {
        var a = new Glicko2Rating(1700, 100, 0.06);
        var b = new Glicko2Rating(1450, 200, 0.06);
        var after = PoolRatingPeriod.Rate([new PoolFinisher(1, a, 10), new PoolFinisher(2, b, 20)]);
        Assert.Equal(Glicko2.Update(a, [new Glicko2Game(b, 0)]), after[1]);
        Assert.Equal(Glicko2.Update(b, [new Glicko2Game(a, 1)]), after[2]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Fewer_than_two_finishers_change_nobody(int count)
    {
        var alone = new PoolFinisher(7, new Glicko2Rating(1550, 120, 0.06), 300);
        // Nobody to play means no period at all. The lone finisher keeps the deviation of 120,
        // whereas Update with an empty list would widen it.
        var after = PoolRatingPeriod.Rate(count == 0 ? [] : [alone]);
        Assert.Equal(count, after.Count);
        if (count == 1) Assert.Equal(alone.Before, after[7]);
    }
}

using Coil.MatchSim;

namespace Coil.Server.Tests.Matchmaking;

/// <summary>
/// The server's matchmaking and rating code against simulated players with a hidden skill
/// (seeded, so each run is the same run): ratings that order players by skill, pools that fill
/// quickly, and players of close ratings in each pool. docs/MATCHMAKING.md has the longer run.
/// </summary>
public class MatchmakingSimulationTests
{
    [Fact]
    public void Two_thousand_players_arriving_and_leaving_are_ranked_by_skill_better_than_plain_elo_on_the_same_results()
    {
        var report = MatchmakingSimulation.Run(new SimulationOptions { Players = 2000, PoolsEach = 30, Seed = 7 });
        Assert.True(report.SpearmanGlicko >= 0.93, $"Spearman {report.SpearmanGlicko:0.000}");
        Assert.True(report.SpearmanGlicko >= report.SpearmanElo, $"Glicko-2 {report.SpearmanGlicko:0.000}, Elo {report.SpearmanElo:0.000}");
        Assert.True(report.RatedPools > 0.95 * report.Pools, $"{report.RatedPools} of {report.Pools} pools rated");
        // Five players drawn at random span about 2.3 deviations of skill; matched ones far less.
        Assert.True(report.SkillRangeP50 < 1.5, $"skill range {report.SkillRangeP50:0.00}");
    }

    [Theory]
    // online, longest p95 wait to fill, widest p95 rating range inside a pool
    [InlineData(50, 120, 700)]
    [InlineData(500, 40, 250)]
    public void With_players_online_pools_fill_quickly_with_close_ratings(int online, double fillP95, double rangeP95)
    {
        var report = MatchmakingSimulation.Run(new SimulationOptions { Players = online, SteadyOnline = online, PoolsEach = 20, WarmUpPools = 8, Seed = 3 });
        Assert.True(report.FillP95 <= fillP95, $"p95 fill {report.FillP95:0} s");
        Assert.True(report.RangeP95 <= rangeP95, $"p95 range {report.RangeP95:0}");
        Assert.True(report.MeanSize > 4, $"mean size {report.MeanSize:0.0}");
    }

    [Fact]
    public void The_statistics_are_the_textbook_ones()
    {
        Assert.Equal(1, Statistics.Spearman([1, 2, 3, 4], [10, 20, 30, 400]), 9);
        Assert.Equal(-1, Statistics.Spearman([1, 2, 3, 4], [4, 3, 2, 1]), 9);
        Assert.Equal([1.5, 1.5, 3], Statistics.Ranks([5, 5, 9]));
        Assert.Equal(3, Statistics.Percentile([5, 1, 4, 2, 3], 0.5));
        Assert.Equal(5, Statistics.Percentile([5, 1, 4, 2, 3], 0.95));
    }
}

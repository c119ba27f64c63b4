using System.Globalization;
using Coil.MatchSim;

// The documented run (docs/MATCHMAKING.md): rating accuracy over several seeds, then the wait for
// a pool to fill at three sizes of the online population. Bounded: every run ends when its
// players have played their pools.
int seeds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
static string F(double v, string format = "0.000") => v.ToString(format, CultureInfo.InvariantCulture);

Console.WriteLine("Rating accuracy: 2,000 players, 30 pools each, arriving and leaving");
Console.WriteLine("| seed | pools | rated | Spearman Glicko-2 | Spearman Elo K=24 | mean online | rating range p50/p95 | skill range p50 |");
Console.WriteLine("| --- | --- | --- | --- | --- | --- | --- | --- |");
for (int seed = 1; seed <= seeds; seed++)
{
    var r = MatchmakingSimulation.Run(new SimulationOptions { Seed = seed });
    Console.WriteLine($"| {seed} | {r.Pools} | {r.RatedPools} | {F(r.SpearmanGlicko)} | {F(r.SpearmanElo)} | {F(r.MeanOnline, "0")} | {F(r.RangeP50, "0")} / {F(r.RangeP95, "0")} | {F(r.SkillRangeP50, "0.00")} |");
}

Console.WriteLine();
Console.WriteLine("Wait for a pool to fill (seconds from opening; a pool that closes short counts as the 120 s it waited)");
Console.WriteLine("| online | pools | filled | mean size | fill p50 | fill p95 | rating range p50/p95 | Spearman Glicko-2 |");
Console.WriteLine("| --- | --- | --- | --- | --- | --- | --- | --- |");
foreach (int online in new[] { 50, 500, 5000 })
{
    var r = MatchmakingSimulation.Run(new SimulationOptions { Players = online, SteadyOnline = online, PoolsEach = 30, WarmUpPools = 10, Seed = 1 });
    Console.WriteLine($"| {online} | {r.Pools} | {F(r.FilledShare * 100, "0")}% | {F(r.MeanSize, "0.0")} | {F(r.FillP50, "0")} | {F(r.FillP95, "0")} | {F(r.RangeP50, "0")} / {F(r.RangeP95, "0")} | {F(r.SpearmanGlicko)} |");
}

using BenchmarkDotNet.Attributes;
using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform;

namespace Coil.Bench;

/// <summary>
/// Laying out one Large level. "Content" instantiates the real obstacle, fruit and gem templates;
/// "Bare" uses templates that build nothing, which leaves the placement work itself.
/// Each run first puts the previous run's objects back in the match's pool (included in the figure),
/// as a level clear does, so the level takes them from there.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class SetupMapBench
{
    private MatchController content = null!;
    private MatchController bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        content = Build(bareTemplates: false);
        bare = Build(bareTemplates: true);
    }

    private static MatchController Build(bool bareTemplates)
    {
        var random = new MatchRandom(20261223);
        var match = LevelDump.BuildHeadlessMatch(3, random.Range);
        match.LevelType = LevelTypes.Desert;
        if (bareTemplates)
        {
            static Template Obstacle(int w, int h) => new("o", r => r.AddComponent(new ObstacleAttributes { Width = w, Height = h }));
            match.RockTemplates = new List<Template> { Obstacle(1, 1), Obstacle(2, 1), Obstacle(2, 2) };
            match.CactusTemplates = new List<Template> { Obstacle(1, 1), Obstacle(2, 1) };
            match.FruitTemplates = Enumerable.Range(0, 6).Select(_ => new Template("f", static _ => { })).ToList();
            match.GemTemplates = Enumerable.Range(0, 3).Select(_ => new Template("g", static _ => { })).ToList();
        }
        Run(match);
        return match;
    }

    private static int Run(MatchController match)
    {
        // As between two levels of a match: the level's objects go back to the match's pool.
        match.ResetMap();
        match.Engine.Step(0);
        match.fruitPositions.Clear();
        match.fruitObjects.Clear();
        match.gemPositions.Clear();
        match.gemObjects.Clear();
        match.rockObstaclePositions.Clear();
        match.rockObstacleObjects.Clear();
        match.specialObstaclePositions.Clear();
        match.specialObstacleObjects.Clear();
        match.totalLevelFruitCount = 0;
        match.BuildLevelQuotas();
        match.SetupMap(6, 6);
        return match.totalLevelFruitCount;
    }

    [Benchmark]
    public int SetupMap_Large_Content() => Run(content);

    [Benchmark]
    public int SetupMap_Large_Bare() => Run(bare);
}

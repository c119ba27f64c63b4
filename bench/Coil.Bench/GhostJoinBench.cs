using BenchmarkDotNet.Attributes;
using Coil.Game;

namespace Coil.Bench;

/// <summary>
/// What a ghost that arrives late costs where it is made: built (its own engine and rules-only
/// scene, warm) and caught up to a match time on the answering thread, off the main thread online.
/// Beside it, the same made at the start: what a ghost raced from the first frame costs to build.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class GhostJoinBench
{
    private ReplayData best = null!;

    [Params(0, 10, 30)]
    public int JoinsAtSecond { get; set; }

    [GlobalSetup]
    public void Setup() =>
        best = ReplayReader.TryRead(ReplayBench.RecordBotMatch(3, 20261223), out var data, out string reason) ? data : throw new InvalidOperationException(reason);

    [Benchmark(Description = "Build a Large match's ghost and catch it up")]
    public int Join()
    {
        var race = new GhostRace(best);
        race.CatchUp(JoinsAtSecond * 1_000_000L);
        return race.Score;
    }
}

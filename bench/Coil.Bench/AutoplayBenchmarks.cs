using BenchmarkDotNet.Attributes;
using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform;

namespace Coil.Bench;

/// <summary>
/// The game as the bot plays it: a whole 120-second match headless (scene build included, since
/// every match builds its scene), the scene build alone, and one frame of play on the Large map
/// with a 150-segment snake. The sounds come from one bank for every iteration, as every match of
/// a running game takes them from one: synthesised once, in the warm-up.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AutoplayMatchBench
{
    private readonly SoundBank sounds = new();

    [Params(1, 2, 3)]
    public int MapSize { get; set; }

    [Benchmark(Description = "Whole 120 s match with the bot, 1/60 s frames")]
    public int WholeMatch()
    {
        var (host, match) = AutoplayBenchMatch.Start(MapSize, seed: 20261223, sounds);
        host.RunUntil(() => match.gameEnded);
        return match.score;
    }

    [Benchmark(Description = "Game scene build and match start-up")]
    public int SceneBuild() => AutoplayBenchMatch.Start(MapSize, seed: 20261223, sounds).Match.mapWidth;
}

/// <summary>
/// Steady play on the Large map: the bot plans every step for a 150-segment snake. The level's
/// fruit and gems are taken away so that nothing is eaten or spawned while measuring, which also
/// makes each plan search the whole reachable board, the planner's worst case.
/// </summary>
public sealed class SteadyLargeMatch
{
    public const int SnakeLength = 150;
    private MatchController match = null!;
    private SnakeController snake = null!;

    public SteadyLargeMatch() => Restart();

    public HeadlessHost Host { get; private set; } = null!;

    private void Restart()
    {
        (Host, match) = AutoplayBenchMatch.Start(3, seed: 7);
        snake = Host.Scene!.FindComponent<SnakeController>()!;
        Host.RunUntil(() => snake.IsMoving);
        match.fruitPositions.Clear();
        match.gemPositions.Clear();
        snake.IncreaseLength(SnakeLength - snake.CurrentLength);
        // Let the new segments spread out along the body and lists reach their working sizes.
        Host.Step(60 * 30);
    }

    /// <summary>
    /// Between iterations, outside the measured frames: keeps the clock from running out and the
    /// snake at its length. Returns true when the match had to be built again.
    /// </summary>
    public bool KeepPlaying()
    {
        bool restarted = false;
        if (match.gameEnded || snake.CurrentLength != SnakeLength)
        {
            Restart();
            restarted = true;
        }
        match.timeSeconds = Constants.DefaultTimeLimit;
        return restarted;
    }
}

/// <summary>A frame of steady play on the Large map, the game's update alone.</summary>
[MemoryDiagnoser]
[ShortRunJob]
[InvocationCount(6000, 1)]
public class AutoplayFrameBench
{
    private SteadyLargeMatch play = null!;

    [GlobalSetup]
    public void Setup() => play = new SteadyLargeMatch();

    [IterationSetup]
    public void KeepPlaying() => play.KeepPlaying();

    [Benchmark(Description = "Frame of play, bot on, 150 segments, Large map")]
    public void Frame() => play.Host.Step();
}

public static class AutoplayBenchMatch
{
    public static (HeadlessHost Host, MatchController Match) Start(int mapSize, ulong seed, SoundBank? sounds = null)
    {
        var host = new HeadlessHost(BenchServices.SilentEngine());
        var services = BenchServices.Quiet(new MatchRandom(seed).Range);
        services.MatchSetup = new MatchSetup(Constants.DefaultTimeLimit, mapSize, false);
        CoilScenes.RegisterAll(host.Engine, services, new GameOptions { Autoplay = true, Sounds = sounds });
        host.LoadScene(Constants.GameScene);
        return (host, host.Scene!.FindComponent<MatchController>()!);
    }
}

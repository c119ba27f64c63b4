using BenchmarkDotNet.Attributes;
using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform;

namespace Coil.Bench;

/// <summary>
/// The game as the bot plays it: a whole 120-second match headless (scene build included, since
/// every match builds its scene), the scene build alone, and one frame of play on the Large map
/// with a 150-segment snake.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AutoplayMatchBench
{
    [Params(1, 2, 3)]
    public int MapSize;

    [Benchmark(Description = "Whole 120 s match with the bot, 1/60 s frames")]
    public int WholeMatch()
    {
        var (host, match) = AutoplayBenchMatch.Start(MapSize, seed: 20261223);
        host.RunUntil(() => match.gameEnded);
        return match.score;
    }

    [Benchmark(Description = "Game scene build and match start-up")]
    public int SceneBuild() => AutoplayBenchMatch.Start(MapSize, seed: 20261223).Match.mapWidth;
}

/// <summary>
/// Steady play on the Large map: the bot plans every step for a 150-segment snake. The level's
/// fruit and gems are taken away so that nothing is eaten or spawned while measuring, which also
/// makes each plan search the whole reachable board, the planner's worst case.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[InvocationCount(6000, 1)]
public class AutoplayFrameBench
{
    public const int SnakeLength = 150;
    private HeadlessHost host = null!;
    private MatchController match = null!;
    private SnakeController snake = null!;

    [GlobalSetup]
    public void Setup() => Restart();

    private void Restart()
    {
        (host, match) = AutoplayBenchMatch.Start(3, seed: 7);
        snake = host.Scene!.FindComponent<SnakeController>()!;
        host.RunUntil(() => snake.IsMoving);
        match.fruitPositions.Clear();
        match.gemPositions.Clear();
        snake.IncreaseLength(SnakeLength - snake.CurrentLength);
        // Let the new segments spread out along the body and lists reach their working sizes.
        host.Step(60 * 30);
    }

    [IterationSetup]
    public void KeepPlaying()
    {
        // Outside the measured frames (100 s of play per iteration): keep the clock from running out
        // and the snake at its length.
        if (match.gameEnded || snake.CurrentLength != SnakeLength) Restart();
        match.timeSeconds = Constants.DefaultTimeLimit;
    }

    [Benchmark(Description = "Frame of play, bot on, 150 segments, Large map")]
    public void Frame() => host.Step();
}

public static class AutoplayBenchMatch
{
    public static (HeadlessHost Host, MatchController Match) Start(int mapSize, ulong seed)
    {
        TournamentGameController.TimeLimit = Constants.DefaultTimeLimit;
        TournamentGameController.MapSize = mapSize;
        TournamentGameController.CashGame = false;
        var host = new HeadlessHost(new EngineOptions { Log = new EngineLog(static _ => { }) });
        CoilScenes.RegisterAll(host.Engine, new GameServices(new SeededPlatform(seed), new NoReports()), new GameOptions { Autoplay = true });
        host.LoadScene(Constants.GameScene);
        return (host, host.Scene!.FindComponent<MatchController>()!);
    }

    /// <summary>The match's shared random range; everything else answers nothing.</summary>
    private sealed class SeededPlatform(ulong seed) : ITournamentPlatform
    {
        private readonly MatchRandom random = new(seed);
        public int RandomRange(int min, int max) => random.Range(min, max);
        public ulong CurrentPlayerId => 1;
        public float MusicVolume { get; set; } = 1;
        public float SfxVolume { get; set; } = 1;
        public void Launch(ITournamentCallbacks receiver) { }
        public void SubmitScore(int score, Action onSuccess, Action<string> onFailure) { }
        public void DisplayResultsWithScore(int score) { }
        public void ReturnToPlatform() { }
        public void GetProgressionData(string ns, IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, object>?> onSuccess, Action<string> onFailure) { }
        public void UpdateProgressionData(string ns, IReadOnlyList<KeyValuePair<string, ProgressionValue>> values, Action onSuccess, Action<string> onFailure) { }
        public void SetBackgroundMusic(string fileName) { }
    }

    private sealed class NoReports : ICrashReportingClient
    {
        public object? DefaultInstance => null;
        public void CheckDependencies(Action<DependencyStatus> onResult) { }
        public void RecordError(Exception error) { }
    }
}

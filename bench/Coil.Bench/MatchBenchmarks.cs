using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Coil.Engine;
using Coil.Game;

namespace Coil.Bench;

/// <summary>The match's hot paths: a snake step, one frame of play, and a whole timed match.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MatchBenchmarks
{
    private HeadlessHost host = null!;
    private SnakeController snake = null!;
    private GridCell centre;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchMatch.Start(mapSize: 3);
        snake = host.Scene!.FindComponent<SnakeController>()!;
        host.RunUntil(() => snake.IsMoving);
        snake.IncreaseLength(195);
        centre = snake.Head;
        // Let the new segments spread out along the body first.
        host.RunSeconds(30);
    }

    [Benchmark(Description = "Snake step, 200 segments")]
    public void SnakeMove()
    {
        snake.SetSnakeHeadPosition(centre);
        snake.Move();
    }

    [Benchmark(Description = "Match frame, 200 segments, Large map")]
    public void MatchFrame()
    {
        // A turn every half second keeps the snake circling.
        if (++frame % 30 == 0) host.PressKey(BenchMatch.Turns[(frame / 30) % BenchMatch.Turns.Length]);
        host.Step();
    }

    [Benchmark(Description = "Whole 120 s match at 1/60 s, scripted turns")]
    public int WholeMatch() => BenchMatch.PlayWholeMatch();
}

/// <summary>A headless "Game" scene with a fixed platform.</summary>
public static class BenchMatch
{
    /// <summary>Right, down, left, up: taken in turn, they keep the snake circling.</summary>
    internal static readonly Key[] Turns = { Key.Right, Key.Down, Key.Left, Key.Up };

    public static HeadlessHost Start(int mapSize)
    {
        var host = new HeadlessHost(BenchServices.SilentEngine(), 16_667);
        var services = BenchServices.Quiet(new XorShiftRange().Range);
        services.MatchSetup = new MatchSetup(120, mapSize, false);
        host.Engine.Scenes.Register(Constants.GameScene, s => GameSceneBuilder.Build(s, services));
        host.LoadScene(Constants.GameScene);
        return host;
    }

    /// <summary>Countdown plus 120 seconds of play, turning every 0.4 s.</summary>
    public static int PlayWholeMatch()
    {
        var host = Start(mapSize: 2);
        var match = host.Scene!.FindComponent<MatchController>()!;
        int frames = (int)((3 + 121) * 60);
        for (int i = 0; i < frames; i++)
        {
            if (i % 24 == 0) host.PressKey(Turns[(i / 24) % Turns.Length]);
            host.Step();
        }
        return match.timeSeconds;
    }

    /// <summary>A fixed xorshift sequence, so every run lays out the same levels.</summary>
    private sealed class XorShiftRange
    {
        private uint state = 0x9E3779B9;

        public int Range(int min, int max)
        {
            if (max <= min) return min;
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return min + (int)(state % (uint)(max - min));
        }
    }
}

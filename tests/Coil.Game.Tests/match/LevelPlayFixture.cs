using Coil.Engine;
using Coil.Game;

namespace Coil.Game.Tests;

/// <summary>The real "Game" scene, with the match's parameters and a seeded platform, run by a headless host at 60 frames a second.</summary>
public sealed class LevelPlayFixture
{
    public const string SceneName = "Game";

    public LevelPlayFixture(int mapSize = 3, int timeLimit = 120, ulong seed = 42, GameOptions? options = null)
    {
        Platform = TestPlatform.Seeded(seed);
        Platform.PlayerId = 7;
        Crashes = new TestCrashReporting();
        Services = new GameServices(Platform, Crashes) { MatchSetup = new MatchSetup(timeLimit, mapSize, false) };
        Host = new HeadlessHost(new EngineOptions { Log = new EngineLog(static _ => { }) });
        Host.Engine.Scenes.Register(SceneName, scene => GameSceneBuilder.Build(scene, Services, options));
        Host.LoadScene(SceneName);
        Match = Scene.FindComponent<MatchController>()!;
        Snake = Scene.FindComponent<SnakeController>()!;
    }

    public HeadlessHost Host { get; }
    public TestPlatform Platform { get; }
    public TestCrashReporting Crashes { get; }
    public GameServices Services { get; }
    public MatchController Match { get; private set; } = null!;
    public SnakeController Snake { get; private set; } = null!;
    public Scene Scene => Host.Scene!;

    /// <summary>Runs the countdown out so the snake moves and the timer ticks.</summary>
    public void RunCountdown() => Host.RunSeconds(3.05);

    /// <summary>Empties the level and keeps the snake still, so a test places exactly what it needs.</summary>
    public void ClearLevel(int fruitInLevel = 100)
    {
        Snake.StopMoving();
        foreach (var o in Match.fruitObjects.Values.Concat(Match.gemObjects.Values)) Scene.Destroy(o);
        Match.fruitObjects.Clear();
        Match.gemObjects.Clear();
        Match.fruitPositions.Clear();
        Match.gemPositions.Clear();
        Match.rockObstaclePositions.Clear();
        Match.specialObstaclePositions.Clear();
        Match.totalLevelFruitCount = fruitInLevel;
        Match.currentNumEatenFruit = 0;
    }

    public GameObject PlaceFruit(GridCell cell, Fruits kind)
    {
        Match.fruitPositions[cell] = kind;
        var obj = Scene.Instantiate(Match.FruitTemplates[(int)kind - 1], cell.ToWorld());
        Match.fruitObjects[cell] = obj;
        return obj;
    }

    public GameObject PlaceGem(GridCell cell, Gems kind)
    {
        Match.gemPositions[cell] = kind;
        var obj = Scene.Instantiate(Match.GemTemplates[(int)kind - 1], cell.ToWorld());
        Match.gemObjects[cell] = obj;
        return obj;
    }
}

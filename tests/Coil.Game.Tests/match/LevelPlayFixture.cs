using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform;

namespace Coil.Game.Tests;

/// <summary>
/// A "Game" scene with only what the match and the snake touch, wired with the level content, run
/// by a headless host at 60 frames a second.
/// </summary>
public sealed class LevelPlayFixture
{
    public const string SceneName = "Game";

    public LevelPlayFixture(int mapSize = 3, int timeLimit = 120, ulong seed = 42)
    {
        MatchParametersForTests.Set(mapSize, timeLimit);
        Platform = TestPlatform.Seeded(seed);
        Platform.PlayerId = 7;
        Crashes = new TestCrashReporting();
        Services = new GameServices(Platform, Crashes);
        Host = new HeadlessHost(new EngineOptions { Log = new EngineLog(static _ => { }) });
        Host.Engine.Scenes.Register(SceneName, Build);
        Host.LoadScene(SceneName);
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

    private void Build(Scene scene)
    {
        var camObj = scene.CreateObject("Main Camera");
        camObj.Transform.LocalPosition = new Vector3(0, 40, 0);
        camObj.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var camera = camObj.AddComponent<Camera>();
        scene.MainCamera = camera;
        var shake = camObj.AddComponent<CameraShake>();

        var hud = scene.CreateObject("Canvas");
        var canvas = hud.AddComponent<Canvas>();
        Label Text(string name, bool effects = false)
        {
            var o = hud.AddChild(name);
            o.AddComponent<UiRect>();
            var l = o.AddComponent<Label>();
            if (effects) o.AddComponent<TextEffects>();
            return l;
        }
        GameObject Panel(string name) { var o = hud.AddChild(name); o.AddComponent<UiRect>(); return o; }
        AudioSource Sound(string name, double seconds)
        {
            var s = scene.CreateObject(name).AddComponent<AudioSource>();
            s.Clip = Synth.Tone(name, 440, seconds);
            return s;
        }
        Template Piece(string name) => new(name, r => r.AddComponent(new ShapeView()));
        List<Template> Pieces(string name) => new() { Piece(name) };

        var lives = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var life = Panel("Life " + i);
            for (int k = 0; k < Constants.SnakeCount; k++) life.AddChild("Snake " + k);
            lives.Add(life);
        }
        var unlockModels = new List<GameObject>();
        for (int k = 0; k < Constants.SnakeCount; k++) unlockModels.Add(Panel("Unlock model " + k));

        GameObject Ground(string n) { var g = scene.CreateObject(n); g.AddComponent(new ShapeView { Shape = ShapeKind.Plane }); return g; }
        GameObject Wall(string n)
        {
            var w = scene.CreateObject(n);
            var m = new Material(n, Color.White);
            w.AddChild("North").AddComponent(new ShapeView { Material = m });
            w.AddChild("South").AddComponent(new ShapeView { Material = m });
            return w;
        }

        var snakeObj = scene.CreateObject("Snake");
        Snake = new SnakeController
        {
            SnakeHeadTemplates = Pieces("Head"),
            SnakeSegment1Templates = Pieces("S1"),
            SnakeSegment2Templates = Pieces("S2"),
            SnakeSegment3Templates = Pieces("S3"),
            SnakeSegment4Templates = Pieces("S4"),
            SnakeSegment5Templates = Pieces("S5"),
            SnakeSegment6Templates = Pieces("S6"),
        };

        Match = new MatchController
        {
            Services = Services,
            snakeController = Snake,
            canvas = canvas,
            MainCamera = camera,
            CameraShake = shake,
            ScoreText = Text("Score"),
            TimeText = Text("Time"),
            AnnounceText = Text("Announce", effects: true),
            NotificationText = Text("Notification", effects: true),
            DebugText = Text("Debug"),
            CountdownAudio = Sound("countdown", 0.1),
            GroundSmallObject = Ground("Ground S"), WallSmallObject = Wall("Wall S"),
            GroundMediumObject = Ground("Ground M"), WallMediumObject = Wall("Wall M"),
            GroundLargeObject = Ground("Ground L"), WallLargeObject = Wall("Wall L"),
            SnakeLives = lives,
            ItemUnlockedPanelSnakeModels = unlockModels,
            BackgroundMusic = new List<AudioSource> { Sound("music", 10) },
            SFXMixer = new AudioMixer("sfx"),
            MusicMixer = new AudioMixer("music"),
            LoadingPanel = Panel("Loading"),
            SummaryPanel = Panel("Summary"),
            RetryGetProgressionDataDialog = Panel("Retry"),
            PauseDialog = Panel("Pause"),
            AbortGameDialog = Panel("Abort"),
        };
        Snake.matchController = Match;
        LevelContent.Wire(Match, scene, hud);
        snakeObj.AddComponent(Snake);
        scene.CreateObject("Match").AddComponent(Match);
    }
}

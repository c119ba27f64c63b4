using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Watching a replay: the full match scene on an engine of its own, stepped by the recorded
/// frames and input; a speed of ×1, ×2, ×4 or ×8 recorded frames per shown frame, a pause that
/// holds the match where it is (the match itself never sees it), skips forward and back (back
/// plays the match again from its start, quickly, up to the time asked for), and a few seconds
/// after the last frame so its end shows.
/// </summary>
public sealed class ReplayPlayback
{
    public static readonly IReadOnlyList<int> Speeds = new[] { 1, 2, 4, 8 };
    private const long TailMicros = 6_000_000;

    private readonly ReplayData replay;
    private readonly Func<GameEngine> newEngine;
    private ReplaySimulator simulator;
    private long tailPlayed, playedMicros;
    private int speedIndex;
    private string stateText = string.Empty;

    /// <param name="engine">The engine the first run plays on; one of <paramref name="newEngine"/>'s (or a quiet one) after a skip back.</param>
    public ReplayPlayback(ReplayData replay, GameEngine? engine = null, int speed = 1, Func<GameEngine>? newEngine = null)
    {
        this.replay = replay ?? throw new ArgumentNullException(nameof(replay));
        this.newEngine = newEngine ?? (static () => new GameEngine(new EngineOptions { Log = new EngineLog(static _ => { }), Preferences = Preferences.InMemory() }));
        simulator = NewSimulator(engine ?? this.newEngine());
        speedIndex = Math.Max(0, IndexOf(speed));
    }

    public ReplayData Replay => replay;
    public GameEngine Engine => simulator.Engine;
    public int Speed => Speeds[speedIndex];
    public bool Paused { get; private set; }
    public bool Finished { get; private set; }
    public ReplaySimulator Simulator => simulator;

    /// <summary>Recorded match time played so far, in microseconds (the end's few seconds not counted).</summary>
    public long PlayedMicros => playedMicros;

    /// <summary>The scene being watched; a new one after a skip back.</summary>
    public Scene? Scene => simulator.Engine.CurrentScene;

    /// <summary>"REPLAY ×2", "REPLAY · paused" or "REPLAY · finished": the same string while the state holds.</summary>
    public string StateText => stateText;

    public void Start()
    {
        simulator.Start();
        HideMatchButtons();
        Refresh();
    }

    public void TogglePause()
    {
        Paused = !Paused;
        Refresh();
    }

    public void NextSpeed()
    {
        speedIndex = (speedIndex + 1) % Speeds.Count;
        Refresh();
    }

    /// <summary>One shown frame: as many recorded frames as the speed says, then the end's few seconds.</summary>
    public void ShownFrame()
    {
        if (Paused || Finished) return;
        for (int i = 0; i < Speed && !Finished; i++) Advance();
        Refresh();
    }

    /// <summary>Moves the watched match by that much recorded time: forward by playing on, back by playing again from the start.</summary>
    public void Skip(long micros)
    {
        long target = Math.Max(0, playedMicros + micros);
        if (micros < 0)
        {
            simulator = NewSimulator(newEngine());
            playedMicros = tailPlayed = 0;
            Finished = false;
            Start();
        }
        // Forward from the end's few seconds is the end.
        else if (simulator.AllFramesPlayed) Finished = true;
        while (!Finished && !simulator.AllFramesPlayed && playedMicros < target) Advance();
        Refresh();
    }

    /// <summary>From the start again, at the same speed.</summary>
    public void Restart()
    {
        Skip(-playedMicros - 1);
        Paused = false;
        Refresh();
    }

    private void Advance()
    {
        if (!simulator.AllFramesPlayed)
        {
            playedMicros += replay.FrameMicros[simulator.FramesPlayed];
            simulator.StepRecordedFrame();
        }
        else if (tailPlayed < TailMicros)
        {
            Engine.Step(ReplayFormat.NominalFrameMicros);
            tailPlayed += ReplayFormat.NominalFrameMicros;
        }
        else Finished = true;
    }

    private ReplaySimulator NewSimulator(GameEngine engine) => new(replay, engine, static (scene, services, options) => GameSceneBuilder.Build(scene, services, options), rulesOnly: false);

    /// <summary>The match's corner buttons are not the watcher's: not drawn, though a recorded press still hits them as it did.</summary>
    private void HideMatchButtons()
    {
        var scene = Scene;
        if (scene == null) return;
        foreach (string name in MatchButtons)
            if (scene.Find(name)?.GetComponent<UiRect>() is { } rect) rect.Drawn = false;
    }

    private static readonly string[] MatchButtons = { "PauseButton", "AbortGameButton" };

    private void Refresh() => stateText = Finished ? "REPLAY  ·  finished" : Paused ? "REPLAY  ·  paused" : SpeedText(Speed);

    private static string SpeedText(int speed) => speed switch
    {
        1 => "REPLAY  ×1",
        2 => "REPLAY  ×2",
        4 => "REPLAY  ×4",
        _ => "REPLAY  ×8",
    };

    private static int IndexOf(int speed)
    {
        for (int i = 0; i < Speeds.Count; i++)
            if (Speeds[i] == speed) return i;
        return -1;
    }
}

using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Plays a replay's match again without a window: its own engine with the recorded frame times,
/// the recorded input queued before each frame, the rules-only scene, the match code's random
/// sequence. One engine per run and nothing shared, so runs may go on side by side.
/// </summary>
public sealed class ReplaySimulator
{
    private readonly ReplayData replay;
    private readonly GameEngine engine;
    private int next, nextInput;

    /// <param name="buildScene">Builds the match scene; by default the rules-only one.</param>
    /// <param name="warm">Runs beside a played match: its frames should build nothing, as a played match's do not.</param>
    public ReplaySimulator(ReplayData replay, GameEngine? engine = null, Action<Scene, GameServices, GameOptions>? buildScene = null,
        bool rulesOnly = true, bool warm = false)
    {
        this.replay = replay ?? throw new ArgumentNullException(nameof(replay));
        this.engine = engine ?? new GameEngine(new EngineOptions { Log = new EngineLog(static _ => { }) });
        // Hover only changes how a button looks; testing the pointer against every canvas each frame would cost the most.
        if (rulesOnly) this.engine.Ui.TracksHover = false;
        var h = replay.Header;
        Services = new GameServices(new ReplayPlatform(h.MatchCode, h.PlayerId), new NoCrashReporting())
        {
            CurrentMatch = new TournamentMatch(h.MatchCode, null),
        };
        var options = new GameOptions { RulesOnly = rulesOnly, Warm = warm, Setup = new MatchSetup(h.TimeLimit, h.MapSize, h.CashGame, h.Snake) };
        var build = buildScene ?? ((scene, services, o) => GameSceneBuilder.Build(scene, services, o));
        this.engine.Scenes.Register(Constants.GameScene, scene => build(scene, Services, options));
    }

    public GameEngine Engine => engine;

    /// <summary>The view the recorded frames are played in: portrait until the replay says otherwise.</summary>
    public ViewSize View { get; private set; } = ViewSize.Portrait;
    public GameServices Services { get; }
    public MatchController? Match { get; private set; }

    /// <summary>Frames played so far.</summary>
    public int FramesPlayed => next;
    public bool AllFramesPlayed => next >= replay.FrameCount;

    /// <summary>Builds the match as the recording found it: the scene, its start-up and the window's focus.</summary>
    public void Start()
    {
        engine.Input.SetFocusBaseline(replay.Header.StartsFocused);
        engine.View = View;
        engine.Scenes.SwitchNow(Constants.GameScene);
        Match = engine.CurrentScene?.FindComponent<MatchController>();
        if (Match != null) Match.Trace = Trace;
    }

    /// <summary>Set before <see cref="Start"/> to note the play's turns.</summary>
    internal PlayTrace? Trace { get; init; }

    /// <summary>Queues the next recorded frame's input and steps the engine by its recorded time.</summary>
    public void StepRecordedFrame()
    {
        if (AllFramesPlayed) return;
        QueueInput(next);
        // The recorded view, whatever window is showing this: presses must hit what they hit then.
        engine.View = View;
        engine.Step(replay.FrameMicros[next]);
        next++;
    }

    /// <summary>
    /// Plays every recorded frame, stopping early when the match ends before the last one or
    /// when <paramref name="frameBudget"/> frames are played. Null when there was no match to play.
    /// </summary>
    public ReplayOutcome? Run(out int endedAtFrame, int frameBudget = int.MaxValue)
    {
        endedAtFrame = -1;
        Start();
        var match = Match;
        if (match == null) return null;
        while (!AllFramesPlayed && next < frameBudget)
        {
            StepRecordedFrame();
            if (match.gameEnded) { endedAtFrame = next - 1; break; }
        }
        return match.CurrentOutcome;
    }

    private void QueueInput(int frame)
    {
        var inputs = replay.Inputs;
        if (nextInput >= inputs.Length || inputs[nextInput].Frame != frame) return;
        var input = inputs[nextInput++];
        var queue = engine.Input;
        if (input.Keys != 0) queue.QueueKeysDown(input.Keys);
        for (int i = 0; i < ReplayKeySequence.Count(input.KeySequence); i++) queue.QueueKeyDown(ReplayKeySequence.At(input.KeySequence, i));
        for (int i = 0; i < input.TouchCount; i++) queue.QueueTouch(replay.Touches[input.TouchStart + i]);
        for (int i = 0; i < input.PointerEventCount; i++) queue.QueuePointer(replay.PointerEvents[input.PointerEventStart + i]);
        if (input.PointerMoved) queue.QueuePointerMove(input.Pointer);
        if (input.FocusChanged) queue.QueueFocus(input.Focused);
        if (input.ViewChanged) View = new ViewSize(input.ViewWidth, ViewSize.Portrait.Height);
    }
}

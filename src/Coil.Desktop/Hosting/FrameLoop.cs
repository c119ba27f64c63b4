using Coil.Engine;
using Coil.Game;
using Raylib_cs;

namespace Coil.Desktop;

/// <summary>
/// The window's frame loop: gather input → engine step → audio → draw, until the window closes,
/// the game or the input script quits or the frame budget runs out. Screenshots are taken after
/// their frame is drawn. With a fixed step the loop runs as fast as it can draw: the wall clock
/// plays no part in such a run unless --paced keeps its frames to the clock. --draw-every skips drawing frames nobody looks at, for fast
/// scripted runs; frames with a screenshot are always drawn.
/// </summary>
internal sealed class FrameLoop
{
    public const long FixedFrameMicros = 16_667;
    private const long LongestFrameMicros = 100_000;

    private readonly GameEngine engine;
    private readonly DesktopOptions options;
    private readonly DesktopInput input;
    private readonly InputScriptPlayer? script;
    private readonly RunTrace? trace;
    private readonly RaylibAudioDevice audio;
    private readonly DesktopHostServices host;
    private readonly FrameRenderer renderer;
    private readonly Action<string> log;
    private readonly List<string> captures = new();
    private int appliedFrameRate = int.MinValue;
    private long windowFrames;
    private bool firstSceneShown;
    private readonly SteppedFrameTime stepped = new(LongestFrameMicros);
    private readonly FramePacer? pacer;
    private readonly FrameStats? frameStats = FrameStats.FromEnvironment(waitsForScene: true);

    public FrameLoop(GameEngine engine, DesktopOptions options, DesktopInput input, InputScriptPlayer? script, RunTrace? trace,
        RaylibAudioDevice audio, DesktopHostServices host, FrameRenderer renderer, Action<string> log)
    {
        this.engine = engine;
        this.options = options;
        this.input = input;
        this.script = script;
        this.trace = trace;
        this.audio = audio;
        this.host = host;
        this.renderer = renderer;
        this.log = log;
        if (options.FixedStep && options.Paced) pacer = new FramePacer(FixedFrameMicros);
    }

    /// <summary>The scene the run starts in: start-up ends with its first presented frame (a match entered through the platform shows a frame or two later).</summary>
    private string FirstSceneName => options.Scene ?? Constants.StartMenuScene;

    /// <summary>Called once, after the first frame that shows the run's scene is presented.</summary>
    public Action? FirstScenePresented { get; init; }

    public void Run()
    {
        bool finalTaken = false;
        string reason = "window";
        while (true)
        {
            if (Raylib.WindowShouldClose()) { reason = "window"; break; }
            if (host.QuitRequested || engine.QuitRequested) { reason = "game"; break; }
            pacer?.WaitForFrame();
            long frame = ++windowFrames;
            ApplyFrameRate();
            frameStats?.FrameStarting(appliedFrameRate);
            FullscreenKeys.Poll(host);
            var box = CurrentLetterbox(engine);
            long beforeStep = frameStats != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            input.Gather(engine, box, frame);
            engine.Step(options.FixedStep ? FixedFrameMicros : stepped.Next(Raylib.GetFrameTime() * 1_000_000.0));
            frameStats?.StepAllocated(GC.GetAllocatedBytesForCurrentThread() - beforeStep);
            if (trace != null) TraceKeys(frame);
            script?.FrameEnded(engine.CurrentScene, frame);
            audio.Update();

            bool last = options.Frames is { } n && frame >= n;
            bool scriptQuit = script?.QuitRequested == true;
            CollectCaptures(frame, last || scriptQuit);
            if (captures.Count > 0 || last || scriptQuit || frame % options.DrawEvery == 0)
            {
                bool firstOfScene = !firstSceneShown && engine.CurrentScene?.Name == FirstSceneName;
                // Start-up's code is behind: its pages go back before the first frame adds the
                // graphics driver's shader compiling on top of them.
                if (firstOfScene) ProgramPages.Release();
                renderer.Render(engine.CurrentScene, box, frame, captures, log);
                if (firstOfScene) FirstSceneDrawn();
            }
            else
                Raylib.PollInputEvents(); // drawing polls the window's events; a skipped frame must too
            for (int i = 0; i < captures.Count; i++) trace?.Shot(frame, captures[i]);
            finalTaken |= (last || scriptQuit) && options.Screenshot != null;
            if (scriptQuit) { reason = "script"; break; }
            if (last) { reason = "frames"; break; }
        }
        frameStats?.Finish(log);
        // Quit by the game or the window: the last frame's picture is still wanted.
        if (options.Screenshot != null && !finalTaken)
        {
            captures.Clear();
            captures.Add(options.Screenshot);
            renderer.Render(engine.CurrentScene, CurrentLetterbox(engine), engine.Clock.FrameCount, captures, log);
            trace?.Shot(engine.Clock.FrameCount, options.Screenshot);
        }
        trace?.Quit(engine.Clock.FrameCount, reason);
    }

    /// <summary>The run's scene is built and drawn, the fonts uploaded: start-up is over, and what it freed can go back.</summary>
    private void FirstSceneDrawn()
    {
        firstSceneShown = true;
        frameStats?.SceneDrawn();
        FirstScenePresented?.Invoke();
        NativeHeap.Trim();
        // The first frame's own one-time work (the shaders' set-up, first calls) is behind too.
        ProgramPages.Release();
    }

    private void TraceKeys(long frame)
    {
        var keys = engine.Input;
        for (int i = 0; i < keys.KeyCodeCount; i++) trace!.KeyPressed(frame, keys.GetKeyCode(i));
    }

    /// <summary>The files this frame is saved to: --screenshot-at, the script's shots, and --screenshot on the last frame.</summary>
    private void CollectCaptures(long frame, bool final)
    {
        captures.Clear();
        var list = options.ScreenshotsAt;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Frame == frame) AddCapture(list[i].File);
        if (script != null)
            for (int i = 0; i < script.Shots.Count; i++) AddCapture(script.Shots[i]);
        if (final && options.Screenshot != null) AddCapture(options.Screenshot);
    }

    private void AddCapture(string file)
    {
        if (!captures.Contains(file)) captures.Add(file);
    }

    /// <summary>The view follows the window's shape; the letterbox then places it in the window.</summary>
    private static Letterbox CurrentLetterbox(GameEngine engine)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var view = ViewSize.ForWindow(w, h);
        engine.View = view;
        return Letterbox.Fit(w, h, view.Width, view.Height);
    }

    private void ApplyFrameRate()
    {
        // A fixed step does not look at the clock, so waiting for it would only slow the run.
        int rate = options.FixedStep ? 0 : engine.Clock.TargetFrameRate;
        if (rate == appliedFrameRate) return;
        appliedFrameRate = rate;
        Raylib.SetTargetFPS(rate > 0 ? rate : 0);
    }
}

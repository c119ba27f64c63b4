using Coil.Engine;
using Raylib_cs;

namespace Coil.Desktop;

/// <summary>
/// The window's frame loop: gather input → engine step → audio → draw, until the window closes,
/// the game quits or the frame budget runs out. Screenshots are taken after their frame is drawn.
/// </summary>
internal sealed class FrameLoop
{
    public const long FixedFrameMicros = 16_667;
    private const long LongestFrameMicros = 100_000;

    private readonly GameEngine engine;
    private readonly DesktopOptions options;
    private readonly DesktopInput input;
    private readonly RaylibAudioDevice audio;
    private readonly DesktopHostServices host;
    private readonly FrameRenderer renderer;
    private readonly Action<string> log;
    private int appliedFrameRate = int.MinValue;
    private readonly FrameStats? frameStats = FrameStats.FromEnvironment();

    public FrameLoop(GameEngine engine, DesktopOptions options, DesktopInput input, RaylibAudioDevice audio,
        DesktopHostServices host, FrameRenderer renderer, Action<string> log)
    {
        this.engine = engine;
        this.options = options;
        this.input = input;
        this.audio = audio;
        this.host = host;
        this.renderer = renderer;
        this.log = log;
    }

    public void Run()
    {
        bool finalTaken = false;
        long allocatedAt60 = 0;
        while (!Raylib.WindowShouldClose() && !host.QuitRequested && !engine.QuitRequested)
        {
            long frame = engine.Clock.FrameCount + 1;
            ApplyFrameRate();
            frameStats?.FrameStarting(appliedFrameRate);
            var box = CurrentLetterbox();
            input.Gather(engine, box, frame);
            engine.Step(options.FixedStep ? FixedFrameMicros : MeasuredMicros());
            audio.Update();

            bool last = options.Frames is { } n && frame >= n;
            string? at = ScreenshotFor(frame);
            string? final = last ? options.Screenshot : null;
            renderer.Render(engine.CurrentScene, box, frame, at ?? final, log);
            if (at != null && final != null && at != final) renderer.Render(engine.CurrentScene, box, frame, final, log);
            if (frame == 60) allocatedAt60 = GC.GetAllocatedBytesForCurrentThread();
            if (last) { finalTaken = final != null; break; }
        }
        frameStats?.Finish(log);
        if (Environment.GetEnvironmentVariable("COIL_FRAME_STATS") == "1" && engine.Clock.FrameCount > 60)
            log($"allocated {GC.GetAllocatedBytesForCurrentThread() - allocatedAt60} bytes on the main thread over frames 61 to {engine.Clock.FrameCount}.");
        // Quit by the game or the window: the last frame's picture is still wanted.
        if (options.Screenshot != null && !finalTaken)
            renderer.Render(engine.CurrentScene, CurrentLetterbox(), engine.Clock.FrameCount, options.Screenshot, log);
    }

    private string? ScreenshotFor(long frame)
    {
        var list = options.ScreenshotsAt;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Frame == frame) return list[i].File;
        return null;
    }

    private static Letterbox CurrentLetterbox() =>
        Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Canvas.DefaultWidth, Canvas.DefaultHeight);

    private static long MeasuredMicros()
    {
        double micros = Raylib.GetFrameTime() * 1_000_000.0;
        return (long)Math.Clamp(micros, 0, LongestFrameMicros);
    }

    private void ApplyFrameRate()
    {
        int rate = engine.Clock.TargetFrameRate;
        if (rate == appliedFrameRate) return;
        appliedFrameRate = rate;
        Raylib.SetTargetFPS(rate > 0 ? rate : 0);
    }
}

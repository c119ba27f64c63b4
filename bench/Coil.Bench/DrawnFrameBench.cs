using BenchmarkDotNet.Attributes;
using Coil.Desktop;
using Coil.Engine;
using Raylib_cs;

namespace Coil.Bench;

/// <summary>
/// A frame of steady play on the Large map as the window shows it: the game's update, then the
/// renderer's draw submission (world batch, canvases, the scale into the window and the swap) into
/// a hidden 540 × 960 window. Needs a display: run it under xvfb-run. On a software rasteriser the
/// time is mostly the rasteriser's; the allocation column is the point.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[InvocationCount(600, 1)]
public class DrawnFrameBench : IDisposable
{
    private const int WindowWidth = 540;
    private const int WindowHeight = 960;

    private SteadyLargeMatch play = null!;
    private FontSet fonts = null!;
    private LabelTextCache labels = null!;
    private FrameRenderer renderer = null!;
    private Letterbox box;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("This benchmark opens a window: run it under xvfb-run.");
        play = new SteadyLargeMatch();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var loading = FontSet.StartLoading(_ => { });
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(WindowWidth, WindowHeight, "Coil bench");
        fonts = new FontSet(loading, _ => { });
        labels = new LabelTextCache();
        renderer = new FrameRenderer(fonts, labels);
        box = Letterbox.Fit(WindowWidth, WindowHeight, Canvas.DefaultWidth, Canvas.DefaultHeight);
        // Shaders compiled, meshes and label texts cached, as after the first seconds of a match.
        for (int i = 0; i < 120; i++) Frame();
    }

    [IterationSetup]
    public void KeepPlaying()
    {
        if (!play.KeepPlaying()) return;
        labels.Clear();
        for (int i = 0; i < 120; i++) Frame();
    }

    [Benchmark(Description = "Frame of play drawn, bot on, 150 segments, Large map")]
    public void Frame()
    {
        play.Host.Step();
        renderer.Render(play.Host.Scene, box, play.Host.Engine.Clock.FrameCount, Array.Empty<string>(), static _ => { });
    }

    [GlobalCleanup]
    public void Dispose()
    {
        renderer.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        GC.SuppressFinalize(this);
    }
}

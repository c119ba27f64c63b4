using System.Numerics;
using Coil.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Coil.Desktop;

/// <summary>
/// Draws one frame: the world and the canvases straight into the letterboxed area of the window,
/// at the window's own pixels, with black bars around it. A software rasteriser pays for every
/// pixel on all its threads, and an off-screen target doubles that (drawn once, then copied),
/// so there is none: the panels' and letters' edges are smoothed by their own shaders and atlases.
/// </summary>
internal sealed unsafe class FrameRenderer : IDisposable
{
    private readonly WorldRenderer world = new();
    private readonly CanvasRenderer canvas;
    private readonly LabelTextCache labels;
    private Scene? lastInlaid;

    public FrameRenderer(FontSet fonts, LabelTextCache labels)
    {
        this.labels = labels;
        canvas = new CanvasRenderer(fonts, labels);
        DrawingWarmUp.Start();
    }

    /// <param name="captures">Files to save the finished frame to as PNGs; may be empty.</param>
    public void Render(Scene? scene, Letterbox box, long frame, IReadOnlyList<string> captures, Action<string> log)
    {
        var area = PixelArea.Of(box);
        int screenW = Raylib.GetScreenWidth(), screenH = Raylib.GetScreenHeight();
        var background = RaylibConvert.Ray(scene?.Background ?? Coil.Engine.Color.Black);
        Raylib.BeginDrawing();
        if (area.Covers(screenW, screenH))
            Raylib.ClearBackground(background);
        else
        {
            // The bars black, then the canvas's area (a clear keeps to the scissor box).
            Raylib.ClearBackground(Color.Black);
            Raylib.BeginScissorMode(area.X, area.Y, area.Width, area.Height);
            Raylib.ClearBackground(background);
            Raylib.EndScissorMode();
        }
        if (scene != null)
        {
            if (scene.Inlay is { Shown: { } inner } inlay && inlay.GameObject.ActiveInHierarchy && !inlay.GameObject.IsDestroyed)
                DrawInlay(scene, area, inner, inlay, screenH, frame);
            Into(area, screenH);
            world.Draw(scene, area.Width, area.Height);
            canvas.Draw(scene, area.Width, area.Height, frame);
            Into(new PixelArea(0, 0, screenW, screenH), screenH);
        }
        if (captures.Count > 0) Capture(captures, log);
        Raylib.EndDrawing();
    }

    /// <summary>The scene shown inside one of the scene's rectangles, at its own view's proportions, centred in it.</summary>
    private void DrawInlay(Scene scene, PixelArea area, Scene inner, SceneInlay inlay, int screenH, long frame)
    {
        // A new scene there (a watched match started again) has labels of its own; the old ones are gone.
        if (!ReferenceEquals(inner, lastInlaid)) { labels.Clear(); lastInlaid = inner; }
        if (inlay.GetComponent<UiRect>() is not { } rect) return;
        var r = rect.DrawRect;
        var view = scene.Engine.View;
        float s = area.Width / view.Width;
        var fit = Letterbox.Fit((int)(r.Width * s), (int)(r.Height * s), inner.Engine.View.Width, inner.Engine.View.Height);
        var box = fit with { X = fit.X + area.X + r.X * s, Y = fit.Y + area.Y + (view.Height - r.Y - r.Height) * s };
        var into = PixelArea.Of(box);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode(into.X, into.Y, into.Width, into.Height);
        Raylib.ClearBackground(RaylibConvert.Ray(inner.Background));
        Raylib.EndScissorMode();
        Into(into, screenH);
        world.Draw(inner, into.Width, into.Height);
        canvas.Draw(inner, into.Width, into.Height, frame);
    }

    /// <summary>Points drawing at one area of the window: 0 0 its top-left corner, one unit a pixel.</summary>
    private static void Into(PixelArea area, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(area.X, screenHeight - area.Y - area.Height, area.Width, area.Height); // GL counts rows from the bottom
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, area.Width, area.Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private static void Capture(IReadOnlyList<string> paths, Action<string> log)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            for (int i = 0; i < paths.Count; i++) Save(image, paths[i], log);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void Save(Image image, string path, Action<string> log)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Written beside the target and renamed, so a reader never sees half a file.
            string tmp = full + "." + Environment.ProcessId + ".tmp.png";
            if (Raylib.ExportImage(image, tmp)) File.Move(tmp, full, overwrite: true);
            else log($"Could not write the screenshot {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"Could not write the screenshot {path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        world.Dispose();
        canvas.Dispose();
    }
}

using System.Numerics;
using Coil.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Coil.Desktop;

/// <summary>
/// Draws one frame: the world and the canvases into an off-screen target of the canvas's
/// proportions (supersampled when the window is small, which smooths edges), then that target
/// into the letterboxed area of the window with black bars around it.
/// </summary>
internal sealed unsafe class FrameRenderer : IDisposable
{
    private readonly WorldRenderer world = new();
    private readonly CanvasRenderer canvas;
    private RenderTexture2D target;
    private bool hasTarget;

    public FrameRenderer(FontSet fonts, LabelTextCache labels) => canvas = new CanvasRenderer(fonts, labels);

    /// <param name="captures">Files to save the finished frame to as PNGs; may be empty.</param>
    public void Render(Scene? scene, Letterbox box, long frame, IReadOnlyList<string> captures, Action<string> log)
    {
        int h = (int)MathF.Min(2 * box.Height, MathF.Max(box.Height, Canvas.DefaultHeight));
        int w = (int)MathF.Round(h * box.CanvasWidth / box.CanvasHeight);
        EnsureTarget(Math.Max(1, w), Math.Max(1, h));

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RaylibConvert.Ray(scene?.Background ?? Coil.Engine.Color.Black));
        if (scene != null)
        {
            world.Draw(scene);
            canvas.Draw(scene, w, h, frame);
        }
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, Color.White);
        if (captures.Count > 0) Capture(captures, log);
        Raylib.EndDrawing();
    }

    private void EnsureTarget(int w, int h)
    {
        if (hasTarget && target.Texture.Width == w && target.Texture.Height == h) return;
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        hasTarget = true;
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
        if (hasTarget) Raylib.UnloadRenderTexture(target);
    }
}

using System.Numerics;
using Raylib_cs;

namespace Coil.Desktop;

/// <summary>Rounded, smoothed rectangles with a vertical gradient and an outline, batched into one draw.</summary>
internal sealed class PanelPainter : IDisposable
{
    private readonly CanvasShader shader;
    private readonly Texture2D white;

    public PanelPainter(CanvasShader shader)
    {
        this.shader = shader;
        var img = Raylib.GenImageColor(1, 1, Color.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    /// <param name="radius">Corner radius in pixels.</param>
    /// <param name="outline">Outline width in pixels; 0 for none.</param>
    public void Draw(Rectangle r, Vector4 top, Vector4 bottom, float radius, float outline, Vector4 outlineColor)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);
        int index = shader.AddPanel(new Vector2(r.Width, r.Height), radius, outline, top, bottom, outlineColor);
        Raylib.DrawTexturePro(white, new Rectangle(0, 0, 1, 1), r, Vector2.Zero, 0, CanvasShader.IndexColor(index));
    }

    public void Dispose() => Raylib.UnloadTexture(white);
}

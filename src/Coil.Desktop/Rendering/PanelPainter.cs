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
        if (radius == 0 && outline == 0 && top == bottom && OnWholePixels(r))
        {
            // A plain rectangle on whole pixels: every pixel it covers is fully inside, so the
            // smoothed edge has nothing to smooth, and the window library's own rectangle draws
            // the same pixels through the software rasteriser's cheapest path.
            shader.End();
            Raylib.DrawRectangleRec(r, new Color(Byte(top.X), Byte(top.Y), Byte(top.Z), Byte(top.W)));
            return;
        }
        int index = shader.AddPanel(new Vector2(r.Width, r.Height), radius, outline, top, bottom, outlineColor);
        Raylib.DrawTexturePro(white, new Rectangle(0, 0, 1, 1), r, Vector2.Zero, 0, CanvasShader.IndexColor(index));
    }

    private static bool OnWholePixels(Rectangle r) =>
        float.IsInteger(r.X) && float.IsInteger(r.Y) && float.IsInteger(r.Width) && float.IsInteger(r.Height);

    private static byte Byte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0, 1) * 255);

    public void Dispose() => Raylib.UnloadTexture(white);
}

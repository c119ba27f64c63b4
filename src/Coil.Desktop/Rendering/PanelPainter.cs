using System.Numerics;
using Raylib_cs;

namespace Coil.Desktop;

/// <summary>Rounded, smoothed rectangles with a vertical gradient and an outline, one shader draw each.</summary>
internal sealed unsafe class PanelPainter : IDisposable
{
    private readonly Shader shader;
    private readonly Texture2D white;
    private readonly int sizeLoc, radiusLoc, outlineLoc, topLoc, bottomLoc, outlineColorLoc;

    public PanelPainter()
    {
        fixed (byte* fs = System.Text.Encoding.UTF8.GetBytes(Shaders.PanelFragment + "\0"))
            shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        sizeLoc = Raylib.GetShaderLocation(shader, "size");
        radiusLoc = Raylib.GetShaderLocation(shader, "radius");
        outlineLoc = Raylib.GetShaderLocation(shader, "outline");
        topLoc = Raylib.GetShaderLocation(shader, "topColor");
        bottomLoc = Raylib.GetShaderLocation(shader, "bottomColor");
        outlineColorLoc = Raylib.GetShaderLocation(shader, "outlineColor");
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
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, sizeLoc, new Vector2(r.Width, r.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, radiusLoc, radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, outlineLoc, outline, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, topLoc, top, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, bottomLoc, bottom, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, outlineColorLoc, outlineColor, ShaderUniformDataType.Vec4);
        Raylib.DrawTexturePro(white, new Rectangle(0, 0, 1, 1), r, Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        Raylib.UnloadShader(shader);
        Raylib.UnloadTexture(white);
    }
}

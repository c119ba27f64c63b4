using System.Numerics;
using Raylib_cs;

namespace Coil.Desktop;

/// <summary>
/// The canvas's one program: text from distance-field atlases and rounded panels, chosen by a
/// uniform, so the canvas costs one compiled program and switching between the two flushes the
/// batch but never changes the shader. Stays switched on across labels and panels; whatever draws
/// with another shader (texture pictures, the built-in font) ends it first.
/// </summary>
internal sealed unsafe class CanvasShader : IDisposable
{
    private const float TextMode = 0, PanelMode = 1;

    private readonly Shader shader;
    private readonly int modeLoc, sizeLoc, radiusLoc, outlineLoc, topLoc, bottomLoc, outlineColorLoc;
    private bool on;
    private float mode = -1;

    public CanvasShader()
    {
        fixed (byte* fs = System.Text.Encoding.UTF8.GetBytes(Shaders.CanvasFragment + "\0"))
            shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        modeLoc = Raylib.GetShaderLocation(shader, "panel");
        sizeLoc = Raylib.GetShaderLocation(shader, "size");
        radiusLoc = Raylib.GetShaderLocation(shader, "radius");
        outlineLoc = Raylib.GetShaderLocation(shader, "outline");
        topLoc = Raylib.GetShaderLocation(shader, "topColor");
        bottomLoc = Raylib.GetShaderLocation(shader, "bottomColor");
        outlineColorLoc = Raylib.GetShaderLocation(shader, "outlineColor");
    }

    /// <summary>Labels follow: consecutive labels share one batch.</summary>
    public void BeginText()
    {
        Begin();
        if (mode == TextMode) return;
        Rlgl.DrawRenderBatchActive(); // what is batched was drawn with the old uniforms
        SetMode(TextMode);
    }

    /// <summary>One panel follows, with these looks (sizes in pixels).</summary>
    public void BeginPanel(Vector2 size, float radius, float outline, Vector4 top, Vector4 bottom, Vector4 outlineColor)
    {
        Begin();
        Rlgl.DrawRenderBatchActive();
        if (mode != PanelMode) SetMode(PanelMode);
        Raylib.SetShaderValue(shader, sizeLoc, size, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, radiusLoc, radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, outlineLoc, outline, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, topLoc, top, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, bottomLoc, bottom, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, outlineColorLoc, outlineColor, ShaderUniformDataType.Vec4);
    }

    public void End()
    {
        if (!on) return;
        Raylib.EndShaderMode();
        on = false;
    }

    private void Begin()
    {
        if (on) return;
        Raylib.BeginShaderMode(shader);
        on = true;
    }

    private void SetMode(float value)
    {
        Raylib.SetShaderValue(shader, modeLoc, value, ShaderUniformDataType.Float);
        mode = value;
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}

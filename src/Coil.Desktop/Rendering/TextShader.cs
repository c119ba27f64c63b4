using Raylib_cs;

namespace Coil.Desktop;

/// <summary>
/// Draws text from one-channel atlases: the texel is the glyph's coverage, the colour the tint's.
/// Stays switched on across labels so that consecutive labels share one batch, as they did with
/// the library's own shader; whatever draws with another shader ends it first.
/// </summary>
internal sealed unsafe class TextShader : IDisposable
{
    private readonly Shader shader;
    private bool on;

    public TextShader()
    {
        fixed (byte* fs = System.Text.Encoding.UTF8.GetBytes(Shaders.CoverageTextFragment + "\0"))
            shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
    }

    public void Begin()
    {
        if (on) return;
        Raylib.BeginShaderMode(shader);
        on = true;
    }

    public void End()
    {
        if (!on) return;
        Raylib.EndShaderMode();
        on = false;
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}

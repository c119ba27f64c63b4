using System.Numerics;
using Raylib_cs;

namespace Coil.Desktop;

/// <summary>
/// The canvas's programs: text from distance-field atlases, and rounded panels. Consecutive
/// panels are one draw: each panel's looks go into a uniform array, and its quad's vertex colour
/// carries its index there. Stays switched on across labels and panels; whatever draws with
/// another shader (texture pictures, the built-in font) ends it first.
/// </summary>
internal sealed unsafe class CanvasShader : IDisposable
{
    /// <summary>Panels in one draw; four vec4 each stay well inside every driver's uniform space.</summary>
    public const int MaxPanels = 32;

    private readonly Shader text, panel;
    private readonly int panelsLoc;
    private readonly Vector4[] panels = new Vector4[4 * MaxPanels];
    private int panelCount;
    private bool on;
    private bool panelMode;

    public CanvasShader()
    {
        text = Load(panel: false);
        panel = Load(panel: true);
        panelsLoc = Raylib.GetShaderLocation(panel, "panels");
    }

    private static Shader Load(bool panel)
    {
        string source = "#version 330\n#define PANEL " + (panel ? "1" : "0") + "\n"
            + Shaders.CanvasFragment.Replace("MAX_PANELS", (4 * MaxPanels).ToString(System.Globalization.CultureInfo.InvariantCulture));
        fixed (byte* fs = System.Text.Encoding.UTF8.GetBytes(source + "\0"))
            return Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
    }

    /// <summary>Labels follow: consecutive labels share one batch.</summary>
    public void BeginText()
    {
        if (on && !panelMode) return;
        FlushPanels();
        Use(panel: false);
    }

    /// <summary>One panel follows, with these looks (sizes in pixels); draw its quad with <see cref="IndexColor"/>.</summary>
    /// <returns>The panel's index in this draw.</returns>
    public int AddPanel(Vector2 size, float radius, float outline, Vector4 top, Vector4 bottom, Vector4 outlineColor)
    {
        if (!on || !panelMode) Use(panel: true); // text batched so far is drawn with the text program
        else if (panelCount == MaxPanels) FlushPanels();
        int i = panelCount++;
        panels[4 * i] = new Vector4(size, radius, outline);
        panels[4 * i + 1] = top;
        panels[4 * i + 2] = bottom;
        panels[4 * i + 3] = outlineColor;
        return i;
    }

    /// <summary>The vertex colour that tells the shader which panel a quad is.</summary>
    public static Color IndexColor(int index) => new((byte)index, (byte)255, (byte)255, (byte)255);

    public void End()
    {
        if (!on) return;
        FlushPanels();
        Raylib.EndShaderMode();
        on = false;
    }

    /// <summary>The panels batched so far, drawn with their looks.</summary>
    private void FlushPanels()
    {
        if (panelCount == 0) return;
        fixed (Vector4* p = panels) Raylib.SetShaderValueV(panel, panelsLoc, p, ShaderUniformDataType.Vec4, 4 * panelCount);
        Rlgl.DrawRenderBatchActive();
        panelCount = 0;
    }

    /// <summary>Switches to one of the two programs; the window library draws what it batched with the other first.</summary>
    private void Use(bool panel)
    {
        Raylib.BeginShaderMode(panel ? this.panel : text);
        panelMode = panel;
        on = true;
    }

    public void Dispose()
    {
        Raylib.UnloadShader(text);
        Raylib.UnloadShader(panel);
    }
}

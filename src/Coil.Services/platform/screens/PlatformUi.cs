/*
 * Builds the shared widgets of the platform screens by passing fixed colours, sizes and corner
 * roundness to UiBlocks, so a change here restyles the screens that call it. A screen starts with
 * Canvas, then hangs panels, text, buttons and sliders on the returned object or on a panel inside
 * it. The class keeps no state beyond its read-only palette; callers hold the returned widgets and
 * update them later.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Services.Platform;

namespace Coil.Services.Platform.Screens;

/// <summary>The platform screens' look over the engine's UI blocks: rounded panels, bold text, pill buttons, sliders.</summary>
internal static class PlatformUi
{
    public static readonly Color Background = new(16, 20, 36);
    public static readonly Color PanelColor = new(32, 38, 62);
    public static readonly Color PanelOutline = new(255, 255, 255, 40);
    public static readonly Color Muted = new(170, 178, 206);
    public static readonly Color Accent = new(255, 196, 64);
    public static readonly Color Warning = new(255, 150, 90);
    public static readonly Color GoTop = new(110, 222, 140), GoBottom = new(46, 164, 90);
    /// <summary>
    /// ChoiceSelected also fills the results screen's Retry button and the player's own ranking
    /// row, so changing it reaches beyond choice buttons.
    /// </summary>
    public static readonly Color Choice = new(58, 66, 100), ChoiceSelected = new(76, 132, 240);
    public static readonly Color Plain = new(70, 78, 116);
    public static readonly Color Disabled = new(48, 52, 70);
    public static readonly Vector2 Top = UiBlocks.Top;
    public static readonly Vector2 Middle = UiBlocks.Centre;

    /// <summary>
    /// Also overwrites the scene's background colour, so a screen wanting another one must set it
    /// after this call.
    /// </summary>
    public static GameObject Canvas(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Background = Background;
        return UiBlocks.Canvas(scene, "PlatformCanvas");
    }

    /// <summary>A rounded panel with a soft shadow, placed from the top of its parent.</summary>
    public static GameObject Panel(GameObject parent, string name, float top, Vector2 size)
    {
        // Positions are centres with y pointing up, hence half the height is subtracted: top 280
        // and height 380 give y -470 for the panel and -480 for its shadow. The shadow is a
        // sibling of the returned panel, so hiding or moving that panel leaves the shadow where it
        // is.
        UiBlocks.Panel(parent, name + "Shadow", Top, new Vector2(0, -top - size.Y / 2 - 10), size + new Vector2(8, 8), new Color(0, 0, 0, 90), 0.08f);
        return UiBlocks.Panel(parent, name, Top, new Vector2(0, -top - size.Y / 2), size, PanelColor, 0.08f, PanelOutline);
    }

    public static Label Text(GameObject parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 box,
        Color? color = null, TextAlign align = TextAlign.Center, bool wrap = false) =>
        UiBlocks.Text(parent, name, text, anchor, position, box, fontSize, color ?? Color.White, align, wrap);

    /// <summary>A rounded button with a caption; <paramref name="face"/> is its fill, changed for choices.</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action onClick, out Picture face, out Label label, float fontSize = 46) =>
        UiBlocks.Button(parent, name, caption, anchor, position, size, color, new Color(255, 255, 255, 60), fontSize, Color.White, onClick, out face, out label);

    /// <summary>
    /// Drops the face and label; use the longer overload when the fill or caption must change
    /// later, as the copy button's caption does.
    /// </summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color, Action onClick, float fontSize = 46) =>
        Button(parent, name, caption, anchor, position, size, color, onClick, out _, out _, fontSize);

    /// <summary>The big call-to-action button with a green gradient.</summary>
    public static Button MainButton(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        var button = Button(parent, name, caption, anchor, position, size, GoBottom, onClick, 64);
        button.GameObject.AddComponent(new UiGradient { Color1 = GoTop, Color2 = GoBottom });
        return button;
    }

    public static Slider Slider(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float value, Action<float> onChange)
    {
        var slider = UiBlocks.Slider(parent, name, anchor, position, size, 0, 1, Accent);
        // Set silently and before subscribing, so onChange hears only later changes, not the
        // starting value.
        slider.SetValueWithoutNotify(value);
        slider.ValueChanged += onChange;
        return slider;
    }
}

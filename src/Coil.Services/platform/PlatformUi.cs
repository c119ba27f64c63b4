/*
 * Assembles screen widgets from engine objects and components, with one shared set of colours and
 * anchors. A screen starts with Canvas, whose object serves as the parent for the other builders;
 * each of those adds a child, places its rectangle, then attaches what is drawn or clicked.
 * Nothing is remembered between calls, so a caller keeps the returned object or component if it
 * must change it later.
 */
using System.Numerics;
using Coil.Engine;

namespace Coil.Services.Platform;

/// <summary>Builders for the platform's screens: rounded panels, bold text, pill buttons, sliders.</summary>
internal static class PlatformUi
{
    public static readonly Color Background = new(16, 20, 36);
    public static readonly Color PanelColor = new(32, 38, 62);
    /// <summary>
    /// The fourth number is alpha out of 255, so 40 gives a faint white edge.
    /// </summary>
    public static readonly Color PanelOutline = new(255, 255, 255, 40);
    public static readonly Color Muted = new(170, 178, 206);
    public static readonly Color Accent = new(255, 196, 64);
    public static readonly Color Warning = new(255, 150, 90);
    public static readonly Color GoTop = new(110, 222, 140), GoBottom = new(46, 164, 90);
    public static readonly Color Choice = new(58, 66, 100), ChoiceSelected = new(76, 132, 240);
    public static readonly Color Plain = new(70, 78, 116);
    public static readonly Color Disabled = new(48, 52, 70);
    /// <summary>
    /// Anchors are fractions of the parent with y growing upwards: 1 is the top edge, so offsets
    /// down from it are negative.
    /// </summary>
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>
    /// Also recolours the scene itself, not just the new object.
    /// </summary>
    public static GameObject Canvas(Scene scene)
    {
        scene.Background = Background;
        var obj = scene.CreateObject("PlatformCanvas");
        obj.AddComponent<Canvas>();
        return obj;
    }

    /// <summary>A rounded panel with a soft shadow, placed from the top of its parent.</summary>
    public static GameObject Panel(GameObject parent, string name, float top, Vector2 size)
    {
        // The shadow is a sibling of the panel, not its child, so moving or removing the returned
        // panel leaves it where it is.
        var shadow = parent.AddChild(name + "Shadow");
        // Positions are centres, hence the half height: with top 100 and height 400 the panel's
        // centre is at -300 and the shadow's at -310. Being 8 larger, the shadow shows 4 at each
        // side and 14 below.
        shadow.AddComponent<UiRect>().Place(Top, new Vector2(0, -top - size.Y / 2 - 10), size + new Vector2(8, 8));
        shadow.AddComponent(new Picture { Color = new Color(0, 0, 0, 90), Roundness = 0.08f });

        var panel = parent.AddChild(name);
        panel.AddComponent<UiRect>().Place(Top, new Vector2(0, -top - size.Y / 2), size);
        panel.AddComponent(new Picture { Color = PanelColor, Roundness = 0.08f, Outline = PanelOutline });
        return panel;
    }

    /// <summary>
    /// A null colour means white, since a colour value cannot be a default argument.
    /// </summary>
    public static Label Text(GameObject parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 box,
        Color? color = null, TextAlign align = TextAlign.Center, bool wrap = false)
    {
        var obj = parent.AddChild(name);
        obj.AddComponent<UiRect>().Place(anchor, position, box);
        return obj.AddComponent(new Label { Text = text, FontSize = fontSize, Color = color ?? Color.White, Align = align, Wrap = wrap });
    }

    /// <summary>A rounded button with a caption; <paramref name="face"/> is its fill, changed for choices.</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action onClick, out Picture face, out Label label, float fontSize = 46)
    {
        var obj = parent.AddChild(name);
        obj.AddComponent<UiRect>().Place(anchor, position, size);
        face = obj.AddComponent(new Picture { Color = color, Roundness = 0.5f, Outline = new Color(255, 255, 255, 60) });
        var button = obj.AddComponent<Button>();
        button.Clicked += onClick;
        // The caption is a stretched child, so it follows the button's size.
        var text = obj.AddChild("Caption");
        text.AddComponent<UiRect>().Stretch();
        label = text.AddComponent(new Label { Text = caption, FontSize = fontSize, Color = Color.White });
        return button;
    }

    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color, Action onClick, float fontSize = 46) =>
        Button(parent, name, caption, anchor, position, size, color, onClick, out _, out _, fontSize);

    /// <summary>The big call-to-action button with a green gradient.</summary>
    public static Button MainButton(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        var button = Button(parent, name, caption, anchor, position, size, GoBottom, onClick, 64);
        // The gradient sits on the object that holds the button's picture, leaving the caption
        // child white.
        button.GameObject.AddComponent(new UiGradient { Color1 = GoTop, Color2 = GoBottom });
        return button;
    }

    public static Slider Slider(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float value, Action<float> onChange)
    {
        var obj = parent.AddChild(name);
        obj.AddComponent<UiRect>().Place(anchor, position, size);
        var slider = obj.AddComponent(new Slider { MinValue = 0, MaxValue = 1, FillColor = Accent });
        // Set without notifying and before the handler is attached, so building the slider never
        // reports a change; the range is already 0 to 1 here.
        slider.SetValueWithoutNotify(value);
        slider.ValueChanged += onChange;
        return slider;
    }
}

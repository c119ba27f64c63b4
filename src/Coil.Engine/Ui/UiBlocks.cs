using System.Numerics;

namespace Coil.Engine;

/// <summary>
/// Builders of the generic pieces every canvas screen is made of: boxes, layers, panels, texts,
/// captioned buttons, fill bars and sliders. The look (colours, sizes, fonts) is the caller's.
/// </summary>
public static class UiBlocks
{
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static GameObject Canvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var obj = scene.CreateObject(name);
        obj.AddComponent(new Canvas { SortOrder = sortOrder });
        return obj;
    }

    /// <summary>An empty rectangle placed on its parent.</summary>
    public static GameObject Box(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.AddChild(name);
        obj.AddComponent<UiRect>().Place(anchor, position, size);
        return obj;
    }

    /// <summary>A layer over the whole parent; when it blocks the pointer, presses do not reach what lies beneath.</summary>
    public static GameObject Layer(GameObject parent, string name, Color color, bool blocksPointer = true)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.AddChild(name);
        obj.AddComponent<UiRect>().Stretch();
        obj.AddComponent(new Picture { Color = color, BlocksPointer = blocksPointer });
        return obj;
    }

    /// <summary>A filled, optionally rounded and outlined rectangle.</summary>
    public static GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, float roundness, Color? outline = null, bool blocksPointer = false)
    {
        var obj = Box(parent, name, anchor, position, size);
        obj.AddComponent(new Picture { Color = color, Roundness = roundness, Outline = outline, BlocksPointer = blocksPointer });
        return obj;
    }

    public static Label Text(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color color, TextAlign align = TextAlign.Center, bool wrap = false)
    {
        var obj = Box(parent, name, anchor, position, size);
        return obj.AddComponent(new Label { Text = text, FontSize = fontSize, Color = color, Align = align, Wrap = wrap });
    }

    /// <summary>A centred text over the whole parent: a button's caption.</summary>
    public static Label Caption(GameObject parent, string name, string text, float fontSize, Color color)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.AddChild(name);
        obj.AddComponent<UiRect>().Stretch();
        return obj.AddComponent(new Label { Text = text, FontSize = fontSize, Color = color });
    }

    /// <summary>A pill-shaped button: its face (the picture that takes the colour) and, above it, a caption.</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Color? outline, float fontSize, Color textColor, Action? onClick, out Picture face, out Label label)
    {
        var obj = Panel(parent, name, anchor, position, size, color, 0.5f, outline);
        face = obj.GetComponent<Picture>()!;
        var button = obj.AddComponent<Button>();
        if (onClick != null) button.Clicked += onClick;
        label = Caption(obj, "Caption", caption, fontSize, textColor);
        return button;
    }

    /// <summary>
    /// A bar that grows from its parent's left edge over the parent's full height: its width (the
    /// size offset's x) alone is its length, zero at first.
    /// </summary>
    public static UiRect FillBar(GameObject parent, string name, Color color, float roundness = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.AddChild(name);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
        obj.AddComponent(new Picture { Color = color, Roundness = roundness });
        return rect;
    }

    public static Slider Slider(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float min, float max, Color fill)
    {
        var obj = Box(parent, name, anchor, position, size);
        return obj.AddComponent(new Slider { MinValue = min, MaxValue = max, FillColor = fill });
    }
}

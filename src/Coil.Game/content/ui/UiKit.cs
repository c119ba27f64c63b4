using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>Small builders for the menus' canvas objects, so the scenes share one look.</summary>
public static class UiKit
{
    public static readonly Color PanelColor = new(24, 28, 52, 235);
    public static readonly Color PanelOutline = new(255, 255, 255, 40);
    public static readonly Color Accent = new(255, 196, 40);
    public static readonly Color AccentDark = new(230, 120, 20);
    public static readonly Color Secondary = new(70, 140, 250);
    public static readonly Color Danger = new(230, 70, 70);
    public static readonly Color TextColor = new(250, 250, 255);
    public static readonly Color TextDim = new(190, 195, 220);

    public static GameObject Canvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var obj = scene.CreateObject(name);
        obj.AddComponent(new Canvas { SortOrder = sortOrder });
        return obj;
    }

    public static GameObject Box(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.AddChild(name);
        obj.AddComponent<UiRect>().Place(anchor, position, size);
        return obj;
    }

    public static GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float roundness = 0.08f)
    {
        var obj = Box(parent, name, anchor, position, size);
        obj.AddComponent(new Picture { Color = color ?? PanelColor, Roundness = roundness, Outline = PanelOutline, BlocksPointer = true });
        return obj;
    }

    /// <summary>A full-screen dim layer that also keeps presses off what lies beneath.</summary>
    public static GameObject Overlay(GameObject parent, string name, byte alpha = 170)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.AddChild(name);
        obj.AddComponent<UiRect>().Stretch();
        obj.AddComponent(new Picture { Color = new Color(5, 8, 20, alpha), BlocksPointer = true });
        return obj;
    }

    public static Label Text(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 56, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var obj = Box(parent, name, anchor, position, size);
        return obj.AddComponent(new Label { Text = text, FontSize = fontSize, Color = color ?? TextColor, Align = align, Wrap = true });
    }

    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, Color? color = null, float fontSize = 60)
    {
        var obj = Box(parent, name, anchor, position, size);
        obj.AddComponent(new Picture { Color = color ?? Accent, Roundness = 0.5f, Outline = new Color(255, 255, 255, 90) });
        var label = obj.AddChild("Caption");
        label.AddComponent<UiRect>().Stretch();
        label.AddComponent(new Label { Text = caption, FontSize = fontSize, Color = TextColor });
        var button = obj.AddComponent<Button>();
        button.Clicked += onClick;
        return button;
    }

    public static Slider Slider(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float min, float max)
    {
        var obj = Box(parent, name, anchor, position, size);
        return obj.AddComponent(new Slider { MinValue = min, MaxValue = max, FillColor = Accent });
    }
}

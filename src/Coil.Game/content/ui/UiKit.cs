/*
 * Thin wrappers that pass the game's colours and defaults to the engine's UiBlocks, which does the
 * building. Scene builders call these for styled elements and go to UiBlocks directly for plain
 * boxes, so a colour changed here reaches each element that relies on it.
 */
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>The menus' look over the engine's UI blocks, so the game's scenes share one look.</summary>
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

    /// <summary>
    /// The colour is nullable because a static readonly field cannot be a default parameter value;
    /// null selects PanelColor. Pointer blocking is fixed on, so a panel keeps presses from what
    /// lies behind it.
    /// </summary>
    public static GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float roundness = 0.08f) =>
        UiBlocks.Panel(parent, name, anchor, position, size, color ?? PanelColor, roundness, PanelOutline, blocksPointer: true);

    /// <summary>A full-screen dim layer that also keeps presses off what lies beneath.</summary>
    public static GameObject Overlay(GameObject parent, string name, byte alpha = 170) =>
        UiBlocks.Layer(parent, name, new Color(5, 8, 20, alpha));

    /// <summary>
    /// Wrapping is on for each label made here; a caller wanting one line sets Wrap to false
    /// afterwards, as the room's tiles do.
    /// </summary>
    public static Label Text(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 56, Color? color = null, TextAlign align = TextAlign.Center) =>
        UiBlocks.Text(parent, name, text, anchor, position, size, fontSize, color ?? TextColor, align, wrap: true);

    /// <summary>
    /// A null colour means Accent. The caption is TextColor whatever the background, so a custom
    /// colour has to contrast with it.
    /// </summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, Color? color = null, float fontSize = 60) =>
        UiBlocks.Button(parent, name, caption, anchor, position, size, color ?? Accent, new Color(255, 255, 255, 90), fontSize, TextColor, onClick, out _, out _);

    public static Slider Slider(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float min, float max) =>
        UiBlocks.Slider(parent, name, anchor, position, size, min, max, Accent);
}

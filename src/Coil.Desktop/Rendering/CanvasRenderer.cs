/*
 * Paints a scene in one pass per frame. Draw works out the scale from view units to pixels and
 * keeps it in sx, sy and canvasHeight, which the helpers read, so none of them may run before it.
 * DrawNode then walks each canvas, and what it finds goes out by one of two routes: panels are
 * painted at once, while distance-field labels wait in the queue. Whatever might cover a waiting
 * label must flush the queue first, or the text would end up on top of it. Draw flushes the rest
 * and ends the shader.
 */
using System.Numerics;
using Coil.Engine;
using Raylib_cs;
using EngineColor = Coil.Engine.Color;

namespace Coil.Desktop;

/// <summary>
/// Draws every active canvas of the scene by sort order, each depth-first in hierarchy order:
/// pictures (rounded, outlined, gradient), texture pictures, labels, sliders, with the hover and
/// press looks of buttons.
/// </summary>
internal sealed unsafe class CanvasRenderer : IDisposable
{
    private const float PressScale = 0.95f;

    private readonly CanvasShader shader = new();
    private readonly PanelPainter panels;
    private readonly TextQueue queue = new();
    private readonly TextureCache textures = new();
    private readonly FontSet fonts;
    private readonly LabelTextCache labels;
    private readonly List<Canvas> order = new(8);
    private float sx, sy, canvasHeight;
    private long frame;

    /// <summary>Scale about a point that a pressed button applies to itself and its children.</summary>
    private readonly record struct Press(Vector2 Centre, float Factor)
    {
        public static readonly Press None = new(Vector2.Zero, 1);

        /// <summary>
        /// Shrinks towards Centre: with Centre.X 100 and Factor 0.95, a rectangle at X 60 of width
        /// 80 becomes X 62 and width 76, still centred on 100.
        /// </summary>
        public Rect Apply(Rect r) => Factor == 1 ? r : new Rect(
            Centre.X + (r.X - Centre.X) * Factor, Centre.Y + (r.Y - Centre.Y) * Factor, r.Width * Factor, r.Height * Factor);
    }

    /// <summary>
    /// The panel painter shares this renderer's shader, so both must live equally long. The fonts
    /// and label cache belong to the caller; Dispose leaves them alone.
    /// </summary>
    public CanvasRenderer(FontSet fonts, LabelTextCache labels)
    {
        this.fonts = fonts;
        this.labels = labels;
        panels = new PanelPainter(shader);
    }

    /// <summary>Draws into a target of the given pixel size (the letterboxed canvas area).</summary>
    public void Draw(Scene scene, float targetWidth, float targetHeight, long frameNumber)
    {
        frame = frameNumber;
        order.Clear();
        var canvases = scene.Canvases;
        for (int i = 0; i < canvases.Count; i++) InsertBySortOrder(canvases[i]);
        // Every canvas is laid out in view units; one narrower than the view is centred in it.
        var view = scene.Engine.View;
        sx = targetWidth / view.Width;
        sy = targetHeight / view.Height;
        canvasHeight = view.Height;
        for (int i = 0; i < order.Count; i++)
        {
            var c = order[i];
            // Asks about the whole hierarchy because a canvas may sit below an inactive parent.
            // DrawNode needs only ActiveSelf, as its walk never gets past an inactive node.
            if (c.GameObject.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
            DrawNode(c.GameObject, Press.None);
        }
        queue.Flush(shader);
        shader.End();
        textures.Trim(frame);
    }

    /// <summary>
    /// Searches from the back: with orders 0 and 5 in the list, a 3 steps over the 5 and lands at
    /// index 1.
    /// </summary>
    private void InsertBySortOrder(Canvas c)
    {
        // Stable: canvases of equal order keep their creation order.
        int i = order.Count;
        while (i > 0 && order[i - 1].SortOrder > c.SortOrder) i--;
        order.Insert(i, c);
    }

    private void DrawNode(GameObject obj, Press press)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        if (obj.GetComponent<UiRect>() is { } ui)
        {
            // Leaves before the children are reached, so the whole subtree goes undrawn. An object
            // with no UiRect draws nothing itself but still passes on to its children.
            if (!ui.Drawn) return;
            var rect = press.Apply(ui.DrawRect);
            var button = obj.GetComponent<Button>();
            if (button is { IsPressed: true, Interactable: true })
            {
                // The rectangle already carries the parents' factor, so it takes only PressScale
                // below; children start from their own unscaled DrawRect and need the product. The
                // struct is passed by value, so siblings are unaffected.
                press = new Press(rect.Center, press.Factor * PressScale);
                rect = new Press(rect.Center, PressScale).Apply(rect);
            }
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case Picture p: DrawPicture(obj, p, button, rect); break;
                    case TexturePicture t: DrawTexture(t, rect); break;
                    case Label l: DrawLabel(l, rect, ui.LayoutRect); break;
                    case Slider s: DrawSlider(s, rect); break;
                }
            }
            // Comes after the node's own components and before its children, so the children paint
            // over the ring.
            if (button is { ShowsFocus: true } || obj.GetComponent<Slider>() is { ShowsFocus: true })
                DrawFocusRing(rect, obj.GetComponent<Picture>()?.Roundness ?? 0.5f);
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], press);
    }

    /// <summary>
    /// View y grows upward and pixel y downward, so the upper edge becomes the top: with a height
    /// of 1920 and sy 0.5, a rectangle at y 100, 200 high, starts at pixel row 810.
    /// </summary>
    private Rectangle ToPixels(Rect r) =>
        new(r.X * sx, (canvasHeight - r.Y - r.Height) * sy, r.Width * sx, r.Height * sy);

    /// <summary>
    /// The first match wins: disabled, then pressed, then hovered. Hovering lightens the colour but
    /// restores its alpha, so a translucent button stays as translucent.
    /// </summary>
    private static EngineColor ButtonLook(EngineColor c, Button? button)
    {
        if (button == null) return c;
        if (!button.Interactable) return RaylibConvert.Scale(c, 0.7f).WithAlpha(c.Alpha * 0.8f);
        if (button.IsPressed) return RaylibConvert.Scale(c, 0.8f);
        if (button.IsHovered) return EngineColor.Lerp(c, EngineColor.White, 0.2f) with { A = c.A };
        return c;
    }

    private void DrawPicture(GameObject obj, Picture p, Button? button, Rect rect)
    {
        var r = ToPixels(rect);
        EngineColor top = p.Color, bottom = p.Color;
        // An active gradient replaces the picture's colour but keeps its alpha as a multiplier:
        // 0.8 in the gradient and 0.5 in the picture give 0.4.
        if (obj.GetComponent<UiGradient>() is { IsActiveAndEnabled: true } g)
        {
            top = g.Color1.WithAlpha(g.Color1.Alpha * p.Color.Alpha);
            bottom = g.Color2.WithAlpha(g.Color2.Alpha * p.Color.Alpha);
        }
        top = ButtonLook(top, button);
        bottom = ButtonLook(bottom, button);
        if (top.A == 0 && bottom.A == 0 && p.Outline is not { A: > 0 }) return;
        // Half the shorter side is the limit, which gives fully round ends: 200 by 80 pixels at
        // roundness 0.5 has a radius of 40.
        float radius = Math.Clamp(p.Roundness, 0, 0.5f) * MathF.Min(r.Width, r.Height);
        float outline = p.Outline is { A: > 0 } ? MathF.Max(1.5f, 6 * sy) : 0;
        Panel(r, RaylibConvert.Normalized(top), RaylibConvert.Normalized(bottom), radius, outline, RaylibConvert.Normalized(p.Outline ?? EngineColor.Clear));
    }

    /// <summary>A panel; labels waiting beneath it are drawn first.</summary>
    private void Panel(Rectangle r, Vector4 top, Vector4 bottom, float radius, float outline, Vector4 outlineColor)
    {
        if (queue.Overlaps(r)) queue.Flush(shader);
        panels.Draw(r, top, bottom, radius, outline, outlineColor);
    }

    private void DrawTexture(TexturePicture t, Rect rect)
    {
        if (t.Texture is not { } tex || t.Tint.A == 0) return;
        // The texture is drawn outside the panel shader, so the shader must be ended, and the
        // waiting labels, which need it, go out first.
        queue.Flush(shader);
        shader.End();
        var gpu = textures.Get(tex, frame);
        // Rows of the game's textures start at the bottom: a negative source height flips them.
        Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, tex.Width, -tex.Height), ToPixels(rect), Vector2.Zero, 0, RaylibConvert.Ray(t.Tint));
    }

    /// <param name="rect">Where the label is drawn, after the scales of it and its parents.</param>
    /// <param name="layout">The same rectangle before scaling: text is laid out there, then scaled, so pulsing labels keep their layout.</param>
    private void DrawLabel(Label l, Rect rect, Rect layout)
    {
        if (l.Color.A == 0 || l.Text.Length == 0) return;
        var r = ToPixels(rect);
        // Recovers the press or pulse scale from the heights, such as 95 / 100 = 0.95; a layout
        // without height counts as unscaled.
        float k = layout.Height > 0 ? rect.Height / layout.Height : 1;
        float basePx = MathF.Max(1, l.FontSize * sy);
        var face = fonts.For(l.Bold);
        var text = labels.Prepare(l, basePx, layout.Width * sx, face, l.ShrinkToFit ? layout.Height * sy : 0);
        var lines = text.LineLayout;
        float widest = 0;
        for (int i = 0; i < lines.Count; i++) widest = MathF.Max(widest, lines[i].Width);
        k = LabelFit.Scale(widest, k, l.ShrinkToFit ? layout.Width * sx : 0, l.MaxDrawnWidth * sx);
        float px = text.FittedPixels * k;
        var draw = new LabelDraw(text, face.Font, r, k, px, face.Spacing(px), l.Align, l.Shadow, RaylibConvert.Ray(l.Color));
        if (face.DistanceField)
        {
            queue.Add(draw);
            return;
        }
        // This face cannot wait in the queue, so earlier labels are flushed to keep the order, and
        // the shader ends before the text is drawn directly.
        queue.Flush(shader);
        shader.End();
        draw.DrawNow();
    }

    private static readonly EngineColor FocusRing = new(255, 255, 255);

    /// <summary>A bright ring just outside the focused button or slider.</summary>
    private void DrawFocusRing(Rect rect, float roundness)
    {
        const float Gap = 14;
        var r = ToPixels(new Rect(rect.X - Gap, rect.Y - Gap, rect.Width + 2 * Gap, rect.Height + 2 * Gap));
        float radius = Math.Clamp(roundness, 0, 0.5f) * MathF.Min(r.Width, r.Height);
        // Both fill colours are zero, so only the outline shows.
        Panel(r, default, default, radius, MathF.Max(2.5f, 8 * sy), RaylibConvert.Normalized(FocusRing));
    }

    private void DrawSlider(Slider s, Rect rect)
    {
        var r = ToPixels(rect);
        float trackH = MathF.Max(4, r.Height * 0.34f);
        var track = new Rectangle(r.X, r.Y + (r.Height - trackH) / 2, r.Width, trackH);
        float alpha = s.Interactable ? 1 : 0.6f;
        var trackColor = RaylibConvert.Normalized(s.TrackColor.WithAlpha(s.TrackColor.Alpha * alpha));
        Panel(track, trackColor, trackColor, trackH / 2, 0, default);
        float t = Math.Clamp(s.NormalizedValue, 0, 1);
        if (t > 0)
        {
            var fill = RaylibConvert.Normalized(s.FillColor.WithAlpha(s.FillColor.Alpha * alpha));
            // The fill is never narrower than it is high, so its rounded ends keep their shape at
            // small values; at exactly zero it is left out.
            Panel(new Rectangle(track.X, track.Y, MathF.Max(trackH, track.Width * t), trackH), fill, fill, trackH / 2, 0, default);
        }
        float knob = MathF.Max(trackH * 1.6f, r.Height * 0.9f);
        // Centres the knob on the value's point, so at either end half of it hangs over the track:
        // 18 pixels for a slider 40 high, whose knob is 36.
        float kx = track.X + track.Width * t - knob / 2;
        var knobRect = new Rectangle(kx, r.Y + (r.Height - knob) / 2, knob, knob);
        var shadow = new Vector4(0, 0, 0, 0.25f * alpha);
        Panel(new Rectangle(knobRect.X, knobRect.Y + knob * 0.08f, knob, knob), shadow, shadow, knob / 2, 0, default);
        var k = RaylibConvert.Normalized(s.KnobColor.WithAlpha(s.KnobColor.Alpha * alpha));
        Panel(knobRect, k, k, knob / 2, 0, default);
    }

    public void Dispose()
    {
        panels.Dispose();
        shader.Dispose();
        textures.Dispose();
    }
}

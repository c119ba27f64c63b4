using System.Numerics;
using Coil.Engine;
using Raylib_cs;

namespace Coil.Desktop;

/// <summary>One label ready to draw: its laid-out lines and where and how they go, in pixels.</summary>
internal readonly record struct LabelDraw(
    LabelText Text, Font Font, Rectangle Box, float Scale, float FontPixels, float Spacing, TextAlign Align, bool Shadow, Raylib_cs.Color Color)
{
    public float LineHeight => FontPixels * LabelText.LineSpacing;

    public float FirstLineY => Box.Y + (Box.Height - Text.LineLayout.Count * LineHeight) / 2 + (LineHeight - FontPixels) / 2;

    public float LineX(TextLine line)
    {
        float width = line.Width * Scale;
        return Align switch
        {
            TextAlign.Left => Box.X,
            TextAlign.Right => Box.X + Box.Width - width,
            _ => Box.X + (Box.Width - width) / 2,
        };
    }

    /// <summary>
    /// Every pixel its glyphs and shadow may touch: the lines' extent, with room for the glyphs'
    /// padding, accents above the ascent and overhangs past the advance.
    /// </summary>
    public Rectangle Bounds()
    {
        var lines = Text.LineLayout;
        float left = float.MaxValue, right = float.MinValue;
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length == 0) continue;
            float x = LineX(lines[i]);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + lines[i].Width * Scale);
        }
        if (left > right) return default;
        float top = FirstLineY, bottom = top + lines.Count * LineHeight;
        float margin = FontPixels * 0.25f + 2;
        return new Rectangle(left - margin, top - margin, right - left + 2 * margin, bottom - top + 2 * margin);
    }

    public unsafe void DrawNow()
    {
        var lines = Text.LineLayout;
        float y = FirstLineY, lineHeight = LineHeight;
        fixed (byte* all = Text.Lines)
        {
            for (int i = 0; i < lines.Count; i++, y += lineHeight)
            {
                var line = lines[i];
                if (line.Length == 0) continue;
                float x = LineX(line);
                var s = (sbyte*)(all + line.Start);
                if (Shadow)
                {
                    float o = MathF.Max(1, FontPixels * 0.045f);
                    var shade = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(Color.A * 0.22f));
                    Raylib.DrawTextEx(Font, s, new Vector2(x + o * 1.6f, y + o * 1.6f), FontPixels, Spacing, shade);
                    Raylib.DrawTextEx(Font, s, new Vector2(x + o, y + o), FontPixels, Spacing, shade);
                    Raylib.DrawTextEx(Font, s, new Vector2(x + o * 0.5f, y + o * 0.5f), FontPixels, Spacing, shade);
                }
                Raylib.DrawTextEx(Font, s, new Vector2(x, y), FontPixels, Spacing, Color);
            }
        }
    }
}

/// <summary>
/// Labels wait here while the panels drawn after them that do not touch them go first, so the text
/// of a screen full of buttons is one draw instead of one between every two panels. Drawing in
/// another order changes no pixel where the two do not overlap; whatever would overlap a waiting
/// label has it drawn first.
/// </summary>
internal sealed class TextQueue
{
    private LabelDraw[] waiting = new LabelDraw[32];
    private Rectangle[] bounds = new Rectangle[32];
    private int count;

    public void Add(in LabelDraw label)
    {
        if (count == waiting.Length)
        {
            Array.Resize(ref waiting, count * 2);
            Array.Resize(ref bounds, count * 2);
        }
        bounds[count] = label.Bounds();
        waiting[count++] = label;
    }

    public bool Overlaps(Rectangle r)
    {
        for (int i = 0; i < count; i++)
        {
            var b = bounds[i];
            if (r.X < b.X + b.Width && b.X < r.X + r.Width && r.Y < b.Y + b.Height && b.Y < r.Y + r.Height) return true;
        }
        return false;
    }

    /// <summary>Draws what waits, in the order it came, through the canvas shader.</summary>
    public void Flush(CanvasShader shader)
    {
        if (count == 0) return;
        shader.BeginText();
        for (int i = 0; i < count; i++) waiting[i].DrawNow();
        Array.Clear(waiting, 0, count);
        count = 0;
    }
}

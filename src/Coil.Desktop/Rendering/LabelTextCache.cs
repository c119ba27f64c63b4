using System.Text;
using Coil.Engine;

namespace Coil.Desktop;

/// <summary>Measures UTF-8 text in pixels; the window's fonts answer it, tests use a fixed advance.</summary>
public interface ITextMeasure
{
    float Width(ReadOnlySpan<byte> utf8, float fontPixels);
}

/// <summary>One laid-out line: a null-terminated run of <see cref="LabelText.Lines"/>.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>A label's text as UTF-8 and split into lines, ready for the native text calls.</summary>
public sealed class LabelText
{
    internal int Version = -1;
    internal float FontPixels = -1;
    internal float MaxWidth = -1;
    internal float MaxHeight = -1;
    internal bool Wrap;
    internal ITextMeasure? Measure;

    /// <summary>Every line's bytes followed by a 0 byte, one after another.</summary>
    public byte[] Lines { get; internal set; } = Array.Empty<byte>();
    public List<TextLine> LineLayout { get; } = new(2);
    public float WidestLine { get; internal set; }

    /// <summary>The size the lines were laid out at: the label's own, or smaller where wrapped lines would overflow its box's height.</summary>
    public float FittedPixels { get; internal set; }

    /// <summary>Lines are this many font sizes apart.</summary>
    public const float LineSpacing = 1.12f;

    /// <summary>Wrapped text is drawn no smaller than this share of its size to fit its box; past it, it overflows.</summary>
    public const float SmallestShrink = 0.6f;

    /// <summary>The height of the laid-out lines.</summary>
    public float Height => LineLayout.Count * LineSpacing * FittedPixels;
}

/// <summary>
/// Keeps each label's UTF-8 bytes and line layout, rebuilt only when the label's text (its
/// <see cref="Label.Version"/>), font size, width or wrapping changes, so drawing an unchanged
/// label allocates nothing.
/// </summary>
public sealed class LabelTextCache
{
    private readonly Dictionary<Label, LabelText> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<byte> building = new(256);
    private byte[] utf8 = new byte[256];

    public int Count => entries.Count;

    /// <summary>Forgets every label (a new scene has replaced them).</summary>
    public void Clear() => entries.Clear();

    /// <param name="maxHeight">The box's height: wrapped text that would need more is laid out smaller, down to
    /// <see cref="LabelText.SmallestShrink"/> of its size; 0 for no limit.</param>
    public LabelText Prepare(Label label, float fontPixels, float maxWidth, ITextMeasure measure, float maxHeight = 0)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(measure);
        if (!entries.TryGetValue(label, out var entry))
        {
            entry = new LabelText();
            entries.Add(label, entry);
        }
        // Unwrapped text does not depend on the width, so a label in a resizing box keeps its layout.
        if (entry.Version == label.Version && entry.FontPixels == fontPixels && (!label.Wrap || (entry.MaxWidth == maxWidth && entry.MaxHeight == maxHeight))
            && entry.Wrap == label.Wrap && ReferenceEquals(entry.Measure, measure))
            return entry;
        float fitted = fontPixels;
        Layout(entry, label.Text, fitted, maxWidth, label.Wrap, measure);
        // A long message in a short box: smaller steps until its lines fit the height (each step wraps afresh).
        if (label.Wrap && maxWidth > 0 && maxHeight > 0)
            while (entry.LineLayout.Count > 1 && entry.LineLayout.Count * LabelText.LineSpacing * fitted > maxHeight && fitted > fontPixels * LabelText.SmallestShrink)
            {
                fitted = MathF.Max(fontPixels * LabelText.SmallestShrink, fitted * 0.94f);
                Layout(entry, label.Text, fitted, maxWidth, label.Wrap, measure);
            }
        entry.FittedPixels = fitted;
        entry.Version = label.Version;
        entry.FontPixels = fontPixels;
        entry.MaxWidth = maxWidth;
        entry.MaxHeight = maxHeight;
        entry.Wrap = label.Wrap;
        entry.Measure = measure;
        return entry;
    }

    private void Layout(LabelText entry, string text, float fontPixels, float maxWidth, bool wrap, ITextMeasure measure)
    {
        int count = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (utf8.Length < count) utf8 = new byte[Math.Max(count, utf8.Length * 2)];
        int length = Encoding.UTF8.GetBytes(text, utf8);
        var bytes = utf8.AsSpan(0, length);

        building.Clear();
        entry.LineLayout.Clear();
        entry.WidestLine = 0;
        int start = 0;
        while (true)
        {
            int nl = bytes[start..].IndexOf((byte)'\n');
            int end = nl < 0 ? length : start + nl;
            var paragraph = bytes[start..end];
            if (paragraph.EndsWith((ReadOnlySpan<byte>)"\r"u8)) paragraph = paragraph[..^1];
            if (wrap && maxWidth > 0) WrapParagraph(entry, paragraph, fontPixels, maxWidth, measure);
            else AddLine(entry, paragraph, fontPixels, measure);
            if (nl < 0) break;
            start = end + 1;
        }
        // A new text of the same length (a clock, a score) reuses the label's buffer.
        if (entry.Lines.Length != building.Count) entry.Lines = new byte[building.Count];
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(building).CopyTo(entry.Lines);
    }

    private void WrapParagraph(LabelText entry, ReadOnlySpan<byte> text, float fontPixels, float maxWidth, ITextMeasure measure)
    {
        int lineStart = 0;
        while (lineStart < text.Length && text[lineStart] == (byte)' ') lineStart++;
        if (lineStart >= text.Length) { AddLine(entry, ReadOnlySpan<byte>.Empty, fontPixels, measure); return; }
        while (lineStart < text.Length)
        {
            int fitEnd = -1;
            int pos = lineStart;
            while (pos < text.Length)
            {
                int space = text[pos..].IndexOf((byte)' ');
                int wordEnd = space < 0 ? text.Length : pos + space;
                if (measure.Width(text[lineStart..wordEnd], fontPixels) > maxWidth && fitEnd >= 0) break;
                fitEnd = wordEnd;
                pos = wordEnd + 1;
                if (space < 0) break;
            }
            AddLine(entry, text[lineStart..fitEnd], fontPixels, measure);
            lineStart = fitEnd;
            while (lineStart < text.Length && text[lineStart] == (byte)' ') lineStart++;
        }
    }

    private void AddLine(LabelText entry, ReadOnlySpan<byte> line, float fontPixels, ITextMeasure measure)
    {
        float w = line.IsEmpty ? 0 : measure.Width(line, fontPixels);
        entry.LineLayout.Add(new TextLine(building.Count, line.Length, w));
        entry.WidestLine = MathF.Max(entry.WidestLine, w);
        foreach (byte b in line) building.Add(b);
        building.Add(0);
    }
}

using System.Numerics;

namespace Coil.Engine;

/// <summary>A rectangle in view units (canvas reference units; origin bottom-left, y up).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>
/// Layout of a UI object relative to its parent: anchors (fractions of the parent), a pivot, a
/// position of the pivot from the anchors, and a size added to the anchors' span.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>False: laid out and hit by the pointer as before, but neither it nor its children are drawn.</summary>
    public bool Drawn { get; set; } = true;

    /// <summary>Current width and height of the rectangle (anchors' span plus the size delta).</summary>
    public Vector2 Size => new(LayoutRect.Width, LayoutRect.Height);

    public Rect ParentRect
    {
        get
        {
            var parent = GameObject.Parent?.GetComponent<UiRect>();
            if (parent != null) return parent.LayoutRect;
            var canvas = GameObject.GetComponent<Canvas>();
            return canvas != null ? CanvasRect(canvas) : new Rect(0, 0, Canvas.DefaultWidth, Canvas.DefaultHeight);
        }
    }

    /// <summary>The rectangle before any scaling of this object or its parents.</summary>
    public Rect LayoutRect
    {
        get
        {
            if (GameObject.GetComponent<Canvas>() is { } c) return CanvasRect(c);
            var p = ParentRect;
            float aMinX = p.X + AnchorMin.X * p.Width, aMaxX = p.X + AnchorMax.X * p.Width;
            float aMinY = p.Y + AnchorMin.Y * p.Height, aMaxY = p.Y + AnchorMax.Y * p.Height;
            float w = aMaxX - aMinX + SizeDelta.X, h = aMaxY - aMinY + SizeDelta.Y;
            float px = aMinX + (aMaxX - aMinX) * Pivot.X + AnchoredPosition.X;
            float py = aMinY + (aMaxY - aMinY) * Pivot.Y + AnchoredPosition.Y;
            return new Rect(px - Pivot.X * w, py - Pivot.Y * h, w, h);
        }
    }

    private static Rect CanvasRect(Canvas c) => new(c.ViewOffsetX, 0, c.ReferenceWidth, c.ReferenceHeight);

    private Vector2 PivotPoint(Rect r) => new(r.X + Pivot.X * r.Width, r.Y + Pivot.Y * r.Height);

    /// <summary>The rectangle as drawn: scaled about its pivot, then by each parent about theirs.</summary>
    public Rect DrawRect
    {
        get
        {
            var r = LayoutRect;
            var min = new Vector2(r.X, r.Y);
            var max = new Vector2(r.X + r.Width, r.Y + r.Height);
            for (var o = GameObject; o != null; o = o.Parent)
            {
                var ui = o.GetComponent<UiRect>();
                if (ui == null) break;
                var s = new Vector2(o.Transform.LocalScale.X, o.Transform.LocalScale.Y);
                if (s == Vector2.One) continue;
                var pivot = ui.PivotPoint(ui.LayoutRect);
                min = pivot + (min - pivot) * s;
                max = pivot + (max - pivot) * s;
            }
            return new Rect(MathF.Min(min.X, max.X), MathF.Min(min.Y, max.Y), MathF.Abs(max.X - min.X), MathF.Abs(max.Y - min.Y));
        }
    }

    /// <summary>Sets anchors and size for a fixed-size box centred on a point of the parent.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the whole parent with an inset on each side.</summary>
    public UiRect Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }
}

using System.Numerics;

namespace Coil.Desktop;

/// <summary>
/// Where the portrait canvas sits inside the window: the largest rectangle of the canvas's
/// proportions, centred, with bars outside it.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height, float CanvasWidth, float CanvasHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, float canvasWidth, float canvasHeight)
    {
        float scale = MathF.Min(windowWidth / canvasWidth, windowHeight / canvasHeight);
        if (!(scale > 0)) scale = 1e-3f;
        float w = canvasWidth * scale, h = canvasHeight * scale;
        return new Letterbox(MathF.Floor((windowWidth - w) / 2), MathF.Floor((windowHeight - h) / 2), w, h, canvasWidth, canvasHeight);
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale => Width / CanvasWidth;

    /// <summary>A window point (y down) in canvas units (y up, 0 0 bottom-left).</summary>
    public Vector2 WindowToCanvas(Vector2 window) =>
        new((window.X - X) / Scale, CanvasHeight - (window.Y - Y) / Scale);

    public bool ContainsWindowPoint(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

namespace Coil.Engine;

/// <summary>
/// The area a scene is drawn into, in canvas reference units. A portrait window (9 : 16 or
/// taller) shows 1080 × 1920; a wider window keeps the height and widens the view, up to 32 : 9.
/// </summary>
public readonly record struct ViewSize(float Width, float Height)
{
    public const float WidestAspect = 32f / 9f;

    public static readonly ViewSize Portrait = new(Canvas.DefaultWidth, Canvas.DefaultHeight);

    public float Aspect => Height > 0 ? Width / Height : Canvas.DefaultWidth / Canvas.DefaultHeight;

    /// <summary>Wider than the portrait canvas: room beside it for a side panel.</summary>
    public bool IsWide => Width > Canvas.DefaultWidth + 0.5f;

    public static ViewSize ForWindow(int width, int height)
    {
        if (width <= 0 || height <= 0) return Portrait;
        float aspect = MathF.Min((float)width / height, WidestAspect);
        float w = Canvas.DefaultHeight * aspect;
        return w > Canvas.DefaultWidth ? new ViewSize(w, Canvas.DefaultHeight) : Portrait;
    }
}

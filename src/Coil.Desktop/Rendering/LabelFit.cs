namespace Coil.Desktop;

/// <summary>How much a label's text is scaled: its box's zoom, shrunk to fit the box and a drawn-width limit.</summary>
public static class LabelFit
{
    /// <param name="widest">The widest line at the label's font size, in pixels.</param>
    /// <param name="zoom">The scale of the label's box (its own and its parents').</param>
    /// <param name="boxWidth">The unscaled box width to shrink into, in pixels; 0 to let the line spill over.</param>
    /// <param name="maxDrawnWidth">The widest the scaled line may be, in pixels; 0 for no limit.</param>
    public static float Scale(float widest, float zoom, float boxWidth, float maxDrawnWidth)
    {
        if (!(widest > 0)) return zoom;
        float k = zoom;
        if (boxWidth > 0 && widest > boxWidth) k *= boxWidth / widest;
        if (maxDrawnWidth > 0 && widest * k > maxDrawnWidth) k = maxDrawnWidth / widest;
        return k;
    }
}

namespace Coil.Desktop;

/// <summary>The letterbox in whole window pixels (y down from the top): what a frame draws into.</summary>
public readonly record struct PixelArea(int X, int Y, int Width, int Height)
{
    public static PixelArea Of(Letterbox box)
    {
        int x = (int)MathF.Round(box.X), y = (int)MathF.Round(box.Y);
        return new PixelArea(x, y, Math.Max(1, (int)MathF.Round(box.X + box.Width) - x), Math.Max(1, (int)MathF.Round(box.Y + box.Height) - y));
    }

    public bool Covers(int width, int height) => X <= 0 && Y <= 0 && X + Width >= width && Y + Height >= height;
}

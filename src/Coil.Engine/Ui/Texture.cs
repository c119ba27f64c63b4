/*
 * Holds a pixel grid that is painted on the CPU through single-pixel, rectangle and circle writes,
 * or directly through the exposed array. Painting leaves the version number as it is, so a batch
 * of writes must end with Apply for the change to show in Version.
 */
namespace Coil.Engine;

/// <summary>Pixels the game paints; the host uploads them when <see cref="Version"/> changes.</summary>
public sealed class Texture
{
    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture sizes must be positive.");
        Width = width;
        Height = height;
        Pixels = new Color[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major, row 0 at the bottom.</summary>
    public Color[] Pixels { get; }
    public bool Bilinear { get; set; } = true;
    public bool Clamp { get; set; } = true;
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c)
    {
        // The uint casts turn negative coordinates into huge values, so one comparison per axis
        // rejects both sides, and FillCircle can pass pixels beyond the edges.
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) Pixels[y * Width + x] = c;
    }

    public Color GetPixel(int x, int y) => Pixels[y * Width + x];

    public void Fill(Color c) => Array.Fill(Pixels, c);

    public void FillRect(int x, int y, int w, int h, Color c)
    {
        // Clips to the texture: x = -2 with w = 5 gives x0 = 0 and x1 = 3, so three pixels per
        // row.
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(Width, x + w), y1 = Math.Min(Height, y + h);
        for (int yy = y0; yy < y1; yy++)
            Array.Fill(Pixels, c, yy * Width + x0, Math.Max(0, x1 - x0));
    }

    public void FillCircle(float cx, float cy, float r, Color c)
    {
        int x0 = (int)MathF.Floor(cx - r), x1 = (int)MathF.Ceiling(cx + r);
        int y0 = (int)MathF.Floor(cy - r), y1 = (int)MathF.Ceiling(cy + r);
        float r2 = r * r;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                // Tests pixel centres: with cx = 2 and r = 1, columns 1 and 2 lie 0.5 away, while
                // column 3 lies 1.5 away and stays unpainted.
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                if (dx * dx + dy * dy <= r2) SetPixel(x, y, c);
            }
    }

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;
}

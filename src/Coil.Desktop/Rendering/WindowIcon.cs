using System.Numerics;
using Raylib_cs;

namespace Coil.Desktop;

/// <summary>
/// The window's icon, drawn by the game at start (no image file): a green snake coiled on a dark
/// round tile, its head with two eyes at the centre, in the colours of the title screen.
/// </summary>
public static class WindowIcon
{
    public const int Size = 64;

    private static readonly Vector4 Tile = new(18, 20, 44, 255), Body = new(76, 200, 90, 255), Belly = new(150, 230, 120, 255),
        Eye = new(255, 255, 255, 255), Pupil = new(17, 17, 17, 255);

    /// <summary>The icon as RGBA bytes, row by row from the top, <paramref name="size"/> square.</summary>
    public static byte[] Pixels(int size = Size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var rgba = new byte[size * size * 4];
        float s = size / 64f;
        // The body: discs along a spiral from the tail outside to the head in the middle.
        var discs = new List<(Vector2 At, float R)>();
        for (int i = 0; i <= 60; i++)
        {
            float t = i / 60f;
            float angle = 5.2f * MathF.PI * t;
            float radius = (25 - 17 * t) * s;
            discs.Add((new Vector2(32 * s + radius * MathF.Cos(angle), 32 * s + radius * MathF.Sin(angle)), (3.2f + 3.4f * t) * s));
        }
        var head = discs[^1].At;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var colour = Vector4.Zero;
                colour = Over(colour, Tile, Cover(31.5f * s - Vector2.Distance(p, new Vector2(32 * s))));
                foreach (var (at, r) in discs)
                {
                    float d = Vector2.Distance(p, at);
                    colour = Over(colour, Body, Cover(r - d));
                    colour = Over(colour, Belly, Cover(r * 0.45f - Vector2.Distance(p, at - new Vector2(r * 0.25f))));
                }
                for (int side = -1; side <= 1; side += 2)
                {
                    var eye = head + new Vector2(side * 3.4f * s, -1.6f * s);
                    colour = Over(colour, Eye, Cover(2.6f * s - Vector2.Distance(p, eye)));
                    colour = Over(colour, Pupil, Cover(1.2f * s - Vector2.Distance(p, eye + new Vector2(0, -0.6f * s))));
                }
                int o = (y * size + x) * 4;
                rgba[o] = (byte)colour.X;
                rgba[o + 1] = (byte)colour.Y;
                rgba[o + 2] = (byte)colour.Z;
                rgba[o + 3] = (byte)colour.W;
            }
        return rgba;
    }

    /// <summary>Sets the icon of the open window.</summary>
    public static unsafe void Apply()
    {
        byte[] pixels = Pixels();
        var image = Raylib.GenImageColor(Size, Size, Color.Blank);
        try
        {
            fixed (byte* source = pixels) Buffer.MemoryCopy(source, image.Data, pixels.Length, pixels.Length);
            Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>How much of a pixel an edge at this signed distance (inside positive) covers.</summary>
    private static float Cover(float inside) => Math.Clamp(inside + 0.5f, 0, 1);

    private static Vector4 Over(Vector4 under, Vector4 top, float cover)
    {
        if (cover <= 0) return under;
        float a = top.W / 255 * cover, b = under.W / 255 * (1 - a);
        float alpha = a + b;
        if (alpha <= 0) return Vector4.Zero;
        var rgb = (new Vector3(top.X, top.Y, top.Z) * a + new Vector3(under.X, under.Y, under.Z) * b) / alpha;
        return new Vector4(rgb, alpha * 255);
    }
}

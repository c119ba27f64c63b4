using System.Numerics;
using EngineColor = Coil.Engine.Color;

namespace Coil.Desktop;

/// <summary>
/// The world's flat lighting: one directional light, a sky/ground ambient and an emission that
/// blends towards self-lit. It is constant over a triangle (one face normal, an orthographic
/// camera), so it is worked out once per triangle where the batch places it, and each vertex
/// carries the lit colour.
/// </summary>
internal static class WorldLight
{
    /// <summary>How bright a face is, 0.38 (facing down, away from the light) to about 1.17.</summary>
    /// <param name="normal">The face's unit normal.</param>
    /// <param name="light">The unit direction the light shines in, in the same space.</param>
    /// <param name="emission">0 lit by the light alone, 1 self-lit (clamped; not a number counts as 0).</param>
    public static float Brightness(Vector3 normal, Vector3 light, float emission)
    {
        float direct = MathF.Max(normal.X * -light.X + normal.Y * -light.Y + normal.Z * -light.Z, 0);
        float ambient = Mix(0.38f, 0.55f, normal.Y * 0.5f + 0.5f);
        float brightness = ambient + 0.62f * direct;
        return Mix(brightness, 1.1f, emission > 0 ? MathF.Min(emission, 1) : 0);
    }

    private static float Mix(float from, float to, float t) => from * (1 - t) + to * t;

    /// <summary>The colour times the brightness, alpha kept, each channel as the framebuffer stores it.</summary>
    public static EngineColor Lit(EngineColor color, float brightness) =>
        new(Channel(color.R, brightness), Channel(color.G, brightness), Channel(color.B, brightness), color.A);

    // As an 8-bit channel is read into a shader (b × 1/255) and written back: clamped, rounded
    // to the nearest step, ties to even (the float's own rounding once the step is its last bit).
    private static byte Channel(byte value, float brightness)
    {
        float v = value * (1f / 255f) * brightness;
        if (!(v > 0)) return 0;
        if (v >= 1) return 255;
        return (byte)BitConverter.SingleToInt32Bits(v * (255f / 256f) + 32768f);
    }
}

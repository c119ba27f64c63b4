using System.Numerics;
using EngineColor = Coil.Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Coil.Desktop;

/// <summary>Conversions between the engine's conventions and the window library's.</summary>
internal static class RaylibConvert
{
    /// <summary>The engine's world is left-handed; the window library's is right-handed. Mirroring z maps one to the other.</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static RayColor Ray(EngineColor c) => new(c.R, c.G, c.B, c.A);

    public static RayColor Ray(EngineColor c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(MathF.Round(c.A * alpha), 0, 255));

    public static Vector4 Normalized(EngineColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>
    /// A row-vector engine matrix (translation in the bottom row) as the window library wants it:
    /// mirrored into its handedness and transposed to its column-vector layout.
    /// </summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 engineWorld) => Matrix4x4.Transpose(engineWorld * MirrorZ);

    public static EngineColor Scale(EngineColor c, float factor) => new(
        (byte)Math.Clamp(MathF.Round(c.R * factor), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * factor), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * factor), 0, 255), c.A);
}

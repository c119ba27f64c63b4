using System.Numerics;

namespace Coil.Engine;

/// <summary>
/// An orthographic camera. Its pitch (rotation about x) tilts it: 90° looks straight down with the
/// world's +z at the top of the view. Orthographic size is half the view's height in world units.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 10f;

    /// <summary>Width over height of the view (9 : 16 in a portrait window, wider in a wide one).</summary>
    public float Aspect => Engine.View.Aspect;

    public Vector3 Forward
    {
        get
        {
            float pitch = Transform.LocalEulerAngles.X * MathF.PI / 180f;
            return new Vector3(0, -MathF.Sin(pitch), MathF.Cos(pitch));
        }
    }

    public Vector3 Up
    {
        get
        {
            float pitch = Transform.LocalEulerAngles.X * MathF.PI / 180f;
            return new Vector3(0, MathF.Cos(pitch), MathF.Sin(pitch));
        }
    }

    public static Vector3 Right => Vector3.UnitX;

    /// <summary>Viewport position: x and y from 0 to 1 across the view, z the distance along the view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var d = world - Transform.Position;
        float h = OrthographicSize * 2f;
        float w = h * Aspect;
        return new Vector3(Vector3.Dot(d, Right) / w + 0.5f, Vector3.Dot(d, Up) / h + 0.5f, Vector3.Dot(d, Forward));
    }
}

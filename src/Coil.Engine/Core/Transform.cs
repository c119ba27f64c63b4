using System.Numerics;

namespace Coil.Engine;

/// <summary>
/// Local position, Euler rotation in degrees and scale of an object. The world uses a left-handed,
/// y-up convention: grid x is world x, grid y is world z.
/// </summary>
public sealed class Transform
{
    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>The authoritative rotation; Euler angles are a view of it.</summary>
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalEulerAngles
    {
        get => QuaternionToEuler(LocalRotation);
        set => LocalRotation = EulerToQuaternion(value);
    }

    public Transform? Parent => GameObject.Parent?.Transform;

    public static Quaternion EulerToQuaternion(Vector3 eulerDegrees)
    {
        const float toRad = MathF.PI / 180f;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, eulerDegrees.X * toRad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, eulerDegrees.Y * toRad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, eulerDegrees.Z * toRad);
        // Quaternion.Concatenate(a, b) applies a first, then b.
        return Quaternion.Concatenate(Quaternion.Concatenate(qz, qx), qy);
    }

    /// <summary>Row-vector matrix (System.Numerics convention): scale, rotate, translate.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = GameObject.Parent; p != null; p = p.Parent)
                m *= p.Transform.LocalMatrix;
            return m;
        }
    }

    public Vector3 Position
    {
        get
        {
            if (GameObject.Parent == null) return LocalPosition;
            return Vector3.Transform(Vector3.Zero, WorldMatrix);
        }
        set
        {
            if (GameObject.Parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(GameObject.Parent.Transform.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>Turns the object by Euler angles about its own axes.</summary>
    public void Rotate(Vector3 eulerDegrees)
    {
        LocalRotation = Quaternion.Normalize(Quaternion.Concatenate(EulerToQuaternion(eulerDegrees), LocalRotation));
    }

    public static Vector3 QuaternionToEuler(Quaternion q)
    {
        // Inverse of the Z, X, Y order used above.
        q = Quaternion.Normalize(q);
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Row-vector matrix: rows are the rotated basis vectors.
        float sinX = -m.M32;
        sinX = Math.Clamp(sinX, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        const float toDeg = 180f / MathF.PI;
        return new Vector3(x * toDeg, y * toDeg, z * toDeg);
    }
}

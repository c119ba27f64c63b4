using System.Numerics;

namespace Coil.Engine;

public enum ShapeKind : byte { Cube, Sphere, Cylinder, Cone, Plane, Torus, Icosphere }

/// <summary>A flat-shaded primitive drawn at the object's transform.</summary>
public sealed class ShapeView : Component
{
    public ShapeKind Shape { get; set; } = ShapeKind.Cube;
    public Material Material { get; set; } = new("default", Color.White);

    /// <summary>Size of the primitive before the transform's scale (a unit cube by default).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Offset of the primitive's centre from the object's origin.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Segments around round shapes; low numbers give the faceted look.</summary>
    public int Detail { get; set; } = 8;
}

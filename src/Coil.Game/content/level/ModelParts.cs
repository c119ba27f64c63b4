using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>Adds one shaped part to a model; the obstacle and pickup models are built from these.</summary>
internal static class ModelParts
{
    public static void Part(GameObject parent, string name, ShapeKind shape, Material m, Vector3 size, Vector3 offset,
        int detail = 6, Vector3? euler = null)
    {
        var part = parent.AddChild(name);
        part.Transform.LocalPosition = offset;
        if (euler is { } e) part.Transform.LocalEulerAngles = e;
        part.AddComponent(new ShapeView { Shape = shape, Material = m, Size = size, Detail = detail });
    }
}

using Coil.Engine;

namespace Coil.Desktop;

/// <summary>The unit triangle lists per shape and detail, built on first use and kept for the run.</summary>
internal sealed class MeshCache
{
    private readonly Dictionary<int, ShapeMeshes.TriangleList> lists = new();

    public ShapeMeshes.TriangleList Get(ShapeKind kind, int detail)
    {
        int d = kind is ShapeKind.Cube or ShapeKind.Plane ? 0 : ShapeMeshes.ClampDetail(detail);
        int key = ((int)kind << 8) | d;
        if (lists.TryGetValue(key, out var list)) return list;
        list = ShapeMeshes.Build(kind, d);
        lists[key] = list;
        return list;
    }
}

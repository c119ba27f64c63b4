using Coil.Engine;
using Raylib_cs;

namespace Coil.Desktop;

/// <summary>GPU meshes per shape and detail, built on first use and kept for the run.</summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private readonly Dictionary<int, Mesh> meshes = new();

    public Mesh Get(ShapeKind kind, int detail)
    {
        int d = kind is ShapeKind.Cube or ShapeKind.Plane ? 0 : ShapeMeshes.ClampDetail(detail);
        int key = ((int)kind << 8) | d;
        if (meshes.TryGetValue(key, out var mesh)) return mesh;
        mesh = Upload(ShapeMeshes.Build(kind, d));
        meshes[key] = mesh;
        return mesh;
    }

    private static Mesh Upload(ShapeMeshes.TriangleList list)
    {
        var mesh = new Mesh(list.VertexCount, list.VertexCount / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        list.Positions.AsSpan().CopyTo(mesh.VerticesAs<float>());
        list.Normals.AsSpan().CopyTo(mesh.NormalsAs<float>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
        meshes.Clear();
    }
}

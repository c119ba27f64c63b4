using System.Numerics;
using Raylib_cs;
using EngineColor = Coil.Engine.Color;

namespace Coil.Desktop;

/// <summary>
/// A frame's world shapes gathered into one vertex buffer, moved into place on the CPU and drawn
/// in as few calls as fit: a software renderer pays dearly for each draw call, far less for each
/// vertex. Triangles keep the order they were added in, so blending and depth behave as with one
/// call per shape. Each vertex carries its face normal, colour and emission (in the first texture
/// coordinate).
/// </summary>
internal sealed unsafe class WorldBatch : IDisposable
{
    public const int Capacity = 32_768;

    private Mesh mesh;
    private int count;

    public WorldBatch()
    {
        mesh = new Mesh(Capacity, Capacity / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        Raylib.UploadMesh(ref mesh, true);
    }

    public void Begin() => count = 0;

    /// <summary>Adds a unit shape placed by an engine (left-handed, row-vector) world matrix.</summary>
    public void Add(ShapeMeshes.TriangleList shape, in Matrix4x4 engineWorld, EngineColor color, float emission, Raylib_cs.Material material)
    {
        int n = shape.VertexCount;
        if (n > Capacity) return;
        // A shape squashed flat has no inverse: it keeps the normals of its unit shape.
        if (!Matrix4x4.Invert(engineWorld, out var inverse)) inverse = Matrix4x4.Identity;
        if (count + n > Capacity) Flush(material);
        Place(shape, engineWorld, inverse, new Span<float>(mesh.Vertices + count * 3, n * 3), new Span<float>(mesh.Normals + count * 3, n * 3));
        float* uv = mesh.TexCoords + count * 2;
        byte* col = mesh.Colors + count * 4;
        for (int i = 0; i < n; i++)
        {
            uv[i * 2] = emission; uv[i * 2 + 1] = 0;
            col[i * 4] = color.R; col[i * 4 + 1] = color.G; col[i * 4 + 2] = color.B; col[i * 4 + 3] = color.A;
        }
        count += n;
    }

    /// <summary>
    /// The shape's vertices and face normals in the window library's world: placed by the engine
    /// matrix (normals by its inverse transpose, so scaled shapes keep true normals), mirrored in z.
    /// </summary>
    public static void Place(ShapeMeshes.TriangleList shape, in Matrix4x4 engineWorld, in Matrix4x4 inverse, Span<float> positions, Span<float> normals)
    {
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var from = shape.Positions;
        var faces = shape.Normals;
        for (int k = 0; k + 2 < from.Length; k += 3)
        {
            var p = Vector3.Transform(new Vector3(from[k], from[k + 1], from[k + 2]), engineWorld);
            var q = Vector3.Normalize(Vector3.TransformNormal(new Vector3(faces[k], faces[k + 1], faces[k + 2]), normalMatrix));
            positions[k] = p.X; positions[k + 1] = p.Y; positions[k + 2] = -p.Z;
            normals[k] = q.X; normals[k + 1] = q.Y; normals[k + 2] = -q.Z;
        }
    }

    /// <summary>Draws what has been added and empties the batch.</summary>
    public void Flush(Raylib_cs.Material material)
    {
        if (count == 0) return;
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, count * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, count * 4, 0);
        var part = mesh;
        part.VertexCount = count;
        part.TriangleCount = count / 3;
        Raylib.DrawMesh(part, material, Matrix4x4.Identity);
        count = 0;
    }

    public void Dispose() => Raylib.UnloadMesh(mesh);
}

using System.Numerics;
using System.Runtime.InteropServices;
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
    private Vector3 towardsViewer;

    // GL enums and the window library's attribute locations, as its own mesh upload uses them.
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const uint PositionAt = 0, TexCoordAt = 1, NormalAt = 2, ColorAt = 3;
    private const int VertexBufferSlots = 16; // more than the library's meshes have; it frees them all

    /// <summary>
    /// The buffers made at full capacity but neither cleared nor copied into, unlike the library's
    /// mesh upload: a frame writes only the vertices it draws, so the pages beyond them are never
    /// touched and cost no memory (a large map uses about 13 000 of the 32 768).
    /// </summary>
    public WorldBatch()
    {
        mesh = new Mesh(Capacity, Capacity / 3)
        {
            Vertices = (float*)NativeMemory.Alloc(Capacity * 3, sizeof(float)),
            TexCoords = (float*)NativeMemory.Alloc(Capacity * 2, sizeof(float)),
            Normals = (float*)NativeMemory.Alloc(Capacity * 3, sizeof(float)),
            Colors = (byte*)NativeMemory.Alloc(Capacity * 4, 1),
            VboId = (uint*)NativeMemory.AllocZeroed(VertexBufferSlots, sizeof(uint)),
        };
        mesh.VaoId = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(mesh.VaoId);
        mesh.VboId[0] = Buffer(PositionAt, Capacity * 3 * sizeof(float), 3, GlFloat, normalized: false);
        mesh.VboId[1] = Buffer(TexCoordAt, Capacity * 2 * sizeof(float), 2, GlFloat, normalized: false);
        mesh.VboId[2] = Buffer(NormalAt, Capacity * 3 * sizeof(float), 3, GlFloat, normalized: false);
        mesh.VboId[3] = Buffer(ColorAt, Capacity * 4, 4, GlUnsignedByte, normalized: true);
        Rlgl.DisableVertexArray();
    }

    private static uint Buffer(uint location, int bytes, int components, int type, bool normalized)
    {
        uint id = Rlgl.LoadVertexBuffer(null, bytes, true);
        Rlgl.SetVertexAttribute(location, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return id;
    }

    /// <param name="cameraForward">Where the (orthographic) camera looks, in the engine's world.</param>
    public void Begin(Vector3 cameraForward)
    {
        count = 0;
        towardsViewer = -cameraForward;
    }

    /// <summary>Adds a unit shape placed by an engine (left-handed, row-vector) world matrix.</summary>
    /// <param name="solid">
    /// The shape is closed and convex (a cube, sphere, cylinder, cone): its faces that look away from
    /// the camera are hidden behind its front, so they are left out when it is opaque.
    /// </param>
    public void Add(ShapeMeshes.TriangleList shape, in Matrix4x4 engineWorld, EngineColor color, float emission, Raylib_cs.Material material, bool solid = false)
    {
        int n = shape.VertexCount;
        if (n > Capacity) return;
        // A shape squashed flat has no inverse: it keeps the normals of its unit shape (and all its faces).
        bool invertible = Matrix4x4.Invert(engineWorld, out var inverse);
        if (!invertible) inverse = Matrix4x4.Identity;
        if (count + n > Capacity) Flush(material);
        var cull = solid && invertible && color.A == 255 ? towardsViewer : Vector3.Zero;
        n = Place(shape, engineWorld, inverse, new Span<float>(mesh.Vertices + count * 3, n * 3), new Span<float>(mesh.Normals + count * 3, n * 3), cull);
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
    /// Triangles whose normal points away from <paramref name="towardsViewer"/> are left out (none
    /// when it is zero). Returns the number of vertices written.
    /// </summary>
    public static int Place(ShapeMeshes.TriangleList shape, in Matrix4x4 engineWorld, in Matrix4x4 inverse, Span<float> positions, Span<float> normals,
        Vector3 towardsViewer = default)
    {
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var from = shape.Positions;
        var faces = shape.Normals;
        int w = 0;
        for (int t = 0; t + 8 < from.Length; t += 9)
        {
            var q = Vector3.Normalize(Vector3.TransformNormal(new Vector3(faces[t], faces[t + 1], faces[t + 2]), normalMatrix));
            if (Vector3.Dot(q, towardsViewer) < 0) continue;
            for (int k = t; k < t + 9; k += 3, w += 3)
            {
                var p = Vector3.Transform(new Vector3(from[k], from[k + 1], from[k + 2]), engineWorld);
                positions[w] = p.X; positions[w + 1] = p.Y; positions[w + 2] = -p.Z;
                normals[w] = q.X; normals[w + 1] = q.Y; normals[w + 2] = -q.Z;
            }
        }
        return w / 3;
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

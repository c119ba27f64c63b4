using System.Numerics;
using System.Runtime.InteropServices;
using EngineColor = Coil.Engine.Color;

namespace Coil.Desktop;

/// <summary>
/// A frame's world shapes gathered into one vertex list, placed and lit on the CPU and handed to
/// the drawer in as few parts as fit: a software renderer pays dearly for each draw call, far
/// less for each vertex. Triangles keep the order they were added in, so blending and depth
/// behave as with one call per shape.
/// </summary>
internal sealed unsafe class WorldBatch : IDisposable
{
    /// <summary>A large map's frame draws about 13 000 vertices.</summary>
    public const int FirstCapacity = 16_384;

    public delegate void Drawer(ReadOnlySpan<WorldVertex> vertices);

    private readonly Drawer draw;
    private WorldVertex* vertices;
    private int count;
    private Vector3 towardsViewer;
    private Vector3 light;

    /// <summary>
    /// The list is allocated but not cleared: a frame writes only the vertices it draws, so the
    /// pages beyond them are never touched and cost no memory.
    /// </summary>
    public WorldBatch(Drawer draw, int capacity = FirstCapacity)
    {
        this.draw = draw;
        Capacity = Math.Max(capacity, 3);
        vertices = (WorldVertex*)NativeMemory.Alloc((nuint)Capacity, (nuint)sizeof(WorldVertex));
    }

    public int Capacity { get; private set; }

    /// <param name="cameraForward">Where the (orthographic) camera looks, in the engine's world.</param>
    /// <param name="lightDirection">The unit direction the light shines in, in the window library's world.</param>
    public void Begin(Vector3 cameraForward, Vector3 lightDirection)
    {
        count = 0;
        towardsViewer = -cameraForward;
        light = lightDirection;
    }

    /// <summary>Adds a unit shape placed by an engine (left-handed, row-vector) world matrix.</summary>
    /// <param name="solid">
    /// The shape is closed and convex (a cube, sphere, cylinder, cone): its faces that look away from
    /// the camera are hidden behind its front, so they are left out when it is opaque.
    /// </param>
    public void Add(ShapeMeshes.TriangleList shape, in Matrix4x4 engineWorld, EngineColor color, float emission, bool solid = false)
    {
        int n = shape.VertexCount;
        if (count + n > Capacity)
        {
            Flush();
            if (n > Capacity) Grow(n);
        }
        // A shape squashed flat has no inverse: it keeps the normals of its unit shape (and all its faces).
        bool invertible = Matrix4x4.Invert(engineWorld, out var inverse);
        if (!invertible) inverse = Matrix4x4.Identity;
        var cull = solid && invertible && color.A == 255 ? towardsViewer : Vector3.Zero;
        count += Place(shape, engineWorld, inverse, new Span<WorldVertex>(vertices + count, n), light, color, emission, cull);
    }

    // Only ever for a shape larger than the whole list, with the list empty.
    private void Grow(int atLeast)
    {
        Capacity = Math.Max(atLeast, Capacity * 2);
        vertices = (WorldVertex*)NativeMemory.Realloc(vertices, (nuint)Capacity * (nuint)sizeof(WorldVertex));
    }

    /// <summary>
    /// The shape's vertices in the window library's world: placed by the engine matrix, mirrored
    /// in z, each triangle lit by its face normal (through the matrix's inverse transpose, so
    /// scaled shapes keep true normals). Triangles whose normal points away from
    /// <paramref name="towardsViewer"/> are left out (none when it is zero). Returns the number
    /// of vertices written.
    /// </summary>
    public static int Place(ShapeMeshes.TriangleList shape, in Matrix4x4 engineWorld, in Matrix4x4 inverse, Span<WorldVertex> into,
        Vector3 light, EngineColor color, float emission, Vector3 towardsViewer = default)
    {
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var from = shape.Positions;
        var faces = shape.Normals;
        int w = 0;
        for (int t = 0; t + 8 < from.Length; t += 9)
        {
            var q = Vector3.Normalize(Vector3.TransformNormal(new Vector3(faces[t], faces[t + 1], faces[t + 2]), normalMatrix));
            if (Vector3.Dot(q, towardsViewer) < 0) continue;
            var lit = WorldLight.Lit(color, WorldLight.Brightness(RaylibConvert.Mirror(q), light, emission));
            for (int k = t; k < t + 9; k += 3, w++)
            {
                var p = Vector3.Transform(new Vector3(from[k], from[k + 1], from[k + 2]), engineWorld);
                ref var v = ref into[w];
                v.Position = RaylibConvert.Mirror(p);
                v.R = lit.R; v.G = lit.G; v.B = lit.B; v.A = lit.A;
            }
        }
        return w;
    }

    /// <summary>Draws what has been added and empties the batch.</summary>
    public void Flush()
    {
        if (count == 0) return;
        draw(new ReadOnlySpan<WorldVertex>(vertices, count));
        count = 0;
    }

    public void Dispose()
    {
        NativeMemory.Free(vertices);
        vertices = null;
        Capacity = 0;
        count = 0;
    }
}

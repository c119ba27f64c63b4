using System.Numerics;
using System.Runtime.InteropServices;
using EngineColor = Coil.Engine.Color;

namespace Coil.Desktop;

/// <summary>
/// A frame's world shapes gathered into one vertex buffer, placed and lit on the CPU and drawn in
/// as few calls as fit: a software renderer pays dearly for each draw call, far less for each
/// vertex. Triangles keep the order they were added in, so blending and depth behave as with one
/// call per shape. Vertices pass through a small staging list on their way to the sink, so the
/// frame is never held twice. Runs of opaque shapes are drawn apart from the translucent ones
/// between them, in the same order, so they can be drawn without blending.
/// </summary>
internal sealed unsafe class WorldBatch : IDisposable
{
    /// <summary>Vertices one draw holds at first: a large map's frame draws 13 000 to 17 000.</summary>
    public const int FirstCapacity = 24_576;

    /// <summary>Beyond this a frame that overflows is drawn in parts instead of growing the draw.</summary>
    public const int MaxCapacity = 1 << 20;

    /// <summary>Vertices staged before they are written to the sink (a multiple of three).</summary>
    public const int StagingVertices = 768;

    /// <summary>Draws a frame is split into at most; past that the last one is blended throughout (the same pixels).</summary>
    public const int MaxRuns = 16;

    private readonly IWorldVertexSink sink;
    private WorldVertex* staging;
    private int staged;
    private int count;
    // Where each run of opaque or translucent shapes starts; runOpaque[i] says which it is.
    private readonly int[] runStart = new int[MaxRuns];
    private readonly bool[] runOpaque = new bool[MaxRuns];
    private int runs;
    private Vector3 towardsViewer;
    private Vector3 light;

    public WorldBatch(IWorldVertexSink sink)
    {
        this.sink = sink;
        staging = (WorldVertex*)NativeMemory.Alloc(StagingVertices, (nuint)sizeof(WorldVertex));
    }

    /// <param name="cameraForward">Where the (orthographic) camera looks, in the engine's world.</param>
    /// <param name="lightDirection">The unit direction the light shines in, in the window library's world.</param>
    public void Begin(Vector3 cameraForward, Vector3 lightDirection)
    {
        count = 0;
        staged = 0;
        runs = 0;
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
        if (count + n > sink.Capacity)
        {
            // This frame is drawn in two parts; the next ones fit in one. A shape larger than the
            // largest draw still gets room for itself: nothing is dropped.
            Flush();
            sink.Reserve(Math.Max(n, Math.Min(sink.Capacity * 2, MaxCapacity)));
        }
        StartRun(color.A == 255);
        // A shape squashed flat has no inverse: it keeps the normals of its unit shape (and all its faces).
        bool invertible = Matrix4x4.Invert(engineWorld, out var inverse);
        if (!invertible) inverse = Matrix4x4.Identity;
        var cull = solid && invertible && color.A == 255 ? towardsViewer : Vector3.Zero;
        for (int triangle = 0; triangle < n / 3;)
        {
            if (staged == StagingVertices) Write();
            int w = Place(shape, engineWorld, inverse, new Span<WorldVertex>(staging + staged, StagingVertices - staged), light, color, emission, cull, ref triangle);
            staged += w;
            count += w;
        }
    }

    /// <summary>
    /// The shape's triangles from <paramref name="triangle"/> on, as many as fit, in the window
    /// library's world: placed by the engine matrix, mirrored in z, each lit by its face normal
    /// (through the matrix's inverse transpose, so scaled shapes keep true normals). Triangles
    /// whose normal points away from <paramref name="towardsViewer"/> are left out (none when it
    /// is zero). Returns the number of vertices written; <paramref name="triangle"/> moves past
    /// the triangles dealt with.
    /// </summary>
    public static int Place(ShapeMeshes.TriangleList shape, in Matrix4x4 engineWorld, in Matrix4x4 inverse, Span<WorldVertex> into,
        Vector3 light, EngineColor color, float emission, Vector3 towardsViewer, ref int triangle)
    {
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var from = shape.Positions;
        var faces = shape.Normals;
        int w = 0;
        for (; triangle * 9 + 8 < from.Length && w + 3 <= into.Length; triangle++)
        {
            int t = triangle * 9;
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

    /// <summary>A shape follows: a new run when it is not of the last run's kind.</summary>
    private void StartRun(bool opaque)
    {
        if (runs > 0 && runOpaque[runs - 1] == opaque) return;
        if (runs > 0 && runStart[runs - 1] == count)
        {
            // The last run is still empty: it becomes this kind, or goes into the run before it.
            if (runs > 1 && runOpaque[runs - 2] == opaque) runs--;
            else runOpaque[runs - 1] = opaque;
            return;
        }
        if (runs == MaxRuns)
        {
            // No room for another run: the last one is blended from here on, which draws its
            // opaque shapes the same.
            runOpaque[runs - 1] = false;
            return;
        }
        runStart[runs] = count;
        runOpaque[runs] = opaque;
        runs++;
    }

    private void Write()
    {
        if (staged == 0) return;
        sink.Write(new ReadOnlySpan<WorldVertex>(staging, staged), count - staged);
        staged = 0;
    }

    /// <summary>Draws what has been added and empties the batch.</summary>
    public void Flush()
    {
        if (count == 0) { runs = 0; return; }
        Write();
        for (int i = 0; i < runs; i++)
        {
            int end = i + 1 < runs ? runStart[i + 1] : count;
            if (end > runStart[i]) sink.Draw(runStart[i], end - runStart[i], runOpaque[i]);
        }
        count = 0;
        runs = 0;
    }

    public void Dispose()
    {
        NativeMemory.Free(staging);
        staging = null;
        count = staged = 0;
    }
}

using System.Numerics;
using EngineColor = Coil.Engine.Color;

namespace Coil.Desktop;

/// <summary>
/// Each shape's placed and lit triangles as they were last drawn, kept while what places them
/// stays the same: most of a frame's shapes (the ground, the walls, items at rest) do not move from
/// one frame to the next, and placing every vertex again was most of the world's work on the main
/// thread. Keyed by the shape's own view; one not drawn for a while is forgotten.
/// </summary>
internal sealed class PlacedShapeCache
{
    /// <summary>Frames a shape may go undrawn before it is forgotten.</summary>
    public const int KeptFrames = 120;

    private readonly Dictionary<object, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private long frame;

    public int Count => entries.Count;

    /// <summary>A new frame: forgets, now and then, the shapes not drawn for <see cref="KeptFrames"/>.</summary>
    public void NextFrame()
    {
        if (++frame % KeptFrames != 0) return;
        foreach (var (key, entry) in entries)
            if (frame - entry.Seen > KeptFrames) entries.Remove(key);
    }

    /// <summary>The shape's triangles placed as <see cref="WorldBatch.Place"/> places them, made again only when something that places them changed.</summary>
    public ReadOnlySpan<WorldVertex> Get(object key, ShapeMeshes.TriangleList shape, in Matrix4x4 engineWorld, Vector3 light, EngineColor color,
        float emission, bool solid, Vector3 towardsViewer)
    {
        if (!entries.TryGetValue(key, out var entry))
        {
            entry = new Entry();
            entries.Add(key, entry);
        }
        entry.Seen = frame;
        if (!entry.Matches(shape, engineWorld, light, color, emission, solid, towardsViewer))
            entry.Place(shape, engineWorld, light, color, emission, solid, towardsViewer);
        return new ReadOnlySpan<WorldVertex>(entry.Vertices, 0, entry.Count);
    }

    private sealed class Entry
    {
        private float[]? positions;
        private Matrix4x4 world;
        private Vector3 light, towardsViewer;
        private EngineColor color;
        private float emission;
        private bool solid;

        public WorldVertex[] Vertices = [];
        public int Count;
        public long Seen;

        public bool Matches(ShapeMeshes.TriangleList shape, in Matrix4x4 engineWorld, Vector3 light, EngineColor color, float emission, bool solid, Vector3 towardsViewer) =>
            ReferenceEquals(positions, shape.Positions) && world == engineWorld && this.light == light && this.color == color
            && this.emission == emission && this.solid == solid && this.towardsViewer == towardsViewer;

        public void Place(ShapeMeshes.TriangleList shape, in Matrix4x4 engineWorld, Vector3 light, EngineColor color, float emission, bool solid, Vector3 towardsViewer)
        {
            // Grown, never shrunk: a shape whose detail steps with its size on screen keeps its array.
            if (Vertices.Length < shape.VertexCount) Vertices = new WorldVertex[shape.VertexCount];
            bool invertible = Matrix4x4.Invert(engineWorld, out var inverse);
            if (!invertible) inverse = Matrix4x4.Identity;
            var cull = solid && invertible && color.A == 255 ? towardsViewer : Vector3.Zero;
            int triangle = 0;
            Count = WorldBatch.Place(shape, engineWorld, inverse, Vertices, light, color, emission, cull, ref triangle);
            positions = shape.Positions;
            world = engineWorld;
            this.light = light;
            this.color = color;
            this.emission = emission;
            this.solid = solid;
            this.towardsViewer = towardsViewer;
        }
    }
}

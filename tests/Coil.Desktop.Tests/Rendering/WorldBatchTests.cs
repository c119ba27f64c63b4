using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Desktop.Tests;

public sealed class WorldBatchTests
{
    private static readonly Color Grey = new(200, 200, 200);

    private static WorldVertex[] Place(ShapeKind kind, int detail, Matrix4x4 world, Vector3 light, Color color, float emission = 0, Vector3 towardsViewer = default)
    {
        var shape = ShapeMeshes.Build(kind, detail);
        var into = new WorldVertex[shape.VertexCount];
        Matrix4x4.Invert(world, out var inverse);
        int triangle = 0;
        int n = WorldBatch.Place(shape, world, inverse, into, light, color, emission, towardsViewer, ref triangle);
        Assert.Equal(shape.VertexCount / 3, triangle);
        return into[..n];
    }

    // The face's outward normal from its placed corners: the batch's normal must light it.
    private static Vector3 FaceNormal(WorldVertex[] v, int t, Vector3 centre)
    {
        var n = Vector3.Normalize(Vector3.Cross(v[t + 1].Position - v[t].Position, v[t + 2].Position - v[t].Position));
        var middle = (v[t].Position + v[t + 1].Position + v[t + 2].Position) / 3;
        return Vector3.Dot(n, middle - centre) < 0 ? -n : n;
    }

    [Fact]
    public void A_stretched_moved_cube_lands_mirrored_in_z_each_face_lit_by_its_true_normal()
    {
        var world = Matrix4x4.CreateScale(4, 1, 2) * Matrix4x4.CreateTranslation(10, 0, 5);
        var light = Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f));
        var v = Place(ShapeKind.Cube, 0, world, light, Grey);
        Assert.Equal(36, v.Length);
        // x 8..12, y -0.5..0.5, engine z 4..6 → window library z -6..-4.
        Assert.All(v, p => Assert.True(p.Position.X is >= 7.999f and <= 12.001f && p.Position.Y is >= -0.501f and <= 0.501f && p.Position.Z is >= -6.001f and <= -3.999f, p.Position.ToString()));
        for (int t = 0; t < v.Length; t += 3)
        {
            var expected = WorldLight.Lit(Grey, WorldLight.Brightness(FaceNormal(v, t, new Vector3(10, 0, -5)), light, 0));
            for (int k = t; k < t + 3; k++)
                Assert.Equal(expected, new Color(v[k].R, v[k].G, v[k].B, v[k].A));
        }
    }

    [Theory]
    [InlineData(ShapeKind.Sphere, 12)]
    [InlineData(ShapeKind.Cylinder, 8)]
    public void Rotated_scaled_shapes_are_lit_by_their_placed_face_normals(ShapeKind kind, int detail)
    {
        var world = Matrix4x4.CreateScale(0.5f, 2, 1) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(-3, 1, 2);
        var light = Vector3.Normalize(new Vector3(-0.4f, -0.7f, 0.6f));
        var v = Place(kind, detail, world, light, Grey);
        for (int t = 0; t < v.Length; t += 3)
        {
            var expected = WorldLight.Lit(Grey, WorldLight.Brightness(FaceNormal(v, t, new Vector3(-3, 1, -2)), light, 0));
            // A face normal from corners of a thin triangle is a little off: one step is rounding.
            Assert.InRange(v[t].R, expected.R - 1, expected.R + 1);
        }
    }

    [Theory]
    [InlineData(ShapeKind.Cube, 0, 0f, -1f, 0f, 30)]      // straight down: only the bottom's two triangles go
    [InlineData(ShapeKind.Cube, 0, 0f, 0f, 0f, 36)]       // no viewer: everything stays
    [InlineData(ShapeKind.Cube, 0, 0f, -0.998f, 0.07f, 18)] // the game's tilt: the bottom and the two far sides go
    [InlineData(ShapeKind.Sphere, 12, 0f, -1f, 0f, -1)]   // a sphere keeps about its upper half
    public void Faces_turned_from_the_camera_are_left_out(ShapeKind kind, int detail, float fx, float fy, float fz, int expected)
    {
        var world = Matrix4x4.CreateScale(2, 1, 3) * Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(4, 0, -2);
        var forward = new Vector3(fx, fy, fz);
        var v = Place(kind, detail, world, -Vector3.UnitY, Grey, towardsViewer: -forward);

        int all = ShapeMeshes.Build(kind, detail).VertexCount;
        if (expected >= 0) Assert.Equal(expected, v.Length);
        else Assert.InRange(v.Length, all * 2 / 5, all * 3 / 5);
        // Every face kept looks towards the camera (positions come out mirrored in z).
        for (int t = 0; t < v.Length; t += 3)
            Assert.True(Vector3.Dot(RaylibConvert.Mirror(FaceNormal(v, t, RaylibConvert.Mirror(new Vector3(4, 0, -2)))), -forward) >= -1e-4f);
    }

    public static TheoryData<float, float, float, float, float> Lights => new()
    {
        // normal y (x the rest), light x y (unit, z 0), emission → brightness as the shading formula gives it
        { 1, 0, -1, 0, 0.55f + 0.62f },          // lit from straight above, facing up
        { -1, 0, -1, 0, 0.38f },                 // facing down, the light behind it: ground ambient alone
        { 0, 0, -1, 0, 0.465f },                 // on edge to the light: half sky, half ground
        { 1, 0, 1, 0, 0.55f },                   // facing the sky, the light from below: no direct part
        { 1, 0, -1, 0.5f, 0.5f * 1.17f + 0.5f * 1.1f }, // half self-lit: halfway to 1.1
        { -1, 0, -1, 1, 1.1f },                  // self-lit: 1.1 whatever the light
        { -1, 0, -1, 7, 1.1f },                  // emission above 1 counts as 1
        { 1, 0, -1, -3, 1.17f },                 // and below 0 as 0
        { 1, 0, -1, float.NaN, 1.17f },          // not a number: none
        { 0.6f, 0, -1, 0, 0.38f + 0.17f * 0.8f + 0.62f * 0.6f },
    };

    [Theory]
    [MemberData(nameof(Lights))]
    public void Brightness_follows_the_flat_shading_formula(float normalY, float lightX, float lightY, float emission, float expected)
    {
        var normal = Vector3.Normalize(new Vector3(MathF.Sqrt(1 - normalY * normalY), normalY, 0));
        Assert.Equal(expected, WorldLight.Brightness(normal, new Vector3(lightX, lightY, 0), emission), 4);
    }

    [Theory]
    [InlineData(200, 1f, 200)]
    [InlineData(200, 1.17f, 234)]    // 234.0
    [InlineData(255, 1.1f, 255)]     // brighter than white stays white
    [InlineData(100, 0.38f, 38)]
    [InlineData(100, 0.387f, 39)]    // 38.7: to the nearest step, not down
    [InlineData(100, 0.383f, 38)]
    [InlineData(0, 1.1f, 0)]
    [InlineData(120, float.NaN, 0)]
    public void A_lit_channel_is_stored_as_the_framebuffer_rounds_it(byte channel, float brightness, byte expected)
    {
        var lit = WorldLight.Lit(new Color(channel, channel, channel, 77), brightness);
        Assert.Equal(new Color(expected, expected, expected, 77), lit);
    }

    /// <summary>A sink that keeps what was written and, for each draw, the vertices it drew and whether it blends.</summary>
    private sealed class Recorder(int capacity) : IWorldVertexSink
    {
        private readonly List<WorldVertex> written = new();
        public readonly List<WorldVertex[]> Draws = new();
        public readonly List<bool> Opaque = new();
        public int Capacity { get; private set; } = capacity;

        public void Reserve(int vertices) => Capacity = Math.Max(Capacity, vertices);

        public void Write(ReadOnlySpan<WorldVertex> vertices, int at)
        {
            Assert.True(at + vertices.Length <= Capacity, "written beyond the capacity");
            while (written.Count < at + vertices.Length) written.Add(default);
            for (int i = 0; i < vertices.Length; i++) written[at + i] = vertices[i];
        }

        public void Draw(int first, int vertices, bool opaque)
        {
            Assert.InRange(vertices, 1, Math.Min(Capacity, written.Count) - first);
            Draws.Add(written.Skip(first).Take(vertices).ToArray());
            Opaque.Add(opaque);
        }
    }

    private static Matrix4x4 At(float x) => Matrix4x4.CreateTranslation(x, 0, 0);

    private static float[] Xs(WorldVertex[] vertices) => vertices.Select(v => v.Position.X).ToArray();

    private static readonly ShapeMeshes.TriangleList Cube = ShapeMeshes.Build(ShapeKind.Cube, 0);

    // A batch begun for a camera looking straight down, drawing into a recorder.
    private static WorldBatch Started(Recorder drawn, Vector3 light)
    {
        var batch = new WorldBatch(drawn);
        batch.Begin(-Vector3.UnitY, light);
        return batch;
    }

    [Fact]
    public void A_frame_that_overflows_is_drawn_in_order_in_two_parts_and_the_next_in_one()
    {
        var drawn = new Recorder(100);
        using var batch = Started(drawn, -Vector3.UnitY);
        for (int i = 0; i < 3; i++) batch.Add(Cube, At(10 * i), Grey, 0);
        Assert.Single(drawn.Draws);
        batch.Flush();
        batch.Flush(); // nothing left: no empty draw

        Assert.Equal(new[] { 72, 36 }, drawn.Draws.Select(d => d.Length));
        Assert.All(Xs(drawn.Draws[0])[..36], x => Assert.InRange(x, -0.5f, 0.5f));
        Assert.All(Xs(drawn.Draws[0])[36..], x => Assert.InRange(x, 9.5f, 10.5f));
        Assert.All(Xs(drawn.Draws[1]), x => Assert.InRange(x, 19.5f, 20.5f));

        batch.Begin(-Vector3.UnitY, -Vector3.UnitY);
        for (int i = 0; i < 3; i++) batch.Add(Cube, At(10 * i), Grey, 0);
        batch.Flush();
        Assert.Equal(108, drawn.Draws[^1].Length);
        Assert.Equal(200, drawn.Capacity);
    }

    [Fact]
    public void Shapes_larger_than_the_staging_list_or_the_whole_draw_arrive_whole_and_in_order()
    {
        var sphere = ShapeMeshes.Build(ShapeKind.Sphere, 48);
        Assert.True(sphere.VertexCount > 2 * WorldBatch.StagingVertices);
        var light = Vector3.Normalize(new Vector3(0.2f, -1, 0.3f));
        var drawn = new Recorder(40);
        using var batch = Started(drawn, light);
        batch.Add(Cube, At(0), Grey, 0);
        batch.Add(sphere, At(5), Grey, 0.3f, solid: true);
        batch.Add(Cube, At(9), Grey, 0);
        batch.Flush();

        Assert.True(drawn.Capacity >= sphere.VertexCount);
        // The sphere, culled and staged in pieces, is what placing it at once gives.
        var whole = Place(ShapeKind.Sphere, 48, At(5), light, Grey, 0.3f, towardsViewer: Vector3.UnitY);
        // The grown draw holds the whole sphere (half of it culled) and the cube after it.
        Assert.Equal(new[] { 36, whole.Length + 36 }, drawn.Draws.Select(d => d.Length));
        Assert.Equal(whole, drawn.Draws[1][..whole.Length]);
        Assert.All(Xs(drawn.Draws[1])[whole.Length..], x => Assert.InRange(x, 8.5f, 9.5f));
    }

    [Fact]
    public void A_frame_starts_empty_even_after_one_that_was_never_drawn()
    {
        var drawn = new Recorder(1000);
        using var batch = Started(drawn, -Vector3.UnitY);
        batch.Add(Cube, At(50), Grey, 0);
        batch.Begin(-Vector3.UnitY, -Vector3.UnitY);
        batch.Add(Cube, At(0), Grey, 0);
        batch.Flush();
        Assert.All(Xs(Assert.Single(drawn.Draws)), x => Assert.InRange(x, -0.5f, 0.5f));
    }

    [Fact]
    public void Opaque_runs_are_drawn_unblended_and_everything_in_the_order_it_came()
    {
        var drawn = new Recorder(10_000);
        using var batch = Started(drawn, -Vector3.UnitY);
        var glass = Grey.WithAlpha(0.5f);
        batch.Add(Cube, At(0), Grey, 0);
        batch.Add(Cube, At(10), Grey, 0);
        batch.Add(Cube, At(20), glass, 0);
        batch.Add(Cube, At(30), Grey, 0);
        batch.Add(Cube, At(40), glass, 0);
        batch.Add(Cube, At(50), glass, 0);
        batch.Flush();

        Assert.Equal(new[] { true, false, true, false }, drawn.Opaque);
        Assert.Equal(new[] { 72, 36, 36, 72 }, drawn.Draws.Select(d => d.Length));
        var xs = drawn.Draws.SelectMany(Xs).ToArray();
        Assert.Equal(xs.Select(x => MathF.Round(x / 10)).Distinct(), new float[] { 0, 1, 2, 3, 4, 5 });
        Assert.All(drawn.Draws.Zip(drawn.Opaque).Where(d => d.Second).SelectMany(d => d.First), v => Assert.Equal(255, v.A));
    }

    [Fact]
    public void Past_the_last_run_a_frame_is_blended_to_its_end_and_a_shape_with_no_triangles_starts_none()
    {
        var drawn = new Recorder(100_000);
        using var batch = Started(drawn, -Vector3.UnitY);
        var glass = Grey.WithAlpha(0.5f);
        for (int i = 0; i < WorldBatch.MaxRuns + 6; i++) batch.Add(Cube, At(10 * i), i % 2 == 0 ? Grey : glass, 0);
        batch.Flush();

        Assert.Equal(WorldBatch.MaxRuns, drawn.Draws.Count);
        Assert.False(drawn.Opaque[^1]);
        Assert.Equal(Enumerable.Range(0, WorldBatch.MaxRuns - 1).Select(i => i % 2 == 0), drawn.Opaque.Take(WorldBatch.MaxRuns - 1));
        Assert.Equal(7 * 36, drawn.Draws[^1].Length); // the last glass cube and the six shapes after it
        Assert.Equal(Enumerable.Range(0, WorldBatch.MaxRuns + 6).Select(i => 10f * i), drawn.Draws.SelectMany(Xs).Select(x => MathF.Round(x / 10) * 10).Distinct());

        batch.Begin(-Vector3.UnitY, -Vector3.UnitY);
        batch.Add(Cube, At(0), Grey, 0);
        batch.Add(new ShapeMeshes.TriangleList([], []), At(5), glass, 0);
        batch.Add(Cube, At(10), Grey, 0);
        batch.Flush();
        Assert.True(Assert.Single(drawn.Opaque.Skip(WorldBatch.MaxRuns)));
        Assert.Equal(72, drawn.Draws[^1].Length);
    }

    [Theory]
    [InlineData(8, 100f, 8)]       // large on screen: what it asked for
    [InlineData(48, 100f, 32)]     // 32 segments keep a 100 px radius within half a pixel
    [InlineData(10, 5f, 7)]
    [InlineData(6, 2f, 5)]
    [InlineData(8, 0.3f, 4)]       // tiny: four, never fewer, so it does not vanish
    [InlineData(3, 0.3f, 3)]       // never more than asked
    [InlineData(8, 0f, 4)]
    [InlineData(8, float.NaN, 4)]
    [InlineData(8, float.PositiveInfinity, 8)]
    public void Small_round_shapes_get_only_the_segments_their_size_on_screen_shows(int asked, float radiusPixels, int expected) =>
        Assert.Equal(expected, ShapeMeshes.DetailFor(asked, radiusPixels));
}

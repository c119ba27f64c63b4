using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Desktop.Tests;

public sealed class WorldBatchTests
{
    private static (Vector3[] Positions, Vector3[] Normals) Place(ShapeKind kind, int detail, Matrix4x4 world)
    {
        var shape = ShapeMeshes.Build(kind, detail);
        var p = new float[shape.Positions.Length];
        var n = new float[shape.Normals.Length];
        Matrix4x4.Invert(world, out var inverse);
        WorldBatch.Place(shape, world, inverse, p, n);
        static Vector3[] Vectors(float[] f) => Enumerable.Range(0, f.Length / 3).Select(i => new Vector3(f[3 * i], f[3 * i + 1], f[3 * i + 2])).ToArray();
        return (Vectors(p), Vectors(n));
    }

    [Fact]
    public void A_stretched_moved_cube_lands_mirrored_in_z_with_true_face_normals()
    {
        var world = Matrix4x4.CreateScale(4, 1, 2) * Matrix4x4.CreateTranslation(10, 0, 5);
        var (positions, normals) = Place(ShapeKind.Cube, 0, world);
        // x 8..12, y -0.5..0.5, engine z 4..6 → window library z -6..-4.
        Assert.All(positions, p => Assert.True(p.X is >= 7.999f and <= 12.001f && p.Y is >= -0.501f and <= 0.501f && p.Z is >= -6.001f and <= -3.999f, p.ToString()));
        for (int t = 0; t < positions.Length; t += 3)
        {
            var n = normals[t];
            Assert.Equal(1, n.Length(), 3);
            // The face normal is perpendicular to the placed triangle's edges and points away from the centre.
            Assert.Equal(0, Vector3.Dot(n, positions[t + 1] - positions[t]), 3);
            Assert.Equal(0, Vector3.Dot(n, positions[t + 2] - positions[t]), 3);
            var centre = (positions[t] + positions[t + 1] + positions[t + 2]) / 3;
            Assert.True(Vector3.Dot(n, centre - new Vector3(10, 0, -5)) > 0, $"normal {n} points inward");
        }
    }

    [Theory]
    [InlineData(ShapeKind.Sphere, 12)]
    [InlineData(ShapeKind.Cylinder, 8)]
    [InlineData(ShapeKind.Torus, 10)]
    public void Rotated_shapes_keep_unit_normals(ShapeKind kind, int detail)
    {
        var world = Matrix4x4.CreateScale(0.5f, 2, 1) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(-3, 1, 2);
        var (_, normals) = Place(kind, detail, world);
        Assert.All(normals, n => Assert.Equal(1, n.Length(), 3));
    }

    [Theory]
    [InlineData(ShapeKind.Cube, 0, 0f, -1f, 0f, 30)]      // straight down: only the bottom's two triangles go
    [InlineData(ShapeKind.Cube, 0, 0f, 0f, 0f, 36)]       // no viewer: everything stays
    [InlineData(ShapeKind.Cube, 0, 0f, -0.998f, 0.07f, 18)] // the game's tilt: the bottom and the two far sides go
    [InlineData(ShapeKind.Sphere, 12, 0f, -1f, 0f, -1)]   // a sphere keeps about its upper half
    public void Faces_turned_from_the_camera_are_left_out(ShapeKind kind, int detail, float fx, float fy, float fz, int expected)
    {
        var shape = ShapeMeshes.Build(kind, detail);
        var world = Matrix4x4.CreateScale(2, 1, 3) * Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(4, 0, -2);
        Matrix4x4.Invert(world, out var inverse);
        var p = new float[shape.Positions.Length];
        var n = new float[shape.Normals.Length];
        var forward = new Vector3(fx, fy, fz);
        int kept = WorldBatch.Place(shape, world, inverse, p, n, -forward);

        if (expected >= 0) Assert.Equal(expected, kept);
        else Assert.InRange(kept, shape.VertexCount * 2 / 5, shape.VertexCount * 3 / 5);
        // Every face kept looks towards the camera (normals come out mirrored in z).
        for (int v = 0; v < kept; v++)
            Assert.True(Vector3.Dot(new Vector3(n[3 * v], n[3 * v + 1], -n[3 * v + 2]), -forward) >= 0);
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

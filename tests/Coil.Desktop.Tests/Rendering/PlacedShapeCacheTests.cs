/*
 * Compares the vertices PlacedShapeCache.Get returns with those WorldBatch.Place writes for the
 * same inputs, first unchanged over two frames and then with one input altered. Further tests
 * cover dropping entries that are no longer asked for and running without allocation. Entries
 * belong to a key object, and NextFrame marks the step from one frame to the next.
 */
using System.Numerics;
using Coil.Engine;
using Coil.TestSupport;
using Xunit;

namespace Coil.Desktop.Tests;

public sealed class PlacedShapeCacheTests
{
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f));
    private static readonly Vector3 Up = Vector3.UnitY;
    private static readonly ShapeMeshes.TriangleList Sphere = ShapeMeshes.Build(ShapeKind.Sphere, 12);

    /// <summary>
    /// Gives the reference result. The buffer has room for the whole shape, but Place may leave out
    /// faces turned from the viewer, so only the first n vertices count. A zero viewer direction,
    /// used for shapes that are not solid or not opaque, leaves every face in.
    /// </summary>
    private static WorldVertex[] Placed(ShapeMeshes.TriangleList shape, Matrix4x4 world, Color color, float emission, bool solid)
    {
        var into = new WorldVertex[shape.VertexCount];
        Matrix4x4.Invert(world, out var inverse);
        int triangle = 0;
        int n = WorldBatch.Place(shape, world, inverse, into, Light, color, emission, solid && color.A == 255 ? Up : Vector3.Zero, ref triangle);
        return into[..n];
    }

    /// <summary>
    /// Each name needs a case in the switch below; without one nothing changes and the final
    /// NotEqual fails.
    /// </summary>
    public static TheoryData<string> Changes => new() { "moved", "scaled", "recoloured", "faded", "glowing", "other detail", "other light", "not solid" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_shape_is_placed_as_the_batch_places_it_and_again_after_any_change_that_places_it(string change)
    {
        var cache = new PlacedShapeCache();
        var key = new object();
        var world = Matrix4x4.CreateScale(0.8f) * Matrix4x4.CreateTranslation(3, 0.4f, -2);
        var color = new Color(200, 120, 40);
        Assert.Equal(Placed(Sphere, world, color, 0.2f, true), cache.Get(key, Sphere, world, Light, color, 0.2f, true, Up).ToArray());
        cache.NextFrame();
        Assert.Equal(Placed(Sphere, world, color, 0.2f, true), cache.Get(key, Sphere, world, Light, color, 0.2f, true, Up).ToArray());

        var (shape, w, c, e, solid, light) = (Sphere, world, color, 0.2f, true, Light);
        switch (change)
        {
            // A tiny step on purpose: a cache that compared positions with a coarse tolerance
            // would return the old vertices.
            case "moved": w *= Matrix4x4.CreateTranslation(0, 0, 0.001f); break;
            // Multiplied on the left, the scale applies before the translation, so the shape
            // stretches about its own centre and stays in place.
            case "scaled": w = Matrix4x4.CreateScale(1.2f, 0.8f, 1) * w; break;
            case "recoloured": c = c with { G = 121 }; break;
            // Alpha below 255 also ends the leaving out of far faces, so the vertex count changes
            // along with the colour.
            case "faded": c = c with { A = 128 }; break;
            case "glowing": e = 0.6f; break;
            case "other detail": shape = ShapeMeshes.Build(ShapeKind.Sphere, 6); break;
            case "other light": light = -Vector3.UnitY; break;
            case "not solid": solid = false; break;
        }
        var again = cache.Get(key, shape, w, light, c, e, solid, Up).ToArray();
        // Placed is tied to the fixed Light, so the placing is repeated here with the light that
        // may have changed.
        var expected = new WorldVertex[shape.VertexCount];
        Matrix4x4.Invert(w, out var inverse);
        int triangle = 0;
        int n = WorldBatch.Place(shape, w, inverse, expected, light, c, e, solid && c.A == 255 ? Up : Vector3.Zero, ref triangle);
        Assert.Equal(expected[..n], again);
        // Proves the change shows in the vertices; otherwise stale ones could pass the check
        // above.
        Assert.NotEqual(Placed(Sphere, world, color, 0.2f, true), again);
    }

    [Fact]
    public void A_shape_not_drawn_for_a_while_is_forgotten_and_one_drawn_every_frame_is_kept()
    {
        var cache = new PlacedShapeCache();
        object drawn = new(), gone = new();
        var cube = ShapeMeshes.Build(ShapeKind.Cube, 0);
        // Asked for once and never again, while the other key is asked for after each NextFrame.
        cache.Get(gone, cube, Matrix4x4.Identity, Light, Color.White, 0, true, Up);
        for (int f = 0; f < 3 * PlacedShapeCache.KeptFrames; f++)
        {
            cache.NextFrame();
            cache.Get(drawn, cube, Matrix4x4.Identity, Light, Color.White, 0, true, Up);
        }
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void Drawing_resting_and_moving_shapes_again_allocates_nothing()
    {
        var cache = new PlacedShapeCache();
        // Made once outside Frame, so the same keys return each frame and their own allocation is
        // not measured.
        var keys = Enumerable.Range(0, 20).Select(_ => new object()).ToArray();
        float t = 0;
        void Frame()
        {
            cache.NextFrame();
            t += 0.01f;
            for (int i = 0; i < keys.Length; i++)
            {
                var world = Matrix4x4.CreateTranslation(i, 0, i % 2 == 0 ? 0 : t); // half of them move every frame
                cache.Get(keys[i], Sphere, world, Light, Color.White, 0, true, Up);
            }
        }
        Assert.Equal(0, AllocationProbe.SteadyBytes(Frame, perBatch: 200));
    }
}

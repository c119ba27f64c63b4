/*
 * Checks the geometry under the drawing: where the canvas sits in a window, and the triangle lists
 * of the basic shapes. Letterbox.Fit gives the canvas rectangle, PixelArea.Of turns it into whole
 * pixels, and WindowToCanvas maps window points back to canvas units. The mesh tests build shapes
 * and read their flat arrays, three floats to a vertex and three vertices to a triangle.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Desktop.Tests;

public sealed class LetterboxTests
{
    /// <summary>
    /// At 900 x 700 the height limits: 700 * 9 / 16 = 393.75 wide, leaving 506.25 for the bars.
    /// Half of that is 253.125, and the left edge is expected on the whole pixel 253.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(900, 700, 253, 0, 393.75f, 700)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    public void The_canvas_is_the_largest_centred_9_16_rectangle(int w, int h, float x, float y, float bw, float bh)
    {
        var box = Letterbox.Fit(w, h, 1080, 1920);
        Assert.Equal((x, y, bw, bh), (box.X, box.Y, box.Width, box.Height));
    }

    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960, true)]
    [InlineData(900, 700, 253, 0, 394, 700, false)]  // 393.75 wide: the area ends on the pixel the bar starts
    [InlineData(541, 961, 0, 0, 541, 961, true)]
    [InlineData(540, 1200, 0, 120, 540, 960, false)]
    [InlineData(1, 1, 0, 0, 1, 1, true)]              // never an empty area, even in a window too small for one
    public void The_area_drawn_into_is_the_letterbox_in_whole_pixels(int w, int h, int x, int y, int aw, int ah, bool covers)
    {
        // The right edge at 253 + 393.75 = 646.75 goes up to 647, which makes the area 394 wide.
        // At 541 x 961 the box is about 540.56 wide, so rounding outward covers the window.
        var area = PixelArea.Of(Letterbox.Fit(w, h, 1080, 1920));
        Assert.Equal(new PixelArea(x, y, aw, ah), area);
        Assert.Equal(covers, area.Covers(w, h));
    }

    [Fact]
    public void Window_points_map_to_canvas_units_with_y_up()
    {
        var box = Letterbox.Fit(900, 700, 1080, 1920);
        // Window y grows downward, so the box's lower edge is Y + Height and must land on canvas y
        // 0.
        var bottomLeft = box.WindowToCanvas(new Vector2(box.X, box.Y + box.Height));
        var topRight = box.WindowToCanvas(new Vector2(box.X + box.Width, box.Y));
        Assert.Equal(0, bottomLeft.X, 2);
        Assert.Equal(0, bottomLeft.Y, 2);
        Assert.Equal(1080, topRight.X, 0);
        Assert.Equal(1920, topRight.Y, 0);
    }
}

public sealed class ShapeMeshesTests
{
    [Theory]
    [InlineData(ShapeKind.Cube, 8)]
    [InlineData(ShapeKind.Sphere, 8)]
    [InlineData(ShapeKind.Icosphere, 8)]
    [InlineData(ShapeKind.Cylinder, 6)]
    [InlineData(ShapeKind.Cone, 5)]
    [InlineData(ShapeKind.Torus, 12)]
    [InlineData(ShapeKind.Plane, 1)]
    public void Shapes_fit_the_unit_box_and_face_normals_are_unit_length(ShapeKind kind, int detail)
    {
        var mesh = ShapeMeshes.Build(kind, detail);
        Assert.True(mesh.VertexCount >= 3 && mesh.VertexCount % 3 == 0);
        // The extra 0.0001 leaves room for float rounding at the faces of the unit box.
        Assert.All(mesh.Positions, p => Assert.InRange(p, -0.5001f, 0.5001f));
        for (int i = 0; i < mesh.Normals.Length; i += 3)
            Assert.Equal(1f, new Vector3(mesh.Normals[i], mesh.Normals[i + 1], mesh.Normals[i + 2]).Length(), 3);
    }

    [Theory]
    [InlineData(ShapeKind.Cube)]
    [InlineData(ShapeKind.Icosphere)]
    [InlineData(ShapeKind.Cylinder)]
    public void Normals_of_closed_convex_shapes_point_outward(ShapeKind kind)
    {
        // These shapes are convex around the origin, so the vector from the origin to a face's
        // centroid points outward and its dot product with the normal must be positive. A torus
        // would not do here, since its inner faces look towards the axis.
        var mesh = ShapeMeshes.Build(kind, 8);
        for (int v = 0; v < mesh.VertexCount; v += 3)
        {
            var centroid = Vector3.Zero;
            for (int k = 0; k < 3; k++) centroid += new Vector3(mesh.Positions[(v + k) * 3], mesh.Positions[(v + k) * 3 + 1], mesh.Positions[(v + k) * 3 + 2]) / 3;
            // The normal of the triangle's first vertex stands for the whole face.
            var n = new Vector3(mesh.Normals[v * 3], mesh.Normals[v * 3 + 1], mesh.Normals[v * 3 + 2]);
            Assert.True(Vector3.Dot(n, centroid) > 0);
        }
    }
}

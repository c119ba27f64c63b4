/*
 * Turns a shape kind and a detail number into vertex positions and normals that can be drawn as
 * plain triangles. Build clamps the detail, hands a fresh Builder to the generator for that shape,
 * and returns the collected floats as arrays. The generators only compute corner points;
 * Builder.Tri decides winding and normal from a reference point inside the solid, so their corner
 * order need not be consistent. DetailFor is a separate step for callers, choosing a detail from
 * the size on screen before a mesh is requested. No state outlives a call.
 */
using System.Numerics;
using Coil.Engine;

namespace Coil.Desktop;

/// <summary>
/// Unit-sized, flat-shaded triangle lists for every <see cref="ShapeKind"/>: each triangle has its
/// own three vertices and its face normal, so facets stay crisp. Centred on the origin; the plane
/// lies in x-z. Pure arithmetic, so it is tested without a window.
/// </summary>
public static class ShapeMeshes
{
    /// <summary>
    /// Positions and Normals run in parallel, three floats per vertex and nine per triangle.
    /// MeshCache hands the same arrays to every caller asking for the same key, so writing into
    /// them would change the shape for all later draws.
    /// </summary>
    public readonly record struct TriangleList(float[] Positions, float[] Normals)
    {
        public int VertexCount => Positions.Length / 3;
    }

    /// <summary>Segments around round shapes, kept in a range that stays cheap and readable.</summary>
    public static int ClampDetail(int detail) => Math.Clamp(detail, 3, 48);

    /// <summary>
    /// The detail a round shape needs at its size on screen: no more segments than keep every facet
    /// within half a pixel of the true outline, and never more than it asked for. Four at least:
    /// with fewer a sphere flattens to a sliver and the smallest parts (seeds, stems) vanish.
    /// </summary>
    public static int DetailFor(int detail, float radiusPixels)
    {
        int asked = ClampDetail(detail);
        // Written as a negated comparison so that NaN also lands here. Above 0.5 the Acos argument
        // below stays between 0 and 1.
        if (!(radiusPixels > 0.5f)) return Math.Min(asked, FewestSegments);
        // A chord of n segments strays r(1 - cos(pi/n)) from the circle.
        double needed = Math.PI / Math.Acos(1 - 0.5 / radiusPixels);
        // At a radius of 10 pixels, acos(0.95) is about 0.318, so 9.9 rounds up to 10 segments; at
        // 100 pixels it is 32. The inner Min comes before the cast because a huge radius makes the
        // quotient infinite.
        return Math.Min(asked, Math.Clamp((int)Math.Min(48, Math.Ceiling(needed)), FewestSegments, 48));
    }

    /// <summary>
    /// Floor for the computed need only: a shape that asked for 3 still gets 3, since the result is
    /// capped by the request.
    /// </summary>
    private const int FewestSegments = 4;

    public static TriangleList Build(ShapeKind kind, int detail)
    {
        var b = new Builder();
        int n = ClampDetail(detail);
        switch (kind)
        {
            case ShapeKind.Cube: Cube(b); break;
            case ShapeKind.Plane: Plane(b); break;
            case ShapeKind.Sphere: Sphere(b, n); break;
            // Detail picks a subdivision level here, not a segment count: below 6 gives 20
            // triangles, 6 to 11 gives 80, and 12 or more gives 320.
            case ShapeKind.Icosphere: Icosphere(b, n >= 12 ? 2 : n >= 6 ? 1 : 0); break;
            case ShapeKind.Cylinder: Cylinder(b, n); break;
            case ShapeKind.Cone: Cone(b, n); break;
            case ShapeKind.Torus: Torus(b, n); break;
            default: Cube(b); break;
        }
        return b.ToList();
    }

    private static void Cube(Builder b)
    {
        const float h = 0.5f;
        Vector3[] c =
        {
            new(-h, -h, -h), new(h, -h, -h), new(h, h, -h), new(-h, h, -h),
            new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h),
        };
        // Corners of each face follow its perimeter, as Quad needs; their direction is free
        // because Tri turns each triangle away from the origin.
        int[][] faces = { new[] { 0, 1, 2, 3 }, new[] { 5, 4, 7, 6 }, new[] { 4, 0, 3, 7 }, new[] { 1, 5, 6, 2 }, new[] { 3, 2, 6, 7 }, new[] { 4, 5, 1, 0 } };
        foreach (var f in faces) b.Quad(c[f[0]], c[f[1]], c[f[2]], c[f[3]], Vector3.Zero);
    }

    private static void Plane(Builder b)
    {
        const float h = 0.5f;
        // A flat sheet has no inside, so a point below it stands in and makes the normal point up.
        // With the origin as reference the dot product would be 0 and this corner order would
        // leave the normal pointing down.
        b.Quad(new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h), new Vector3(0, -1, 0));
    }

    private static void Sphere(Builder b, int segments)
    {
        int rings = Math.Max(2, segments / 2);
        for (int r = 0; r < rings; r++)
        {
            float t0 = MathF.PI * r / rings, t1 = MathF.PI * (r + 1) / rings;
            for (int s = 0; s < segments; s++)
            {
                float p0 = 2 * MathF.PI * s / segments, p1 = 2 * MathF.PI * (s + 1) / segments;
                var a = OnSphere(t0, p0); var c = OnSphere(t1, p0); var d = OnSphere(t1, p1); var e = OnSphere(t0, p1);
                // At the poles one edge of the ring cell shrinks to a point, so the first ring
                // skips this triangle and the last skips the other. Four segments give two rings
                // and 8 triangles, an octahedron.
                if (r > 0) b.Tri(a, c, e, Vector3.Zero);
                if (r < rings - 1) b.Tri(e, c, d, Vector3.Zero);
            }
        }
        static Vector3 OnSphere(float theta, float phi) =>
            new(0.5f * MathF.Sin(theta) * MathF.Cos(phi), 0.5f * MathF.Cos(theta), 0.5f * MathF.Sin(theta) * MathF.Sin(phi));
    }

    private static void Icosphere(Builder b, int subdivisions)
    {
        float t = (1 + MathF.Sqrt(5)) / 2;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        var f = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int i = 0; i < v.Count; i++) v[i] = Vector3.Normalize(v[i]) * 0.5f;
        for (int s = 0; s < subdivisions; s++)
        {
            var next = new List<(int, int, int)>(f.Count * 4);
            var mids = new Dictionary<(int, int), int>();
            // Returns the index of an edge's midpoint, pushed out to radius 0.5. The key is
            // ordered so that the two faces sharing an edge find the same vertex. New vertices are
            // appended to v, which keeps earlier indices valid.
            int Mid(int a, int c)
            {
                var key = a < c ? (a, c) : (c, a);
                if (mids.TryGetValue(key, out int m)) return m;
                v.Add(Vector3.Normalize(v[a] + v[c]) * 0.5f);
                mids[key] = v.Count - 1;
                return v.Count - 1;
            }
            foreach (var (a, c, d) in f)
            {
                int ab = Mid(a, c), bc = Mid(c, d), ca = Mid(d, a);
                // Three corner triangles and the middle one replace each face, so the count grows
                // fourfold per level.
                next.Add((a, ab, ca)); next.Add((c, bc, ab)); next.Add((d, ca, bc)); next.Add((ab, bc, ca));
            }
            f = next;
        }
        foreach (var (a, c, d) in f) b.Tri(v[a], v[c], v[d], Vector3.Zero);
    }

    private static Vector3 Ring(float radius, float y, int i, int segments)
    {
        float a = 2 * MathF.PI * i / segments;
        return new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a));
    }

    private static void Cylinder(Builder b, int segments)
    {
        var top = new Vector3(0, 0.5f, 0); var bottom = new Vector3(0, -0.5f, 0);
        for (int i = 0; i < segments; i++)
        {
            var a0 = Ring(0.5f, -0.5f, i, segments); var a1 = Ring(0.5f, -0.5f, i + 1, segments);
            var b0 = Ring(0.5f, 0.5f, i, segments); var b1 = Ring(0.5f, 0.5f, i + 1, segments);
            b.Quad(a0, a1, b1, b0, Vector3.Zero);
            b.Tri(top, b0, b1, Vector3.Zero);
            b.Tri(bottom, a1, a0, Vector3.Zero);
        }
    }

    private static void Cone(Builder b, int segments)
    {
        var apex = new Vector3(0, 0.5f, 0); var bottom = new Vector3(0, -0.5f, 0);
        for (int i = 0; i < segments; i++)
        {
            var a0 = Ring(0.5f, -0.5f, i, segments); var a1 = Ring(0.5f, -0.5f, i + 1, segments);
            b.Tri(a0, apex, a1, Vector3.Zero);
            b.Tri(bottom, a1, a0, new Vector3(0, 0.5f, 0));
        }
    }

    private static void Torus(Builder b, int segments)
    {
        const float major = 0.35f, minor = 0.15f;
        // Half as many sides around the tube as segments around the ring, but at least 3: detail
        // 12 gives 6 sides and 144 triangles.
        int sides = Math.Max(3, segments / 2);
        for (int i = 0; i < segments; i++)
        {
            float u0 = 2 * MathF.PI * i / segments, u1 = 2 * MathF.PI * (i + 1) / segments;
            for (int j = 0; j < sides; j++)
            {
                float v0 = 2 * MathF.PI * j / sides, v1 = 2 * MathF.PI * (j + 1) / sides;
                // The reference point is on the tube's centre line, midway along the segment. The
                // origin lies in the hole, so using it would turn the inner facets the wrong way.
                var centre = new Vector3(major * MathF.Cos((u0 + u1) / 2), 0, major * MathF.Sin((u0 + u1) / 2));
                b.Quad(P(u0, v0), P(u1, v0), P(u1, v1), P(u0, v1), centre);
            }
        }
        static Vector3 P(float u, float v) =>
            new((major + minor * MathF.Cos(v)) * MathF.Cos(u), minor * MathF.Sin(v), (major + minor * MathF.Cos(v)) * MathF.Sin(u));
    }

    private sealed class Builder
    {
        private readonly List<float> positions = new();
        private readonly List<float> normals = new();

        /// <summary>Adds a triangle whose normal points away from <paramref name="inside"/>.</summary>
        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
        {
            var n = Vector3.Cross(b - a, c - a);
            // Skips slivers whose cross product is shorter than 1e-6, which have no dependable
            // normal to normalize.
            if (n.LengthSquared() < 1e-12f) return;
            n = Vector3.Normalize(n);
            var centroid = (a + b + c) / 3;
            // Swapping b and c along with negating n keeps the winding in agreement with the
            // stored normal.
            if (Vector3.Dot(n, centroid - inside) < 0) { n = -n; (b, c) = (c, b); }
            Add(a, n); Add(b, n); Add(c, n);
        }

        /// <summary>
        /// Splits along the a to c diagonal, so the corners must go round the perimeter. Each half
        /// gets its own normal, equal only when the four corners are coplanar.
        /// </summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
        {
            Tri(a, b, c, inside);
            Tri(a, c, d, inside);
        }

        private void Add(Vector3 p, Vector3 n)
        {
            positions.Add(p.X); positions.Add(p.Y); positions.Add(p.Z);
            normals.Add(n.X); normals.Add(n.Y); normals.Add(n.Z);
        }

        public TriangleList ToList() => new(positions.ToArray(), normals.ToArray());
    }
}

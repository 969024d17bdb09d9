/*
 * Checks the generated meshes and the rules Mesh keeps about its data. The Shapes table feeds
 * three theories that test counts, normals with texture coordinates, and winding on every
 * generated shape. BadData feeds one that expects inconsistent arrays to be refused. The remaining
 * tests look at exact dimensions, the cache of shared meshes, and what in-place edits do to
 * version, bounds and normals.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>A generated shape, how many vertices and triangles it should have, and where "outside" is.</summary>
    public sealed record Shape(string Name, Func<Mesh> Make, int Vertices, int Triangles, Func<Vector3, Vector3> Outward)
    {
        /// <summary>
        /// A record would otherwise print all its members, delegates included, which makes a poor
        /// name for a test case.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Serves convex shapes centred on the origin, where a surface point is itself an outward
    /// direction.
    /// </summary>
    private static Vector3 FromCenter(Vector3 p) => p;

    /// <summary>
    /// Grid shapes have one more row and column of vertices than cells, since the seam is
    /// duplicated: sphere 12x8 gives 13 * 9 = 117. Its two pole rows have one triangle per segment
    /// instead of two, hence 2 * 12 * 7 = 168. The torus is not convex, so its outward direction
    /// starts at the nearest point of the ring circle, not at the origin.
    /// </summary>
    public static TheoryData<Shape> Shapes => new()
    {
        new Shape("sphere 12x8", () => Mesh.Sphere(12, 8), 13 * 9, 2 * 12 * 7, FromCenter),
        new Shape("sphere 3x2", () => Mesh.Sphere(3, 2), 4 * 3, 2 * 3 * 1, FromCenter),
        new Shape("torus", () => Mesh.Torus(0.55f, 0.06f, 8, 24), 9 * 25, 2 * 8 * 24,
            p => p - 0.55f * Vector3.Normalize(new Vector3(p.X, 0, p.Z))),
        new Shape("box", Mesh.Box, 24, 12, FromCenter),
        new Shape("cylinder", () => Mesh.Cylinder(0.5f, 2f, 10), 22 + 24, 20 + 20, FromCenter),
        new Shape("open cylinder", () => Mesh.Cylinder(0.5f, 2f, 10, caps: false), 22, 20,
            p => new Vector3(p.X, 0, p.Z)),
        new Shape("quad", Mesh.Quad, 4, 2, _ => -Vector3.UnitZ),
        new Shape("plane 3x2 cells", () => Mesh.Plane(4f, 6f, 3, 2), 4 * 3, 3 * 2 * 2, _ => Vector3.UnitY),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_have_the_expected_counts(Shape shape)
    {
        var mesh = shape.Make();
        Assert.Equal(shape.Vertices, mesh.VertexCount);
        Assert.Equal(shape.Triangles, mesh.TriangleCount);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Normals_are_unit_length_and_uvs_in_range(Shape shape)
    {
        var mesh = shape.Make();
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 4));
        Assert.All(mesh.Uvs, uv =>
        {
            Assert.InRange(uv.X, 0f, 1f);
            Assert.InRange(uv.Y, 0f, 1f);
        });
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Front_faces_wind_clockwise_outwards_and_agree_with_the_normals(Shape shape)
    {
        // The renderer culls by winding: a triangle whose Cross(b − a, c − a) points inwards would vanish from outside.
        var mesh = shape.Make();
        var p = mesh.Positions;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The length of this cross product is twice the triangle's area, so zero exposes a
            // collapsed triangle, such as a second one in a sphere's pole row.
            var face = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            Assert.True(face.LengthSquared() > 0, $"{shape.Name}: triangle {i / 3} has no area");
            var centroid = (p[t[i]] + p[t[i + 1]] + p[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, shape.Outward(centroid)) > 0, $"{shape.Name}: triangle {i / 3} faces inwards");
            // Smooth normals lean away from the flat face, so they need only point to the same
            // side, not match it.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, mesh.Normals[t[i + k]]) > 0, $"{shape.Name}: triangle {i / 3} disagrees with its normals");
        }
    }

    [Fact]
    public void Sphere_has_radius_half()
    {
        var mesh = Mesh.Sphere(16, 12);
        Assert.All(mesh.Positions, v => Assert.Equal(0.5f, v.Length(), 4));
        Assert.Equal(0.5f, mesh.BoundsRadius, 4);
    }

    [Theory]
    [InlineData(0.55f, 0.06f)]
    [InlineData(2f, 0.5f)]
    public void Torus_lies_flat_with_its_ring_and_TubeRadius(float radius, float tube)
    {
        var mesh = Mesh.Torus(radius, tube, 10, 30);
        float minXZ = float.MaxValue, maxXZ = 0;
        foreach (var v in mesh.Positions)
        {
            // Distance from the Y axis; minus radius, it is the horizontal offset from the ring
            // circle.
            float xz = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
            minXZ = MathF.Min(minXZ, xz);
            maxXZ = MathF.Max(maxXZ, xz);
            // Every vertex lies on the tube around the ring circle in the XZ plane (axis +Y).
            float toRing = MathF.Sqrt((xz - radius) * (xz - radius) + v.Y * v.Y);
            Assert.Equal(tube, toRing, 4);
            Assert.InRange(v.Y, -tube - 1e-5f, tube + 1e-5f);
        }
        // The check on single vertices would also pass if they covered part of the tube. These
        // extremes prove it reaches both sides: 0.49 and 0.61 for the first case.
        Assert.Equal(radius - tube, minXZ, 4);
        Assert.Equal(radius + tube, maxXZ, 4);
    }

    [Fact]
    public void Shared_shapes_are_cached_and_cannot_be_edited()
    {
        var a = Mesh.SharedSphere(10, 6);
        // The arguments act as the cache key: equal ones return the same instance, a different
        // segment count another.
        Assert.Same(a, Mesh.SharedSphere(10, 6));
        Assert.NotSame(a, Mesh.SharedSphere(12, 6));
        Assert.Same(Mesh.SharedTorus(0.5f, 0.1f), Mesh.SharedTorus(0.5f, 0.1f));
        Assert.True(a.IsShared);
        // A shared mesh is one instance for all its callers, so an edit by one would change the
        // shape for the others.
        Assert.Throws<InvalidOperationException>(() => a.Apply());
        Assert.Throws<InvalidOperationException>(() => a.SetColors(null));
        Assert.False(Mesh.Sphere(10, 6).IsShared);
    }

    /// <summary>
    /// Each entry breaks one rule and keeps the others. With three vertices the valid indices are 0
    /// to 2, so 3 is the first one out of range; the oversized entry has no triangles, so its
    /// vertex count alone is at fault.
    /// </summary>
    public static TheoryData<string, Action<Mesh>> BadData => new()
    {
        { "normals short", m => m.SetData(new Vector3[3], new Vector3[2], new Vector2[3], new[] { 0, 1, 2 }) },
        { "uvs short", m => m.SetData(new Vector3[3], new Vector3[3], new Vector2[1], new[] { 0, 1, 2 }) },
        { "colours short", m => m.SetData(new Vector3[3], new Vector3[3], new Vector2[3], new[] { 0, 1, 2 }, new Color[2]) },
        { "partial triangle", m => m.SetData(new Vector3[3], new Vector3[3], new Vector2[3], new[] { 0, 1 }) },
        { "index past the end", m => m.SetData(new Vector3[3], new Vector3[3], new Vector2[3], new[] { 0, 1, 3 }) },
        { "negative index", m => m.SetData(new Vector3[3], new Vector3[3], new Vector2[3], new[] { 0, -1, 2 }) },
        { "too many vertices", m => m.SetData(new Vector3[Mesh.MaxVertices + 1], new Vector3[Mesh.MaxVertices + 1], new Vector2[Mesh.MaxVertices + 1], Array.Empty<int>()) },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Inconsistent_data_is_refused(string what, Action<Mesh> set)
    {
        var mesh = Mesh.Quad();
        int version = mesh.Version;
        Assert.Throws<ArgumentException>(() => set(mesh));
        // The quad must be left as it was, so SetData has to validate before it stores anything or
        // raises the version.
        Assert.True(mesh.Version == version, what);
        Assert.Equal(4, mesh.VertexCount);
    }

    [Fact]
    public void Editing_in_place_bumps_the_version_and_the_bounds()
    {
        var mesh = Mesh.Plane(2f, 2f);
        int version = mesh.Version;
        mesh.Positions[0] = new Vector3(0, 10, 0);
        mesh.Apply();
        Assert.True(mesh.Version > version);
        // The untouched corners of a 2 by 2 plane lie about 1.41 from its centre, so a radius
        // above 4 has to come from the moved vertex.
        Assert.True(mesh.BoundsRadius > 4f);
    }

    [Fact]
    public void Recalculated_normals_follow_the_winding()
    {
        var mesh = Mesh.Plane(2f, 2f, 2, 2);
        // Fills in a wrong direction first, so the upward normals can only come from the triangles
        // and not from what was stored.
        Array.Fill(mesh.Normals, Vector3.UnitX);
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }
}

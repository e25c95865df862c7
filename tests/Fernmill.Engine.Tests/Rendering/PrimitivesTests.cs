/*
 * Checks the meshes that Primitives and MeshBuilder produce: triangle counts, winding, normals,
 * bounds, colours and texture coordinates. Make turns a case name into a mesh, and the tests walk
 * its index array three entries at a time through ForEachTriangle or ForEachTriangleIndex. A
 * face's direction is cross(b − a, c − a) of its corners in index order, and the stored normals
 * are held to that same direction. Expected numbers are worked out from the geometry, so a change
 * in tessellation or in a shape's origin shows up here.
 */
using System.Numerics;
using Fernmill.Engine.Rendering;

namespace Fernmill.Engine.Tests.Rendering;

public sealed class PrimitivesTests
{
    /// <summary>
    /// Counts follow from the shape: a box has 6 faces of 2 triangles, and a cap with n corners
    /// takes n − 2. The hexagonal prism is 6 × 2 sides plus 2 × 4 cap triangles, 20 in all; the
    /// pentagonal cone is 5 sides plus 3 for its base. One subdivision of the icosphere splits a
    /// triangle into 4, so 20 becomes 80.
    /// </summary>
    public static TheoryData<string, int> TriangleCounts => new()
    {
        { "box", 12 },
        { "box without bottom", 10 },
        { "hexagonal prism", 20 },
        { "pentagonal cone with base", 8 },
        { "pentagonal cone without base", 5 },
        { "icosphere 0", 20 },
        { "icosphere 1", 80 },
        { "plane 1x1", 2 },
        { "plane 3x2", 12 },
    };

    /// <summary>
    /// The names are the link to TriangleCounts and the InlineData cases, so a renamed case has to
    /// change in both places; an unknown name throws. For the plane the first two numbers are its
    /// size and the last two its cell counts: 3 × 2 cells of 2 triangles give 12.
    /// </summary>
    private static Mesh Make(string kind) => kind switch
    {
        "box" => Primitives.Box("b", new Vector3(1, 2, 3)),
        "box without bottom" => Primitives.Box("b", Vector3.One, bottom: false),
        "hexagonal prism" => Primitives.Prism("p", 6, 0.5f, 2f),
        "pentagonal cone with base" => Primitives.Cone("c", 5, 0.5f, 1f),
        "pentagonal cone without base" => Primitives.Cone("c", 5, 0.5f, 1f, baseCap: false),
        "icosphere 0" => Primitives.Icosphere("s", 0, 1f),
        "icosphere 1" => Primitives.Icosphere("s", 1, 1f),
        "plane 1x1" => Primitives.Plane("q", 2, 2),
        "plane 3x2" => Primitives.Plane("q", 3, 2, 3, 2),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(TriangleCounts))]
    public void Shapes_have_their_low_poly_triangle_counts_and_consistent_arrays(string kind, int triangles)
    {
        var mesh = Make(kind);
        Assert.Equal(triangles, mesh.TriangleCount);
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        // Normals and colours are read with the same index as the vertices, so the three arrays
        // must be equally long.
        Assert.Equal(mesh.Vertices.Length, mesh.Colors!.Length);
        // Flat shading: no vertex is shared by two faces that point different ways.
        Assert.True(mesh.Vertices.Length <= triangles * 3);
        // The length check above only sets an upper limit. A vertex shared across an edge is
        // caught here, because its single normal can't agree with two faces that point different
        // ways.
        AssertNormalsAreFaceNormals(mesh);
    }

    /// <summary>
    /// The test relies on convexity: the middle of the bounds then lies inside the shape, and the
    /// line from it to an outward face's centroid runs along that face's normal. A concave shape
    /// could fail with correct winding.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("hexagonal prism")]
    [InlineData("pentagonal cone with base")]
    [InlineData("icosphere 0")]
    [InlineData("icosphere 1")]
    public void Closed_convex_shapes_face_outwards(string kind)
    {
        var mesh = Make(kind);
        var centre = mesh.Bounds.Center;
        ForEachTriangle(mesh, (a, b, c) =>
        {
            // Only the sign of the dot product matters, so the cross product is left at its raw
            // length.
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(n, (a + b + c) / 3 - centre) > 0, $"{kind}: a face points inwards");
        });
    }

    /// <summary>
    /// Pins where each shape has its origin as well as its size: the box is centred on it, the
    /// prism and cone stand on y = 0 and rise to their height, and the plane lies in y = 0.
    /// </summary>
    [Fact]
    public void Bounds_match_the_requested_sizes()
    {
        AssertBounds(Primitives.Box("b", new Vector3(1, 2, 3)).Bounds, new Vector3(-0.5f, -1, -1.5f), new Vector3(0.5f, 1, 1.5f));
        // A six-sided prism has corners at ±r on x and ±r·sin 60° on z.
        AssertBounds(Primitives.Prism("p", 6, 0.5f, 2f).Bounds, new Vector3(-0.5f, 0, -0.433f), new Vector3(0.5f, 2, 0.433f));
        // With four sides the corners fall on the x and z axes, so the bounds reach the full
        // radius both ways.
        AssertBounds(Primitives.Cone("c", 4, 1f, 3f).Bounds, new Vector3(-1, 0, -1), new Vector3(1, 3, 1));
        AssertBounds(Primitives.Plane("q", 4, 2).Bounds, new Vector3(-2, 0, -1), new Vector3(2, 0, 1));
        // The radius is checked vertex by vertex, which also covers the points added by
        // subdivision: they must be pushed out to the sphere and not stay on the flat edges.
        foreach (var v in Primitives.Icosphere("s", 1, 2f).Vertices) Assert.Equal(2f, v.Length(), 3);
    }

    [Fact]
    public void Plane_faces_up_and_maps_its_texture_from_the_minus_x_minus_z_corner()
    {
        var plane = Primitives.Plane("q", 4, 2, 2, 2);
        Assert.All(plane.Normals, n => Assert.Equal(Vector3.UnitY, n));
        ForEachTriangle(plane, (a, b, c) => Assert.True(Vector3.Cross(b - a, c - a).Y > 0));
        var uvs = plane.UVs!;
        for (var i = 0; i < plane.Vertices.Length; i++)
        {
            // x runs from −2 to 2, so (x + 2) / 4 runs from 0 to 1, with the middle column at 0.5;
            // z runs from −1 to 1 in the same way. The corner (−2, −1) therefore gets (0, 0).
            Assert.Equal((plane.Vertices[i].X + 2) / 4, uvs[i].X, 4);
            Assert.Equal((plane.Vertices[i].Z + 1) / 2, uvs[i].Y, 4);
        }
    }

    [Fact]
    public void Merge_places_and_tints_each_part_and_keeps_faces_outward_under_a_mirror()
    {
        var red = new Color(1, 0, 0);
        var box = Primitives.Box("b", Vector3.One, new Color(1, 1, 1, 1));
        // System.Numerics applies the left matrix first: the box is mirrored about its own centre
        // and then moved to x = −5. In the other order it would land at +5. The scale of −1
        // reverses the winding, so Merge has to turn the triangles back to keep them facing
        // outwards.
        var mirror = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-5, 0, 0);
        var merged = Primitives.Merge("m",
            new MeshPart(box, new Vector3(3, 0, 0), red),
            new MeshPart(box, mirror));

        Assert.Equal(24, merged.TriangleCount);
        // Vertices are expected in part order, which is what lets the colour checks below split
        // the array with Take and Skip.
        Assert.Equal(box.Vertices.Length * 2, merged.Vertices.Length);
        AssertBounds(merged.Bounds, new Vector3(-5.5f, -0.5f, -0.5f), new Vector3(3.5f, 0.5f, 0.5f));
        Assert.All(merged.Colors!.Take(box.Vertices.Length), c => Assert.Equal(new Color32(255, 0, 0), c));
        // The second part is given no tint, so it keeps the white of the source box.
        Assert.All(merged.Colors!.Skip(box.Vertices.Length), c => Assert.Equal(new Color32(255, 255, 255), c));
        AssertNormalsAreFaceNormals(merged);
        ForEachTriangle(merged, (a, b, c) =>
        {
            // The boxes cover x from 2.5 to 3.5 and from −5.5 to −4.5, so one corner's x tells
            // which box a triangle belongs to and which centre to measure from.
            var centre = a.X > -1 ? new Vector3(3, 0, 0) : new Vector3(-5, 0, 0);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3 - centre) > 0, "a merged face points inwards");
        });
    }

    [Fact]
    public void Builder_faces_turn_to_the_side_they_are_asked_to_face()
    {
        var b = new MeshBuilder();
        // In this order the corners wind towards +z: cross((1,0,0), (1,1,0)) is (0,0,1). The calls
        // that ask for −z must therefore reverse them, while those that ask for +z keep them.
        var p = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) };
        b.QuadFacing(p[0], p[1], p[2], p[3], -Vector3.UnitZ, Color.White);
        b.QuadFacing(p[0], p[1], p[2], p[3], Vector3.UnitZ, Color.White);
        b.TriangleFacing(p[0], p[1], p[2], -Vector3.UnitZ, Color.White);
        b.PolygonFacing(p, Vector3.UnitZ, Color.White);
        var m = b.ToMesh("faces");
        var normals = new List<float>();
        ForEachTriangle(m, (x, y, z) => normals.Add(Vector3.Normalize(Vector3.Cross(y - x, z - x)).Z));
        // Triangles come out in the order they were added: two for the −z quad, two for the +z
        // quad, one for the −z triangle and two for the four-cornered polygon.
        Assert.Equal([-1, -1, 1, 1, -1, 1, 1], normals.Select(n => MathF.Round(n)));
    }

    [Fact]
    public void Island_has_a_flat_top_outward_cliffs_and_reaches_its_depth()
    {
        var shape = new IslandShape { HalfWidth = 3.5f, HalfDepth = 2.5f, Segments = 24, RimDrop = 0.06f, CliffDepth = 0.9f, Roughness = 0.05f, Seed = 7 };
        var mesh = Primitives.Island("i", shape);
        // Nine triangles per segment: three make up the flat top, counted below as 3 × 24, and the
        // other six form the rim and cliffs.
        Assert.Equal(9 * 24, mesh.TriangleCount);
        Assert.Equal(-0.9f, mesh.Bounds.Min.Y, 4);
        Assert.Equal(0f, mesh.Bounds.Max.Y, 4);
        // Roughly the requested extent: the cliffs' foot flares a little beyond the outline.
        Assert.InRange(mesh.Bounds.Size.X, 7.0f * 0.93f, 7.0f * 1.15f);
        Assert.InRange(mesh.Bounds.Size.Z, 5.0f * 0.93f, 5.0f * 1.15f);
        AssertNormalsAreFaceNormals(mesh);

        var top = 0;
        ForEachTriangle(mesh, (a, b, c) =>
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // The comparison with 0 is exact, so top vertices must sit at precisely y = 0. One
            // that was slightly off would send its triangles to the other branch and leave the
            // count of 72 short.
            if (a.Y == 0 && b.Y == 0 && c.Y == 0)
            {
                top++;
                Assert.Equal(1f, n.Y, 4);
            }
            else
            {
                // Rim and cliffs lean away from the island's middle.
                var mid = (a + b + c) / 3;
                // Only the horizontal part of the normal is compared with the direction from the
                // middle. The test is strict, so a level underside, whose normal has no horizontal
                // part, would fail it.
                Assert.True(n.X * mid.X + n.Z * mid.Z > 0, "a rim or cliff face points inwards");
            }
        });
        Assert.Equal(3 * 24, top);
        Assert.True(IsOnTop(mesh, Vector2.Zero));
        // 2.8 is 80 % of the half width and must still be level ground; 3.9 lies beyond the half
        // width of 3.5 and must not be.
        Assert.True(IsOnTop(mesh, new Vector2(2.8f, 0)));
        Assert.False(IsOnTop(mesh, new Vector2(3.9f, 0)));
    }

    [Fact]
    public void Island_shapes_differ_by_seed_and_repeat_for_the_same_seed()
    {
        var a = Primitives.Island("a", new IslandShape { Seed = 1 });
        var b = Primitives.Island("b", new IslandShape { Seed = 1 });
        var c = Primitives.Island("c", new IslandShape { Seed = 2 });
        // Arrays are compared element by element, so the same seed must give exactly equal floats,
        // not just a similar outline.
        Assert.Equal(a.Vertices, b.Vertices);
        Assert.NotEqual(a.Vertices, c.Vertices);
    }

    /// <summary>
    /// One case for each rule: at least three sides, no negative radius, and not both radii zero.
    /// </summary>
    [Theory]
    [InlineData(2, 1f, 1f)]
    [InlineData(5, -1f, 1f)]
    [InlineData(5, 0f, 0f)]
    public void Frustum_rejects_impossible_shapes(int sides, float bottom, float top)
    {
        var b = new MeshBuilder();
        Assert.Throws<ArgumentOutOfRangeException>(() => b.AddFrustum(sides, bottom, top, 1f));
    }

    [Fact]
    public void A_mesh_too_big_for_16_bit_indices_is_refused()
    {
        var b = new MeshBuilder();
        // 22000 triangles of 3 vertices make 66000, more than the 65536 a 16-bit index can
        // address. The loop stays outside Assert.Throws, so the refusal has to come from ToMesh
        // and not from adding faces.
        for (var i = 0; i < 22000; i++) b.Triangle(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, Color.White);
        Assert.Throws<InvalidOperationException>(() => b.ToMesh("huge"));
    }

    /// <summary>Every vertex normal is the unit normal of its triangle's winding, cross(b − a, c − a).</summary>
    private static void AssertNormalsAreFaceNormals(Mesh mesh)
    {
        ForEachTriangleIndex(mesh, (i0, i1, i2) =>
        {
            var v = mesh.Vertices;
            var face = Vector3.Normalize(Vector3.Cross(v[i1] - v[i0], v[i2] - v[i0]));
            foreach (var i in (ReadOnlySpan<int>)[i0, i1, i2])
            {
                // Length is checked separately because a normal that is too long could pass the
                // dot product while pointing elsewhere.
                Assert.Equal(1f, mesh.Normals[i].Length(), 4);
                // 0.999 allows about 2.5° of deviation. A triangle without area has a NaN face
                // normal, which fails the comparison too.
                Assert.True(Vector3.Dot(face, mesh.Normals[i]) > 0.999f, "a normal disagrees with its face's winding");
            }
        });
    }

    /// <summary>
    /// Looks straight down: a triangle counts only if its three corners are at y = 0, and it is
    /// then tested in the (x, z) plane.
    /// </summary>
    private static bool IsOnTop(Mesh mesh, Vector2 p)
    {
        var found = false;
        ForEachTriangle(mesh, (a, b, c) =>
        {
            if (a.Y != 0 || b.Y != 0 || c.Y != 0) return;
            if (InTriangle(p, new(a.X, a.Z), new(b.X, b.Z), new(c.X, c.Z))) found = true;
        });
        return found;
    }

    /// <summary>
    /// The point is inside when it lies on the same side of the three edges. Both signs are
    /// accepted because an up-facing triangle winds negatively once flattened to (x, z). Zero
    /// counts as inside, so a point on an edge or a shared corner, such as the island's middle, is
    /// still found.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        var d1 = Cross(b - a, p - a);
        var d2 = Cross(c - b, p - b);
        var d3 = Cross(a - c, p - c);
        return (d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0);
    }

    private static void ForEachTriangle(Mesh mesh, Action<Vector3, Vector3, Vector3> visit)
    {
        for (var t = 0; t < mesh.Indices.Length; t += 3)
            visit(mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]]);
    }

    /// <summary>
    /// Hands out indices instead of positions, for checks that also read the normals at the same
    /// vertex.
    /// </summary>
    private static void ForEachTriangleIndex(Mesh mesh, Action<int, int, int> visit)
    {
        for (var t = 0; t < mesh.Indices.Length; t += 3) visit(mesh.Indices[t], mesh.Indices[t + 1], mesh.Indices[t + 2]);
    }

    /// <summary>
    /// The tolerance is needed because some expected values are rounded, such as 0.433 for 0.5 ·
    /// sin 60° = 0.43301.
    /// </summary>
    private static void AssertBounds(Bounds b, Vector3 min, Vector3 max)
    {
        Assert.True(Vector3.Distance(b.Min, min) < 1e-3f, $"min {b.Min} expected {min}");
        Assert.True(Vector3.Distance(b.Max, max) < 1e-3f, $"max {b.Max} expected {max}");
    }
}

using System.Numerics;

namespace Fernmill.Engine.Rendering;

/// <summary>
/// Accumulates flat-shaded triangles with vertex colours and turns them into a <see cref="Mesh"/>.
/// Every face gets its own vertices carrying the face normal, so neighbouring faces never blend their shading.
/// Winding: a face's front is the side from which its corners run clockwise; its normal is
/// normalize(cross(b − a, c − a)) in this engine's x-right, y-up, z-forward space.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color32> _colors = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();
    private bool _hasUvs;

    public int VertexCount => _vertices.Count;
    public int TriangleCount => _indices.Count / 3;

    /// <summary>One triangle; corners clockwise seen from the front.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = FaceNormal(a, b, c);
        var c32 = color.ToColor32();
        var i = _vertices.Count;
        AddVertex(a, n, c32, default);
        AddVertex(b, n, c32, default);
        AddVertex(c, n, c32, default);
        _indices.Add(i);
        _indices.Add(i + 1);
        _indices.Add(i + 2);
    }

    /// <summary>
    /// A four-cornered face a, b, c, d (clockwise seen from the front), as the triangles (a, b, c) and (a, c, d).
    /// A planar quad shares its four vertices; a bent one becomes two faces with their own normals.
    /// </summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var n1 = FaceNormal(a, b, c);
        var n2 = FaceNormal(a, c, d);
        if (Vector3.Dot(n1, n2) < 0.9999f)
        {
            Triangle(a, b, c, color);
            Triangle(a, c, d, color);
            return;
        }
        var c32 = color.ToColor32();
        var i = _vertices.Count;
        AddVertex(a, n1, c32, default);
        AddVertex(b, n1, c32, default);
        AddVertex(c, n1, c32, default);
        AddVertex(d, n1, c32, default);
        _indices.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }

    /// <summary>A triangle whose front faces the side <paramref name="facing"/> points to, whatever the corner order.</summary>
    public void TriangleFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 facing, Color color)
    {
        if (Vector3.Dot(FaceNormal(a, b, c), facing) < 0) Triangle(a, c, b, color);
        else Triangle(a, b, c, color);
    }

    /// <summary>A quad (corners in order round its edge) whose front faces the side <paramref name="facing"/> points to.</summary>
    public void QuadFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing, Color color)
    {
        if (Vector3.Dot(FaceNormal(a, b, c), facing) < 0) Quad(a, d, c, b, color);
        else Quad(a, b, c, d, color);
    }

    /// <summary>A convex polygon (corners in order round its edge) whose front faces the side <paramref name="facing"/> points to.</summary>
    public void PolygonFacing(ReadOnlySpan<Vector3> corners, Vector3 facing, Color color)
    {
        if (corners.Length < 3) throw new ArgumentException("a polygon needs at least three corners", nameof(corners));
        if (Vector3.Dot(FaceNormal(corners[0], corners[1], corners[2]), facing) >= 0)
        {
            Polygon(corners, color);
            return;
        }
        Span<Vector3> reversed = stackalloc Vector3[corners.Length];
        for (var i = 0; i < corners.Length; i++) reversed[i] = corners[corners.Length - 1 - i];
        Polygon(reversed, color);
    }

    /// <summary>A convex polygon (clockwise seen from the front) as a fan from its first corner.</summary>
    public void Polygon(ReadOnlySpan<Vector3> corners, Color color)
    {
        if (corners.Length < 3) throw new ArgumentException("a polygon needs at least three corners", nameof(corners));
        var n = FaceNormal(corners[0], corners[1], corners[2]);
        var c32 = color.ToColor32();
        var first = _vertices.Count;
        foreach (var p in corners) AddVertex(p, n, c32, default);
        for (var k = 1; k < corners.Length - 1; k++)
        {
            _indices.Add(first);
            _indices.Add(first + k);
            _indices.Add(first + k + 1);
        }
    }

    /// <summary>A box of <paramref name="size"/> centred on the origin of <paramref name="transform"/>.</summary>
    public void AddBox(Vector3 size, Color? color = null, Matrix4x4? transform = null, bool bottom = true)
    {
        var h = size * 0.5f;
        var m = transform ?? Matrix4x4.Identity;
        var col = color ?? Color.White;
        Span<Vector3> p = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
            p[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), m);
        var flip = Mirrors(m);
        // Corner index bits: 1 = +x, 2 = +y, 4 = +z.
        Face(p[2], p[6], p[7], p[3]); // top (+y)
        if (bottom) Face(p[0], p[1], p[5], p[4]); // bottom (−y)
        Face(p[1], p[3], p[7], p[5]); // +x
        Face(p[0], p[4], p[6], p[2]); // −x
        Face(p[4], p[5], p[7], p[6]); // +z
        Face(p[0], p[2], p[3], p[1]); // −z

        void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            if (flip) Quad(a, d, c, b, col);
            else Quad(a, b, c, d, col);
        }
    }

    /// <summary>
    /// A prism, cylinder or frustum around the y axis from y = 0 to <paramref name="height"/>, with
    /// <paramref name="sides"/> faces round. A radius of 0 at either end makes a cone with its point there.
    /// </summary>
    public void AddFrustum(int sides, float bottomRadius, float topRadius, float height, Color? color = null,
        Matrix4x4? transform = null, bool bottomCap = true, bool topCap = true, float angleOffsetDegrees = 0f)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), "a prism needs at least three sides");
        if (bottomRadius < 0 || topRadius < 0 || (bottomRadius == 0 && topRadius == 0))
            throw new ArgumentOutOfRangeException(nameof(bottomRadius), "radii must be non-negative and not both zero");
        var m = transform ?? Matrix4x4.Identity;
        var col = color ?? Color.White;
        var flip = Mirrors(m);
        Span<Vector3> bottom = stackalloc Vector3[sides];
        Span<Vector3> top = stackalloc Vector3[sides];
        var offset = angleOffsetDegrees * MathF.PI / 180f;
        for (var i = 0; i < sides; i++)
        {
            var a = offset + i * MathF.Tau / sides;
            var (s, c) = MathF.SinCos(a);
            bottom[i] = Vector3.Transform(new Vector3(c * bottomRadius, 0, s * bottomRadius), m);
            top[i] = Vector3.Transform(new Vector3(c * topRadius, height, s * topRadius), m);
        }
        var bottomCentre = Vector3.Transform(Vector3.Zero, m);
        var topCentre = Vector3.Transform(new Vector3(0, height, 0), m);
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            if (topRadius == 0) Tri(topCentre, bottom[j], bottom[i]);
            else if (bottomRadius == 0) Tri(top[i], top[j], bottomCentre);
            else QuadF(top[i], top[j], bottom[j], bottom[i]);
        }
        if (topCap && topRadius > 0) Cap(top, topCentre, up: true);
        if (bottomCap && bottomRadius > 0) Cap(bottom, bottomCentre, up: false);

        void Tri(Vector3 a, Vector3 b, Vector3 c)
        {
            if (flip) Triangle(a, c, b, col);
            else Triangle(a, b, c, col);
        }

        void QuadF(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            if (flip) Quad(a, d, c, b, col);
            else Quad(a, b, c, d, col);
        }

        void Cap(ReadOnlySpan<Vector3> ring, Vector3 centre, bool up)
        {
            // Fan from corner 0; the ring runs counter-clockwise seen from above, so the top reverses it.
            Span<Vector3> poly = stackalloc Vector3[ring.Length];
            for (var i = 0; i < ring.Length; i++)
                poly[i] = up ^ flip ? ring[(ring.Length - i) % ring.Length] : ring[i];
            Polygon(poly, col);
        }
    }

    /// <summary>A low-poly sphere: an icosahedron (20 faces) split <paramref name="subdivisions"/> times (each ×4).</summary>
    public void AddIcosphere(int subdivisions, float radius, Color? color = null, Matrix4x4? transform = null)
    {
        if (subdivisions is < 0 or > 3) throw new ArgumentOutOfRangeException(nameof(subdivisions), "0..3 subdivisions");
        var m = transform ?? Matrix4x4.Identity;
        var col = color ?? Color.White;
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        int[] f =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        var tris = new List<(Vector3, Vector3, Vector3)>();
        for (var i = 0; i < f.Length; i += 3)
            tris.Add((Vector3.Normalize(v[f[i]]), Vector3.Normalize(v[f[i + 1]]), Vector3.Normalize(v[f[i + 2]])));
        for (var s = 0; s < subdivisions; s++)
        {
            var next = new List<(Vector3, Vector3, Vector3)>(tris.Count * 4);
            foreach (var (a, b, c) in tris)
            {
                var ab = Vector3.Normalize(a + b);
                var bc = Vector3.Normalize(b + c);
                var ca = Vector3.Normalize(c + a);
                next.Add((a, ab, ca));
                next.Add((b, bc, ab));
                next.Add((c, ca, bc));
                next.Add((ab, bc, ca));
            }
            tris = next;
        }
        var centre = Vector3.Transform(Vector3.Zero, m);
        foreach (var (a, b, c) in tris)
        {
            var pa = Vector3.Transform(a * radius, m);
            var pb = Vector3.Transform(b * radius, m);
            var pc = Vector3.Transform(c * radius, m);
            // Orient every face away from the centre whatever the table's winding or the transform.
            if (Vector3.Dot(FaceNormal(pa, pb, pc), (pa + pb + pc) / 3f - centre) < 0) Triangle(pa, pc, pb, col);
            else Triangle(pa, pb, pc, col);
        }
    }

    /// <summary>
    /// An upward-facing plane of <paramref name="width"/> (x) by <paramref name="depth"/> (z) centred on the origin,
    /// split into a grid; texture coordinates run 0..1 from the −x/−z corner.
    /// </summary>
    public void AddPlane(float width, float depth, int segmentsX = 1, int segmentsZ = 1, Color? color = null, Matrix4x4? transform = null)
    {
        if (segmentsX < 1 || segmentsZ < 1) throw new ArgumentOutOfRangeException(nameof(segmentsX), "at least one segment each way");
        var m = transform ?? Matrix4x4.Identity;
        var c32 = (color ?? Color.White).ToColor32();
        var flip = Mirrors(m);
        EnsureUvs();
        var first = _vertices.Count;
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, NormalMatrix(m)));
        for (var j = 0; j <= segmentsZ; j++)
        for (var i = 0; i <= segmentsX; i++)
        {
            var u = i / (float)segmentsX;
            var v = j / (float)segmentsZ;
            var p = new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth);
            AddVertex(Vector3.Transform(p, m), normal, c32, new Vector2(u, v));
        }
        var row = segmentsX + 1;
        for (var j = 0; j < segmentsZ; j++)
        for (var i = 0; i < segmentsX; i++)
        {
            var a = first + j * row + i;
            var b = a + row;
            var c = b + 1;
            var d = a + 1;
            if (flip) _indices.AddRange([a, c, b, a, d, c]);
            else _indices.AddRange([a, b, c, a, c, d]);
        }
    }

    /// <summary>Appends a mesh under a transform; its vertex colours (white when it has none) are multiplied by <paramref name="tint"/>.</summary>
    public void AddMesh(Mesh mesh, Matrix4x4? transform = null, Color? tint = null)
    {
        var m = transform ?? Matrix4x4.Identity;
        var nm = NormalMatrix(m);
        var flip = Mirrors(m);
        var tintColor = tint ?? Color.White;
        if (mesh.UVs != null) EnsureUvs();
        var first = _vertices.Count;
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            var baseColor = mesh.Colors != null ? mesh.Colors[i].ToColor() : Color.White;
            var n = Vector3.TransformNormal(mesh.Normals[i], nm);
            n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            AddVertex(Vector3.Transform(mesh.Vertices[i], m), n, (baseColor * tintColor).ToColor32(), mesh.UVs?[i] ?? default);
        }
        var idx = mesh.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            _indices.Add(first + idx[t]);
            _indices.Add(first + (flip ? idx[t + 2] : idx[t + 1]));
            _indices.Add(first + (flip ? idx[t + 1] : idx[t + 2]));
        }
    }

    public Mesh ToMesh(string name)
    {
        if (_vertices.Count > 65535) throw new InvalidOperationException($"mesh \"{name}\" has {_vertices.Count} vertices; drawable meshes stay under 65,536");
        var mesh = new Mesh(name);
        mesh.Set(_vertices.ToArray(), _indices.ToArray(), _normals.ToArray(), _colors.ToArray(), _hasUvs ? _uvs.ToArray() : null);
        return mesh;
    }

    public void Clear()
    {
        _vertices.Clear();
        _normals.Clear();
        _colors.Clear();
        _uvs.Clear();
        _indices.Clear();
        _hasUvs = false;
    }

    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        return n.LengthSquared() > 1e-24f ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    private void AddVertex(Vector3 p, Vector3 n, Color32 c, Vector2 uv)
    {
        _vertices.Add(p);
        _normals.Add(n);
        _colors.Add(c);
        _uvs.Add(uv);
    }

    private void EnsureUvs() => _hasUvs = true;

    private static bool Mirrors(Matrix4x4 m) => m.GetDeterminant() < 0;

    private static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        var linear = m with { M41 = 0, M42 = 0, M43 = 0 };
        return Matrix4x4.Invert(linear, out var inv) ? Matrix4x4.Transpose(inv) : linear;
    }
}

using System.Numerics;

namespace Fernmill.Engine.Rendering;

/// <summary>Axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;
    public bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;
    /// <summary>
    /// Returns a grown box and leaves this one as it was. Starting from a default box keeps the
    /// origin inside the result.
    /// </summary>
    public Bounds Encapsulate(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        // No points gives a zero-size box at the origin, which looks the same as the box of a
        // single point there.
        if (points.Length == 0) return default;
        // Seeding from a real point keeps the origin out: x values 2 and 5 give 2..5, not 0..5.
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds(min, max);
    }

    /// <summary>The box around this box after a transform.</summary>
    public Bounds Transform(Matrix4x4 m)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            // Each bit of i picks one axis's side: i = 5 (binary 101) gives Max.X, Min.Y, Max.Z.
            var c = new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z);
            corners[i] = Vector3.Transform(c, m);
        }
        // The new box encloses the turned corners, so it can grow: a -1..1 cube turned 45° about y
        // spans about ±1.41 in x and z.
        return FromPoints(corners);
    }
}

/// <summary>
/// Triangle mesh: positions, normals, optional vertex colours and texture coordinates, and indices (three per
/// triangle). Meshes meant to be drawn stay under 65,536 vertices. <see cref="Version"/> changes on every edit.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name) => Name = name;

    public string Name { get; }
    public Vector3[] Vertices { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];
    public Color32[]? Colors { get; private set; }
    public Vector2[]? UVs { get; private set; }
    public int[] Indices { get; private set; } = [];
    public Bounds Bounds { get; private set; }
    public int Version { get; private set; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// A cheaper mesh drawn in this one's place where it is small on screen (the desktop renderer's baked chunks
    /// do this), or null. A distant form without triangles draws nothing there.
    /// </summary>
    public Mesh? DistantForm { get; set; }

    public void Set(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Color32[]? colors = null, Vector2[]? uvs = null)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must come in threes", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"index {i} is outside the {vertices.Length} vertices", nameof(indices));
        if (normals != null && normals.Length != vertices.Length) throw new ArgumentException("one normal per vertex", nameof(normals));
        if (colors != null && colors.Length != vertices.Length) throw new ArgumentException("one colour per vertex", nameof(colors));
        if (uvs != null && uvs.Length != vertices.Length) throw new ArgumentException("one uv per vertex", nameof(uvs));
        Vertices = vertices;
        Indices = indices;
        Colors = colors;
        UVs = uvs;
        Normals = normals ?? ComputeNormals(vertices, indices);
        Bounds = Bounds.FromPoints(vertices);
        Version++;
        _wholeSince = Version;
    }

    /// <summary>Marks the arrays as edited in place.</summary>
    public void MarkChanged()
    {
        Bounds = Bounds.FromPoints(Vertices);
        Version++;
        _wholeSince = Version;
    }

    /// <summary>A run of vertices or indices: the first one and how many.</summary>
    public readonly record struct Range(int First, int Count)
    {
        public int End => First + Count;
        public bool IsEmpty => Count <= 0;

        /// <summary>The smallest run holding both (an empty run adds nothing).</summary>
        public Range Union(Range other) =>
            IsEmpty ? other : other.IsEmpty ? this : new Range(Math.Min(First, other.First), Math.Max(End, other.End) - Math.Min(First, other.First));
    }

    // The last few in-place edits of part of the arrays, so that a copy (a GPU buffer) can take only what changed.
    private const int EditHistory = 16;
    private readonly (int Version, Range Vertices, Range Indices)[] _edits = new (int, Range, Range)[EditHistory];
    private int _editCount;
    private int _wholeSince;

    /// <summary>
    /// Marks a run of vertices (positions, normals, colours, texture coordinates) and a run of indices as edited in
    /// place; the rest of the arrays is unchanged. The bounds grow to hold the edited vertices (they never shrink
    /// here: <see cref="MarkChanged()"/> measures them again).
    /// </summary>
    public void MarkChanged(Range vertices, Range indices)
    {
        if (vertices.First < 0 || vertices.End > Vertices.Length) throw new ArgumentOutOfRangeException(nameof(vertices), $"vertices {vertices.First}..{vertices.End} are outside the {Vertices.Length} vertices");
        if (indices.First < 0 || indices.End > Indices.Length || indices.First % 3 != 0 || indices.Count % 3 != 0)
            throw new ArgumentOutOfRangeException(nameof(indices), $"indices {indices.First}..{indices.End} are not whole triangles of the {Indices.Length} indices");
        for (var i = indices.First; i < indices.End; i++)
            if ((uint)Indices[i] >= (uint)Vertices.Length) throw new ArgumentException($"index {Indices[i]} is outside the {Vertices.Length} vertices", nameof(indices));
        var bounds = Bounds;
        for (var i = vertices.First; i < vertices.End; i++) bounds = bounds.Encapsulate(Vertices[i]);
        Bounds = bounds;
        Version++;
        _edits[_editCount++ % EditHistory] = (Version, vertices, indices);
    }

    /// <summary>
    /// What changed since <paramref name="version"/>, when all of it was edits of part of the arrays
    /// (<see cref="MarkChanged(Range, Range)"/>) still remembered: false when the arrays were replaced or edited
    /// as a whole since, or when too many edits have passed; then the whole mesh must be copied again.
    /// </summary>
    public bool TryGetChangesSince(int version, out Range vertices, out Range indices)
    {
        vertices = indices = default;
        if (version < _wholeSince || version > Version) return false;
        var remembered = Math.Min(_editCount, EditHistory);
        var found = 0;
        for (var k = 0; k < remembered; k++)
        {
            var edit = _edits[(_editCount - 1 - k) % EditHistory];
            if (edit.Version <= version) break;
            vertices = vertices.Union(edit.Vertices);
            indices = indices.Union(edit.Indices);
            found++;
        }
        // Every version after the asked one must be one of the remembered edits.
        return found == Version - version;
    }

    private static Vector3[] ComputeNormals(Vector3[] v, int[] idx)
    {
        var n = new Vector3[v.Length];
        for (var t = 0; t < idx.Length; t += 3)
        {
            // Left unnormalised, the cross product is twice the triangle's area long, so larger
            // faces weigh more in a shared vertex's normal: area 2 adds length 4, area 0.5 adds 1.
            var face = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            n[idx[t]] += face;
            n[idx[t + 1]] += face;
            n[idx[t + 2]] += face;
        }
        // A vertex in no triangle, or whose faces cancel out, sums to about zero; normalising that
        // could give NaN, so it points up instead.
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    public override string ToString() => Name;
}

using System.Numerics;
using Fernmill.Engine.Mathematics;

namespace Fernmill.Engine.Rendering;

/// <summary>One piece of a merged mesh: a mesh, where it goes, and the colour its vertex colours are multiplied by.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color? Tint = null)
{
    public MeshPart(Mesh mesh, Vector3 position, Color? tint = null) : this(mesh, Matrix4x4.CreateTranslation(position), tint) { }
}

/// <summary>
/// The outline and look of a low-poly island: a flat grassy top, a sandy rim sloping down and rocky cliffs
/// below it. The outline is a rounded rectangle (a superellipse) roughened by seeded noise.
/// </summary>
public sealed record IslandShape
{
    /// <summary>Half the island's extent along x and z, at the outer edge of the sand.</summary>
    public float HalfWidth { get; init; } = 3.5f;
    public float HalfDepth { get; init; } = 3.5f;
    /// <summary>Superellipse exponent: 2 an ellipse, larger values squarer.</summary>
    public float Squareness { get; init; } = 4f;
    /// <summary>Corners round the outline.</summary>
    public int Segments { get; init; } = 28;
    /// <summary>Relative radius noise (0 smooth, 0.1 ragged).</summary>
    public float Roughness { get; init; } = 0.05f;
    public int Seed { get; init; } = 1;
    /// <summary>Width of the sandy rim measured inwards from the outline.</summary>
    public float RimWidth { get; init; } = 0.3f;
    /// <summary>How far the rim falls below the top at the outline.</summary>
    public float RimDrop { get; init; } = 0.06f;
    /// <summary>Depth of the cliffs' foot below the top.</summary>
    public float CliffDepth { get; init; } = 0.9f;
    public Color GrassColor { get; init; } = Color.FromHex("7bc950");
    public Color SandColor { get; init; } = Color.FromHex("f2d98c");
    public Color CliffColor { get; init; } = Color.FromHex("b08a5e");
    public Color CliffFootColor { get; init; } = Color.FromHex("8a6a4a");
}

/// <summary>Low-poly, flat-shaded meshes built from simple shapes, with white vertex colours unless told otherwise.</summary>
public static class Primitives
{
    /// <summary>A box centred on the origin (12 triangles; 10 without the bottom).</summary>
    public static Mesh Box(string name, Vector3 size, Color? color = null, bool bottom = true)
    {
        var b = new MeshBuilder();
        b.AddBox(size, color, bottom: bottom);
        return b.ToMesh(name);
    }

    /// <summary>An n-sided prism (a low-poly cylinder) standing on y = 0 (4n − 4 triangles with both caps).</summary>
    public static Mesh Prism(string name, int sides, float radius, float height, Color? color = null, bool caps = true)
    {
        var b = new MeshBuilder();
        b.AddFrustum(sides, radius, radius, height, color, bottomCap: caps, topCap: caps);
        return b.ToMesh(name);
    }

    /// <summary>A truncated cone standing on y = 0.</summary>
    public static Mesh Frustum(string name, int sides, float bottomRadius, float topRadius, float height, Color? color = null, bool caps = true)
    {
        var b = new MeshBuilder();
        b.AddFrustum(sides, bottomRadius, topRadius, height, color, bottomCap: caps, topCap: caps);
        return b.ToMesh(name);
    }

    /// <summary>An n-sided cone standing on y = 0 with its point at <paramref name="height"/> (n triangles, 2n − 2 with the base).</summary>
    public static Mesh Cone(string name, int sides, float radius, float height, Color? color = null, bool baseCap = true)
    {
        var b = new MeshBuilder();
        b.AddFrustum(sides, radius, 0, height, color, bottomCap: baseCap);
        return b.ToMesh(name);
    }

    /// <summary>A low-poly sphere centred on the origin: 20 triangles at level 0, 80 at level 1.</summary>
    public static Mesh Icosphere(string name, int subdivisions, float radius, Color? color = null)
    {
        var b = new MeshBuilder();
        b.AddIcosphere(subdivisions, radius, color);
        return b.ToMesh(name);
    }

    /// <summary>An upward plane centred on the origin, split into a grid, with texture coordinates.</summary>
    public static Mesh Plane(string name, float width, float depth, int segmentsX = 1, int segmentsZ = 1, Color? color = null)
    {
        var b = new MeshBuilder();
        b.AddPlane(width, depth, segmentsX, segmentsZ, color);
        return b.ToMesh(name);
    }

    /// <summary>Combines meshes into one, each placed by its transform and tinted by its colour.</summary>
    public static Mesh Merge(string name, params ReadOnlySpan<MeshPart> parts)
    {
        var b = new MeshBuilder();
        foreach (var p in parts) b.AddMesh(p.Mesh, p.Transform, p.Tint);
        return b.ToMesh(name);
    }

    /// <summary>
    /// A low-poly island centred on the origin with its flat top at y = 0: grass inside, a sand band sloping
    /// down to the outline, and two bands of cliffs falling to <see cref="IslandShape.CliffDepth"/>. The top's
    /// faces alternate slightly in shade so the flat ground still reads as faceted.
    /// </summary>
    public static Mesh Island(string name, IslandShape shape)
    {
        var n = shape.Segments;
        if (n < 8) throw new ArgumentOutOfRangeException(nameof(shape), "an island needs at least 8 segments");
        if (shape.RimWidth <= 0 || shape.RimWidth >= Math.Min(shape.HalfWidth, shape.HalfDepth) * 0.5f)
            throw new ArgumentOutOfRangeException(nameof(shape), "the rim must be narrower than a quarter of the island");

        var rng = new Random(shape.Seed);
        var phase1 = (float)rng.NextDouble() * MathF.Tau;
        var phase2 = (float)rng.NextDouble() * MathF.Tau;
        var outline = new Vector2[n];
        var foot = new Vector2[n];
        var mid = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var a = i * MathF.Tau / n;
            var (s, c) = MathF.SinCos(a);
            // Superellipse radius towards this direction, then a smooth wobble plus a little jitter.
            var r = MathF.Pow(MathF.Pow(MathF.Abs(c) / shape.HalfWidth, shape.Squareness) + MathF.Pow(MathF.Abs(s) / shape.HalfDepth, shape.Squareness), -1f / shape.Squareness);
            var wobble = 0.6f * MathF.Sin(3 * a + phase1) + 0.4f * MathF.Sin(5 * a + phase2) + 0.5f * ((float)rng.NextDouble() * 2 - 1);
            r *= 1 + shape.Roughness * wobble * 0.66f;
            outline[i] = new Vector2(c, s) * r;
            mid[i] = new Vector2(c, s) * (r * (1.02f + 0.05f * (float)rng.NextDouble()));
            foot[i] = new Vector2(c, s) * (r * (1.06f + 0.03f * (float)rng.NextDouble()));
        }

        var b = new MeshBuilder();
        var topY = 0f;
        var rimY = -shape.RimDrop;
        var midY = -shape.RimDrop - (shape.CliffDepth - shape.RimDrop) * 0.45f;
        var footY = -shape.CliffDepth;
        var grassA = shape.GrassColor;
        var grassB = shape.GrassColor * 0.94f;
        var centre = new Vector3(0, topY, 0);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var oi = outline[i];
            var oj = outline[j];
            // Inner rings of the top: the rim's inner edge and a ring half-way to the centre.
            var ri = Shrink(oi, shape.RimWidth);
            var rj = Shrink(oj, shape.RimWidth);
            var hi = ri * 0.5f;
            var hj = rj * 0.5f;
            var shade = (i & 1) == 0 ? grassA : grassB;
            var shade2 = (i & 1) == 0 ? grassB : grassA;
            b.Triangle(centre, V(hj, topY), V(hi, topY), shade);
            b.Quad(V(hi, topY), V(hj, topY), V(rj, topY), V(ri, topY), shade2);
            b.Quad(V(ri, topY), V(rj, topY), V(oj, rimY), V(oi, rimY), shape.SandColor);
            b.Quad(V(oi, rimY), V(oj, rimY), V(mid[j], midY), V(mid[i], midY), shape.CliffColor);
            b.Quad(V(mid[i], midY), V(mid[j], midY), V(foot[j], footY), V(foot[i], footY), shape.CliffFootColor);
        }
        return b.ToMesh(name);

        static Vector3 V(Vector2 p, float y) => new(p.X, y, p.Y);

        static Vector2 Shrink(Vector2 p, float by)
        {
            var len = p.Length();
            return len <= by ? Vector2.Zero : p * ((len - by) / len);
        }
    }

    /// <summary>The outline radius of <paramref name="shape"/> without noise towards <paramref name="direction"/> (x, z).</summary>
    public static float IslandRadius(IslandShape shape, Vector2 direction)
    {
        var d = Vector2.Normalize(direction);
        return MathF.Pow(MathF.Pow(MathF.Abs(d.X) / shape.HalfWidth, shape.Squareness) + MathF.Pow(MathF.Abs(d.Y) / shape.HalfDepth, shape.Squareness), -1f / shape.Squareness);
    }

    /// <summary>A translation, Euler rotation (degrees) and scale as one row-vector matrix, the way a transform composes them.</summary>
    public static Matrix4x4 Trs(Vector3 position, Vector3? eulerDegrees = null, Vector3? scale = null) =>
        Matrix4x4.CreateScale(scale ?? Vector3.One) *
        Matrix4x4.CreateFromQuaternion(eulerDegrees is { } e ? MathUtil.Euler(e) : Quaternion.Identity) *
        Matrix4x4.CreateTranslation(position);
}

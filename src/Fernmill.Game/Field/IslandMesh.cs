using System.Numerics;
using Fernmill.Engine.Rendering;

namespace Fernmill.Game.Field;

/// <summary>
/// A level's island ground built from its map picture's land (the non-transparent pixels): a flat grass top
/// whose outline follows the land seen from its centre, a sand beach round it and a slope down into the water.
/// Low-poly and flat-shaded: 5 triangles per outline point, 200 for the default 40 points.
/// </summary>
public static class IslandMesh
{
    public const int DefaultOutlinePoints = 40;
    /// <summary>Width and drop of the sand beach beyond the grass edge.</summary>
    public const float BeachWidth = 0.14f, BeachDrop = 0.06f;
    /// <summary>How far beyond the beach and how deep the slope into the water reaches.</summary>
    public const float SlopeWidth = 0.4f, SlopeDepth = 0.9f;

    public static readonly Color Grass = Color.FromHex("7bc950");
    public static readonly Color GrassShade = Color.FromHex("73bd4b");
    public static readonly Color Sand = Color.FromHex("f2d98c");
    public static readonly Color Slope = Color.FromHex("c9a86e");

    /// <summary>
    /// The grass outline in field coordinates (x along the picture's columns, z along its rows, 0..side): for each
    /// of <paramref name="points"/> directions from the land's centre, the farthest land along that direction
    /// (the widest of three rays across the direction's share of the circle, so land between two directions is
    /// not cut off). A picture without land gives the whole field's square.
    /// </summary>
    public static Vector2[] Outline(Texture2D picture, float side, int points = DefaultOutlinePoints)
    {
        int w = picture.Width, h = picture.Height;
        var px = side / w;
        var pz = side / h;
        var pixels = picture.Pixels;
        double sx = 0, sz = 0;
        long count = 0;
        for (var i = 0; i < h; i++)
            for (var j = 0; j < w; j++)
                if (pixels[i * w + j].A > 0)
                {
                    sx += j + 0.5;
                    sz += i + 0.5;
                    count++;
                }
        if (count == 0)
            return [new(0, 0), new(side, 0), new(side, side), new(0, side)];

        var centre = new Vector2((float)(sx / count) * px, (float)(sz / count) * pz);
        var march = MathF.Min(px, pz) * 0.5f;
        var reach = side * 1.5f;
        var outline = new Vector2[points];
        for (var k = 0; k < points; k++)
        {
            var best = 0f;
            for (var sub = -1; sub <= 1; sub++)
            {
                var angle = (k + sub / 3f) * MathF.Tau / points;
                var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                for (var d = 0f; d < reach; d += march)
                {
                    var p = centre + dir * d;
                    int j = (int)MathF.Floor(p.X / px), i = (int)MathF.Floor(p.Y / pz);
                    if ((uint)j >= (uint)w || (uint)i >= (uint)h) continue;
                    if (pixels[i * w + j].A > 0 && d > best) best = d;
                }
            }
            // Reach the far side of the last land pixel.
            var angleK = k * MathF.Tau / points;
            outline[k] = centre + new Vector2(MathF.Cos(angleK), MathF.Sin(angleK)) * (best + march * 2);
        }
        return outline;
    }

    /// <summary>
    /// The island mesh for an outline (field coordinates, counter-clockwise seen from above), placed so that field
    /// point (x, z) is at <paramref name="fieldOrigin"/> + (x, 0, z). Carries vertex colours.
    /// </summary>
    public static Mesh Build(string name, IReadOnlyList<Vector2> outline, Vector3 fieldOrigin)
    {
        var n = outline.Count;
        var centre = Centre(outline);

        var b = new MeshBuilder();
        Vector3 At(Vector2 p, float y) => fieldOrigin + new Vector3(p.X, y, p.Y);
        Vector2 Out(Vector2 p, float by) => Outward(p, centre, by);

        var top = At(centre, 0);
        for (var k = 0; k < n; k++)
        {
            var a = outline[k];
            var c = outline[(k + 1) % n];
            var a1 = Out(a, BeachWidth);
            var c1 = Out(c, BeachWidth);
            var a2 = Out(a, BeachWidth + SlopeWidth);
            var c2 = Out(c, BeachWidth + SlopeWidth);
            var outward = At((a + c) * 0.5f - centre, 0) - fieldOrigin;

            b.TriangleFacing(top, At(a, 0), At(c, 0), Vector3.UnitY, k % 2 == 0 ? Grass : GrassShade);
            b.QuadFacing(At(a, 0), At(a1, -BeachDrop), At(c1, -BeachDrop), At(c, 0), outward + Vector3.UnitY, Sand);
            b.QuadFacing(At(a1, -BeachDrop), At(a2, -SlopeDepth), At(c2, -SlopeDepth), At(c1, -BeachDrop), outward + Vector3.UnitY * 0.1f, Slope);
        }
        return b.ToMesh(name);
    }

    /// <summary>
    /// The sand beach's outer rim, where the slope into the water begins, as <see cref="Build"/> draws it: the
    /// outline pushed out by <see cref="BeachWidth"/> from its centre, placed like the mesh (field point (x, z) at
    /// <paramref name="fieldOrigin"/> + (x, 0, z)), as (x, z).
    /// </summary>
    public static Vector2[] Rim(IReadOnlyList<Vector2> outline, Vector3 fieldOrigin)
    {
        var centre = Centre(outline);
        var origin = new Vector2(fieldOrigin.X, fieldOrigin.Z);
        var rim = new Vector2[outline.Count];
        for (var k = 0; k < rim.Length; k++) rim[k] = origin + Outward(outline[k], centre, BeachWidth);
        return rim;
    }

    private static Vector2 Centre(IReadOnlyList<Vector2> outline)
    {
        var centre = Vector2.Zero;
        foreach (var p in outline) centre += p;
        return centre / outline.Count;
    }

    private static Vector2 Outward(Vector2 p, Vector2 centre, float by)
    {
        var d = p - centre;
        var len = d.Length();
        return len < 1e-6f ? p : p + d / len * by;
    }
}

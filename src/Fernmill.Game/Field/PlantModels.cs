using System.Numerics;
using Fernmill.Engine.Rendering;

namespace Fernmill.Game.Field;

/// <summary>
/// The plant models: one leaf shape per plant kind and one stem shared by all, each a handful of flat triangles
/// (leaf and stem together at most 12). Sizes are before the plant's 1.7 scale: a plant covers about 0.07–0.08
/// units across at that scale and stands 0.1–0.17 high, so neighbours 0.1 apart close into a dense field.
/// Meshes are built once and shared, so the renderer draws each kind's plants in one batch. The stem's distant
/// form is empty: where plants are small on screen they are drawn without it (a quarter to a third fewer triangles).
/// </summary>
public static class PlantModels
{
    public const int MaxTrianglesPerPlant = 12;

    private static readonly Dictionary<string, Mesh> Leaves = BuildLeaves();

    /// <summary>The stem ("Gan"): a thin three-sided spike.</summary>
    public static Mesh Stem { get; } = BuildStem();

    /// <summary>The leaf mesh of the plant kind <paramref name="colorCode"/>, or null for a code that is not a plant kind.</summary>
    public static Mesh? Leaf(string colorCode) => Leaves.GetValueOrDefault(colorCode);

    private static Mesh BuildStem()
    {
        var b = new MeshBuilder();
        Cone(b, 3, 0.007f, -0.01f, 0.045f, 0);
        var stem = b.ToMesh("PlantStem");
        // Mostly under the leaves, and a few pixels wide once the plant is small on screen: not drawn there.
        stem.DistantForm = new Mesh("PlantStemDistant");
        return stem;
    }

    private static Dictionary<string, Mesh> BuildLeaves()
    {
        var shapes = new (string Code, string Shape, Action<MeshBuilder> Build)[]
        {
            ("28a60c", "Fan", b => Rosette(b, 5, 0.046f, 0.022f, 0.03f, 0.056f, 0)),
            ("106ebe", "Spire", b => Cone(b, 4, 0.026f, 0.012f, 0.09f, 45)),
            ("d659ab", "Flower", b =>
            {
                Rosette(b, 4, 0.04f, 0.034f, 0.034f, 0.04f, 0);
                Cone(b, 3, 0.012f, 0.034f, 0.028f, 30);
            }),
            ("921e91", "Bush", b => Cone(b, 6, 0.042f, 0.012f, 0.05f, 0)),
            ("de7800", "Tiers", b =>
            {
                Rosette(b, 3, 0.046f, 0.026f, 0.026f, 0.036f, 0);
                Rosette(b, 3, 0.032f, 0.02f, 0.052f, 0.068f, 60);
            }),
            ("cf3636", "Spikes", b =>
            {
                Cone(b, 3, 0.018f, 0.012f, 0.1f, 0);
                Rosette(b, 3, 0.04f, 0.012f, 0.03f, 0.075f, 60);
            }),
            ("bcc926", "Ball", b => Bipyramid(b, 4, 0.032f, 0.052f, 0.034f, 0.034f, 0)),
            ("00542a", "Palm", b => Rosette(b, 7, 0.046f, 0.016f, 0.048f, 0.028f, 0)),
            ("000082", "Crystal", b => Bipyramid(b, 3, 0.025f, 0.045f, 0.062f, 0.03f, 0)),
            ("390080", "Star", b => Rosette(b, 6, 0.044f, 0.018f, 0.03f, 0.046f, 30)),
            ("a20000", "Tulip", b => Cup(b, 5, 0.034f, 0.015f, 0.072f)),
            ("673300", "Mushroom", b => Cone(b, 5, 0.046f, 0.04f, 0.022f, 0)),
            ("a2a2a2", "Thistle", b =>
            {
                Cone(b, 4, 0.028f, 0.012f, 0.042f, 0);
                Rosette(b, 4, 0.045f, 0.018f, 0.02f, 0.026f, 45);
            }),
        };
        var leaves = new Dictionary<string, Mesh>(StringComparer.Ordinal);
        foreach (var (code, shape, build) in shapes)
        {
            var b = new MeshBuilder();
            build(b);
            leaves[code] = b.ToMesh("Leaf" + shape);
        }
        return leaves;
    }

    private static Vector3 Around(float radius, float degrees, float y)
    {
        var (s, c) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new Vector3(c * radius, y, s * radius);
    }

    /// <summary>An open n-sided cone: base ring at <paramref name="y0"/>, apex <paramref name="height"/> above; faces outward.</summary>
    private static void Cone(MeshBuilder b, int sides, float radius, float y0, float height, float turn)
    {
        var apex = new Vector3(0, y0 + height, 0);
        for (var i = 0; i < sides; i++)
        {
            var p = Around(radius, turn + i * 360f / sides, y0);
            var q = Around(radius, turn + (i + 1) * 360f / sides, y0);
            var outward = (p + q) * 0.5f - new Vector3(0, y0, 0);
            b.TriangleFacing(p, q, apex, outward + Vector3.UnitY * 0.01f, Color.White);
        }
    }

    /// <summary>Blades from the centre: each a triangle with its base across the centre at <paramref name="y0"/> and its tip out at <paramref name="tipY"/>; faces up.</summary>
    private static void Rosette(MeshBuilder b, int blades, float length, float width, float y0, float tipY, float turn)
    {
        for (var i = 0; i < blades; i++)
        {
            var angle = turn + i * 360f / blades;
            var tip = Around(length, angle, tipY);
            var side = Around(width / 2, angle + 90, 0);
            var centre = new Vector3(0, y0, 0);
            b.TriangleFacing(centre + side, centre - side, tip, Vector3.UnitY, Color.White);
        }
    }

    /// <summary>A closed double pyramid round a ring at <paramref name="yMid"/>: apexes <paramref name="up"/> above and <paramref name="down"/> below.</summary>
    private static void Bipyramid(MeshBuilder b, int sides, float radius, float yMid, float up, float down, float turn)
    {
        var top = new Vector3(0, yMid + up, 0);
        var bottom = new Vector3(0, yMid - down, 0);
        for (var i = 0; i < sides; i++)
        {
            var p = Around(radius, turn + i * 360f / sides, yMid);
            var q = Around(radius, turn + (i + 1) * 360f / sides, yMid);
            var outward = (p + q) * 0.5f - new Vector3(0, yMid, 0);
            b.TriangleFacing(p, q, top, outward + Vector3.UnitY * 0.01f, Color.White);
            b.TriangleFacing(p, q, bottom, outward - Vector3.UnitY * 0.01f, Color.White);
        }
    }

    /// <summary>An open cup: apex at <paramref name="yBottom"/>, rim of <paramref name="radius"/> at <paramref name="yTop"/>; its inside faces up.</summary>
    private static void Cup(MeshBuilder b, int sides, float radius, float yBottom, float yTop)
    {
        var apex = new Vector3(0, yBottom, 0);
        for (var i = 0; i < sides; i++)
        {
            var p = Around(radius, i * 360f / sides, yTop);
            var q = Around(radius, (i + 1) * 360f / sides, yTop);
            var inward = new Vector3(0, yTop, 0) - (p + q) * 0.5f;
            b.TriangleFacing(p, q, apex, inward + Vector3.UnitY * 0.01f, Color.White);
        }
    }
}

using Fernmill.Engine.Rendering;
using static Fernmill.Game.Scene.SceneKit;

namespace Fernmill.Game.Scene;

/// <summary>
/// Materials and small meshes shared by the objects of one built scene (identical mesh and material pairs draw
/// in one batch). Models colour themselves with vertex colours and draw with <see cref="Vertex"/>.
/// </summary>
internal sealed class SceneMaterials
{
    public readonly Material Vertex = new("SceneVertexLit", Color.White);
    public readonly Material Water = new("Water", Hex("2ec4c9").WithAlpha(0.92f), ShaderKind.Water);
    /// <summary>The buildings' locked look: their own colours, dimmed and cooled.</summary>
    public readonly Material GasStationLocked = new("GasStation_Locked", Hex("c3c8d2"));
    public readonly Material MuseumLocked = new("Museum_Locked", Hex("c3c8d2"));
    public readonly Material Effect = new("SceneEffect", Color.White, ShaderKind.Unlit);
    public readonly Mesh Chevron = Models.Chevron();
    public readonly Mesh Ring = Ringed();
    /// <summary>The doors' glowing pads: the recycling store's green, the others' warm white; both see-through.</summary>
    public readonly Material DropZoneSell = new("DropZoneSell", Hex("7dff8a").WithAlpha(0.8f), ShaderKind.Unlit);
    public readonly Material DropZoneDoor = new("DropZoneDoor", Hex("fff3b0").WithAlpha(0.6f), ShaderKind.Unlit);
    public readonly Mesh DropZone = Pad();

    /// <summary>A flat rounded pad 0.8 × 0.5: a bright rim round a fainter middle (vertex colours; 60 triangles).</summary>
    private static Mesh Pad()
    {
        var b = new MeshBuilder();
        const int n = 20;
        const float rx = 0.4f, rz = 0.25f, inner = 0.72f;
        var rim = Color.White;
        var middle = Color.White.WithAlpha(0.35f);
        for (var i = 0; i < n; i++)
        {
            var (s0, c0) = MathF.SinCos(i * MathF.Tau / n);
            var (s1, c1) = MathF.SinCos((i + 1) * MathF.Tau / n);
            // A squarish ellipse (superellipse with exponent 4): it reads as a mat, not a ring.
            System.Numerics.Vector3 P(float c, float s, float k) =>
                new(MathF.Sign(c) * MathF.Sqrt(MathF.Abs(c)) * rx * k, 0, MathF.Sign(s) * MathF.Sqrt(MathF.Abs(s)) * rz * k);
            b.QuadFacing(P(c0, s0, inner), P(c1, s1, inner), P(c1, s1, 1), P(c0, s0, 1), System.Numerics.Vector3.UnitY, rim);
            b.TriangleFacing(System.Numerics.Vector3.Zero, P(c1, s1, inner), P(c0, s0, inner), System.Numerics.Vector3.UnitY, middle);
        }
        return b.ToMesh("DropZonePad");
    }

    /// <summary>A flat ring on the ground, 0.45 to 0.55 units across the middle of its band (24 triangles).</summary>
    private static Mesh Ringed()
    {
        var b = new MeshBuilder();
        const int n = 12;
        for (var i = 0; i < n; i++)
        {
            var a0 = i * MathF.Tau / n;
            var a1 = (i + 1) * MathF.Tau / n;
            var (s0, c0) = MathF.SinCos(a0);
            var (s1, c1) = MathF.SinCos(a1);
            b.QuadFacing(new(c0 * 0.42f, 0.006f, s0 * 0.42f), new(c1 * 0.42f, 0.006f, s1 * 0.42f), new(c1 * 0.55f, 0.006f, s1 * 0.55f), new(c0 * 0.55f, 0.006f, s0 * 0.55f),
                System.Numerics.Vector3.UnitY, Hex("fff59d"));
        }
        return b.ToMesh("GlowRing");
    }
}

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

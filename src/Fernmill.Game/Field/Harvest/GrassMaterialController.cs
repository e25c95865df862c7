using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Field;

/// <summary>
/// Beside the game manager: the current level's grass material, its wind (a scrolling wind texture offset, on
/// every third frame in play) and its bend point around the blades. The grass plane may be scaled with its level
/// map; the bend point is given in the material's unscaled space: (p − plane) / s + plane.
/// </summary>
public sealed class GrassMaterialController : Component
{
    /// <summary>Wind offset step per third frame.</summary>
    public const float WindStep = 0.0005f;

    public Material? grassMaterial;
    /// <summary>Offset of the wind texture; grows for the whole run.</summary>
    public Vector2 offset;
    public float extrusionGrassMultiple = 1f;
    public Vector3 extrusionGrassOffsetV3;

    protected override void Update()
    {
        if (!GameManager.HasInstance || GameManager.Instance.gameState != GameState.PLAY) return;
        if (Time.FrameCount % 3 != 0) return;
        SetMaterialOffset();
    }

    /// <summary>Takes the grass material of <paramref name="trans"/> and the scale between the plane and the world.</summary>
    public void CalculateLerp(Transform trans)
    {
        grassMaterial = trans.GameObject.GetComponent<Renderer>()?.Material;
        var s = trans.LocalScale.X * (trans.Parent?.LocalScale.X ?? 1f);
        extrusionGrassMultiple = 1f / s;
        var k = -(s - 1f) / s;
        var p = trans.Position;
        extrusionGrassOffsetV3 = new Vector3(p.X * k, 0, p.Z * k);
    }

    /// <summary>Bends the grass away from <paramref name="cutGrassPos"/> within <paramref name="cutGrassRadius"/> ("_Trample").</summary>
    public void ExtrusionGrass(Vector3 cutGrassPos, float heightOffset, float cutGrassRadius) =>
        grassMaterial?.SetVector(ConstData.Trample, new Vector4(
            cutGrassPos.X * extrusionGrassMultiple - extrusionGrassOffsetV3.X,
            cutGrassPos.Y + heightOffset,
            cutGrassPos.Z * extrusionGrassMultiple - extrusionGrassOffsetV3.Z,
            cutGrassRadius));

    /// <summary>Scrolls the wind: the offset grows along x and becomes the wind texture's offset ("_WindDistortionMap").</summary>
    public void SetMaterialOffset()
    {
        offset.X += WindStep;
        grassMaterial?.SetVector(ConstData.WindDistortionMap, new Vector4(offset, 0, 0));
    }

    public Material? GetGrassMaterial() => grassMaterial;

    public void SetGrassMaterial(Material material) => grassMaterial = material;
}

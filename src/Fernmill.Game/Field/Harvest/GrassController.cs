using System.Numerics;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using PhysicsQueries = Fernmill.Engine.Physics.Physics;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Field;

/// <summary>
/// The level's grass plane (child 2 of the level map): its look is a 256 × 256 copy of the level's grass picture
/// in which every opaque pixel is grass. Blades mow it pixel by pixel (mown pixels turn transparent, so the
/// ground shows through) and leave weed piles of the pixel's plant colour on even pixels; obstacles' rectangles
/// are mown at preparation. The texture is edited in place and re-applied once per call.
/// </summary>
public sealed class GrassController : Component
{
    public const string BaseTexProperty = "_BaseTex";
    public const int GrassLayer = 16;
    /// <summary>Thickness of the ray target over the plane.</summary>
    public const float RayTargetThickness = 0.01f;

    public Material? planeMateral;
    public Texture2D? texture2D;
    public int textureSide = 256;
    /// <summary>Pixels per world unit.</summary>
    public float pixelProportion;
    /// <summary>World units per pixel.</summary>
    public float pixelDis;
    /// <summary>The mown colour.</summary>
    public Color32 color = new(0, 0, 0, 0);
    public Vector2 point;
    public Vector2 midPoint;
    public EffectController? effectController;
    public Vector3 effectPos;
    public Color32 currentColor;
    public Vector3 minPos;
    public Vector3 maxPos;
    public Vector3 boundsSize;
    public float radiusProportion;

    private PoolController? _pools;

    /// <summary>
    /// Dresses the grass plane of <paramref name="levelMap"/> (its child <paramref name="ignoreTransNum"/> − 1) for a
    /// new level: its <see cref="GrassController"/> (added once), the grass material's scale and offset
    /// (<see cref="GrassMaterialController.CalculateLerp"/>) and a fresh texture (<see cref="InitMessage"/>). The
    /// obstacle rectangles are mown afterwards with <see cref="ClearGrass"/>.
    /// </summary>
    public static GrassController CreateGrassMap(Transform levelMap, GrassMaterialController materials, int ignoreTransNum = 3)
    {
        if (levelMap.ChildCount < ignoreTransNum)
            throw new InvalidOperationException($"level map \"{levelMap.Name}\" has no grass plane (child {ignoreTransNum - 1})");
        var plane = levelMap.GetChild(ignoreTransNum - 1);
        var grass = plane.GameObject.GetComponent<GrassController>() ?? plane.GameObject.AddComponent<GrassController>();
        materials.CalculateLerp(plane);
        grass.InitMessage(materials);
        return grass;
    }

    /// <summary>A new texture from the grass picture on child 0, applied as the material's "_BaseTex"; the plane is shown and made the rays' target.</summary>
    public void InitMessage(GrassMaterialController materials)
    {
        var renderer = GetComponent<Renderer>() ?? throw new InvalidOperationException($"grass plane \"{Transform.GetPath()}\" has no renderer");
        planeMateral = materials.GetGrassMaterial() ?? renderer.Material;
        var bounds = renderer.WorldBounds;
        boundsSize = bounds.Size;
        minPos = bounds.Center - boundsSize / 2;
        maxPos = bounds.Center + boundsSize / 2;
        pixelProportion = (textureSide - 1) / boundsSize.X;
        pixelDis = boundsSize.X / (textureSide - 1);

        var picture = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()?.Sprite?.Texture : null;
        if (picture == null)
            throw new InvalidOperationException($"grass plane \"{Transform.GetPath()}\" has no grass picture on child 0");
        if (picture.Width != textureSide || picture.Height != textureSide)
            throw new InvalidOperationException($"grass picture \"{picture.Name}\" is {picture.Width}×{picture.Height}; the grass needs {textureSide}×{textureSide}");
        texture2D = new Texture2D(picture.Name + " (mown)", textureSide, textureSide, (Color32[])picture.Pixels.Clone()) { FilterMode = picture.FilterMode };
        SetParentMaterial();

        renderer.Enabled = true;
        EnsureRayTarget(renderer.LocalBounds);
    }

    /// <summary>Applies the edited texture and makes it the material's "_BaseTex".</summary>
    public void SetParentMaterial()
    {
        if (texture2D == null) return;
        texture2D.Apply();
        planeMateral?.SetTexture(BaseTexProperty, texture2D);
    }

    /// <summary>Mows a disc of world radius <paramref name="radio"/> around <paramref name="proportion"/>; weed piles appear at <paramref name="height"/>.</summary>
    public void SetTexture(Vector3 proportion, float radio, float height)
    {
        if (texture2D == null) return;
        var midX = (int)((proportion.X - minPos.X) / boundsSize.X * textureSide);
        var midY = (int)((proportion.Z - minPos.Z) / boundsSize.X * textureSide);
        midPoint = new Vector2(midX, midY);
        var r = (int)(pixelProportion * radio) + 1;
        for (var x = midX; x >= midX - r; x--)
        {
            for (var y = midY; y <= midY + r; y++)
            {
                var dx = x - midX;
                var dy = y - midY;
                if (dx * dx + dy * dy >= r * r) continue;
                SetColor(x, y, height);
                SetColor(2 * midX - x, y, height);
                SetColor(x, 2 * midY - y, height);
                SetColor(2 * midX - x, 2 * midY - y, height);
            }
        }
        SetParentMaterial();
    }

    /// <summary>Mows one pixel (outside the texture or already mown: nothing); an even pixel leaves a weed pile.</summary>
    public void SetColor(int x, int y, float height)
    {
        var t = texture2D;
        if (t == null || !CheckPos(x, y)) return;
        var c = t.GetPixel(x, y);
        currentColor = c;
        if (c.A == 0) return;
        point = new Vector2(x, y);
        if ((x & 1) == 0 && (y & 1) == 0) CreateEffect(x, y, c, height);
        t.SetPixel(x, y, color);
    }

    public bool CheckPos(int x, int y) => (uint)x < (uint)textureSide && (uint)y < (uint)textureSide;

    /// <summary>A weed pile of the pixel's plant colour over pixel (<paramref name="x"/>, <paramref name="y"/>); none for a colour that is no plant's.</summary>
    public void CreateEffect(int x, int y, Color32 c, float height)
    {
        var key = c.ToHexRgb();
        if (!MarijuanaModel.IsExitColorString(key)) return;
        effectPos = new Vector3(minPos.X + pixelDis * x, height, minPos.Z + pixelDis * y);
        _pools ??= FieldPools.Of(World);
        effectController = _pools.CreateObject<EffectController>(AssetPath.Templates_Weed, effectPos);
        effectController?.SetMaterial(key);
    }

    /// <summary>Mows the rectangle between the corners (children 0 and 1) of an obstacle, without weed piles.</summary>
    public void ClearGrass(Transform trans)
    {
        var t = texture2D;
        if (t == null || trans.ChildCount < 2) return;
        var c0 = trans.GetChild(0).Position;
        var c1 = trans.GetChild(1).Position;
        var x0 = Column(c0.X);
        var x1 = Column(c1.X);
        var y0 = Row(c0.Z);
        var y1 = Row(c1.Z);
        for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
                if (CheckPos(x, y)) t.SetPixel(x, y, color);
        SetParentMaterial();
    }

    private int Column(float worldX) => (int)((worldX - minPos.X) / boundsSize.X * textureSide);
    private int Row(float worldZ) => (int)((worldZ - minPos.Z) / boundsSize.X * textureSide);

    /// <summary>
    /// A thin box over the plane that only rays see: the grass layer passes through every other layer, so nothing
    /// stands on it or triggers on it.
    /// </summary>
    private void EnsureRayTarget(Bounds local)
    {
        GameObject.Layer = GrassLayer;
        if (GetComponent<BoxCollider>() == null)
        {
            var box = AddComponent<BoxCollider>();
            box.Size = new Vector3(local.Size.X, RayTargetThickness, local.Size.Z);
            box.Center = new Vector3(local.Center.X, local.Max.Y - RayTargetThickness / 2, local.Center.Z);
        }
        if (PhysicsWorld.Current == null) return;
        for (var layer = 0; layer < 32; layer++) PhysicsQueries.IgnoreLayerCollision(GrassLayer, layer);
    }
}

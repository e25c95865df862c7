using System.Numerics;
using System.Runtime.CompilerServices;
using Fernmill.Engine.Rendering;
using EngineCamera = Fernmill.Engine.Rendering.Camera;
using EngineMaterial = Fernmill.Engine.Rendering.Material;
using EngineMesh = Fernmill.Engine.Rendering.Mesh;

namespace Fernmill.Desktop.Rendering;

/// <summary>Renderers that share a mesh and a material, drawn as one call.</summary>
public sealed class SceneBatch
{
    internal SceneBatch(EngineMesh mesh, EngineMaterial material, bool transparent)
    {
        Mesh = mesh;
        Material = material;
        Transparent = transparent;
    }

    public EngineMesh Mesh { get; }
    public EngineMaterial Material { get; }
    public bool Transparent { get; }
    /// <summary>World matrices in raylib's layout; the first <see cref="Count"/> are this frame's.</summary>
    public Matrix4x4[] Transforms { get; private set; } = new Matrix4x4[16];
    public int Count { get; private set; }
    /// <summary>Squared distance from the camera to the nearest member's bounds centre.</summary>
    public float NearestDistance { get; private set; }
    internal int LastUsed;

    internal void Add(Matrix4x4 raylibTransform, float distanceSquared)
    {
        if (Count == 0) NearestDistance = float.MaxValue;
        if (Count == Transforms.Length)
        {
            var t = Transforms;
            Array.Resize(ref t, Count * 2);
            Transforms = t;
        }
        Transforms[Count++] = raylibTransform;
        NearestDistance = MathF.Min(NearestDistance, distanceSquared);
    }

    internal void Clear() => Count = 0;
}

/// <summary>
/// Turns a world's renderers into this frame's batches for one camera: layers outside the camera's mask and
/// bounds outside its frustum are left out; renderers with the same mesh and material join one batch; opaque
/// batches come first (by material), transparent ones after, far to near. No GPU calls: testable headless.
/// </summary>
public sealed class SceneBatcher
{
    private readonly Dictionary<(EngineMesh, EngineMaterial), SceneBatch> _batches = new();
    private readonly List<SceneBatch> _active = new();
    private readonly Dictionary<(Texture2D, Color), EngineMaterial> _spriteMaterials = new();
    private readonly HashSet<EngineMaterial> _spriteMaterialSet = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    public SceneBatcher()
    {
        SpriteQuad = new EngineMesh("sprite quad");
        SpriteQuad.Set([new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)], [0, 1, 2, 0, 2, 3],
            uvs: [new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
    }

    /// <summary>The unit quad sprites are drawn with (scaled to the sprite's size).</summary>
    public EngineMesh SpriteQuad { get; }

    /// <summary>Meshes left out of every frame (a bench's "empty island" hides the plants this way).</summary>
    public HashSet<EngineMesh> HiddenMeshes { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Renderers considered (with something to draw) and culled in the last <see cref="Collect"/>.</summary>
    public int Considered { get; private set; }
    public int Culled { get; private set; }

    public IReadOnlyList<SceneBatch> Collect(RendererRegistry registry, EngineCamera camera, Frustum frustum)
    {
        foreach (var b in _active) b.Clear();
        _active.Clear();
        _frame++;
        Considered = Culled = 0;
        var cameraPos = camera.Transform.Position;
        foreach (var entry in registry.Entries)
        {
            var r = entry.Renderer;
            if ((camera.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            EngineMesh? mesh;
            EngineMaterial? material;
            if (r is MeshRenderer mr)
            {
                mesh = mr.Mesh;
                material = mr.SharedMaterials.Count > 0 ? mr.SharedMaterials[0] : null;
            }
            else if (r is SpriteRenderer { Sprite: not null } sr)
            {
                mesh = SpriteQuad;
                material = SpriteMaterial(sr);
            }
            else continue;
            if (mesh == null || material == null || mesh.TriangleCount == 0) continue;
            if (HiddenMeshes.Count > 0 && HiddenMeshes.Contains(mesh)) continue;
            Considered++;
            entry.Refresh(r, mesh);
            if (!frustum.Intersects(entry.WorldBounds))
            {
                Culled++;
                continue;
            }
            if (!_batches.TryGetValue((mesh, material), out var batch))
            {
                batch = new SceneBatch(mesh, material, material.Transparent || _spriteMaterialSet.Contains(material));
                _batches[(mesh, material)] = batch;
            }
            if (batch.Count == 0) _active.Add(batch);
            batch.LastUsed = _frame;
            batch.Add(entry.RaylibTransform, Vector3.DistanceSquared(entry.WorldBounds.Center, cameraPos));
        }

        _active.Sort(static (a, b) =>
        {
            if (a.Transparent != b.Transparent) return a.Transparent ? 1 : -1;
            if (a.Transparent) return b.NearestDistance.CompareTo(a.NearestDistance);
            var m = a.Material.Id.CompareTo(b.Material.Id);
            return m != 0 ? m : RuntimeHelpers.GetHashCode(a.Mesh).CompareTo(RuntimeHelpers.GetHashCode(b.Mesh));
        });
        if (_frame % 600 == 0) DropStale();
        return _active;
    }

    private EngineMaterial SpriteMaterial(SpriteRenderer sr)
    {
        var key = (sr.Sprite!.Texture, sr.Color);
        if (!_spriteMaterials.TryGetValue(key, out var m))
        {
            m = new EngineMaterial("sprite " + sr.Sprite.Name, sr.Color, ShaderKind.Unlit) { MainTexture = sr.Sprite.Texture };
            _spriteMaterials[key] = m;
            _spriteMaterialSet.Add(m);
        }
        return m;
    }

    private void DropStale()
    {
        foreach (var key in _batches.Where(kv => _frame - kv.Value.LastUsed > 600).Select(kv => kv.Key).ToList()) _batches.Remove(key);
    }
}

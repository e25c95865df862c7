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
    /// <summary>Triangles to draw from the start of the mesh's indices (a chunk's spare room is left out); null: all.</summary>
    public int? DrawnTriangles { get; internal set; }
    internal int LastUsed;
    /// <summary>Dropped by the batcher: renderers that still point at it look their batch up again.</summary>
    internal bool Stale;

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
/// bounds outside its frustum are left out; renderers with the same mesh and material join one batch; with
/// <see cref="BakeAfterFrames"/> set, renderers that have not changed for that many frames are baked into
/// <see cref="StaticChunks"/> and drawn one call per chunk; opaque batches come first, near to far, transparent
/// ones after, far to near. No GPU calls: testable headless.
/// </summary>
public sealed class SceneBatcher
{
    private readonly Dictionary<(EngineMesh, EngineMaterial), SceneBatch> _batches = new();
    private readonly List<SceneBatch> _active = new();
    private readonly Dictionary<(Texture2D, Color), EngineMaterial> _spriteMaterials = new();
    private readonly HashSet<EngineMaterial> _spriteMaterialSet = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineMesh, (int Version, bool Flat)> _faceNormals = new(ReferenceEqualityComparer.Instance);
    private readonly Func<EngineMesh, bool> _hasFaceNormals;
    private readonly List<(EngineMesh, EngineMaterial)> _stale = new();
    // The versions of the meshes and materials in the chunks when they were baked, and the hidden meshes last seen.
    private readonly Dictionary<EngineMesh, int> _bakedMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineMaterial, int> _bakedMaterials = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<EngineMesh> _hiddenSeen = new(ReferenceEqualityComparer.Instance);
    private RendererRegistry? _registry;
    private int _frame;

    public SceneBatcher()
    {
        SpriteQuad = new EngineMesh("sprite quad");
        SpriteQuad.Set([new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)], [0, 1, 2, 0, 2, 3],
            uvs: [new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        _hasFaceNormals = HasFaceNormals;
    }

    /// <summary>The unit quad sprites are drawn with (scaled to the sprite's size).</summary>
    public EngineMesh SpriteQuad { get; }

    /// <summary>Meshes left out of every frame (a bench's "empty island" hides the plants this way).</summary>
    public HashSet<EngineMesh> HiddenMeshes { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Frames a renderer must stay unchanged before it is baked into a chunk; 0 bakes nothing.</summary>
    public int BakeAfterFrames { get; set; }

    public StaticChunks Chunks { get; } = new();

    /// <summary>Renderers considered (with something to draw) and culled in the last <see cref="Collect"/>.</summary>
    public int Considered { get; private set; }
    public int Culled { get; private set; }
    /// <summary>Renderers drawn through their chunk in the last <see cref="Collect"/> (culled ones included).</summary>
    public int Baked { get; private set; }
    /// <summary>Built chunks in view drawn in their distant forms in the last <see cref="Collect"/>.</summary>
    public int Distant { get; private set; }

    public IReadOnlyList<SceneBatch> Collect(RendererRegistry registry, EngineCamera camera, Frustum frustum)
    {
        foreach (var b in _active) b.Clear();
        _active.Clear();
        if (!ReferenceEquals(registry, _registry))
        {
            Chunks.Clear();
            _bakedMeshes.Clear();
            _bakedMaterials.Clear();
            _registry = registry;
        }
        _frame++;
        Considered = Culled = Baked = Distant = 0;
        var cameraPos = camera.Transform.Position;
        var cameraForward = camera.Transform.Forward;
        var mask = camera.CullingMask;
        var bake = BakeAfterFrames > 0;
        if (bake) WakeEdited(registry);
        // Baked entries sleep until they change (see RendererRegistry.AwakeList): the loop goes over the rest.
        var entries = registry.AwakeList;
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var r = entry.Renderer;
            var layer = r.GameObject.Layer;
            EngineMesh? mesh;
            EngineMaterial? material;
            if (r is MeshRenderer mr)
            {
                mesh = mr.Mesh;
                material = mr.Material;
            }
            else if (r is SpriteRenderer { Sprite: not null } sr)
            {
                mesh = SpriteQuad;
                material = SpriteMaterial(sr);
            }
            else continue;
            if (mesh == null || material == null || mesh.TriangleCount == 0 || (HiddenMeshes.Count > 0 && HiddenMeshes.Contains(mesh)))
            {
                StaticChunks.Remove(entry);
                continue;
            }

            var changed = entry.Refresh(r, mesh) || material.Version != entry.LastMaterialVersion;
            if (entry.Chunk != null)
            {
                // Awake while in a chunk: something of it changed since it was baked.
                StaticChunks.Remove(entry);
                changed = true;
            }
            if (changed)
            {
                entry.StableSince = _frame;
                entry.LastMaterialVersion = material.Version;
                entry.RefusedMesh = null;
                entry.RefusedMaterial = null;
            }
            else if (bake && _frame - entry.StableSince >= BakeAfterFrames &&
                     !(ReferenceEquals(mesh, entry.RefusedMesh) && ReferenceEquals(material, entry.RefusedMaterial)))
            {
                if (Chunks.CanBake(r, mesh, material, entry.WorldMatrix, _hasFaceNormals))
                {
                    Chunks.Add(entry, mesh, material, layer);
                    _bakedMeshes.TryAdd(mesh, mesh.Version);
                    _bakedMaterials.TryAdd(material, material.Version);
                    registry.Sleep(entry); // the last awake entry takes its place: look at this index again
                    i--;
                    continue;
                }
                entry.RefusedMesh = mesh;
                entry.RefusedMaterial = material;
            }

            if ((mask & (1 << layer)) == 0) continue;
            Considered++;
            if (!frustum.Intersects(entry.WorldBounds))
            {
                Culled++;
                continue;
            }
            AddInstance(entry, mesh, material, cameraPos);
        }

        if (bake) Chunks.RebuildDirty();
        var farBelow = DistantScale(camera);
        foreach (var chunk in Chunks.All)
        {
            if ((mask & (1 << chunk.Key.Layer)) == 0 || chunk.Key.Form == ChunkForm.Distant) continue;
            if (!chunk.Built)
            {
                // Too few to bake (or emptied this frame): its members join the instanced batches.
                foreach (var place in chunk.MemberList)
                {
                    var e = place.Entry;
                    Considered++;
                    if (!frustum.Intersects(e.WorldBounds))
                    {
                        Culled++;
                        continue;
                    }
                    AddInstance(e, e.BakedMesh!, e.BakedMaterial!, cameraPos);
                }
                continue;
            }
            Considered += chunk.Members.Count;
            Baked += chunk.Members.Count;
            var bounds = chunk.Mesh.Bounds;
            if (!frustum.Intersects(bounds))
            {
                Culled += chunk.Members.Count;
                continue;
            }
            var drawn = chunk;
            if (chunk.Key.Form == ChunkForm.Near && farBelow > 0 && NearestDepth(bounds, cameraPos, cameraForward) * farBelow > 1)
            {
                // Small on screen: the distant forms (none: its members have nothing to show from afar).
                Distant++;
                if (chunk.Distant is not { Built: true } far) continue;
                drawn = far;
            }
            drawn.Batch.Clear();
            drawn.Batch.DrawnTriangles = drawn.UsedTriangles;
            drawn.Batch.Add(Matrix4x4.Identity, Vector3.DistanceSquared(bounds.Center, cameraPos));
            _active.Add(drawn.Batch);
        }

        _active.Sort(static (a, b) =>
        {
            if (a.Transparent != b.Transparent) return a.Transparent ? 1 : -1;
            if (a.Transparent) return b.NearestDistance.CompareTo(a.NearestDistance);
            // Opaque near to far: what is drawn first hides the fragments behind it from the depth test.
            var d = a.NearestDistance.CompareTo(b.NearestDistance);
            if (d != 0) return d;
            var m = a.Material.Id.CompareTo(b.Material.Id);
            return m != 0 ? m : RuntimeHelpers.GetHashCode(a.Mesh).CompareTo(RuntimeHelpers.GetHashCode(b.Mesh));
        });
        if (_frame % 600 == 0) DropStale();
        return _active;
    }

    /// <summary>
    /// 1 / the view depth at which a world unit shows <see cref="StaticChunks.DistantBelowPixelsPerUnit"/> pixels
    /// high; 0 when distant forms are off (or the camera is orthographic: one size at every depth).
    /// </summary>
    private float DistantScale(EngineCamera camera)
    {
        var pixels = Chunks.DistantBelowPixelsPerUnit;
        if (pixels <= 0 || camera.Orthographic || EngineCamera.ScreenHeight <= 0) return 0;
        // A unit at depth d is M22 / d of half the screen's height.
        var unitAtDepthOne = camera.ProjectionMatrix.M22 * EngineCamera.ScreenHeight / 2;
        return pixels / unitAtDepthOne;
    }

    /// <summary>The smallest view depth of the box's points (its corner nearest along the view direction).</summary>
    private static float NearestDepth(Bounds b, Vector3 cameraPos, Vector3 forward) =>
        Vector3.Dot(b.Center - cameraPos, forward) - Vector3.Dot(b.Extents, Vector3.Abs(forward));

    /// <summary>
    /// Wakes the baked entries whose mesh or material was edited since they were baked, or whose mesh was
    /// hidden since: they are followed by their change events, which do not tell of such edits. Costs one look
    /// per mesh and material in the chunks while nothing is edited.
    /// </summary>
    private void WakeEdited(RendererRegistry registry)
    {
        var edited = HiddenMeshes.Count != _hiddenSeen.Count;
        foreach (var m in HiddenMeshes)
            if (!_hiddenSeen.Contains(m)) edited = true;
        var hiddenChanged = edited;
        foreach (var kv in _bakedMeshes)
            if (kv.Key.Version != kv.Value) edited = true;
        foreach (var kv in _bakedMaterials)
            if (kv.Key.Version != kv.Value) edited = true;
        if (!edited) return;
        if (hiddenChanged)
        {
            _hiddenSeen.Clear();
            _hiddenSeen.UnionWith(HiddenMeshes);
        }
        _bakedMeshes.Clear();
        _bakedMaterials.Clear();
        foreach (var chunk in Chunks.All)
        {
            if (chunk.Key.Form == ChunkForm.Distant) continue;
            foreach (var place in chunk.MemberList)
            {
                var e = place.Entry;
                var mesh = e.BakedMesh!;
                var material = e.BakedMaterial!;
                if (mesh.Version != e.BakedMeshVersion || material.Version != e.BakedMaterialVersion || HiddenMeshes.Contains(mesh))
                    registry.Wake(e);
                else
                {
                    _bakedMeshes.TryAdd(mesh, mesh.Version);
                    _bakedMaterials.TryAdd(material, material.Version);
                }
            }
        }
    }

    private void AddInstance(RendererRegistry.Entry entry, EngineMesh mesh, EngineMaterial material, Vector3 cameraPos)
    {
        var batch = entry.Batch;
        if (batch == null || !ReferenceEquals(batch.Mesh, mesh) || !ReferenceEquals(batch.Material, material) || batch.Stale)
        {
            batch = BatchFor(mesh, material);
            entry.Batch = batch;
        }
        if (batch.Count == 0) _active.Add(batch);
        batch.LastUsed = _frame;
        batch.Add(entry.RaylibTransform, Vector3.DistanceSquared(entry.WorldBounds.Center, cameraPos));
    }

    private SceneBatch BatchFor(EngineMesh mesh, EngineMaterial material)
    {
        if (!_batches.TryGetValue((mesh, material), out var batch))
        {
            batch = new SceneBatch(mesh, material, material.Transparent || _spriteMaterialSet.Contains(material));
            _batches[(mesh, material)] = batch;
        }
        return batch;
    }

    /// <summary>Whether the mesh carries face normals (<see cref="GpuResources.HasFaceNormals"/>), cached per mesh version.</summary>
    private bool HasFaceNormals(EngineMesh mesh)
    {
        if (_faceNormals.TryGetValue(mesh, out var known) && known.Version == mesh.Version) return known.Flat;
        var flat = GpuResources.HasFaceNormals(mesh);
        _faceNormals[mesh] = (mesh.Version, flat);
        return flat;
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
        _stale.Clear();
        foreach (var kv in _batches)
            if (_frame - kv.Value.LastUsed > 600) _stale.Add(kv.Key);
        foreach (var key in _stale)
        {
            _batches[key].Stale = true;
            _batches.Remove(key);
        }
        _faceNormals.Clear();
        // Forget the meshes and materials no chunk holds any more.
        _bakedMeshes.Clear();
        _bakedMaterials.Clear();
        foreach (var chunk in Chunks.All)
            foreach (var place in chunk.MemberList)
            {
                var e = place.Entry;
                _bakedMeshes.TryAdd(e.BakedMesh!, e.BakedMeshVersion);
                _bakedMaterials.TryAdd(e.BakedMaterial!, e.BakedMaterialVersion);
            }
    }
}

using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;

namespace Fernmill.Desktop.Rendering;

/// <summary>
/// The active and enabled renderers (and lights) of a world, kept up to date from the world's activation and destruction
/// events (no scene walk per frame), each with its world matrix and bounds cached until its transform or mesh
/// changes.
/// </summary>
public sealed class RendererRegistry : IDisposable
{
    public sealed class Entry
    {
        internal Entry(Renderer renderer, RendererRegistry registry)
        {
            Renderer = renderer;
            _registry = registry;
            _onTransformChanged = _ => _registry.Wake(this);
            _onDrawingChanged = _ => _registry.Wake(this);
        }

        public Renderer Renderer { get; }
        private readonly RendererRegistry _registry;
        private readonly Action<Transform> _onTransformChanged;
        private readonly Action<Renderer> _onDrawingChanged;
        internal int Index;
        /// <summary>Place in the registry's awake list; -1 while asleep (baked: followed by its change events instead).</summary>
        internal int AwakeIndex = -1;
        public bool Asleep => AwakeIndex < 0;
        private int _transformVersion = int.MinValue;
        private object? _mesh;
        private int _meshVersion = int.MinValue;
        private Vector2 _spriteSize;

        /// <summary>The world matrix in raylib's layout.</summary>
        public Matrix4x4 RaylibTransform { get; private set; }
        /// <summary>The world matrix (engine convention), the sprite's size included.</summary>
        public Matrix4x4 WorldMatrix { get; private set; }
        public Bounds WorldBounds { get; private set; }

        // The batcher's bookkeeping: the batch of the last frame, the frame of the last change, the chunk it is baked into.
        internal SceneBatch? Batch;
        internal int StableSince;
        internal int LastMaterialVersion = int.MinValue;
        /// <summary>Its place in the chunk of its cell, and in the chunk of distant forms (see <see cref="StaticChunks"/>).</summary>
        internal ChunkPlace? Near;
        internal ChunkPlace? Far;
        /// <summary>The chunk it is baked into, or null.</summary>
        internal StaticChunk? Chunk => Near?.Chunk;
        internal Engine.Rendering.Mesh? BakedMesh;
        internal int BakedMeshVersion;
        internal Engine.Rendering.Material? BakedMaterial;
        internal int BakedMaterialVersion;
        internal int BakedLayer;
        // The mesh and material CanBake turned down while nothing changed (not asked again until something does).
        internal Engine.Rendering.Mesh? RefusedMesh;
        internal Engine.Rendering.Material? RefusedMaterial;

        internal void Listen(bool on)
        {
            if (on)
            {
                Renderer.Transform.Changed += _onTransformChanged;
                Renderer.DrawingChanged += _onDrawingChanged;
            }
            else
            {
                Renderer.Transform.Changed -= _onTransformChanged;
                Renderer.DrawingChanged -= _onDrawingChanged;
            }
        }

        /// <summary>Brings the cached matrix and bounds up to date; true when they changed.</summary>
        public bool Refresh(Renderer r, Engine.Rendering.Mesh mesh)
        {
            var t = r.Transform;
            var size = Vector2.One;
            if (r is SpriteRenderer { Sprite: { } s }) size = new Vector2(s.Texture.Width / s.PixelsPerUnit, s.Texture.Height / s.PixelsPerUnit);
            if (t.Version == _transformVersion && ReferenceEquals(mesh, _mesh) && mesh.Version == _meshVersion && size == _spriteSize) return false;
            var world = size == Vector2.One ? t.LocalToWorld : Matrix4x4.CreateScale(size.X, size.Y, 1) * t.LocalToWorld;
            WorldMatrix = world;
            RaylibTransform = GlConventions.ToRaylib(world);
            WorldBounds = mesh.Bounds.Transform(world);
            _transformVersion = t.Version;
            _mesh = mesh;
            _meshVersion = mesh.Version;
            _spriteSize = size;
            return true;
        }
    }

    private readonly World _world;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _awake = new();
    private readonly Dictionary<Renderer, Entry> _byRenderer = new(ReferenceEqualityComparer.Instance);
    private readonly List<Light> _lights = new();

    public RendererRegistry(World world)
    {
        _world = world;
        world.ComponentActivationChanged += OnActivation;
        world.ComponentDestroyed += OnDestroyed;
        foreach (var r in world.FindObjectsOfType<Renderer>())
            if (r.IsActiveAndEnabled) Add(r);
        foreach (var l in world.FindObjectsOfType<Light>())
            if (l.IsActiveAndEnabled) _lights.Add(l);
    }

    /// <summary>The enabled light that became active first, or null.</summary>
    public Light? FirstLight => _lights.Count > 0 ? _lights[0] : null;

    /// <summary>In the order the renderers became active, until one goes away (its place takes the last).</summary>
    public IReadOnlyList<Entry> Entries => _entries;

    internal List<Entry> EntryList => _entries;

    /// <summary>
    /// The entries the batcher looks at every frame: all but the asleep ones (<see cref="Sleep"/>). An asleep
    /// entry wakes, back at the end of this list, when its transform, its renderer's mesh, material or layer
    /// changes; it leaves the registry when its renderer is disabled, deactivated or destroyed.
    /// </summary>
    internal List<Entry> AwakeList => _awake;

    /// <summary>Takes <paramref name="e"/> out of <see cref="AwakeList"/> until it changes (the batcher has baked it).</summary>
    internal void Sleep(Entry e)
    {
        if (e.Asleep) return;
        TakeOutOfAwake(e);
        e.Listen(true);
    }

    /// <summary>Puts an asleep entry back into <see cref="AwakeList"/> (its chunk is left on the next collect).</summary>
    internal void Wake(Entry e)
    {
        if (!e.Asleep) return;
        e.Listen(false);
        e.AwakeIndex = _awake.Count;
        _awake.Add(e);
    }

    private void TakeOutOfAwake(Entry e)
    {
        var last = _awake[^1];
        _awake[e.AwakeIndex] = last;
        last.AwakeIndex = e.AwakeIndex;
        _awake.RemoveAt(_awake.Count - 1);
        e.AwakeIndex = -1;
    }

    private void OnActivation(Component c, bool active)
    {
        if (c is Light light)
        {
            _lights.Remove(light);
            if (active) _lights.Add(light);
            return;
        }
        if (c is not Renderer r) return;
        if (active) Add(r);
        else Remove(r);
    }

    private void OnDestroyed(Component c)
    {
        if (c is Renderer r) Remove(r);
        else if (c is Light l) _lights.Remove(l);
    }

    private void Add(Renderer r)
    {
        if (_byRenderer.ContainsKey(r)) return;
        var e = new Entry(r, this) { Index = _entries.Count, AwakeIndex = _awake.Count };
        _entries.Add(e);
        _awake.Add(e);
        _byRenderer[r] = e;
    }

    private void Remove(Renderer r)
    {
        if (!_byRenderer.Remove(r, out var e)) return;
        StaticChunks.Remove(e);
        if (e.Asleep) e.Listen(false);
        else TakeOutOfAwake(e);
        // Swap with the last entry: O(1), order does not matter for batching.
        var last = _entries[^1];
        _entries[e.Index] = last;
        last.Index = e.Index;
        _entries.RemoveAt(_entries.Count - 1);
    }

    public void Dispose()
    {
        foreach (var e in _entries)
        {
            StaticChunks.Remove(e);
            if (e.Asleep) e.Listen(false);
        }
        _world.ComponentActivationChanged -= OnActivation;
        _world.ComponentDestroyed -= OnDestroyed;
    }
}

using System.Numerics;
using Fernmill.Engine.Rendering;
using EngineMaterial = Fernmill.Engine.Rendering.Material;
using EngineMesh = Fernmill.Engine.Rendering.Mesh;

namespace Fernmill.Desktop.Rendering;

/// <summary>
/// Renderers baked together: the world-space triangles of the still renderers of one grid cell and layer, each
/// in its material's colour, as one mesh drawn with one call. A member that moves, changes or goes away leaves
/// its chunk, and the chunk is built again before the next draw.
/// </summary>
public sealed class StaticChunk
{
    private readonly List<RendererRegistry.Entry> _members = new();

    internal StaticChunk((int X, int Z, int Layer, bool Unlit) key, EngineMaterial material)
    {
        Key = key;
        Mesh = new EngineMesh($"static chunk {key.X},{key.Z} layer {key.Layer}");
        Batch = new SceneBatch(Mesh, material, transparent: false);
    }

    public (int X, int Z, int Layer, bool Unlit) Key { get; }
    public EngineMesh Mesh { get; }
    public IReadOnlyList<RendererRegistry.Entry> Members => _members;
    internal SceneBatch Batch { get; }
    internal bool Dirty { get; private set; }
    /// <summary>Whether <see cref="Mesh"/> holds the members (a chunk too small to bake never builds it).</summary>
    internal bool Built { get; private set; }

    internal void Add(RendererRegistry.Entry e)
    {
        e.Chunk = this;
        e.ChunkSlot = _members.Count;
        _members.Add(e);
        Dirty = true;
        Built = false;
    }

    /// <summary>Takes <paramref name="e"/> out (swap with the last member: order does not matter in a chunk).</summary>
    internal void Remove(RendererRegistry.Entry e)
    {
        if (e.Chunk != this) return;
        var last = _members[^1];
        _members[e.ChunkSlot] = last;
        last.ChunkSlot = e.ChunkSlot;
        _members.RemoveAt(_members.Count - 1);
        e.Chunk = null;
        Dirty = true;
        Built = false;
    }

    /// <summary>Bakes the members again: positions and normals into world space, colour = material × vertex colour.</summary>
    internal void Rebuild()
    {
        Dirty = false;
        Built = true;
        var vertexCount = 0;
        var indexCount = 0;
        foreach (var e in _members)
        {
            vertexCount += e.BakedMesh!.Vertices.Length;
            indexCount += e.BakedMesh.Indices.Length;
        }
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var colors = new Color32[vertexCount];
        var indices = new int[indexCount];
        int v = 0, i = 0;
        foreach (var e in _members)
        {
            var mesh = e.BakedMesh!;
            var world = e.WorldMatrix;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var tint = e.BakedMaterial!.Color;
            var first = v;
            for (var k = 0; k < mesh.Vertices.Length; k++, v++)
            {
                vertices[v] = Vector3.Transform(mesh.Vertices[k], world);
                normals[v] = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[k], normalMatrix));
                var c = mesh.Colors != null ? mesh.Colors[k] : new Color32(255, 255, 255);
                colors[v] = new Color32(Mul(c.R, tint.R), Mul(c.G, tint.G), Mul(c.B, tint.B), 255);
            }
            foreach (var index in mesh.Indices) indices[i++] = first + index;
        }
        Mesh.Set(vertices, indices, normals, colors);

        static byte Mul(byte a, float b) => (byte)Math.Clamp(MathF.Round(a * Math.Clamp(b, 0f, 1f)), 0, 255);
    }
}

/// <summary>
/// The chunks of one batcher: renderers that have stood still for a while, opaque, untextured, unlit or lit
/// with face normals and small (props and plants), are baked per grid cell (<see cref="CellSize"/> world units on
/// x and z) and layer. On a software rasteriser a few big meshes draw much faster than thousands of instances.
/// </summary>
public sealed class StaticChunks
{
    private readonly Dictionary<(int, int, int, bool), StaticChunk> _chunks = new();
    private readonly EngineMaterial _lit = new("static lit", Color.White);
    private readonly EngineMaterial _unlit = new("static unlit", Color.White, ShaderKind.Unlit);

    /// <summary>Side of a chunk's cell on x and z, in world units.</summary>
    public float CellSize { get; set; } = 1f;
    /// <summary>Meshes with more vertices are left to the instanced batches.</summary>
    public int MaxVertices { get; set; } = 96;
    /// <summary>A chunk with fewer members is not baked: its members are drawn with the instanced batches.</summary>
    public int MinMembers { get; set; } = 32;

    public IEnumerable<StaticChunk> All => _chunks.Values;
    /// <summary>Chunks built since this set was made.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>True when the renderer may be baked: see the class summary.</summary>
    public bool CanBake(Renderer r, EngineMesh mesh, EngineMaterial material, Matrix4x4 world, Func<EngineMesh, bool> faceNormals) =>
        r is MeshRenderer && mesh.Vertices.Length <= MaxVertices && !material.Transparent && material.MainTexture == null &&
        material.GetTexture("_BaseTex") == null && world.GetDeterminant() > 1e-12f &&
        (material.Shader == ShaderKind.Unlit || (material.Shader == ShaderKind.Lit && faceNormals(mesh)));

    internal void Add(RendererRegistry.Entry e, EngineMesh mesh, EngineMaterial material, int layer)
    {
        var p = e.WorldBounds.Center;
        var unlit = material.Shader == ShaderKind.Unlit;
        var key = (Cell(p.X), Cell(p.Z), layer, unlit);
        if (!_chunks.TryGetValue(key, out var chunk))
        {
            chunk = new StaticChunk(key, unlit ? _unlit : _lit);
            _chunks[key] = chunk;
        }
        e.BakedMesh = mesh;
        e.BakedMeshVersion = mesh.Version;
        e.BakedMaterial = material;
        e.BakedMaterialVersion = material.Version;
        e.BakedLayer = layer;
        chunk.Add(e);
    }

    private int Cell(float coordinate) => (int)Math.Clamp(MathF.Floor(coordinate / CellSize), -1e9f, 1e9f);

    /// <summary>Builds the changed chunks that are big enough again and forgets the empty ones.</summary>
    internal void RebuildDirty()
    {
        List<(int, int, int, bool)>? empty = null;
        foreach (var (key, chunk) in _chunks)
        {
            if (!chunk.Dirty) continue;
            if (chunk.Members.Count == 0) (empty ??= new()).Add(key);
            else if (chunk.Members.Count >= MinMembers)
            {
                chunk.Rebuild();
                Rebuilds++;
            }
        }
        if (empty != null)
            foreach (var key in empty) _chunks.Remove(key);
    }

    /// <summary>Lets every member go (a new world).</summary>
    internal void Clear()
    {
        foreach (var chunk in _chunks.Values)
            for (var i = chunk.Members.Count - 1; i >= 0; i--) chunk.Remove(chunk.Members[i]);
        _chunks.Clear();
    }
}

using System.Numerics;
using Fernmill.Engine.Rendering;
using EngineMaterial = Fernmill.Engine.Rendering.Material;
using EngineMesh = Fernmill.Engine.Rendering.Mesh;

namespace Fernmill.Desktop.Rendering;

/// <summary>Which of a renderer's forms a chunk holds.</summary>
public enum ChunkForm
{
    /// <summary>Meshes without a distant form: drawn at every distance.</summary>
    Whole,
    /// <summary>The full form of meshes that have a distant one: drawn where the cell is big on screen.</summary>
    Near,
    /// <summary>Their distant forms (<see cref="Mesh.DistantForm"/>): drawn in place of the near chunk where the cell is small on screen.</summary>
    Distant,
}

/// <summary>One renderer's place in one chunk: the mesh baked there and where its triangles are.</summary>
public sealed class ChunkPlace
{
    internal ChunkPlace(RendererRegistry.Entry entry) => Entry = entry;

    public RendererRegistry.Entry Entry { get; }
    internal StaticChunk? Chunk;
    internal int Slot;
    /// <summary>The renderer's mesh, or its distant form in a distant chunk.</summary>
    internal EngineMesh Mesh = null!;
    // Where its triangles are in the chunk's mesh (Count 0: not written there yet).
    internal EngineMesh.Range Vertices;
    internal EngineMesh.Range Indices;
}

/// <summary>
/// Renderers baked together: the world-space triangles of the still renderers of one grid cell and layer, each
/// in its material's colour, as one mesh drawn with one call. The mesh keeps its arrays: a member that moves,
/// changes or goes away leaves its chunk by folding its triangles to a point (only its vertices are copied to the
/// GPU again); a new member takes a freed place of its size or the spare room at the end. Only when neither
/// fits is the chunk built again, with room to spare.
/// </summary>
public sealed class StaticChunk
{
    private readonly List<ChunkPlace> _members = new();
    // Places of members that left, free for a member with as many vertices and indices.
    private readonly List<(EngineMesh.Range Vertices, EngineMesh.Range Indices)> _free = new();
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Color32[] _colors = [];
    private int[] _indices = [];
    private int _usedVertices;
    private int _usedIndices;
    private int _foldedIndices;

    private readonly StaticChunks _owner;

    internal StaticChunk(StaticChunks owner, (int X, int Z, int Layer, bool Unlit, ChunkForm Form) key, EngineMaterial material)
    {
        _owner = owner;
        Key = key;
        Mesh = new EngineMesh($"static chunk {key.X},{key.Z} layer {key.Layer}" + (key.Form == ChunkForm.Whole ? "" : " " + key.Form.ToString().ToLowerInvariant()));
        Batch = new SceneBatch(Mesh, material, transparent: false);
    }

    public (int X, int Z, int Layer, bool Unlit, ChunkForm Form) Key { get; }
    public EngineMesh Mesh { get; }
    public IReadOnlyList<ChunkPlace> Members => _members;
    internal List<ChunkPlace> MemberList => _members;
    /// <summary>For a near chunk: the chunk of its members' distant forms, drawn instead where the cell is small on screen (null: nothing to draw there).</summary>
    internal StaticChunk? Distant;
    internal SceneBatch Batch { get; }
    internal bool Dirty { get; private set; }

    /// <summary>Queues the chunk for the next <see cref="StaticChunks.RebuildDirty"/>.</summary>
    private void MarkDirty()
    {
        if (Dirty) return;
        Dirty = true;
        _owner.Queue(this);
    }
    /// <summary>Whether <see cref="Mesh"/> holds the members (a chunk too small to bake never builds it).</summary>
    internal bool Built { get; private set; }
    /// <summary>Triangles of the built mesh that hold members (folded ones included); the spare room after them is not drawn.</summary>
    internal int UsedTriangles => _usedIndices / 3;
    /// <summary>Members written into the built mesh in place, and members folded away, since the chunk was made.</summary>
    public int PlacedInPlace { get; private set; }
    public int FoldedInPlace { get; private set; }

    internal void Add(ChunkPlace e)
    {
        e.Chunk = this;
        e.Slot = _members.Count;
        e.Vertices = e.Indices = default;
        _members.Add(e);
        if (Built && !Dirty && TryPlace(e)) return;
        MarkDirty();
    }

    /// <summary>Takes <paramref name="e"/> out (swap with the last member: order does not matter in a chunk).</summary>
    internal void Remove(ChunkPlace e)
    {
        if (e.Chunk != this) return;
        var last = _members[^1];
        _members[e.Slot] = last;
        last.Slot = e.Slot;
        _members.RemoveAt(_members.Count - 1);
        e.Chunk = null;
        if (_members.Count == 0)
        {
            // Forgotten by the next rebuild pass; nothing to draw meanwhile.
            MarkDirty();
            Built = false;
        }
        else if (Built && !Dirty && !e.Vertices.IsEmpty)
        {
            Fold(e.Vertices, e.Indices);
            // Folded triangles still cost their setup: once a third of the used ones are, the chunk is built again, packed.
            _foldedIndices += e.Indices.Count;
            if (_foldedIndices * 3 > _usedIndices) MarkDirty();
        }
        else MarkDirty();
        e.Vertices = e.Indices = default;
    }

    /// <summary>Folds a member's triangles to one point (nothing left to draw) and frees its place.</summary>
    private void Fold(EngineMesh.Range vertices, EngineMesh.Range indices)
    {
        var point = _vertices[vertices.First];
        for (var k = vertices.First; k < vertices.End; k++) _vertices[k] = point;
        _free.Add((vertices, indices));
        Mesh.MarkChanged(vertices, default);
        FoldedInPlace++;
    }

    /// <summary>Writes a new member into a freed place of its size or the spare room at the end; false when neither fits.</summary>
    private bool TryPlace(ChunkPlace e)
    {
        var vertexCount = e.Mesh.Vertices.Length;
        var indexCount = e.Mesh.Indices.Length;
        EngineMesh.Range vertices = default, indices = default;
        for (var k = 0; k < _free.Count; k++)
        {
            if (_free[k].Vertices.Count != vertexCount || _free[k].Indices.Count != indexCount) continue;
            (vertices, indices) = _free[k];
            _foldedIndices -= indexCount;
            _free[k] = _free[^1];
            _free.RemoveAt(_free.Count - 1);
            break;
        }
        if (vertices.IsEmpty)
        {
            if (_usedVertices + vertexCount > _vertices.Length || _usedIndices + indexCount > _indices.Length) return false;
            vertices = new EngineMesh.Range(_usedVertices, vertexCount);
            indices = new EngineMesh.Range(_usedIndices, indexCount);
            _usedVertices += vertexCount;
            _usedIndices += indexCount;
        }
        Write(e, vertices.First, indices.First);
        Mesh.MarkChanged(vertices, indices);
        PlacedInPlace++;
        return true;
    }

    /// <summary>Leaves the chunk as it is, out of the rebuild queue: empty (then forgotten), or too small to bake (a newcomer queues it again).</summary>
    internal void Settle() => Dirty = false;

    /// <summary>Bakes the members again: positions and normals into world space, colour = material × vertex colour.</summary>
    internal void Rebuild()
    {
        Dirty = false;
        Built = true;
        _free.Clear();
        _foldedIndices = 0;
        var vertexCount = 0;
        var indexCount = 0;
        foreach (var e in _members)
        {
            vertexCount += e.Mesh.Vertices.Length;
            indexCount += e.Mesh.Indices.Length;
        }
        // Room for a quarter more, so that members coming back (a plant grown again) fit without a rebuild.
        if (vertexCount > _vertices.Length || indexCount > _indices.Length || vertexCount < _vertices.Length / 4)
        {
            var vertexRoom = Math.Min(ushort.MaxValue, vertexCount + vertexCount / 4 + 16);
            var indexRoom = (indexCount + indexCount / 4 + 48) / 3 * 3; // whole triangles
            _vertices = new Vector3[Math.Max(vertexRoom, vertexCount)];
            _normals = new Vector3[_vertices.Length];
            _colors = new Color32[_vertices.Length];
            _indices = new int[indexRoom];
        }
        int v = 0, i = 0;
        foreach (var e in _members)
        {
            Write(e, v, i);
            v += e.Vertices.Count;
            i += e.Indices.Count;
        }
        _usedVertices = v;
        _usedIndices = i;
        // The spare room: vertices on the first member's first one (inside the bounds), triangles of one point.
        var spare = v > 0 ? _vertices[0] : default;
        Array.Fill(_vertices, spare, v, _vertices.Length - v);
        Array.Fill(_normals, Vector3.UnitY, v, _normals.Length - v);
        Array.Clear(_colors, v, _colors.Length - v);
        Array.Clear(_indices, i, _indices.Length - i);
        Mesh.Set(_vertices, _indices, _normals, _colors);
    }

    /// <summary>Writes the member's world-space vertices at <paramref name="v"/> and its indices at <paramref name="i"/>.</summary>
    private void Write(ChunkPlace e, int v, int i)
    {
        var mesh = e.Mesh;
        var world = e.Entry.WorldMatrix;
        Matrix4x4.Invert(world, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var tint = e.Entry.BakedMaterial!.Color;
        var first = v;
        for (var k = 0; k < mesh.Vertices.Length; k++, v++)
        {
            _vertices[v] = Vector3.Transform(mesh.Vertices[k], world);
            _normals[v] = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[k], normalMatrix));
            var c = mesh.Colors != null ? mesh.Colors[k] : new Color32(255, 255, 255);
            _colors[v] = new Color32(Mul(c.R, tint.R), Mul(c.G, tint.G), Mul(c.B, tint.B), 255);
        }
        var firstIndex = i;
        foreach (var index in mesh.Indices) _indices[i++] = first + index;
        e.Vertices = new EngineMesh.Range(first, mesh.Vertices.Length);
        e.Indices = new EngineMesh.Range(firstIndex, mesh.Indices.Length);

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
    private readonly Dictionary<(int, int, int, bool, ChunkForm), StaticChunk> _chunks = new();
    private readonly EngineMaterial _lit = new("static lit", Color.White);
    private readonly EngineMaterial _unlit = new("static unlit", Color.White, ShaderKind.Unlit);

    /// <summary>Side of a chunk's cell on x and z, in world units.</summary>
    public float CellSize { get; set; } = 1f;
    /// <summary>Meshes with more vertices are left to the instanced batches.</summary>
    public int MaxVertices { get; set; } = 96;
    /// <summary>A chunk with fewer members is not baked: its members are drawn with the instanced batches.</summary>
    public int MinMembers { get; set; } = 32;

    /// <summary>
    /// Where one world unit at a near chunk's nearest point is smaller than this on screen (pixels), the chunk
    /// draws its members' distant forms instead; 0 always draws the full ones.
    /// </summary>
    public float DistantBelowPixelsPerUnit { get; set; }

    public Dictionary<(int, int, int, bool, ChunkForm), StaticChunk>.ValueCollection All => _chunks.Values;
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
        var (x, z) = (Cell(p.X), Cell(p.Z));
        e.BakedMesh = mesh;
        e.BakedMeshVersion = mesh.Version;
        e.BakedMaterial = material;
        e.BakedMaterialVersion = material.Version;
        e.BakedLayer = layer;
        var distant = mesh.DistantForm;
        var chunk = ChunkAt((x, z, layer, unlit, distant == null ? ChunkForm.Whole : ChunkForm.Near));
        e.Near ??= new ChunkPlace(e);
        e.Near.Mesh = mesh;
        chunk.Add(e.Near);
        // A distant form without triangles: nothing to draw far away.
        if (distant == null || distant.TriangleCount == 0) return;
        var far = ChunkAt((x, z, layer, unlit, ChunkForm.Distant));
        chunk.Distant = far;
        e.Far ??= new ChunkPlace(e);
        e.Far.Mesh = distant;
        far.Add(e.Far);
    }

    private StaticChunk ChunkAt((int X, int Z, int Layer, bool Unlit, ChunkForm Form) key)
    {
        if (!_chunks.TryGetValue(key, out var chunk))
        {
            chunk = new StaticChunk(this, key, key.Unlit ? _unlit : _lit);
            _chunks[key] = chunk;
        }
        return chunk;
    }

    /// <summary>Takes the entry out of its chunks.</summary>
    internal static void Remove(RendererRegistry.Entry e)
    {
        if (e.Near?.Chunk is { } near) near.Remove(e.Near);
        if (e.Far?.Chunk is { } far) far.Remove(e.Far);
    }

    private int Cell(float coordinate) => (int)Math.Clamp(MathF.Floor(coordinate / CellSize), -1e9f, 1e9f);

    /// <summary>Builds the changed chunks that are big enough (or built already) again and forgets the empty ones.</summary>
    internal void RebuildDirty()
    {
        for (var i = 0; i < _dirty.Count; i++)
        {
            var chunk = _dirty[i];
            if (!chunk.Dirty) continue;
            if (chunk.Members.Count == 0)
            {
                chunk.Settle();
                if (_chunks.TryGetValue(chunk.Key, out var held) && held == chunk) _chunks.Remove(chunk.Key);
                if (chunk.Key.Form == ChunkForm.Distant && _chunks.TryGetValue(chunk.Key with { Form = ChunkForm.Near }, out var near) && near.Distant == chunk)
                    near.Distant = null;
            }
            // A distant chunk is built whenever it holds anything: its near chunk decides whether it is drawn.
            else if (chunk.Built || chunk.Members.Count >= MinMembers || chunk.Key.Form == ChunkForm.Distant)
            {
                chunk.Rebuild();
                Rebuilds++;
            }
            else chunk.Settle();
        }
        _dirty.Clear();
    }

    // Chunks changed since the last rebuild pass (a chunk queues itself once until it is built or forgotten).
    private readonly List<StaticChunk> _dirty = new();

    internal void Queue(StaticChunk chunk) => _dirty.Add(chunk);

    /// <summary>Lets every member go (a new world).</summary>
    internal void Clear()
    {
        foreach (var chunk in _chunks.Values)
            for (var i = chunk.Members.Count - 1; i >= 0; i--) chunk.Remove(chunk.MemberList[i]);
        _chunks.Clear();
        _dirty.Clear();
    }
}

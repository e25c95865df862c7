using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Fernmill.Engine.Rendering.Mesh;
using EngineTexture = Fernmill.Engine.Rendering.Texture2D;

namespace Fernmill.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes and textures: uploaded on first use, uploaded again when the engine object's
/// Version changes, and released after they go unused for a while. Needs a window (a GL context).
/// </summary>
public sealed unsafe class GpuResources : IDisposable
{
    /// <summary>Frames a mesh or texture may go unused before its GPU copy is released.</summary>
    public const int EvictAfterFrames = 600;

    private sealed class GpuMesh
    {
        public Mesh Mesh;
        public int Version;
        public int LastUsed;
        public bool FaceNormals;
    }

    private sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version;
        public int LastUsed;
        public Engine.Rendering.FilterMode Filter;
    }

    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _evict = new();
    private int _frame;

    public int MeshUploads { get; private set; }
    /// <summary>Meshes brought up to date by copying only their edited vertices and indices.</summary>
    public int MeshRangeUpdates { get; private set; }
    public int TextureUploads { get; private set; }
    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    /// <summary>The white 1×1 texture raylib binds when a material has none.</summary>
    public static Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public void BeginFrame() => _frame++;

    public Mesh GetMesh(EngineMesh mesh) => GetMesh(mesh, out _);

    /// <summary>The mesh's GPU copy, and whether every vertex carries its triangle's face normal (<see cref="HasFaceNormals"/>).</summary>
    public Mesh GetMesh(EngineMesh mesh, out bool faceNormals)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh { Version = int.MinValue };
            _meshes[mesh] = gpu;
        }
        gpu.LastUsed = _frame;
        if (gpu.Version != mesh.Version && gpu.Mesh.VaoId != 0 && gpu.Mesh.Indices != null && gpu.Mesh.VertexCount == mesh.Vertices.Length &&
            gpu.Mesh.TriangleCount * 3 == mesh.Indices.Length && (gpu.Mesh.Colors != null) == (mesh.Colors != null) &&
            mesh.TryGetChangesSince(gpu.Version, out var vertices, out var indices))
        {
            // Only part of the arrays was edited: copy that part into the buffers already on the GPU.
            UpdateRange(ref gpu.Mesh, mesh, vertices, indices);
            gpu.Version = mesh.Version;
            MeshRangeUpdates++;
        }
        if (gpu.Version != mesh.Version)
        {
            if (gpu.Mesh.VaoId != 0) Release(ref gpu.Mesh);
            gpu.Mesh = Upload(mesh);
            gpu.FaceNormals = HasFaceNormals(mesh);
            gpu.Version = mesh.Version;
            MeshUploads++;
        }
        faceNormals = gpu.FaceNormals;
        return gpu.Mesh;
    }

    /// <summary>
    /// True when each triangle's three vertices carry its face normal (the side its corners wind clockwise
    /// towards): lighting those normals per vertex shades exactly like lighting each face. Shared vertices of
    /// a smooth mesh, missing normals or normals facing inward make it false. Degenerate triangles are skipped.
    /// </summary>
    public static bool HasFaceNormals(EngineMesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        if (n.Length != v.Length || idx.Length == 0) return false;
        for (var t = 0; t < idx.Length; t += 3)
        {
            var face = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            var length = face.Length();
            if (length < 1e-12f) continue;
            face /= length;
            for (var k = 0; k < 3; k++)
                if (Vector3.Dot(face, n[idx[t + k]]) < 0.999f) return false;
        }
        return true;
    }

    public Texture2D GetTexture(EngineTexture? texture)
    {
        if (texture == null) return WhiteTexture;
        if (!_textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture { Version = int.MinValue };
            _textures[texture] = gpu;
        }
        gpu.LastUsed = _frame;
        if (gpu.Texture.Id == 0)
        {
            fixed (Engine.Rendering.Color32* p = texture.Pixels)
            {
                var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu.Texture = Raylib.LoadTextureFromImage(image);
            }
            gpu.Version = texture.Version;
            gpu.Filter = (Engine.Rendering.FilterMode)(-1);
            TextureUploads++;
        }
        else if (gpu.Version != texture.Version)
        {
            fixed (Engine.Rendering.Color32* p = texture.Pixels) Raylib.UpdateTexture(gpu.Texture, p);
            gpu.Version = texture.Version;
            TextureUploads++;
        }
        if (gpu.Filter != texture.FilterMode)
        {
            Raylib.SetTextureFilter(gpu.Texture, texture.FilterMode == Engine.Rendering.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            gpu.Filter = texture.FilterMode;
        }
        return gpu.Texture;
    }

    /// <summary>Releases what has not been used for <see cref="EvictAfterFrames"/> frames.</summary>
    public void EndFrame()
    {
        if (_frame % 60 != 0) return;
        _evict.Clear();
        foreach (var kv in _meshes)
            if (_frame - kv.Value.LastUsed > EvictAfterFrames) _evict.Add(kv.Key);
        foreach (var kv in _textures)
            if (_frame - kv.Value.LastUsed > EvictAfterFrames) _evict.Add(kv.Key);
        foreach (var key in _evict)
        {
            if (key is EngineMesh m && _meshes.Remove(m, out var gm)) Release(ref gm.Mesh);
            else if (key is EngineTexture t && _textures.Remove(t, out var gt) && gt.Texture.Id != 0) Raylib.UnloadTexture(gt.Texture);
        }
    }

    public void Dispose()
    {
        foreach (var gm in _meshes.Values) Release(ref gm.Mesh);
        foreach (var gt in _textures.Values)
            if (gt.Texture.Id != 0) Raylib.UnloadTexture(gt.Texture);
        _meshes.Clear();
        _textures.Clear();
    }

    /// <summary>
    /// Copies the engine mesh into native arrays and uploads them. Meshes of more than 65,535 vertices are drawn
    /// unindexed (raylib's indices are 16-bit). The CPU arrays stay allocated: raylib decides between indexed and
    /// plain drawing by whether the index pointer is set.
    /// </summary>
    private static Mesh Upload(EngineMesh src)
    {
        var indexed = src.Vertices.Length <= ushort.MaxValue;
        var count = indexed ? src.Vertices.Length : src.Indices.Length;
        var mesh = new Mesh { VertexCount = count, TriangleCount = src.Indices.Length / 3 };
        mesh.Vertices = (float*)NativeMemory.AllocZeroed((nuint)(count * 3), sizeof(float));
        mesh.Normals = (float*)NativeMemory.AllocZeroed((nuint)(count * 3), sizeof(float));
        mesh.TexCoords = (float*)NativeMemory.AllocZeroed((nuint)(count * 2), sizeof(float));
        if (src.Colors != null) mesh.Colors = (byte*)NativeMemory.AllocZeroed((nuint)(count * 4), 1);
        if (indexed) mesh.Indices = (ushort*)NativeMemory.Alloc((nuint)src.Indices.Length, sizeof(ushort));

        for (var i = 0; i < count; i++)
        {
            CopyVertex(ref mesh, src, i, indexed ? i : src.Indices[i]);
        }
        if (indexed)
            for (var i = 0; i < src.Indices.Length; i++) mesh.Indices[i] = (ushort)src.Indices[i];

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Writes source vertex <paramref name="s"/> into native vertex slot <paramref name="i"/>.</summary>
    private static void CopyVertex(ref Mesh mesh, EngineMesh src, int i, int s)
    {
        var v = src.Vertices[s];
        var n = src.Normals[s];
        mesh.Vertices[i * 3] = v.X; mesh.Vertices[i * 3 + 1] = v.Y; mesh.Vertices[i * 3 + 2] = v.Z;
        mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
        if (src.UVs != null)
        {
            mesh.TexCoords[i * 2] = src.UVs[s].X;
            mesh.TexCoords[i * 2 + 1] = src.UVs[s].Y;
        }
        if (src.Colors != null)
        {
            var c = src.Colors[s];
            mesh.Colors[i * 4] = c.R; mesh.Colors[i * 4 + 1] = c.G; mesh.Colors[i * 4 + 2] = c.B; mesh.Colors[i * 4 + 3] = c.A;
        }
    }

    /// <summary>Copies the edited vertices and indices of an indexed mesh into its native arrays and GPU buffers.</summary>
    private static void UpdateRange(ref Mesh mesh, EngineMesh src, EngineMesh.Range vertices, EngineMesh.Range indices)
    {
        if (!vertices.IsEmpty)
        {
            for (var i = vertices.First; i < vertices.End; i++) CopyVertex(ref mesh, src, i, i);
            int first = vertices.First, count = vertices.Count;
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexVertices, mesh.Vertices + first * 3, count * 3 * sizeof(float), first * 3 * sizeof(float));
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexNormals, mesh.Normals + first * 3, count * 3 * sizeof(float), first * 3 * sizeof(float));
            if (src.UVs != null)
                Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexTexCoords, mesh.TexCoords + first * 2, count * 2 * sizeof(float), first * 2 * sizeof(float));
            if (src.Colors != null)
                Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexColors, mesh.Colors + first * 4, count * 4, first * 4);
        }
        if (!indices.IsEmpty)
        {
            for (var i = indices.First; i < indices.End; i++) mesh.Indices[i] = (ushort)src.Indices[i];
            Rlgl.UpdateVertexBufferElements(mesh.VboId[Mesh.VboIdIndexIndices], mesh.Indices + indices.First, indices.Count * sizeof(ushort), indices.First * sizeof(ushort));
        }
    }

    private static void Release(ref Mesh mesh)
    {
        NativeMemory.Free(mesh.Vertices);
        NativeMemory.Free(mesh.Normals);
        NativeMemory.Free(mesh.TexCoords);
        NativeMemory.Free(mesh.Colors);
        NativeMemory.Free(mesh.Indices);
        mesh.Vertices = mesh.Normals = mesh.TexCoords = null;
        mesh.Colors = null;
        mesh.Indices = null;
        if (mesh.VaoId != 0) Raylib.UnloadMesh(mesh);
        mesh = default;
    }
}

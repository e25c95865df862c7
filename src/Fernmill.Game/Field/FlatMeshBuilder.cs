using System.Numerics;
using Fernmill.Engine.Rendering;

namespace Fernmill.Game.Field;

/// <summary>
/// Collects triangles for the field's low-poly meshes. Each triangle is wound to face a given direction (a
/// triangle a, b, c faces where cross(b − a, c − a) points), so single-sided faces show to the camera above.
/// </summary>
internal sealed class FlatMeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Color32> _colors = new();
    private readonly List<int> _indices = new();

    public int TriangleCount => _indices.Count / 3;

    /// <summary>Adds the triangle, swapping two corners when needed so that it faces <paramref name="facing"/>.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 facing, Color32? color = null)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), facing) < 0) (b, c) = (c, b);
        var col = color ?? new Color32(255, 255, 255);
        var i = _vertices.Count;
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        _colors.Add(col);
        _colors.Add(col);
        _colors.Add(col);
        _indices.Add(i);
        _indices.Add(i + 1);
        _indices.Add(i + 2);
    }

    /// <summary>Two triangles a-b-c and a-c-d facing <paramref name="facing"/>.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing, Color32? color = null)
    {
        AddTriangle(a, b, c, facing, color);
        AddTriangle(a, c, d, facing, color);
    }

    /// <summary>The mesh; vertex colours are kept only when <paramref name="withColors"/>.</summary>
    public Mesh ToMesh(string name, bool withColors = false)
    {
        var mesh = new Mesh(name);
        mesh.Set(_vertices.ToArray(), _indices.ToArray(), colors: withColors ? _colors.ToArray() : null);
        return mesh;
    }
}

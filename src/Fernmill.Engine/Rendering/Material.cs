/*
 * Holds the shading state of one surface: a shader kind, a colour, a main texture with offset and
 * scale, and floats, vectors and textures stored by name. Setters for the colour, main texture,
 * offset, scale and named values each add one to Version, so a reader can compare a remembered
 * number to spot a change. Clone gives an independent copy with its own Id.
 */
using System.Threading;
using System.Numerics;

namespace Fernmill.Engine.Rendering;

/// <summary>How the backend shades a material.</summary>
public enum ShaderKind
{
    /// <summary>Flat-shaded by the directional light and the ambient colour.</summary>
    Lit,
    /// <summary>Colour (and texture) only.</summary>
    Unlit,
    /// <summary>Animated water surface.</summary>
    Water,
    /// <summary>The field's grass surface (reads "_BaseTex", "_Trample", "_IsShow", "_WindDistortionMap").</summary>
    Grass,
}

/// <summary>Colour, main texture and named properties. <see cref="Version"/> changes on every edit.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly Dictionary<string, Texture2D> _textures = new();
    private Color _color = Color.White;
    private Texture2D? _mainTexture;
    private Vector2 _offset;
    private Vector2 _scale = Vector2.One;

    public Material(string name, Color color, ShaderKind shader = ShaderKind.Lit)
    {
        Name = name;
        _color = color;
        Shader = shader;
    }

    public string Name { get; set; }
    public ShaderKind Shader { get; set; }
    public int Version { get; private set; }
    /// <summary>Stable id for batching.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);
    /// <summary>
    /// Shared by all instances; the atomic increment gives materials created on different threads
    /// different ids, starting at 1.
    /// </summary>
    private static int _nextId;

    public Color Color { get => _color; set { _color = value; Version++; } }
    public Texture2D? MainTexture { get => _mainTexture; set { _mainTexture = value; Version++; } }
    public Vector2 MainTextureOffset { get => _offset; set { _offset = value; Version++; } }
    public Vector2 MainTextureScale { get => _scale; set { _scale = value; Version++; } }
    /// <summary>
    /// Judged from the colour's alpha alone, with a small margin for rounding: 1 is opaque, 0.99 is
    /// transparent. The texture's own alpha plays no part.
    /// </summary>
    public bool Transparent => _color.A < 0.999f;

    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    /// <summary>
    /// A missing name reads as 0, the same as a stored 0; HasFloat tells them apart.
    /// </summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public bool HasFloat(string name) => _floats.ContainsKey(name);
    public void SetVector(string name, Vector4 value) { _vectors[name] = value; Version++; }
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : default;
    public void SetTexture(string name, Texture2D texture) { _textures[name] = texture; Version++; }
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public Material Clone(string? name = null)
    {
        // Writes the backing fields, not the properties, so the clone's Version starts at 0
        // whatever the source's count.
        var m = new Material(name ?? Name, _color, Shader) { _mainTexture = _mainTexture, _offset = _offset, _scale = _scale };
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        foreach (var kv in _vectors) m._vectors[kv.Key] = kv.Value;
        // The dictionary is separate but the textures are shared by reference, so editing a
        // texture's contents shows in both materials.
        foreach (var kv in _textures) m._textures[kv.Key] = kv.Value;
        return m;
    }

    public override string ToString() => Name;
}

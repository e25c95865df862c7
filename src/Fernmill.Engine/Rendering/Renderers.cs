using System.Numerics;
using Fernmill.Engine.Scene;

namespace Fernmill.Engine.Rendering;

/// <summary>Common part of everything the backend draws in the 3D pass.</summary>
public abstract class Renderer : Component
{
    private Material[] _materials = [];

    /// <summary>The material array; element 0 is <see cref="Material"/>. Assign a new array to replace it.</summary>
    public Material[] Materials
    {
        get => (Material[])_materials.Clone();
        set
        {
            _materials = value ?? [];
            OnDrawingChanged();
        }
    }

    /// <summary>Element 0 of the material array.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value == null) _materials = [];
            else if (_materials.Length == 0) _materials = [value];
            else _materials[0] = value;
            OnDrawingChanged();
        }
    }

    internal Material[] MaterialsNoCopy => _materials;
    public IReadOnlyList<Material> SharedMaterials => _materials;

    public abstract Bounds LocalBounds { get; }
    public Bounds WorldBounds => LocalBounds.Transform(Transform.LocalToWorld);

    /// <summary>
    /// Raised when what this renderer draws changed other than by its transform or by an edit of its mesh or
    /// materials (<see cref="Rendering.Mesh.Version"/>, <see cref="Rendering.Material.Version"/>): another mesh,
    /// material, sprite or colour, or its object's layer. The desktop renderer listens on the renderers it has baked.
    /// </summary>
    public event Action<Renderer>? DrawingChanged;

    internal void OnDrawingChanged() => DrawingChanged?.Invoke(this);
}

/// <summary>Draws a mesh with its materials (submesh i uses material i; a single-submesh mesh uses element 0).</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(value, _mesh)) return;
            _mesh = value;
            OnDrawingChanged();
        }
    }

    public bool CastShadows { get; set; } = true;
    public override Bounds LocalBounds => Mesh?.Bounds ?? default;
}

/// <summary>Draws a sprite as a flat quad in the x/y plane of its object, placed by the sprite's pivot, one unit per PixelsPerUnit pixels.</summary>
public sealed class SpriteRenderer : Renderer
{
    private Sprite? _sprite;
    private Color _color = Color.White;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            OnDrawingChanged();
        }
    }

    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            OnDrawingChanged();
        }
    }

    public override Bounds LocalBounds
    {
        get
        {
            if (Sprite == null) return default;
            var size = new Vector3(Sprite.Texture.Width / Sprite.PixelsPerUnit, Sprite.Texture.Height / Sprite.PixelsPerUnit, 0);
            var min = -new Vector3(size.X * Sprite.Pivot.X, size.Y * Sprite.Pivot.Y, 0);
            return new Bounds(min, min + size);
        }
    }
}

/// <summary>Scene-wide lighting settings of the current game.</summary>
public static class RenderSettings
{
    private sealed class State
    {
        public Color AmbientColor = new(0.55f, 0.58f, 0.65f);
        public Color FogColor = new(0.55f, 0.8f, 0.95f);
    }

    public static Color AmbientColor
    {
        get => StateRoot.Current.State<State>().AmbientColor;
        set => StateRoot.Current.State<State>().AmbientColor = value;
    }

    public static Color FogColor
    {
        get => StateRoot.Current.State<State>().FogColor;
        set => StateRoot.Current.State<State>().FogColor = value;
    }

    public static void Reset() => StateRoot.Current.Set(new State());
}

/// <summary>A directional light: its object's forward is the light's direction.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Vector3 Direction => Transform.Forward;
}

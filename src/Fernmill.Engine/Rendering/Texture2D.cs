namespace Fernmill.Engine.Rendering;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// A CPU-side RGBA texture. Pixels are edited in place; <see cref="Apply"/> marks them for upload (the backend
/// uploads a changed texture once per frame). Row 0 is the bottom row.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height, Color32[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (pixels != null && pixels.Length != width * height) throw new ArgumentException("pixel count must be width × height", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels ?? new Color32[width * height];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public int Version { get; private set; }

    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];
    public void SetPixel(int x, int y, Color32 c) => Pixels[y * Width + x] = c;
    public void Fill(Color32 c) => Array.Fill(Pixels, c);
    public void Apply() => Version++;

    public override string ToString() => Name;
}

/// <summary>A rectangle of a texture drawn as a picture (UI images, map pictures).</summary>
public sealed class Sprite(string name, Texture2D texture, float pixelsPerUnit = 100f)
{
    public string Name { get; } = name;
    public Texture2D Texture { get; } = texture;
    public float PixelsPerUnit { get; } = pixelsPerUnit;
    /// <summary>Border in pixels for nine-slice drawing (left, bottom, right, top); zero for plain images.</summary>
    public (float Left, float Bottom, float Right, float Top) Border { get; init; }
    /// <summary>The point of the picture that sits at its object's origin, 0..1 from the bottom left; the centre by default.</summary>
    public System.Numerics.Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public override string ToString() => Name;
}

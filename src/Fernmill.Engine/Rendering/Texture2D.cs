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
        _pixels = pixels ?? new Color32[width * height];
    }

    /// <summary>
    /// A texture whose pixels are made by <paramref name="paint"/> when they are first read (drawn, sampled or
    /// changed): a picture that is never shown costs nothing.
    /// </summary>
    public static Texture2D Deferred(string name, int width, int height, Func<Color32[]> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        return new Texture2D(name, width, height, paint);
    }

    private Texture2D(string name, int width, int height, Func<Color32[]> paint)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Name = name;
        Width = width;
        Height = height;
        _paint = paint;
        _paintLock = new System.Threading.Lock();
    }

    private Color32[]? _pixels;
    private Func<Color32[]>? _paint;
    private readonly System.Threading.Lock? _paintLock;

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    public Color32[] Pixels
    {
        get
        {
            if (System.Threading.Volatile.Read(ref _paint) != null) Paint();
            return _pixels!;
        }
    }

    // Games running side by side (tests) share painted pictures: the first reader paints, the others wait for it.
    private void Paint()
    {
        lock (_paintLock!)
        {
            if (_paint is not { } paint) return;
            var pixels = paint();
            if (pixels.Length != Width * Height) throw new InvalidOperationException($"the picture \"{Name}\" painted {pixels.Length} pixels for {Width} × {Height}");
            _pixels = pixels;
            System.Threading.Volatile.Write(ref _paint, null);
        }
    }

    /// <summary>
    /// Starts painting a deferred texture on a worker thread, so that its first reader (usually the first frame that
    /// draws it) finds it done or waits only for the rest. Only for pictures whose painting reads nothing but its
    /// own inputs (no game state). Nothing happens for a texture already painted.
    /// </summary>
    public void PaintAhead()
    {
        if (IsPainted) return;
        System.Threading.ThreadPool.UnsafeQueueUserWorkItem(static texture =>
        {
            // A painting that fails here fails again for the reader, on its thread, where the error is reported.
            try { texture.Paint(); }
            catch (Exception) { }
        }, this, preferLocal: false);
    }

    /// <summary>False while a deferred texture's pixels have not been made yet.</summary>
    public bool IsPainted => System.Threading.Volatile.Read(ref _paint) == null;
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

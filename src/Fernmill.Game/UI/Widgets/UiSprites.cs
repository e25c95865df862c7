using Fernmill.Engine.Rendering;

namespace Fernmill.Game.UI;

/// <summary>
/// Pictures the UI draws, made in code once and shared: rounded panels and buttons (nine-sliced, so they stretch
/// to any size with round corners), discs and the dimming overlay.
/// </summary>
public static class UiSprites
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Sprite> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// A white rounded rectangle of <paramref name="size"/> pixels with corner <paramref name="radius"/>, a soft
    /// one-pixel edge, a darker rim of <paramref name="rim"/> pixels at the bottom (a pressed-in depth) and a light
    /// band at the top; tint it with the image colour. Sliced at the radius.
    /// </summary>
    public static Sprite Rounded(int size = 64, int radius = 24, int rim = 6)
    {
        var key = $"Rounded{size}_{radius}_{rim}";
        if (Cache.TryGetValue(key, out var cached)) return cached;
        var t = new Texture2D(key, size, size);
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var a = RoundedCoverage(x + 0.5f, y + 0.5f, size, size, radius);
            // Shade: darker towards the bottom rim, a little lighter near the top.
            var shade = y < rim ? 0.72f : y > size - radius * 0.6f ? 1f : 0.93f;
            var v = (byte)(255 * shade);
            t.SetPixel(x, y, new Color32(v, v, v, (byte)(255 * a)));
        }
        t.Apply();
        var sprite = new Sprite(key, t) { Border = (radius, radius, radius, radius) };
        Cache[key] = sprite;
        return sprite;
    }

    /// <summary>A white disc with a soft edge.</summary>
    public static Sprite Disc(int size = 64)
    {
        var key = "Disc" + size;
        if (Cache.TryGetValue(key, out var cached)) return cached;
        var t = new Texture2D(key, size, size);
        var c = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
            var a = Math.Clamp(c - d, 0f, 1f);
            t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(255 * a)));
        }
        t.Apply();
        return Cache[key] = new Sprite(key, t);
    }

    /// <summary>The screen dimmer: a translucent dark picture, shown at its own colour when the image colour is white.</summary>
    public static Sprite Dimmer()
    {
        const string key = "OverlayDimmer";
        if (Cache.TryGetValue(key, out var cached)) return cached;
        var t = new Texture2D(key, 4, 4);
        for (var y = 0; y < 4; y++)
        for (var x = 0; x < 4; x++) t.SetPixel(x, y, new Color32(8, 16, 28, 165));
        t.Apply();
        return Cache[key] = new Sprite(key, t);
    }

    private static float RoundedCoverage(float px, float py, int w, int h, float r)
    {
        var cx = Math.Clamp(px, r, w - r);
        var cy = Math.Clamp(py, r, h - r);
        var d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
        return Math.Clamp(r - d + 0.5f, 0f, 1f);
    }
}

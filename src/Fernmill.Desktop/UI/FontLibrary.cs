/*
 * Gives the UI its fonts by name and keeps each atlas with its GPU texture until Dispose. The
 * constructor collects the codepoints once and every build uses that set, so characters added to
 * the string tables later are missing from the atlases. Get asks Load, which answers from the
 * cache or builds and uploads the atlas, and turns to the default font when that gives null.
 * Uploading goes through raylib, so a first Get needs the window open.
 */
using System.Diagnostics;
using Fernmill.Engine.Diagnostics;
using Raylib_cs;

namespace Fernmill.Desktop.UI;

/// <summary>
/// The fonts in the content's fonts folder, by file name without extension ("DejaVuSans-Bold"), built into
/// distance atlases on first use. An unknown name falls back to the default font.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const int BaseSize = 56;
    /// <summary>
    /// Padding and distance range in base pixels: 8 adds 16 to a glyph box's width and height.
    /// UIRenderer caps outlines at 0.95 of it, 7.6 base pixels, which is 3.8 at font size 28.
    /// </summary>
    public const int Spread = 8;

    private readonly string? _fontsDir;
    private readonly int[] _codepoints;
    private readonly Dictionary<string, (SdfFontAtlas Atlas, Texture2D Texture)?> _loaded = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _warned = new(StringComparer.OrdinalIgnoreCase);

    /// <param name="contentDir">The content folder; its strings/*.csv add the characters they use.</param>
    public FontLibrary(string? contentDir)
    {
        _fontsDir = contentDir == null ? null : Path.Combine(contentDir, "fonts");
        _codepoints = CollectCodepoints(contentDir).ToArray();
    }

    public string DefaultFont { get; init; } = Engine.UI.Text.DefaultFont;

    /// <summary>The atlas and its texture for <paramref name="name"/>, or the default font's; null when no font loads.</summary>
    public (SdfFontAtlas Atlas, Texture2D Texture)? Get(string name)
    {
        var f = Load(name);
        if (f != null) return f;
        // For the default font itself Load has just returned null, so it is not asked twice.
        var fallback = string.Equals(name, DefaultFont, StringComparison.OrdinalIgnoreCase) ? null : Load(DefaultFont);
        // Add is true only the first time, which keeps repeated layouts from logging the same name
        // again.
        if (_warned.Add(name))
            Log.Warning(fallback != null
                ? $"font \"{name}\" not found in {_fontsDir}: using \"{DefaultFont}\""
                : $"font \"{name}\" not found in {_fontsDir ?? "(no content folder)"} and no default font: text is not drawn");
        return fallback;
    }

    private (SdfFontAtlas, Texture2D)? Load(string name)
    {
        if (_loaded.TryGetValue(name, out var f)) return f;
        f = null;
        var path = _fontsDir == null ? null : Path.Combine(_fontsDir, name + ".ttf");
        if (path != null && File.Exists(path))
        {
            try
            {
                var sw = Stopwatch.StartNew();
                var atlas = SdfFontAtlas.Build(path, BaseSize, Spread, _codepoints);
                var texture = Upload(atlas);
                Log.Debug($"font \"{name}\": {atlas.Glyphs.Count} glyphs, atlas {atlas.Width}×{atlas.Height}, built in {sw.ElapsedMilliseconds} ms");
                f = (atlas, texture);
            }
            catch (Exception e)
            {
                Log.Error($"font \"{path}\" could not be loaded: {e.Message}");
            }
        }
        // Failures are stored as null too, so a missing or broken file is not tried again on later
        // calls.
        _loaded[name] = f;
        return f;
    }

    private static unsafe Texture2D Upload(SdfFontAtlas atlas)
    {
        // Pinned because raylib reads the pixels through a raw pointer. The array stays managed
        // memory, so the image must not be passed to UnloadImage.
        fixed (byte* p = atlas.Pixels)
        {
            var image = new Image { Data = p, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            var t = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }
    }

    /// <summary>The standard set plus every character of the string tables.</summary>
    public static IEnumerable<int> CollectCodepoints(string? contentDir)
    {
        var set = new HashSet<int>(SdfFontAtlas.StandardCodepoints());
        var strings = contentDir == null ? null : Path.Combine(contentDir, "strings");
        if (strings != null && Directory.Exists(strings))
        {
            foreach (var file in Directory.EnumerateFiles(strings, "*.csv"))
            {
                var text = File.ReadAllText(file);
                for (var i = 0; i < text.Length; i++)
                {
                    // Moves i past the second half of a surrogate pair, so U+1F600 adds one
                    // codepoint, not two halves.
                    var cp = SdfFontAtlas.CodepointAt(text, ref i);
                    if (cp >= 32) set.Add(cp);
                }
            }
        }
        return set;
    }

    public void Dispose()
    {
        foreach (var f in _loaded.Values)
            if (f is { } x) Raylib.UnloadTexture(x.Texture);
        // Emptied so that a second Dispose does not unload the same textures again.
        _loaded.Clear();
    }
}

using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Fernmill.Desktop.UI;

/// <summary>
/// A font as a signed-distance atlas: each glyph rasterised once at <see cref="BaseSize"/> pixels, turned into
/// distances (0.5 on the edge, 1 at <see cref="Spread"/> pixels inside, 0 at <see cref="Spread"/> outside) and
/// packed into one single-channel picture. One atlas draws every size, with an outline up to
/// <see cref="Spread"/> base pixels wide, in one pass. Building it needs no window.
/// </summary>
public sealed class SdfFontAtlas
{
    /// <summary>A glyph's padded box in the atlas (pixels, top-left origin) and its placement in base pixels.</summary>
    public readonly record struct Glyph(int X, int Y, int Width, int Height, float OffsetX, float OffsetY, float Advance);

    private readonly Dictionary<int, Glyph> _glyphs;

    private SdfFontAtlas(string name, int baseSize, int spread, int width, int height, byte[] pixels, Dictionary<int, Glyph> glyphs)
    {
        Name = name;
        BaseSize = baseSize;
        Spread = spread;
        Width = width;
        Height = height;
        Pixels = pixels;
        _glyphs = glyphs;
    }

    public string Name { get; }
    public int BaseSize { get; }
    public int Spread { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row 0 is the top row.</summary>
    public byte[] Pixels { get; }
    public IReadOnlyDictionary<int, Glyph> Glyphs => _glyphs;

    /// <summary>The glyph for a codepoint, or '?' for one the font lacks.</summary>
    public Glyph GetGlyph(int codepoint) =>
        _glyphs.TryGetValue(codepoint, out var g) ? g : _glyphs.TryGetValue('?', out var q) ? q : default;

    public bool HasGlyph(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>Width of one line of text at <paramref name="fontSize"/>.</summary>
    public float MeasureLine(ReadOnlySpan<char> line, float fontSize)
    {
        // Advances are stored at BaseSize: with a base of 56, an advance of 28 counts as 14 at
        // font size 28. UIRenderer steps its pen by the same sum, so a change to spacing must be
        // made in both places or aligned text will shift.
        var k = fontSize / BaseSize;
        var w = 0f;
        for (var i = 0; i < line.Length; i++) w += GetGlyph(CodepointAt(line, ref i)).Advance * k;
        return w;
    }

    /// <summary>
    /// <paramref name="fontSize"/>, or the smaller size at which the widest line of <paramref name="text"/> ('\n'
    /// between lines) is exactly <paramref name="width"/> wide.
    /// </summary>
    public float FittedSize(ReadOnlySpan<char> text, float fontSize, float width)
    {
        var widest = 0f;
        foreach (var range in text.Split('\n')) widest = Math.Max(widest, MeasureLine(text[range], fontSize));
        return widest > width && width > 0 ? fontSize * width / widest : fontSize;
    }

    /// <summary>The codepoint at <paramref name="i"/>, stepping over the second half of a surrogate pair.</summary>
    public static int CodepointAt(ReadOnlySpan<char> s, ref int i)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            var cp = char.ConvertToUtf32(s[i], s[i + 1]);
            i++;
            return cp;
        }
        return s[i];
    }

    /// <summary>The codepoints every font gets: ASCII, Latin-1, Cyrillic and a few signs (€, …, •, −).</summary>
    public static IEnumerable<int> StandardCodepoints()
    {
        for (var c = 32; c < 127; c++) yield return c;
        for (var c = 160; c < 256; c++) yield return c;
        for (var c = 0x400; c < 0x460; c++) yield return c;
        foreach (var c in (int[])[0x20AC, 0x2026, 0x2022, 0x2212, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2192]) yield return c;
    }

    /// <summary>Rasterises the font's glyphs for <paramref name="codepoints"/> (those the font lacks are left out).</summary>
    public static unsafe SdfFontAtlas Build(string ttfPath, int baseSize, int spread, IEnumerable<int> codepoints)
    {
        var data = File.ReadAllBytes(ttfPath);
        var wanted = codepoints.Distinct().Where(c => c >= 32).OrderBy(c => c).ToArray();
        // Only mapped codepoints become keys of the glyph table, which is what lets HasGlyph
        // answer truthfully and GetGlyph fall back to '?'. Space is kept even when unmapped,
        // because text needs its advance.
        var present = wanted.Where(c => c == ' ' || FontHasGlyph(data, c)).ToArray();
        GlyphInfo* infos;
        fixed (byte* d = data)
        fixed (int* cps = present)
            infos = Raylib.LoadFontData(d, data.Length, baseSize, cps, present.Length, FontType.Default);
        // Thrown before the try block, as there is no native memory to free yet.
        if (infos == null) throw new InvalidDataException($"cannot read font \"{ttfPath}\"");

        try
        {
            var boxes = new List<(int Codepoint, int W, int H, byte[] Sdf, float OffsetX, float OffsetY, float Advance)>();
            for (var i = 0; i < present.Length; i++)
            {
                var info = infos[i];
                var w = info.Image.Width;
                var h = info.Image.Height;
                // A glyph without ink keeps a zero box and only its advance. Space is excluded by
                // value, so it takes no atlas room even if raylib supplies a bitmap for it.
                var hasInk = info.Image.Data != null && w > 0 && h > 0 && info.Value != ' ';
                byte[] sdf = [];
                int pw = 0, ph = 0;
                if (hasInk)
                {
                    // A view over raylib's memory, not a copy; it is valid only until
                    // UnloadFontData in the finally block, so the distances are computed here.
                    var coverage = new ReadOnlySpan<byte>(info.Image.Data, w * h);
                    sdf = DistanceField(coverage, w, h, spread);
                    pw = w + 2 * spread;
                    ph = h + 2 * spread;
                }
                // The box grew by the spread on every side, so its origin moves back by the same
                // amount: an offset of 3 with spread 8 becomes -5. The advance stays, since
                // padding must not widen the text.
                boxes.Add((info.Value, pw, ph, sdf, info.OffsetX - spread, info.OffsetY - spread, info.AdvanceX));
            }

            // Shelf packing, tallest first.
            var atlasWidth = 1024;
            // Sorting by height makes the first box of each shelf its tallest, which wastes little
            // space under the others. The order holds indices, so boxes and places still match.
            var order = Enumerable.Range(0, boxes.Count).OrderByDescending(i => boxes[i].H).ToArray();
            var places = new (int X, int Y)[boxes.Count];
            int x = 0, y = 0, shelf = 0;
            foreach (var i in order)
            {
                var b = boxes[i];
                // Inkless glyphs keep the default place (0, 0); the copy loop below has no rows
                // for them.
                if (b.W == 0) continue;
                if (x + b.W > atlasWidth)
                {
                    x = 0;
                    // The spare pixel here and after each box keeps bilinear sampling at a glyph's
                    // border from picking up its neighbour. After a shelf 60 high at y 0, the next
                    // one starts at 61.
                    y += shelf + 1;
                    shelf = 0;
                }
                places[i] = (x, y);
                x += b.W + 1;
                shelf = Math.Max(shelf, b.H);
            }
            // The last shelf was never added to y, so its height is added here. The minimum of 1
            // gives a valid picture when no glyph has ink.
            var atlasHeight = Math.Max(1, y + shelf);
            var pixels = new byte[atlasWidth * atlasHeight];
            var glyphs = new Dictionary<int, Glyph>();
            for (var i = 0; i < boxes.Count; i++)
            {
                var b = boxes[i];
                var (px, py) = places[i];
                // Rows are copied one at a time because a box is narrower than the atlas and its
                // rows are not contiguous there.
                for (var row = 0; row < b.H; row++)
                    b.Sdf.AsSpan(row * b.W, b.W).CopyTo(pixels.AsSpan((py + row) * atlasWidth + px, b.W));
                glyphs[b.Codepoint] = new Glyph(px, py, b.W, b.H, b.OffsetX, b.OffsetY, b.Advance);
            }
            return new SdfFontAtlas(Path.GetFileNameWithoutExtension(ttfPath), baseSize, spread, atlasWidth, atlasHeight, pixels, glyphs);
        }
        finally
        {
            // The count must be the one passed to LoadFontData, as raylib frees that many glyph
            // images along with the array.
            Raylib.UnloadFontData(infos, present.Length);
        }
    }

    /// <summary>
    /// Distances from a coverage bitmap (inside where coverage ≥ 128), padded by <paramref name="spread"/> on every
    /// side, as bytes: 128 on the edge, rising inward.
    /// </summary>
    public static byte[] DistanceField(ReadOnlySpan<byte> coverage, int width, int height, int spread)
    {
        var pw = width + 2 * spread;
        var ph = height + 2 * spread;
        var inside = new bool[pw * ph];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            inside[(y + spread) * pw + x + spread] = coverage[y * width + x] >= 128;
        // Both fields are needed: a pixel is at distance zero from its own kind, so only the field
        // of the opposite kind says how far the edge is.
        var toInside = SquaredDistances(inside, pw, ph, target: true);
        var toOutside = SquaredDistances(inside, pw, ph, target: false);
        var result = new byte[pw * ph];
        for (var i = 0; i < result.Length; i++)
        {
            // Distances run between pixel centres, and the edge lies halfway between two of them,
            // hence the half pixel. With spread 8, an inside pixel next to the edge gets d = 0.5,
            // v = 0.53125 and byte 135; its outside neighbour gets -0.5, 0.46875 and 120.
            var d = inside[i] ? MathF.Sqrt(toOutside[i]) - 0.5f : -(MathF.Sqrt(toInside[i]) - 0.5f);
            var v = 0.5f + d / (2f * spread);
            result[i] = (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        }
        return result;
    }

    /// <summary>Exact squared Euclidean distance to the nearest pixel whose inside flag equals <paramref name="target"/> (two 1-D passes).</summary>
    private static float[] SquaredDistances(bool[] inside, int w, int h, bool target)
    {
        // Large but finite on purpose: with infinities the subtraction in Transform1D would give
        // NaN, no comparison would succeed and k would run below zero.
        const double far = 1e20;
        var grid = new double[w * h];
        for (var i = 0; i < grid.Length; i++) grid[i] = inside[i] == target ? 0 : far;
        var n = Math.Max(w, h);
        var f = new double[n];
        var d = new double[n];
        var v = new int[n];
        // One longer than the others, because n parabolas have n + 1 boundaries.
        var z = new double[n + 1];
        // The column pass leaves in each cell the squared distance to the nearest target in its
        // column; the row pass then adds the horizontal part. The scratch arrays are sized for the
        // longer side and shared by both passes.
        for (var x = 0; x < w; x++)
        {
            for (var y = 0; y < h; y++) f[y] = grid[y * w + x];
            Transform1D(f, h, d, v, z);
            for (var y = 0; y < h; y++) grid[y * w + x] = d[y];
        }
        var result = new float[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++) f[x] = grid[y * w + x];
            Transform1D(f, w, d, v, z);
            // The cap covers a bitmap with no target pixel at all. Its root is still far beyond
            // any usual spread, so DistanceField clamps such pixels to 0 or 255.
            for (var x = 0; x < w; x++) result[y * w + x] = (float)Math.Min(d[x], 1e9);
        }
        return result;
    }

    // Lower envelope of the parabolas (q - p)² + f(p) (Felzenszwalb and Huttenlocher).
    private static void Transform1D(double[] f, int n, double[] d, int[] v, double[] z)
    {
        var k = 0;
        v[0] = 0;
        z[0] = double.NegativeInfinity;
        z[1] = double.PositiveInfinity;
        for (var q = 1; q < n; q++)
        {
            double s;
            while (true)
            {
                var p = v[k];
                s = (f[q] + (double)q * q - (f[p] + (double)p * p)) / (2.0 * q - 2.0 * p);
                if (s > z[k]) break;
                // The new parabola hides the last one entirely, so that one is dropped and the
                // next is tried. z[0] is minus infinity, so a finite s stops the loop at k = 0 at
                // the latest.
                k--;
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = double.PositiveInfinity;
        }
        // Positions are visited in rising order, so k only moves forward and the whole pass stays
        // linear in n.
        k = 0;
        for (var q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            var p = v[k];
            d[q] = (double)(q - p) * (q - p) + f[p];
        }
    }

    /// <summary>Whether the font maps <paramref name="codepoint"/> to a glyph (its character map, formats 4 and 12).</summary>
    public static bool FontHasGlyph(byte[] ttf, int codepoint) => CharacterMap.Get(ttf).Contains(codepoint);

    private static class CharacterMap
    {
        /// <summary>
        /// Keyed by the array object, not its content, so Build's many lookups parse the file once
        /// and the entry does not keep the array alive. The bytes must not change after the first
        /// lookup.
        /// </summary>
        private static readonly ConditionalWeakTable<byte[], HashSet<int>> Cache = new();

        public static HashSet<int> Get(byte[] ttf) => Cache.GetValue(ttf, Read);

        private static HashSet<int> Read(byte[] f)
        {
            var set = new HashSet<int>();
            // TrueType numbers are big-endian, so the bytes are put together by hand whatever the
            // machine's own order.
            int U16(int o) => (f[o] << 8) | f[o + 1];
            long U32(int o) => ((long)f[o] << 24) | ((long)f[o + 1] << 16) | ((long)f[o + 2] << 8) | f[o + 3];
            var tables = U16(4);
            var cmap = -1;
            for (var i = 0; i < tables; i++)
            {
                var rec = 12 + i * 16;
                if (f[rec] == 'c' && f[rec + 1] == 'm' && f[rec + 2] == 'a' && f[rec + 3] == 'p') cmap = (int)U32(rec + 8);
            }
            // Without a character map no codepoint counts as present, and Build is left with the
            // space at most.
            if (cmap < 0) return set;
            var count = U16(cmap + 2);
            // The set is the union of all subtables in format 4 or 12; other formats add nothing.
            for (var i = 0; i < count; i++)
            {
                var sub = cmap + (int)U32(cmap + 4 + i * 8 + 4);
                var format = U16(sub);
                if (format == 4)
                {
                    var segs = U16(sub + 6) / 2;
                    var ends = sub + 14;
                    // The extra 2 skips a padding field between the end codes and the start codes.
                    var starts = ends + segs * 2 + 2;
                    var deltas = starts + segs * 2;
                    var offsets = deltas + segs * 2;
                    for (var s = 0; s < segs; s++)
                    {
                        int end = U16(ends + s * 2), start = U16(starts + s * 2), delta = U16(deltas + s * 2), ro = U16(offsets + s * 2);
                        // 0xFFFF is the code of the closing segment, not a character.
                        for (var c = start; c <= end && c != 0xFFFF; c++)
                        {
                            int glyph;
                            // The delta wraps at 16 bits: code 65 with delta 65507 gives 65572,
                            // which masks to glyph 36.
                            if (ro == 0) glyph = (c + delta) & 0xFFFF;
                            else
                            {
                                // The range offset counts from its own position in the table, so
                                // that address is part of the sum. Glyph 0 means missing, and the
                                // delta is applied only to other values.
                                var at = offsets + s * 2 + ro + (c - start) * 2;
                                glyph = U16(at);
                                if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                            }
                            if (glyph != 0) set.Add(c);
                        }
                    }
                }
                else if (format == 12)
                {
                    var groups = (int)U32(sub + 12);
                    for (var g = 0; g < groups; g++)
                    {
                        var at = sub + 16 + g * 12;
                        long start = U32(at), end = U32(at + 4);
                        // Bounded by the end of Unicode, so a huge end value cannot keep the loop
                        // running.
                        for (var c = start; c <= end && c < 0x110000; c++) set.Add((int)c);
                    }
                }
            }
            return set;
        }
    }
}

/*
 * Checks the text side of the desktop UI: the distance field made from glyph coverage, the atlas
 * packed from the bundled font, text measuring and fitting, the characters gathered from string
 * tables, and line wrapping. The distance field is tested on a drawn square, where the distances
 * are known, while the atlas tests build from the real font file found through FontPath. Measured
 * widths are compared with each other and not with fixed numbers, so they do not depend on the
 * font's exact metrics.
 */
using Fernmill.Desktop.UI;

namespace Fernmill.Desktop.Tests.UI;

public sealed class SdfFontAtlasTests
{
    private static string FontPath =>
        Path.Combine(DesktopOptions.FindContentDir(null, AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("content"), "fonts", "DejaVuSans-Bold.ttf");

    [Fact]
    public void Distance_field_is_half_on_the_edge_and_rises_inward()
    {
        const int size = 20, spread = 4;
        var coverage = new byte[size * size];
        for (var y = 5; y < 15; y++)
        for (var x = 5; x < 15; x++) coverage[y * size + x] = 255; // a 10 × 10 square
        var sdf = SdfFontAtlas.DistanceField(coverage, size, size, spread);
        var w = size + 2 * spread;
        // The field is larger than its input by the spread on each side, here 28 × 28 for 20 × 20.
        // At takes input coordinates and adds that margin: At(5, 10) reads index 14 * 28 + 9 =
        // 401. Index 0 is therefore input pixel (-4, -4).
        byte At(int x, int y) => sdf[(y + spread) * w + x + spread];

        Assert.InRange(At(5, 10), 128, 150);   // first pixel inside the edge
        Assert.InRange(At(4, 10), 105, 127);   // first pixel outside
        // The centre of this pixel is 4.5 pixels from the nearest edge, beyond the spread of 4, so
        // the value is at its maximum.
        Assert.Equal(255, At(10, 10));         // deep inside: saturated
        Assert.Equal(0, sdf[0]);               // padding corner: far outside
        Assert.True(At(7, 10) > At(6, 10) && At(6, 10) > At(5, 10), "rises inward");
        Assert.True(At(2, 10) < At(3, 10) && At(3, 10) < At(4, 10), "falls outward");
        // Distances are Euclidean: diagonally off the corner is further than straight off the side.
        Assert.True(At(3, 3) < At(3, 10));
    }

    [Fact]
    public void Atlas_holds_the_shop_signs_and_leaves_out_what_the_font_lacks()
    {
        var atlas = SdfFontAtlas.Build(FontPath, 32, 4, SdfFontAtlas.StandardCodepoints().Append(0x4E2D)); // plus one CJK character
        foreach (var c in "€×üÄЖ$0K?") Assert.True(atlas.HasGlyph(c), $"has '{c}'");
        Assert.False(atlas.HasGlyph(0x4E2D));
        Assert.Equal(atlas.GetGlyph('?'), atlas.GetGlyph(0x4E2D)); // drawn as '?'

        // Glyph boxes lie inside the atlas and do not overlap.
        var boxes = atlas.Glyphs.Values.Where(g => g.Width > 0).ToList();
        Assert.All(boxes, g => Assert.True(g.X >= 0 && g.Y >= 0 && g.X + g.Width <= atlas.Width && g.Y + g.Height <= atlas.Height));
        // Compares each pair once. The comparisons are strict, so boxes that only touch pass: one
        // ending at x = 10 and another starting there do not overlap.
        for (var i = 0; i < boxes.Count; i++)
        for (var j = i + 1; j < boxes.Count; j++)
        {
            var (a, b) = (boxes[i], boxes[j]);
            Assert.False(a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height, "glyph boxes overlap");
        }

        // Doubling the text or the size must double the width, which is what lets a text be fitted
        // by scaling.
        Assert.Equal(2 * atlas.MeasureLine("W", 40), atlas.MeasureLine("WW", 40), 3);
        Assert.Equal(atlas.MeasureLine("Ab", 20) * 2, atlas.MeasureLine("Ab", 40), 3);
        Assert.True(atlas.MeasureLine("W", 40) > atlas.MeasureLine("i", 40));
    }

    [Theory]
    [InlineData("Avis", 200f)]                           // fits: the size stays
    [InlineData("Confidentialité", 200f)]                // one long word
    [InlineData("Avis\nКонфиденциальность\nAvis", 200f)] // the widest line decides, not the first
    public void A_fitted_text_keeps_its_size_when_it_fits_and_otherwise_its_widest_line_is_as_wide_as_the_room(string text, float width)
    {
        // The text's own characters are added to the standard ones. A character missing from the
        // atlas would be drawn and measured as '?', and the widths would say nothing about the
        // text.
        var atlas = SdfFontAtlas.Build(FontPath, 32, 4, SdfFontAtlas.StandardCodepoints().Concat(text.Select(c => (int)c)).Distinct());
        var widest = text.Split('\n').Max(l => atlas.MeasureLine(l, 56));
        var size = atlas.FittedSize(text, 56, width);
        // The width at size 56 picks the rule: up to the room the size must stay exactly 56,
        // beyond it the widest line must fill the room to two decimals.
        if (widest <= width) Assert.Equal(56, size);
        else Assert.Equal(width, text.Split('\n').Max(l => atlas.MeasureLine(l, size)), 2);
    }

    [Fact]
    public void Characters_of_the_string_tables_are_added()
    {
        var dir = Directory.CreateTempSubdirectory("fernmill-strings-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "strings"));
            File.WriteAllText(Path.Combine(dir.FullName, "strings", "terms.csv"), "key,en,el\n1,Gold,Χρυσός\n2,Go,\U0001F600\n");
            var set = FontLibrary.CollectCodepoints(dir.FullName).ToHashSet();
            Assert.Contains('Χ', set);
            Assert.Contains('ό', set);
            Assert.Contains(0x1F600, set); // a surrogate pair counts as one character
            // 0xD83D is the first half of the pair that encodes U+1F600 in UTF-16. Finding it in
            // the set would mean the text was read unit by unit.
            Assert.DoesNotContain(0xD83D, set);
            Assert.DoesNotContain('\n', set);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

public sealed class WrapTextTests
{
    /// <summary>
    /// With 12 allowed, "the content" has 11 characters and " folder" would make 18, so the line
    /// breaks there. A break in the input is kept, and "b c" fills a limit of 3 exactly. A word
    /// longer than the limit is cut at it, as "/a/ver" at 6.
    /// </summary>
    [Theory]
    [InlineData("short", 10, "short")]
    [InlineData("the content folder does not exist", 12, "the content\nfolder does\nnot exist")]
    [InlineData("a\nb c", 3, "a\nb c")]
    [InlineData("/a/very/long/path", 6, "/a/ver\ny/long\n/path")]
    public void Lines_break_at_spaces_and_inside_overlong_words(string text, int max, string expected)
    {
        var wrapped = UIRenderer.WrapText(text, max);
        Assert.Equal(expected, wrapped);
        Assert.All(wrapped.Split('\n'), l => Assert.True(l.Length <= max));
    }
}

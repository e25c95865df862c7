/*
 * Checks how a map's JSON description is parsed, written back and queried, then holds the maps
 * committed under content/maps to the rules the field relies on. The first tests use the small
 * Sample document or inline JSON and need no content. The later ones run once per map number: they
 * load the JSON layout, the PNG pictures or both from the folder MapsDir finds, and compare the
 * two where both are loaded. PNG rows are stored top first while field rows count from the bottom,
 * so lookups by position go through EnginePixel. The tests share only constants and helpers that
 * read, so their order does not matter.
 */
using Fernmill.Game.Field;
using StbImageSharp;

namespace Fernmill.Game.Tests.Field;

public class MapLayoutTests
{
    /// <summary>
    /// Shared by the parse, load and IsFree tests, so a changed number here must be followed in
    /// their expectations. The IsFree cases rest on the rock at x 1.0 to 1.5, z 1.0 to 1.4 and on
    /// the path at x 2.9 to 3.1, z 0.2 to 3.0.
    /// </summary>
    private const string Sample = """
        {
          "step": 2,
          "side": 6.0,
          "pixels": 120,
          "obstacles": [
            {"name": "rock_1", "min": [1.0, 1.0], "max": [1.5, 1.4], "kind": "rock"},
            {"name": "dealer_b1", "min": [4.0, 4.0], "max": [4.36, 4.36], "kind": "dealer"},
            {"name": "dealercar_M1", "min": [0.5, 3.0], "max": [0.9, 3.74], "kind": "dealercar"}
          ],
          "objects": [
            {"min": [2.9, 0.2], "max": [3.1, 3.0]}
          ]
        }
        """;

    [Fact]
    public void Parse_reads_every_field_and_writes_them_back()
    {
        // Values are checked against literals first; the round trip below alone would not notice a
        // field that is misread the same way both times.
        var layout = MapLayout.Parse(Sample);

        Assert.Equal(2, layout.Step);
        Assert.Equal(6f, layout.Side);
        Assert.Equal(120, layout.Pixels);
        Assert.Equal(["rock_1", "dealer_b1", "dealercar_M1"], layout.Obstacles.Select(o => o.Name));
        Assert.Equal([MapObstacleKind.Rock, MapObstacleKind.Dealer, MapObstacleKind.DealerCar], layout.Obstacles.Select(o => o.Kind));
        Assert.Equal(new MapRect(1.0f, 1.0f, 1.5f, 1.4f), layout.Obstacles[0].Rect);
        Assert.Equal(new MapRect(2.9f, 0.2f, 3.1f, 3.0f), Assert.Single(layout.Objects));

        // ToJson is judged by parsing its output again, so its spacing and key order are free to
        // change. The lists are compared item by item, which relies on obstacles and rectangles
        // having value equality.
        var again = MapLayout.Parse(layout.ToJson());
        Assert.Equal((layout.Step, layout.Side, layout.Pixels), (again.Step, again.Side, again.Pixels));
        Assert.Equal(layout.Obstacles, again.Obstacles);
        Assert.Equal(layout.Objects, again.Objects);
    }

    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "not an object")]
    [InlineData("""{"side": 6, "pixels": 64}""", "\"step\"")]
    [InlineData("""{"step": 0, "side": 6, "pixels": 64}""", "\"step\" must be at least 1")]
    [InlineData("""{"step": 1.5, "side": 6, "pixels": 64}""", "\"step\"")]
    [InlineData("""{"step": 1, "side": -6, "pixels": 64}""", "\"side\" must be positive")]
    [InlineData("""{"step": 1, "side": 6, "pixels": 0}""", "\"pixels\" must be at least 1")]
    [InlineData("""{"step": 1, "side": 6, "pixels": 64, "obstacles": [{"name": "rock_1", "min": [1, 1], "max": [2, 2], "kind": "tree"}]}""", "unknown kind \"tree\"")]
    [InlineData("""{"step": 1, "side": 6, "pixels": 64, "obstacles": [{"min": [1, 1], "max": [2, 2], "kind": "rock"}]}""", "obstacles[0] has no \"name\"")]
    [InlineData("""{"step": 1, "side": 6, "pixels": 64, "obstacles": [{"name": "r", "min": [1], "max": [2, 2], "kind": "rock"}]}""", "\"min\" must be an array")]
    [InlineData("""{"step": 1, "side": 6, "pixels": 64, "objects": [{"min": [3, 1], "max": [2, 2]}]}""", "objects[0]: \"min\" lies beyond \"max\"")]
    [InlineData("""{"step": 1, "side": 6, "pixels": 64, "objects": [{"min": ["a", 1], "max": [2, 2]}]}""", "is not a number")]
    [InlineData("""{"step": 1, "side": 6, "pixels": 64, "objects": {}}""", "\"objects\" is not an array")]
    public void Parse_rejects_a_bad_document_naming_the_source_and_the_fault(string json, string fault)
    {
        // The second argument is only a label for messages; no such file is opened. Each case
        // checks a fragment of the message, so the rest of the wording may change, but the source
        // and the fault must both stay in it.
        var e = Assert.Throws<MapLayoutException>(() => MapLayout.Parse(json, "maps/map_7.json"));
        Assert.Contains("maps/map_7.json", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void Load_of_a_missing_or_broken_file_names_the_file()
    {
        // A random folder name keeps parallel runs from seeing or deleting each other's files.
        string dir = Path.Combine(Path.GetTempPath(), "fernmill-maplayout-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string missing = Path.Combine(dir, "map_99.json");
            Assert.Contains(missing, Assert.Throws<MapLayoutException>(() => MapLayout.Load(missing)).Message);

            string broken = Path.Combine(dir, "map_98.json");
            // This is valid JSON with a step of the wrong type, so the failure comes from checking
            // the field, and the path must still reach the message.
            File.WriteAllText(broken, """{"step": "two"}""");
            Assert.Contains(broken, Assert.Throws<MapLayoutException>(() => MapLayout.Load(broken)).Message);

            string good = Path.Combine(dir, "map_1.json");
            File.WriteAllText(good, Sample);
            Assert.Equal(3, MapLayout.Load(good).Obstacles.Count);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(1.25f, 1.2f, false)]  // inside the rock
    [InlineData(1.0f, 1.2f, true)]    // on the rock's left edge: edges are outside
    [InlineData(1.25f, 1.4f, true)]   // on its top edge
    [InlineData(1.5f, 1.0f, true)]    // on a corner
    [InlineData(3.0f, 2.0f, false)]   // inside the path of "objects"
    [InlineData(3.1f, 2.0f, true)]    // on the path's edge
    [InlineData(5.0f, 5.0f, true)]    // open field
    public void IsFree_excludes_points_strictly_inside_an_obstacle_or_object(float x, float z, bool free)
    {
        // The comparison is strict on all four sides. For the rock, (1.25, 1.2) is inside, while
        // (1.25, 1.4) has z equal to the maximum and so is free.
        Assert.Equal(free, MapLayout.Parse(Sample).IsFree(x, z));
    }

    [Theory]
    [InlineData("dealer_b1", true, false)]
    [InlineData("bM", true, false)]           // "b" wins over "M"
    [InlineData("dealercar_M1", false, true)]
    [InlineData("Bush_M", false, true)]       // only a lowercase b counts
    [InlineData("rock_1", false, false)]
    [InlineData("pond_m", false, false)]      // only an uppercase M counts
    public void Dealer_spots_follow_the_name(string name, bool dealer, bool car)
    {
        // The kind stays Rock for all the names, which shows that both properties are decided by
        // the name and not by Kind.
        var o = new MapObstacle(name, new MapRect(0, 0, 1, 1), MapObstacleKind.Rock);
        Assert.Equal((dealer, car), (o.IsDealerSpot, o.IsDealerCarSpot));
    }

    // ---- the committed maps ----

    private static readonly HashSet<string> PlantCodes =
    [
        "28a60c", "106ebe", "d659ab", "921e91", "de7800", "cf3636", "bcc926",
        "00542a", "000082", "390080", "a20000", "673300", "a2a2a2",
    ];

    /// <summary>
    /// Map numbers start at 1 and match the digits in the file names; a new map is tested only once
    /// this range includes it.
    /// </summary>
    public static TheoryData<int> MapNumbers() => new(Enumerable.Range(1, 20));

    /// <summary>
    /// Finds the content folder from the build output folder by walking up to the directory that
    /// holds the solution file, so the tests read the repository's maps and not a copy.
    /// </summary>
    private static string MapsDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Fernmill.sln"))) return Path.Combine(dir.FullName, "content", "maps");
        // Reached when the loop runs past the drive's root, where Parent is null.
        throw new DirectoryNotFoundException("no Fernmill.sln above " + AppContext.BaseDirectory);
    }

    private static ImageResult ReadPng(string file)
    {
        // Four channels are requested whatever the file stores, because the index arithmetic in
        // these tests counts four bytes per pixel.
        var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(MapsDir(), file)), ColorComponents.RedGreenBlueAlpha);
        // One side length and one pixel count describe both axes of a layout, so a picture has to
        // be square.
        Assert.Equal(image.Width, image.Height);
        return image;
    }

    /// <summary>The pixel at (row from the bottom, column): the file stores the top row first.</summary>
    private static (byte R, byte G, byte B, byte A) EnginePixel(ImageResult image, int row, int column)
    {
        // Flips the row, then turns it into a byte offset. In a 4 x 4 picture, row 0, column 1 is
        // file row 3, so the offset is (3 * 4 + 1) * 4 = 52.
        int o = ((image.Height - 1 - row) * image.Width + column) * 4;
        return (image.Data[o], image.Data[o + 1], image.Data[o + 2], image.Data[o + 3]);
    }

    /// <summary>
    /// Lowercase hex without alpha, matching the spelling in PlantCodes, whose lookup is
    /// case-sensitive.
    /// </summary>
    private static string Code((byte R, byte G, byte B, byte A) p) => $"{p.R:x2}{p.G:x2}{p.B:x2}";

    /// <summary>
    /// Only the colour is looked up in the set, so a caller that needs an opaque pixel has to test
    /// alpha as well, as the obstacle test does.
    /// </summary>
    private static bool IsPlant((byte R, byte G, byte B, byte A) p) =>
        !(p is { R: 0, G: 0, B: 0, A: 255 }) && PlantCodes.Contains(Code(p));

    [Theory]
    [MemberData(nameof(MapNumbers))]
    public void Sampling_a_committed_map_gives_a_field_the_pools_can_hold(int n)
    {
        // Repeats the sampling rule in plain form: take the pixels on the step grid, keep the
        // plant colours and drop those covered by an obstacle or object. The layout and the
        // picture come from separate files, so their sizes are compared before either is used.
        var layout = MapLayout.Load(Path.Combine(MapsDir(), $"map_{n}.json"));
        var image = ReadPng($"map_{n}.png");
        Assert.Equal(layout.Pixels, image.Width);
        Assert.InRange(layout.Step, 1, 3);
        Assert.Equal(6f, layout.Side);

        int plants = 0;
        for (int i = 0; i < image.Height; i++)
        for (int j = 0; j < image.Width; j++)
        {
            var p = EnginePixel(image, i, j);
            // Both row and column must be multiples of the step. With step 2, a 120-pixel picture
            // offers 60 x 60 = 3600 sample points.
            if (!IsPlant(p) || i % layout.Step != 0 || j % layout.Step != 0) continue;
            // Columns run along x and rows along z, both measured from the bottom left corner. At
            // side 6 and 120 pixels, column 30 gives x = 1.5.
            if (layout.IsFree(j * layout.Side / image.Width, i * layout.Side / image.Height)) plants++;
        }
        Assert.InRange(plants, 1500, 4500);
    }

    [Theory]
    [MemberData(nameof(MapNumbers))]
    public void A_committed_map_picture_holds_only_plants_sand_and_water(int n)
    {
        var image = ReadPng($"map_{n}.png");
        var kinds = new HashSet<string>();
        for (int k = 0; k < image.Data.Length; k += 4)
        {
            var p = (image.Data[k], image.Data[k + 1], image.Data[k + 2], image.Data[k + 3]);
            // Fully clear pixels count as water whatever colour they carry; anything else must be
            // fully opaque, so soft edges in a picture fail the next check.
            if (p.Item4 == 0) { kinds.Add("water"); continue; }
            Assert.Equal(255, p.Item4);
            Assert.False(p is (0, 0, 0, 255), $"map_{n}.png has an opaque black pixel");
            // Colours that are not plants get a prefix, so that the check after the loop can
            // demand exactly one land colour for the whole picture.
            kinds.Add(PlantCodes.Contains(Code(p)) ? Code(p) : "land " + Code(p));
        }
        Assert.Single(kinds, k => k.StartsWith("land ", StringComparison.Ordinal));
        Assert.Contains("water", kinds);
        Assert.Contains("28a60c", kinds);
    }

    [Theory]
    [MemberData(nameof(MapNumbers))]
    public void Obstacles_of_a_committed_map_lie_on_the_island_and_name_their_visitors(int n)
    {
        var layout = MapLayout.Load(Path.Combine(MapsDir(), $"map_{n}.json"));
        var image = ReadPng($"map_{n}.png");

        foreach (var r in layout.Obstacles.Select(o => o.Rect).Concat(layout.Objects))
        {
            // Touching the field's border is allowed; crossing it is not.
            Assert.True(r.MinX >= 0 && r.MinZ >= 0 && r.MaxX <= layout.Side && r.MaxZ <= layout.Side, $"map {n}: {r} leaves the field");
            // Points on an edge count as free, so a rectangle without width or depth would block
            // nothing.
            Assert.True(r.MinX < r.MaxX && r.MinZ < r.MaxZ, $"map {n}: {r} is empty");
        }
        foreach (var o in layout.Obstacles)
        {
            // The middle of a pond is water; every other obstacle stands on land. A picture stored upside down fails here.
            int row = (int)Math.Round((o.Rect.MinZ + o.Rect.MaxZ) / 2 / layout.PixelSize);
            // The centre is turned into a pixel index. With a pixel size of 0.05, an obstacle from
            // 1.0 to 1.5 has its centre at 1.25 and lands on column 25.
            int column = (int)Math.Round((o.Rect.MinX + o.Rect.MaxX) / 2 / layout.PixelSize);
            var p = EnginePixel(image, row, column);
            if (o.Kind == MapObstacleKind.Pond) Assert.True(p.A == 0, $"map {n}: pond {o.Name} is not water");
            else Assert.True(p.A == 255 && !IsPlant(p), $"map {n}: {o.Name} does not stand on plant-free land");

            // Kind comes from the JSON while the two spot properties come from the name, so this
            // catches an obstacle whose name and kind disagree.
            Assert.Equal(o.Kind == MapObstacleKind.Dealer, o.IsDealerSpot);
            Assert.Equal(o.Kind == MapObstacleKind.DealerCar, o.IsDealerCarSpot);
        }
        int dealers = layout.Obstacles.Count(o => o.IsDealerSpot), cars = layout.Obstacles.Count(o => o.IsDealerCarSpot);
        // Maps 1 and 2 may have any number of dealers, and maps 1 to 4 any number of cars; the
        // counts are fixed only from these levels on.
        if (n >= 3) Assert.InRange(dealers, 1, 2);
        if (n >= 5) Assert.Equal(1, cars);
        // Visitors are known by their obstacle's name later on, so two obstacles on one map must
        // not share one.
        Assert.Equal(layout.Obstacles.Count, layout.Obstacles.Select(o => o.Name).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(MapNumbers))]
    public void The_grass_and_map_screen_pictures_of_a_map_exist_at_their_size(int n)
    {
        // ReadPng throws when a file is absent and checks that it is square, so comparing the
        // width alone settles the size.
        foreach (var file in new[] { $"grass_{n}.png", $"IslandMapUnlock_{n}.png", $"IslandMapLock_{n}.png" })
        {
            var image = ReadPng(file);
            Assert.Equal(256, image.Width);
            // Transparent around the island, opaque on it.
            Assert.Equal(0, image.Data[3]);
            // Every fourth byte, starting at index 3, is an alpha value. Index 3 itself belongs to
            // the top left pixel, which the check above expects to be clear.
            Assert.Contains(image.Data.Where((_, k) => k % 4 == 3), a => a == 255);
        }
    }
}

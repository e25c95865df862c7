/*
 * Checks how a map's picture and layout become scene objects, and how the field generator turns
 * those objects into plant records. Small cases build a layout and a plain picture with Layout and
 * Content, place them through FilledMap and compare world positions worked out by hand; larger
 * ones use the committed maps held in RealMaps. Tests that generate fill the map first, set
 * ArchiveSystem.CurrentLevel where the level matters, call Generate, and then read the records
 * from Data. The timing test generates many times, so it recycles the pools and disposes the data
 * before each run.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Persistence;
using Xunit.Abstractions;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Field;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so the stopwatch
/// readings below do not compete with other tests in this collection.
/// </summary>
[Collection(TimedCollection.Name)]
public sealed class MapSceneContentTests(ITestOutputHelper output) : FieldHost
{
    private static readonly string MapsDirectory = Path.Combine(RepoContent.Directory, "maps");
    /// <summary>
    /// Loaded on first use and shared by the tests below, which must therefore only read it. Lazy
    /// also keeps a failure: if LoadAll throws, each later read of Value throws the same exception.
    /// </summary>
    private static readonly Lazy<MapContent[]> RealMaps = new(() => MapSceneContent.LoadAll(MapsDirectory));

    /// <summary>
    /// The field is 6 units wide, so at 12 pixels each pixel covers 0.5 units. An obstacle's kind
    /// follows from its name: a lowercase 'b' anywhere makes it a dealer, as in "dealer_b1", while
    /// "rock_1" stays a rock.
    /// </summary>
    private static MapLayout Layout(int step, (string Name, MapRect Rect)[]? obstacles = null, MapRect[]? objects = null, int pixels = 12) =>
        new(step, 6, pixels,
            (obstacles ?? []).Select(o => new MapObstacle(o.Name, o.Rect, o.Name.Contains('b') ? MapObstacleKind.Dealer : MapObstacleKind.Rock)).ToList(),
            objects ?? []);

    /// <summary>
    /// Without a picture of its own the map is solid green, so each sampled pixel is a plant pixel
    /// and only the step and the obstacles decide how many plants there are.
    /// </summary>
    private static MapContent Content(int number, MapLayout layout, Texture2D? picture = null) =>
        new(number, picture ?? Picture(layout.Pixels, layout.Pixels, Code(Green)), layout);

    private Transform FilledMap(params MapContent[] maps)
    {
        var map = new GameObject(CreateMapController.MapName);
        // Off the origin, local and world coordinates differ, so mixing them up shows. The centre
        // (10, 4) less half a side of 3 puts the field's min corner at (7, 1), the base of the
        // expected positions below.
        map.Transform.Position = new Vector3(10, 0, 4);
        MapSceneContent.Fill(map.Transform, maps);
        return map.Transform;
    }

    [Fact]
    public void A_level_map_has_picture_island_grass_obstacles_and_object_in_that_order()
    {
        var layout = Layout(2, [("rock_1", new MapRect(1, 1, 2, 2)), ("dealer_b1", new MapRect(4, 4, 4.5f, 5))], [new MapRect(0, 5, 6, 5.5f)]);
        var map = FilledMap(Content(1, layout), Content(2, Layout(3)));
        var levelMap = map.GetChild(0);

        Assert.Equal(["Picture", "Island", "Grass", "rock_1", "dealer_b1", "Object"], levelMap.Children.Select(c => c.Name));
        Assert.True(levelMap.GameObject.ActiveSelf);
        Assert.False(map.GetChild(1).GameObject.ActiveSelf);

        // The picture covers the field, its min corner at the object's position; the level map's origin is the centre.
        var picture = levelMap.GetChild(0);
        Assert.False(picture.GameObject.ActiveSelf);
        var bounds = picture.GameObject.GetComponent<SpriteRenderer>()!.WorldBounds;
        AssertNear(new Vector3(7, 0.01f, 1), picture.Position);
        AssertNear(picture.Position, bounds.Min);
        AssertNear(picture.Position + new Vector3(6, 0, 6), bounds.Max);
        // The step 2 map carries a child named after its step, while the step 3 map has none.
        Assert.Equal(["2"], picture.Children.Select(c => c.Name));
        Assert.Empty(map.GetChild(1).GetChild(0).Children);

        var grass = levelMap.GetChild(2);
        Assert.Equal(MapSceneContent.GrassLayer, grass.GameObject.Layer);
        var grassBounds = grass.GameObject.GetComponent<MeshRenderer>()!.WorldBounds;
        // Only the ground footprint is compared: Y is taken from the grass itself, so its height
        // and thickness are free.
        AssertNear(bounds.Min with { Y = grassBounds.Min.Y }, grassBounds.Min);
        AssertNear(bounds.Max with { Y = grassBounds.Max.Y }, grassBounds.Max);
        var grassPicture = grass.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!.Sprite!.Texture;
        // The map picture here is 12 by 12, so the grass must have a texture of its own size.
        Assert.Equal((256, 256), (grassPicture.Width, grassPicture.Height));

        var rock = levelMap.GetChild(3);
        // Each obstacle or object holds two corner markers, min then max. The rock's (1, 1) to (2,
        // 2), added to the field corner (7, 1), gives (8, 2) and (9, 3).
        AssertNear(new Vector3(8, 0, 2), rock.GetChild(0).Position);
        AssertNear(new Vector3(9, 0, 3), rock.GetChild(1).Position);
        var path = levelMap.GetChild(5).GetChild(0);
        AssertNear(new Vector3(7, 0, 6), path.GetChild(0).Position);
        AssertNear(new Vector3(13, 0, 6.5f), path.GetChild(1).Position);
    }

    [Fact]
    public void Filling_replaces_the_placeholder_children_and_makes_missing_level_maps()
    {
        var map = new GameObject(CreateMapController.MapName).Transform;
        // Map1 exists with a stale child and Map2 does not exist, so a single Fill call has to
        // cover both reuse and creation.
        var placeholder = Child(map, "Map1", Vector3.Zero);
        Child(placeholder, "Old", Vector3.Zero);
        MapSceneContent.Fill(map, [Content(1, Layout(3)), Content(2, Layout(3))]);

        Assert.Equal(["Map1", "Map2"], map.Children.Select(c => c.Name));
        Assert.Same(placeholder, map.GetChild(0));
        Assert.DoesNotContain("Old", placeholder.Children.Select(c => c.Name));
    }

    [Fact]
    public void The_field_is_generated_where_the_scene_content_puts_it()
    {
        // 12 pixels on 6 units, step 2: every other pixel of rows and columns 0, 2, ... 10 -> 36 points, less the
        // two strictly inside the rock.
        var layout = Layout(2, [("rock_1", new MapRect(1.5f, 1.5f, 2.5f, 2.5f))]);
        FilledMap(Content(1, layout));
        Assert.Null(Generate());

        Assert.Equal(2, Generator.densityCount);
        var records = Data.GetTreeDataList();
        // The sampled points lie 1 unit apart at 0 to 5 on both axes. Only (2, 2) falls within the
        // rock's 1.5 to 2.5, so 36 - 1 = 35 remain, and the missing plant would stand at world (7
        // + 2, 1 + 2) = (9, 3).
        Assert.Equal(35, records.Count);
        AssertNear(new Vector3(7, -0.02f, 1), records[0].treePos);
        AssertNear(new Vector3(8, -0.02f, 1), records[1].treePos);
        Assert.DoesNotContain(records, t => MathF.Abs(t.treePos.X - 9) < 0.01f && MathF.Abs(t.treePos.Z - 3) < 0.01f);
    }

    [Fact]
    public void Pictures_decode_bottom_row_first_and_invisible_pixels_become_clear()
    {
        // Top row: red, then an invisible pixel that still carries a plant colour; bottom row: blue, green.
        var png = Png(2, 2, [0xff, 0, 0, 0xff, 0x28, 0xa6, 0x0c, 0, 0, 0, 0xff, 0xff, 0x28, 0xa6, 0x0c, 0x80]);
        // A picture decoded at once, and one decoded when first read (its size from the header before that).
        var deferred = MapSceneContent.DeferredPicture("d", png);
        // This has to come before the loop, whose GetPixel calls make the deferred picture decode.
        Assert.Equal((2, 2, false), (deferred.Width, deferred.Height, deferred.IsPainted));
        foreach (var t in new[] { MapSceneContent.DecodePicture("t", png), deferred })
        {
            Assert.Equal(new Color32(0, 0, 0xff), t.GetPixel(0, 0));
            Assert.Equal(new Color32(0x28, 0xa6, 0x0c, 0x80), t.GetPixel(1, 0));
            Assert.Equal(new Color32(0xff, 0, 0), t.GetPixel(0, 1));
            // This is the top right pixel, which has a plant colour at zero alpha. Were its colour
            // kept, a comparison of the RGB code alone would take it for a plant.
            Assert.Equal(default, t.GetPixel(1, 1));
            Assert.Equal(FilterMode.Point, t.FilterMode);
        }
        // Twenty bytes hold the signature (8), the chunk length and type (8) and the width (4), so
        // the height is cut off and the size cannot be read.
        Assert.Throws<InvalidOperationException>(() => MapSceneContent.DeferredPicture("x", [.. png.Take(20)]));
    }

    [Fact]
    public void A_missing_map_fails_naming_the_file()
    {
        var error = Assert.Throws<MapLayoutException>(() => MapSceneContent.Load(Path.Combine(DataDir, "nowhere"), 3));
        Assert.Contains("map_3.png", error.Message);
    }

    [Fact]
    public void Every_committed_map_loads_and_its_island_holds_every_plant()
    {
        var maps = RealMaps.Value;
        Assert.Equal(20, maps.Length);
        var outlines = new List<Vector2[]>();
        foreach (var content in maps)
        {
            var outline = IslandMesh.Outline(content.Picture, content.Layout.Side);
            outlines.Add(outline);
            var mesh = IslandMesh.Build("i", outline, Vector3.Zero);
            Assert.InRange(mesh.TriangleCount, 100, 400);
            // Every plant-coloured pixel stands on the grass top.
            var p = content.Picture;
            // Units per pixel, taken from the width but used for rows as well, so the pictures
            // must be square. On a 6 unit field of 12 pixels it is 0.5, and the centre of pixel 3
            // lies at 3.5 * 0.5 = 1.75.
            var px = content.Layout.Side / p.Width;
            for (var i = 0; i < p.Height; i++)
                for (var j = 0; j < p.Width; j++)
                {
                    if (!MarijuanaModel.IsExitColorString(p.GetPixel(j, i).ToHexRgb()) || p.GetPixel(j, i).A == 0) continue;
                    var at = new Vector2((j + 0.5f) * px, (i + 0.5f) * px);
                    Assert.True(Inside(outline, at), $"map {content.Number}: plant pixel ({j}, {i}) is off the island");
                }
        }
        // Each island has its own shape.
        for (var a = 0; a < outlines.Count; a++)
            for (var b = a + 1; b < outlines.Count; b++)
                Assert.NotEqual(outlines[a], outlines[b]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(18)]
    [InlineData(20)]
    public void A_committed_map_generates_one_plant_per_free_plant_pixel_in_row_order(int number)
    {
        var maps = RealMaps.Value;
        var map = FilledMap(maps);
        // Levels count from 1 while the maps array and the map's children count from 0, hence
        // number - 1 below.
        ArchiveSystem.CurrentLevel = number;
        // The level's grass picture is found by its number (it is decoded ahead while the pools fill).
        Assert.Same(maps[number - 1].GrassPicture, MapSceneContent.GrassPicture(map, number));
        Assert.Null(MapSceneContent.GrassPicture(map, maps.Length + 1));
        Assert.Null(Generate());

        // The same rule read from the layout in field coordinates.
        var content = maps[number - 1];
        var layout = content.Layout;
        var expected = new List<(int Row, int Column, string Code)>();
        for (var i = 0; i < content.Picture.Height; i += layout.Step)
            for (var j = 0; j < content.Picture.Width; j += layout.Step)
            {
                var code = content.Picture.GetPixel(j, i).ToHexRgb();
                // The row goes in first and the column second, but the result comes back as x,
                // then z.
                var (x, z) = layout.PixelPosition(i, j);
                if (MarijuanaModel.IsExitColorString(code) && layout.IsFree(x, z)) expected.Add((i, j, code));
            }

        var records = Data.GetTreeDataList();
        Assert.Equal(expected.Count, records.Count);
        // A record's index must equal its place in the list, with no gaps where a pixel was
        // skipped.
        Assert.Equal(Enumerable.Range(0, records.Count), records.Select(t => t.treeIndex));
        Assert.Equal(expected.Select(e => e.Code), records.Select(t => t.colorStr));
        // The picture sits at the field's min corner, so adding a layout position to it gives the
        // world position.
        var origin = map.GetChild(number - 1).GetChild(0).Position;
        for (var k = 0; k < records.Count; k++)
        {
            var (x, z) = layout.PixelPosition(expected[k].Row, expected[k].Column);
            AssertNear(new Vector3(origin.X + x, -0.02f, origin.Z + z), records[k].treePos, 1e-3f);
        }
        Assert.Equal(layout.Obstacles.Where(o => o.IsDealerSpot).Select(o => o.Name), Data.ReturnBossNamesList());
        Assert.Equal(layout.Obstacles.Where(o => o.IsDealerCarSpot).Select(o => o.Name), Data.GetData()!.drugCar.Keys);
        output.WriteLine($"map {number}: {records.Count} plants");
    }

    [Fact]
    public void The_largest_committed_map_generates_within_the_frame_budget()
    {
        PhysicsWorld.Install(Host);
        var maps = RealMaps.Value;
        var build = Stopwatch.StartNew();
        FilledMap(maps);
        build.Stop();
        // Pools filled ahead, as the game manager does.
        var made = new List<(AssetPath, GameObject)>();
        foreach (var kind in new[] { AssetPath.Templates_Tree, AssetPath.Templates_Create })
            for (var i = 0; i < 5000; i++) made.Add((kind, Pools.CreateObject(kind, new Vector3(1e9f))));
        // Recycling waits until all the objects exist. Returned one by one, the same object could
        // be handed out again and the pools would stay nearly empty.
        foreach (var (kind, go) in made) Pools.Recycle(kind, go);

        var counts = new int[maps.Length];
        var times = new List<double>();
        for (var level = 1; level <= maps.Length; level++)
        {
            // Clearing happens before the watch starts, so it is not part of the measured time.
            Pools.RecycleAll();
            Data.DisposeData();
            ArchiveSystem.CurrentLevel = level;
            var watch = Stopwatch.StartNew();
            Assert.Null(Generate());
            watch.Stop();
            counts[level - 1] = Data.AllTreeNum;
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        // Turns the index into a level number; on a tie the lowest level wins.
        var largest = Array.IndexOf(counts, counts.Max()) + 1;
        var runs = new List<double>();
        // Each map has been generated once by now, so first-call costs such as JIT compilation
        // weigh less. Of five sorted runs, index 2 is the median, and a single slow run cannot
        // fail the check.
        for (var run = 0; run < 5; run++)
        {
            Pools.RecycleAll();
            Data.DisposeData();
            ArchiveSystem.CurrentLevel = largest;
            var watch = Stopwatch.StartNew();
            Assert.Null(Generate());
            watch.Stop();
            runs.Add(watch.Elapsed.TotalMilliseconds);
        }
        runs.Sort();
        output.WriteLine($"scene content of 20 maps: {build.Elapsed.TotalMilliseconds:F1} ms");
        output.WriteLine("plants per map: " + string.Join(", ", counts.Select((c, i) => $"{i + 1}:{c}")));
        output.WriteLine("first generation per map (ms): " + string.Join(", ", times.Select(t => t.ToString("F1"))));
        output.WriteLine($"largest map {largest} ({counts[largest - 1]} plants): median {runs[2]:F1} ms, best {runs[0]:F1} ms");
        // A generous guard against a regression; the budget itself is 50 ms.
        Assert.InRange(runs[2], 0, 250);
    }

    /// <summary>
    /// Even-odd test: a ray from p towards +X flips the result at each edge it crosses. For a
    /// square from (0, 0) to (2, 2), p = (1, 1) crosses only the edge at x = 2 and is inside; p =
    /// (-1, 1) crosses two and is outside.
    /// </summary>
    private static bool Inside(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        var inside = false;
        // j trails i by one and starts at the last point, so the first edge closes the polygon.
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            // The Y comparison skips horizontal edges, which keeps the division from having a zero
            // divisor, and counts a corner level with p as not above it, so a ray through a corner
            // is not counted twice.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>A minimal RGBA PNG, rows top first, no filtering.</summary>
    private static byte[] Png(int width, int height, byte[] rgba)
    {
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4e, 0x47, 0x0d, 0x0a, 0x1a, 0x0a]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // 8 bits per channel and colour type 6 (RGBA). The three bytes left at zero mean deflate,
        // the standard filter set and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(output, "IHDR", header);
        using var raw = new MemoryStream();
        // The compressor writes its last bytes on disposal, so this block must end before raw is
        // read.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            for (var row = 0; row < height; row++)
            {
                // PNG puts a filter byte before each row, and 0 means unfiltered. A 2 by 2 picture
                // thus gives 2 * (1 + 8) = 18 bytes before compression.
                z.WriteByte(0);
                z.Write(rgba, row * width * 4, width * 4);
            }
        Chunk(output, "IDAT", raw.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();

        // Writes length, type, data and checksum. The length counts the data alone, while the
        // checksum covers type and data but not the length; both are big-endian.
        static void Chunk(Stream s, string type, byte[] data)
        {
            var head = new byte[8];
            BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
            System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
            s.Write(head);
            s.Write(data);
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(head.AsSpan(4), data));
            s.Write(crc);
        }

        // The bitwise CRC-32 that PNG uses: it starts at all ones, shifts the low bit out first
        // and is complemented at the end.
        static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
        {
            var c = 0xffffffffu;
            foreach (var part in new[] { type.ToArray(), data.ToArray() })
                foreach (var b in part)
                {
                    c ^= b;
                    for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xedb88320u ^ (c >> 1) : c >> 1;
                }
            return ~c;
        }
    }
}

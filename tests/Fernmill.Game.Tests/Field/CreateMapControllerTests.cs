/*
 * Checks how a level map's picture turns into plant records, placeholders and plants, and how
 * rectangles and child names steer that. A generation test builds a "Map" by hand with BuildMap,
 * adjusts the level or the generator, then calls Generate, which runs CreateMap to its end and
 * hands back the exception or null. Results are read from the level state in Data, from Generator
 * and from the pool containers, which the base class prepares anew for each test. Whatever steers
 * the generation must be set before Generate. The IsInObstacle and FiltrateSpriteColor tests need
 * no map and call the generator directly.
 */
using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Field;

public sealed class CreateMapControllerTests : FieldHost
{
    /// <summary>Plant positions in field units (x, z), origin at the picture object.</summary>
    private List<(float X, float Z)> Points() =>
        Data.GetTreeDataList().Select(t => (MathF.Round(t.treePos.X, 3), MathF.Round(t.treePos.Z, 3))).ToList();

    [Theory]
    [InlineData(null, 1)] // no step child: every third pixel
    [InlineData("3", 3)]
    [InlineData("1", 1)]
    [InlineData("2", 2)]
    public void Step_keeps_pixels_whose_row_and_column_are_multiples(string? stepChild, int expectedStep)
    {
        // The row without a step child expects 3 and its second value is not read; the other rows
        // expect the number the child is named after.
        var step = stepChild == null ? 3 : expectedStep;
        // A 7 × 7 picture on a 7-unit field: one unit per pixel.
        BuildMap(1, _ => Picture(7, 7, Code(Green)), side: 7, step: stepChild);
        Assert.Null(Generate());

        Assert.Equal(step, Generator.densityCount);
        // Rows are the outer loop and the column becomes x, so the order of the list is part of
        // the check. At step 3 the kept rows and columns are 0, 3 and 6, giving nine plants; at
        // step 2 they are 0, 2, 4 and 6, giving sixteen.
        var expected = new List<(float, float)>();
        for (var i = 0; i < 7; i += step)
            for (var j = 0; j < 7; j += step) expected.Add((j, i));
        Assert.Equal(expected, Points());
    }

    [Fact]
    public void Records_follow_row_order_and_each_gets_a_placeholder_and_a_plant()
    {
        var texture = Picture(4, 3, default);
        // Four plant pixels on a transparent ground, listed as a row-by-row scan meets them. Two
        // of them share row 1, so the column order within a row is checked as well.
        texture.SetPixel(2, 0, Code(Blue));
        texture.SetPixel(0, 1, Code(Green));
        texture.SetPixel(3, 1, Code(Blue));
        texture.SetPixel(1, 2, Code(Green));
        BuildMap(1, _ => texture, side: 4, step: "1", levelMapPosition: new Vector3(10, 0, 20));
        Assert.Null(Generate());

        var records = Data.GetTreeDataList();
        Assert.Equal([0, 1, 2, 3], records.Select(t => t.treeIndex));
        Assert.Equal([Blue, Green, Blue, Green], records.Select(t => t.colorStr));
        // The picture is 4 units wide and 3 deep: 1 unit per pixel either way, from the level map's position.
        Assert.Equal(new Vector3(12, -0.02f, 20), records[0].treePos);
        // Pixel (1, 2) lands at x = 10 + 1 and z = 20 + 2, so swapping row and column would show
        // here.
        Assert.Equal(new Vector3(11, -0.02f, 22), records[3].treePos);
        Assert.All(records, t => Assert.Equal(TreeState.NoCut, t.treeState));
        Assert.All(records, t => Assert.Equal(AssetPath.Templates_Seed, t.prop));
        Assert.Equal(4, Data.AllTreeNum);
        Assert.Equal(0, Data.CollectTreeNum);
        Assert.Equal(ArchiveSystem.CurrentLevel, Data.GetData()!.currentLevel);

        // Placeholders and plants are compared with the records element by element, so the
        // children of both pool containers must stand in record order.
        var placeholders = Active(AssetPath.Templates_Create).Select(g => g.GetComponent<CreateController>()!.treeData!).ToList();
        Assert.Equal(records, placeholders);
        var plants = Active(AssetPath.Templates_Tree).Select(g => g.GetComponent<TreeController>()!).ToList();
        Assert.Equal(records, plants.Select(p => p.GetTreeData()!));
        Assert.All(plants, p => Assert.Equal(p.GetTreeData()!.treePos, p.Transform.Position));
        Assert.All(plants, p => Assert.Equal(new Vector3(1.7f), p.treeObject!.Transform.LocalScale));
        Assert.All(plants, p => Assert.Same(MarijuanaModel.StrToMaterial(p.GetColorStr), p.treeMesh!.Material));
        Assert.All(plants, p => Assert.Same(MarijuanaModel.StrToMaterial(p.GetColorStr), p.ganMesh!.Material));
        Assert.All(plants, p => Assert.Same(PlantModels.Leaf(p.GetColorStr), ((MeshRenderer)p.treeMesh!).Mesh));
        // The picture itself is hidden again.
        Assert.False(Generator.spriteRenderer!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_multiplied_field_spreads_its_plants_evenly_over_each_cell_and_keeps_out_of_obstacles()
    {
        // Step 2 on a 6-unit picture: cells of 2 × 2 units, four plants a cell one unit apart; the rock covers (2..4, 2..4).
        BuildMap(1, _ => Picture(6, 6, Code(Green)), side: 6, step: "2", obstacles: [("rock_1", new(1.5f, 1.5f), new(3.5f, 3.5f))]);
        // Pixels 0, 2 and 4 each way give nine cells, and four plants a cell make 36 positions.
        // The rectangle runs from 1.5 to 3.5, so it drops the four at x and z of 2 or 3 and leaves
        // 32.
        Generator.fieldMultiplier = 4;
        Assert.Null(Generate());

        var expected = new List<(float, float)>();
        for (var z = 0; z < 6; z++)
            for (var x = 0; x < 6; x++)
                if (!(x is 2 or 3 && z is 2 or 3)) expected.Add((x, z));
        // Both sides are sorted because a cell's four plants come together, not in the row order
        // of the loops above.
        Assert.Equal(expected.Order(), Points().Order());
    }

    [Fact]
    public void The_player_files_are_written_on_the_frame_after_the_generation_not_during_it()
    {
        BuildMap(1, _ => Picture(4, 4, Code(Green)), side: 4, step: "1");
        // The amount is changed in memory right before generating, so its value on disk tells
        // whether the write has happened: the read before Run(1) must miss it and the read after
        // must find it.
        ArchiveSystem.DiamondAmount = 43_217;
        Assert.Null(Generate());
        Assert.NotEqual(43_217, OnDisk(ArchiveSystem.SystemArchiveFilePath).Load("DiamondAmount", 0));
        Run(1);
        Assert.Equal(43_217, OnDisk(ArchiveSystem.SystemArchiveFilePath).Load("DiamondAmount", 0));
    }

    [Fact]
    public void Only_the_thirteen_plant_colours_make_plants_whatever_their_alpha()
    {
        Color32[] row =
        [
            new(255, 255, 255), // white
            default, // transparent
            new(0, 0, 0), // opaque black
            new(0x28, 0xa6, 0x0d), // one off a plant colour
            new(0xf2, 0xdf, 0xaa), // the sand rim
            Code(Green),
            Code(Green) with { A = 128 },
            Code(MarijuanaModel.strList[12]),
        ];
        // One row with a side equal to its length puts pixel n at x = n, so the expected points
        // name the accepted entries: 5, 6 and 7. Entry 3 differs from a plant colour by one and
        // gives nothing, so the match has to be exact.
        var texture = new Texture2D("t", row.Length, 1, row);
        BuildMap(1, _ => texture, side: row.Length, step: "1");
        Assert.Null(Generate());

        Assert.Equal([(5f, 0f), (6f, 0f), (7f, 0f)], Points());
    }

    /// <summary>
    /// The twenty maps repeat: the map is (level - 1) % 20 + 1. Level 20 stays on map 20, 21 wraps
    /// to 1, and 47 gives 46 % 20 + 1 = 7.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    [InlineData(20, 20)]
    [InlineData(21, 1)]
    [InlineData(40, 20)]
    [InlineData(47, 7)]
    public void Level_picks_its_map_and_hides_the_others(int level, int expectedMap)
    {
        // Map n has n plant pixels in its bottom row.
        var map = BuildMap(20, n =>
        {
            // The number of plants identifies the map that was read; 24 columns leave room for the
            // 20 pixels of the last one.
            var t = Picture(24, 1, default);
            for (var j = 0; j < n; j++) t.SetPixel(j, 0, Code(Green));
            return t;
        }, side: 24, step: "1");
        ArchiveSystem.CurrentLevel = level;
        Assert.Null(Generate());

        Assert.Equal(expectedMap, Data.AllTreeNum);
        var active = map.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.Name).ToList();
        Assert.Equal(["Map" + expectedMap], active);
        // The level state keeps the level itself and not the map number, so 47 stays 47 while map
        // 7 is shown.
        Assert.Equal(level, Data.GetData()!.currentLevel);
    }

    [Fact]
    public void Obstacle_names_register_dealer_and_dealer_car_spots_but_the_first_three_children_never_count()
    {
        // The names probe the rule: a small "b" makes a dealer spot, a capital "M" a car spot.
        // "bM" has both and must count as a dealer, "Boat" shows that case matters, and "rock_1"
        // is a plain obstacle.
        BuildMap(1, _ => Picture(6, 6, Code(Green)), step: "1",
            obstacles:
            [
                ("dealer_b1", new(0, 0), new(1, 1)),
                ("bM", new(0, 0), new(1, 1)),
                ("dealercar_M1", new(0, 0), new(1, 1)),
                ("rock_1", new(0, 0), new(1, 1)),
                ("Boat", new(0, 0), new(1, 1)),
            ],
            // Children 1 and 2 carry a "b" and an "M": they are the island and the grass plane, not spots.
            child1: "bIsland", child2: "MGrass");
        Assert.Null(Generate());

        var data = Data.GetData()!;
        Assert.Equal(["dealer_b1", "bM"], data.drugDealer);
        Assert.Equal(["dealercar_M1"], data.drugCar.Keys);
        Assert.False(data.drugCar["dealercar_M1"]);
        // Spots are obstacles too: all five stay in the list, in child order, without the first
        // three children.
        Assert.Equal(["dealer_b1", "bM", "dealercar_M1", "rock_1", "Boat"], Generator.obstacleList.Select(o => o.Name));
    }

    [Fact]
    public void Pixels_on_a_rectangle_edge_stand_and_only_those_strictly_inside_are_dropped()
    {
        // One unit per pixel. The rectangles' near and far edges lie on pixel rows 1 and 3 (obstacle) and 4 and 5
        // (path); their sides lie between columns, because the flat picture's x step carries rounding noise.
        BuildMap(1, _ => Picture(6, 6, Code(Green)), step: "1",
            obstacles: [("rock_1", new(0.5f, 1), new(3.5f, 3))],
            objects: [(new(3.5f, 4), new(5.5f, 5))]);
        Assert.Null(Generate());

        var points = Points();
        Assert.DoesNotContain((1f, 2f), points);
        Assert.DoesNotContain((3f, 2f), points);
        Assert.Contains((0f, 2f), points);
        Assert.Contains((4f, 2f), points);
        Assert.Contains((2f, 1f), points);
        Assert.Contains((2f, 3f), points);
        // No row lies strictly between the path's edges.
        Assert.Contains((4f, 4f), points);
        Assert.Contains((5f, 5f), points);
        // Of 36 pixels the obstacle drops x = 1, 2 and 3 on row 2, and the path drops none: 36 - 3
        // = 33.
        Assert.Equal(33, points.Count);
        // Rectangles under "Object" are collected in treeList, apart from the obstacles.
        Assert.Single(Generator.treeList);
    }

    [Theory]
    [InlineData(2.0f, 2.0f, false)]
    [InlineData(1.0f, 2.0f, true)] // on the left edge
    [InlineData(3.0f, 2.0f, true)] // on the right edge
    [InlineData(2.0f, 1.0f, true)] // on the near edge
    [InlineData(2.0f, 3.0f, true)] // on the far edge
    [InlineData(1.001f, 2.999f, false)]
    [InlineData(4.5f, 0.5f, false)] // inside the path
    [InlineData(5.0f, 0.5f, true)]
    public void IsInObstacle_is_strict_on_both_kinds_of_rectangle(float x, float z, bool free)
    {
        // A rectangle is a pair of corners, smallest x and z first. The tested height of -0.02
        // lies outside the corners' height of 0, so a hit proves that y plays no part.
        Generator.obstaclePosList = [[new(1, 0, 1), new(3, 0, 3)]];
        Generator.treeList = [[new(4, 0, 0), new(5, 0, 1)]];
        // Despite its name, the method returns true when the position is free and false when it is
        // inside a rectangle.
        Assert.Equal(free, Generator.IsInObstacle(new Vector3(x, -0.02f, z)));
    }

    [Fact]
    public void Without_rectangles_every_position_is_free()
    {
        Generator.obstaclePosList.Clear();
        Generator.treeList.Clear();
        Assert.True(Generator.IsInObstacle(Vector3.Zero));
    }

    /// <summary>
    /// Transparent black passes this filter, although a transparent pixel makes no plant: the match
    /// against the plant colours has to turn it away.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1, false)]
    [InlineData(0, 0, 0, 0, true)]
    [InlineData(0, 0, 0.01f, 1, true)]
    [InlineData(1, 1, 1, 1, true)]
    public void FiltrateSpriteColor_refuses_only_opaque_black(float r, float g, float b, float a, bool passes) =>
        Assert.Equal(passes, Generator.FiltrateSpriteColor(new Color(r, g, b, a)));

    [Theory]
    [InlineData("x")]
    [InlineData("0")]
    [InlineData("-2")]
    public void A_step_child_that_is_not_a_positive_number_fails_the_generation(string name)
    {
        // "x" does not parse, while "0" and "-2" do but are not positive; the three must end in
        // the same exception type.
        BuildMap(1, _ => Picture(3, 3, Code(Green)), step: name);
        var error = Generate();
        Assert.IsType<FormatException>(error);
        Assert.Equal(0, Data.AllTreeNum);
    }

    [Fact]
    public void A_level_map_with_too_few_children_fails_the_generation()
    {
        var map = BuildMap(1, _ => Picture(3, 3, Code(Green)));
        // Picture, one more child and "Object": fewer than three children before "Object".
        map.GetChild(0).GetChild(2).GameObject.Name = CreateMapController.ObjectName;
        // Child 2 was renamed first because detaching child 1 shifts the indices. What remains is
        // the picture followed directly by "Object".
        map.GetChild(0).GetChild(1).SetParent(null);
        Assert.NotNull(Generate());
    }
}

using Fernmill.Engine.Input;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Field;
using Fernmill.Game.Scene;
using Fernmill.Game.UI;
using Fernmill.Game.Kit;
using Fernmill.Game.Autoplay;
using Fernmill.Game.Vehicle;
using System.Numerics;

namespace Fernmill.Game.Tests.Harvest;

public sealed class AutoPlayerTests : HarvestHost
{
    [Fact]
    public void A_sweep_runs_lanes_one_spacing_apart_in_alternating_directions_over_the_whole_area()
    {
        var points = AutoplayPlanning.PlanSweep(new Vector2(-1, 2), new Vector2(1, 3), 0.4f, 0.1f);
        // 1 unit of depth at 0.4 apart: three lanes, centred on the area.
        Assert.Equal(
        [
            new Vector3(-1, 0.1f, 2.1f), new Vector3(1, 0.1f, 2.1f),
            new Vector3(1, 0.1f, 2.5f), new Vector3(-1, 0.1f, 2.5f),
            new Vector3(-1, 0.1f, 2.9f), new Vector3(1, 0.1f, 2.9f),
        ], points.Select(p => new Vector3(MathF.Round(p.X, 4), p.Y, MathF.Round(p.Z, 4))));
        var down = AutoplayPlanning.PlanSweep(new Vector2(-1, 2), new Vector2(1, 3), 0.4f, 0.1f, fromBottom: false);
        Assert.Equal(2.9f, down[0].Z, 4);
        Assert.Single(AutoplayPlanning.PlanSweep(new Vector2(0, 0), new Vector2(1, 0), 0.5f, 0).Select(p => p.Z).Distinct());
        Assert.Throws<ArgumentOutOfRangeException>(() => AutoplayPlanning.PlanSweep(Vector2.Zero, Vector2.One, 0, 0));
    }

    [Theory]
    [InlineData(PaceKind.Quick)]
    [InlineData(PaceKind.Human)]
    public void The_auto_player_drives_through_the_joystick_and_cuts_a_field_lane_by_lane(PaceKind pace)
    {
        var plants = new List<TreeData>();
        for (var x = -1f; x <= 1.001f; x += 0.25f)
            for (var z = -1f; z <= 1.001f; z += 0.25f)
                plants.Add(Plant(x, z));
        Place(0, -2f);
        var auto = AutoPlayer.Install(Host, AutoplayPace.For(pace), seed: 5);
        var pressed = false;
        for (var i = 0; i < 90 * 60 && plants.Any(p => p.treeState == TreeState.NoCut); i++)
        {
            Step();
            pressed |= RockerController.instance!.GameObject.ActiveSelf && Manager.ControlWheel && InputState.PointerHeld;
        }
        Assert.True(pressed, "the vehicle was driven by a held finger");
        var cut = plants.Count(p => p.treeState != TreeState.NoCut);
        Assert.True(cut == plants.Count, $"{cut} of {plants.Count} cut after {auto.Sweeps} sweeps; left " + string.Join(" ", plants.Where(p => p.treeState == TreeState.NoCut).Select(p => (p.treePos - At(0, 0)).ToString("F2")))  + $" (load {Data.GetCutTreeNum()} of {Data.GetMaxVolume_Value()})");
        // Every item is on the truck or still lying where it fell once the last ones have flown (an item is counted
        // on the truck from the frame it is picked up); the truck never carries more than it holds.
        for (var i = 0; i < 300 && Data.GetCutTreeNum() + LyingItems().Count != plants.Count; i++) Step();
        Assert.Equal(plants.Count, Data.GetCutTreeNum() + LyingItems().Count);
        Assert.InRange(Data.GetCutTreeNum(), plants.Count / 2, Data.GetMaxVolume_Value());
        Assert.Equal(plants.Count, HarvestFacts.PlantsCut);
        Assert.Equal(Data.GetCutTreeNum(), HarvestFacts.ItemsCarried);
    }

    [Fact]
    public void An_item_picked_up_is_counted_once_also_in_the_frame_before_its_flight_starts()
    {
        var record = new TreeData
        {
            treeIndex = Data.AllTreeNum, treePos = At(0, -2.4f), colorStr = Green, treeState = TreeState.NoCut, prop = AssetPath.Templates_Seed,
        };
        Data.AddTreeDataList(record);
        var item = Pools.CreateObject<SeedController>(AssetPath.Templates_Seed, record.treePos)!;
        item.InitOnStage(new MoveToPlayer(MarijuanaModel.SeedStrToMaterial(Green), record, Truck.SeekMoveRoadLine));

        StepUntil(() => Data.GetCutTreeNum() == 1);
        // Counted on the vehicle, still in the field's container: the frame a full-field count met 82 of 81 items.
        Assert.Empty(Truck.seedStrack);
        Assert.Contains(item, FieldItems());
        Assert.Equal(1, Data.GetCutTreeNum() + LyingItems().Count);
        Step();
        Assert.Same(item, Assert.Single(Truck.seedStrack));
        Assert.Empty(FieldItems());
    }

    // A 1 × 1 box at the origin, driving from (x0, z0) to (x1, z1): where to steer (null: the target itself).
    [Theory]
    [InlineData(-2, 0.8f, 2, 0.8f, null, null)]      // passes above the box and its margin
    [InlineData(-2, 0, 2, 0, -0.8f, null)]           // straight through: to a left-hand corner
    [InlineData(-2, 0.2f, 2, 0.2f, -0.8f, 0.8f)]     // a little above the middle: over the top
    [InlineData(-2, -0.2f, 2, -0.2f, -0.8f, -0.8f)]  // a little below: under the bottom
    [InlineData(-0.7f, 0.2f, 2, 0.2f, -0.8f, 0.8f)]  // already in the margin: the nearer corner still
    public void Obstacles_are_passed_by_the_corner_of_the_shorter_way(float x0, float z0, float x1, float z1, float? cx, float? cz)
    {
        var box = new Bounds(new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 1, 0.5f));
        var target = new Vector3(x1, 0, z1);
        var steer = AutoplayPlanning.SteerAround(new Vector3(x0, 0, z0), target, box, 0.3f);
        if (cx == null)
        {
            Assert.Equal(target, steer);
            return;
        }
        Assert.Equal(cx.Value, steer.X, 3);
        if (cz != null) Assert.Equal(cz.Value, steer.Z, 3);
        else Assert.Equal(0.8f, MathF.Abs(steer.Z), 3);
    }

    [Fact]
    public void A_block_on_the_field_is_driven_around_and_the_plants_behind_it_are_cut()
    {
        // A wide block square across the straight way to the plants right behind it.
        var block = new GameObject("Rock", Host.World) { Layer = SceneLayers.Wall };
        block.Transform.SetParent(LevelMap, worldPositionStays: false);
        block.Transform.Position = At(0, 0) + new Vector3(0, 0.25f, 0);
        block.AddComponent<BoxCollider>(b => b.Size = new Vector3(2.4f, 0.5f, 0.6f));
        // The block was built and moved between frames, so its pose is handed to physics before
        // the first step can query it.
        Physics.SyncTransforms();
        var plants = new List<TreeData> { Plant(0, 1f), Plant(0, 1.2f) };
        Place(0, -1.5f);
        var auto = AutoPlayer.Install(Host);
        for (var i = 0; i < 60 * 90 && plants.Any(p => p.treeState == TreeState.NoCut); i++) Step();
        var left = plants.Where(p => p.treeState == TreeState.NoCut).Select(p => (p.treePos - At(0, 0)).ToString("F2"));
        Assert.True(!left.Any(), $"left {string.Join(" ", left)} after {auto.Sweeps} plans");
    }

    [Fact]
    public void Off_the_island_the_auto_player_comes_over_the_bridge_and_across_the_island_edge_first()
    {
        Plant(1.5f, 1.5f);
        var edge = Host.World.Find(AutoPlayer.IslandEdgePath)!;
        Manager.SetIsShootRay(false);
        // On the deck, off to one side of the bridge.
        Place(0, 0);
        // The character controller is off while the position is written directly, and on again
        // before the auto player starts to drive.
        Truck.characterController!.Enabled = false;
        Truck.Transform.Position = SceneLayout.Parking + new Vector3(-0.8f, 0, 0);
        Truck.characterController.Enabled = true;
        AutoPlayer.Install(Host);
        StepUntil(Manager.CheckIsShootRay, 900);
        var p = Truck.Transform.Position;
        var e = edge.Transform.Position;
        Assert.True(p.Z > e.Z, $"crossed inwards: {p}");
        // The crossing must be near the middle of the edge, although the truck set out 0.8 to the
        // side of the parking place.
        Assert.InRange(p.X, e.X - 0.4f, e.X + 0.4f);
    }

    [Fact]
    public void Outside_play_the_auto_player_lets_go()
    {
        Plant(0, 0);
        AutoPlayer.Install(Host);
        Steps(5);
        Assert.True(InputState.PointerHeld);
        Manager.SetGameState(GameState.ENTERBUILD);
        // One frame must be enough: the pointer is no longer held and its release is reported in
        // that same frame.
        Step();
        Assert.False(InputState.PointerHeld);
        Assert.True(InputState.PointerUp);
    }
}

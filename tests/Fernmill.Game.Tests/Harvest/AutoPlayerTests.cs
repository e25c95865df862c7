using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Game.Core;
using Fernmill.Game.Field;
using Fernmill.Game.Scene;
using Fernmill.Game.UI;

namespace Fernmill.Game.Tests.Harvest;

public sealed class AutoPlayerTests : HarvestHost
{
    [Fact]
    public void A_sweep_runs_lanes_one_spacing_apart_in_alternating_directions_over_the_whole_area()
    {
        var points = AutoPlayer.PlanSweep(new Vector2(-1, 2), new Vector2(1, 3), 0.4f, 0.1f);
        // 1 unit of depth at 0.4 apart: three lanes, centred on the area.
        Assert.Equal(
        [
            new Vector3(-1, 0.1f, 2.1f), new Vector3(1, 0.1f, 2.1f),
            new Vector3(1, 0.1f, 2.5f), new Vector3(-1, 0.1f, 2.5f),
            new Vector3(-1, 0.1f, 2.9f), new Vector3(1, 0.1f, 2.9f),
        ], points.Select(p => new Vector3(MathF.Round(p.X, 4), p.Y, MathF.Round(p.Z, 4))));
        var down = AutoPlayer.PlanSweep(new Vector2(-1, 2), new Vector2(1, 3), 0.4f, 0.1f, fromBottom: false);
        Assert.Equal(2.9f, down[0].Z, 4);
        Assert.Single(AutoPlayer.PlanSweep(new Vector2(0, 0), new Vector2(1, 0), 0.5f, 0).Select(p => p.Z).Distinct());
        Assert.Throws<ArgumentOutOfRangeException>(() => AutoPlayer.PlanSweep(Vector2.Zero, Vector2.One, 0, 0));
    }

    [Fact]
    public void The_auto_player_drives_through_the_joystick_and_cuts_a_field_lane_by_lane()
    {
        var plants = new List<TreeData>();
        for (var x = -1f; x <= 1.001f; x += 0.25f)
            for (var z = -1f; z <= 1.001f; z += 0.25f)
                plants.Add(Plant(x, z));
        Place(0, -2f);
        var auto = AutoPlayer.Install(Host);
        var pressed = false;
        for (var i = 0; i < 60 * 60 && plants.Any(p => p.treeState == TreeState.NoCut); i++)
        {
            Step();
            pressed |= RockerController.instance!.GameObject.ActiveSelf && Manager.ControlWheel && InputState.PointerHeld;
        }
        Assert.True(pressed, "the vehicle was driven by a held finger");
        var cut = plants.Count(p => p.treeState != TreeState.NoCut);
        Assert.True(cut == plants.Count, $"{cut} of {plants.Count} cut after {auto.Sweeps} sweeps");
        Steps(60);
        // Every item is on the truck or still lying where it fell; the truck never carries more than it holds.
        Assert.Equal(plants.Count, Data.GetCutTreeNum() + FieldItems().Count);
        Assert.InRange(Data.GetCutTreeNum(), plants.Count / 2, Data.GetMaxVolume_Value());
        Assert.Equal(plants.Count, HarvestFacts.PlantsCut);
        Assert.Equal(Data.GetCutTreeNum(), HarvestFacts.ItemsCarried);
    }

    [Fact]
    public void Off_the_island_the_auto_player_comes_over_the_bridge_and_across_the_island_edge_first()
    {
        Plant(1.5f, 1.5f);
        var edge = Host.World.Find(AutoPlayer.IslandEdgePath)!;
        Manager.SetIsShootRay(false);
        // On the deck, off to one side of the bridge.
        Place(0, 0);
        Truck.characterController!.Enabled = false;
        Truck.Transform.Position = SceneLayout.Parking + new Vector3(-0.8f, 0, 0);
        Truck.characterController.Enabled = true;
        AutoPlayer.Install(Host);
        StepUntil(Manager.CheckIsShootRay, 900);
        var p = Truck.Transform.Position;
        var e = edge.Transform.Position;
        Assert.True(p.Z > e.Z, $"crossed inwards: {p}");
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
        Step();
        Assert.False(InputState.PointerHeld);
        Assert.True(InputState.PointerUp);
    }
}

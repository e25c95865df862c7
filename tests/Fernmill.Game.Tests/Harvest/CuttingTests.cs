using System.Numerics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Game.Economy;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Vehicle;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Harvest;

/// <summary>Scenarios: the truck drives through known plants; cutting, records, the stack and the capacity stop.</summary>
public sealed class CuttingTests : HarvestHost
{
    public CuttingTests() => GameRandom.Seed(7);

    /// <summary>Four plants straight ahead of the truck and one each side, well outside the blade row.</summary>
    private (List<TreeData> Row, List<TreeData> Aside) Field()
    {
        var row = Enumerable.Range(0, 4).Select(i => Plant(0.05f * (i % 2), -2f + i * 0.15f)).ToList();
        var aside = new List<TreeData> { Plant(-1.2f, -1.8f), Plant(1.2f, -1.6f, Blue) };
        return (row, aside);
    }

    /// <summary>Drives up the screen until the truck has passed <paramref name="z"/> (from the field's centre), then lets go.</summary>
    private void DriveUpTo(float z)
    {
        HoldKeys("up");
        StepUntil(() => Truck.Transform.Position.Z > At(0, z).Z, 900);
        HoldKeys();
        Step();
    }

    [Fact]
    public void Driving_through_a_row_cuts_exactly_the_plants_the_blades_meet_and_stacks_their_items_slot_by_slot()
    {
        var (row, aside) = Field();
        Truck.recycleDis = 1f; // every thrown item lands within reach
        DriveUpTo(-1.45f);
        StepUntil(() => Truck.seedStrack.Count == row.Count && Truck.seedStrack.All(s => !Animate(s)));

        Assert.All(row, r => Assert.Equal(TreeState.NoSell, r.treeState));
        Assert.All(aside, r => Assert.Equal(TreeState.NoCut, r.treeState));
        // The cut list holds the row in the order the blades met it.
        Assert.Equal(row, Data.GetData()!.collectTreeLists);
        Assert.Equal(row.Count, Data.GetCutTreeNum());
        // The cut plants went back to their pool; the two aside still stand.
        Assert.Equal(aside.Count, Active(AssetPath.Templates_Tree).Count);
        Assert.Empty(FieldItems());

        var data = Truck.carData!;
        var bottomUp = Truck.seedStrack.Reverse().ToList();
        for (var k = 1; k <= bottomUp.Count; k++)
        {
            var item = bottomUp[k - 1];
            Assert.Same(data.childTarget!.Parent, item.Transform.Parent);
            AssertNear(data.childTarget.LocalPosition + PlayerControllerStack.SlotOffset(k, data), item.Transform.LocalPosition);
            AssertNear(data.seedToCarLocalScale, item.Transform.LocalScale);
            Assert.Equal(SeedController.SelfState.NONE, item.selfState);
            // The record is the same object everywhere: level state, plant and item.
            Assert.Contains(item.GetTreeData(), row);
        }
    }

    [Fact]
    public void A_full_vehicle_leaves_items_lying_in_the_field_until_a_sale_makes_room()
    {
        var (row, _) = Field();
        Truck.recycleDis = 1f;
        Data.maxVolume = 2;
        DriveUpTo(-1.45f);
        StepUntil(() => row.All(r => r.treeState != TreeState.NoCut) && FieldItems().All(i => i.selfState == SeedController.SelfState.MOVE));
        Steps(60);

        Assert.Equal(2, Truck.seedStrack.Count);
        Assert.Equal(2, Data.GetCutTreeNum());
        var lying = FieldItems();
        Assert.Equal(2, lying.Count);
        Assert.All(lying, i => Assert.Equal(TreeState.CutNoFly, i.GetTreeData()!.treeState));

        // A sale of the load: the records are sold and the count drops; the lying items are due already and are
        // collected on the very next frame, then fly off on the one after.
        for (var i = 0; i < 2; i++)
        {
            var sold = Truck.GetSeedStrack()!;
            sold.GetTreeData()!.SetTreeState(TreeState.Sell);
            sold.SellSeed(At(0, -3), false, "1", null);
        }
        Data.ReduceCutTreeNum(2);
        Step();
        Assert.Equal(2, Data.GetCutTreeNum());
        Assert.All(lying, i => Assert.Equal(TreeState.NoSell, i.GetTreeData()!.treeState));
        Step();
        Assert.Equal(2, Truck.seedStrack.Count);
        Assert.All(lying, i => Assert.Contains(i, Truck.seedStrack));
    }

    public enum Blades { InPlay, OffIsland, InStore, NamedZ }

    [Theory]
    [InlineData(Blades.InPlay, true)]
    [InlineData(Blades.OffIsland, false)]
    [InlineData(Blades.InStore, false)]
    [InlineData(Blades.NamedZ, false)]
    public void Blades_cut_plants_in_every_state_but_mow_grass_only_in_play_on_the_island_and_never_when_named_z(Blades setting, bool mows)
    {
        var plant = Plant(0, -1.6f);
        switch (setting)
        {
            case Blades.OffIsland: Manager.SetIsShootRay(false); break;
            case Blades.InStore: Manager.SetGameState(GameState.ENTERBUILD); break;
            case Blades.NamedZ:
                foreach (var blade in Truck.GameObject.GetComponentsInChildren<WheelRotController>()) blade.GameObject.Name = "z" + blade.Name;
                break;
        }
        var before = Grass.texture2D!.Pixels.Count(p => p.A == 0);
        // Slide the truck through the plant whatever the state (outside play it does not drive itself).
        for (var i = 0; i < 60; i++)
        {
            Place(0, -2.5f + i * 0.02f);
            Step();
        }
        Assert.NotEqual(TreeState.NoCut, plant.treeState);
        var mown = Grass.texture2D.Pixels.Count(p => p.A == 0) - before;
        if (mows) Assert.True(mown > 100, $"{mown} pixels mown");
        else Assert.Equal(0, mown);
    }

    [Fact]
    public void The_first_plant_ever_cut_marks_the_CutTree_guidance_done_for_good()
    {
        var plant = Plant(0, -1.9f);
        Assert.False(Data.CheckGuidanceDic(ConstData.CutTree));
        DriveUpTo(-2.1f);
        StepUntil(() => plant.treeState != TreeState.NoCut);
        Assert.True(Data.CheckGuidanceDic(ConstData.CutTree));
        Restart();
        Data.DisposeData();
        Assert.True(Data.CheckGuidanceDic(ConstData.CutTree));
    }

    [Fact]
    public void A_hard_plant_slows_the_truck_with_heavy_smoke_until_0_3_seconds_after_the_last_cut()
    {
        // Every plant is hard: any hardness ratio maps to half speed, below the first row's full speed.
        Config.hardnessAndSpeed = [new() { hardRate = 1e-9f, speedRate = 1f }, new() { hardRate = 1e9f, speedRate = 0.5f }];
        var first = Plant(0, 1f);
        var second = Plant(0.5f, 1f);
        var blade = Truck.GetComponentInChildren<WheelRotController>()!;
        var smoke = Truck.Transform.Find("Player/youtong")!;
        bool Heavy() => smoke.GetChild(1).GameObject.ActiveSelf && !smoke.GetChild(0).GameObject.ActiveSelf;

        blade.CutTree(Collider(first));
        Steps(12); // 0.2 s
        Assert.True(Heavy());
        Assert.InRange(ValueSystem.SpeedScaleAgainstWeed, 0.5f, 0.75f);
        blade.CutTree(Collider(second)); // the recovery starts again from here
        Steps(15); // 0.25 s after the second cut, 0.45 s after the first
        Assert.True(Heavy());
        Assert.Equal(0.5f, ValueSystem.SpeedScaleAgainstWeed, 3);
        Steps(6); // past 0.3 s after the second cut
        Assert.False(Heavy());
        Steps(30);
        Assert.Equal(1f, ValueSystem.SpeedScaleAgainstWeed, 3);
        Assert.Equal(1f, ValueSystem.RotateSpeedScaleAgainstWeed, 3);
    }

    [Fact]
    public void A_plant_met_twice_is_cut_once()
    {
        var plant = Plant(0, 1f);
        var blades = Truck.GameObject.GetComponentsInChildren<WheelRotController>();
        var collider = Collider(plant);
        blades[0].CutTree(collider);
        blades[1].CutTree(collider);
        Assert.Single(Data.GetData()!.collectTreeLists);
        Assert.Single(FieldItems());
    }

    private GameObject Collider(TreeData plant) =>
        Active(AssetPath.Templates_Tree).Single(t => t.GetComponent<TreeController>()!.GetTreeData() == plant).Transform.Find(FieldTemplates.ColliderName)!.GameObject;

    private static bool Animate(SeedController s) => Engine.Tweens.Animate.IsTweening(s.Transform);

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}

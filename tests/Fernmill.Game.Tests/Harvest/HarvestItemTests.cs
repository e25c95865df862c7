/*
 * Follows single harvest items from the throw or placement on the ground to the truck's stack and
 * the sale. Lying gives a test an item that is already waiting for pick-up; the stacking and sale
 * tests mostly start from CreateSeedToCar, which puts items straight on the truck. A typical test
 * positions the vehicle, advances the game with Step, Steps or StepUntil, and then reads the
 * item's state, the stack and the cut list. Frame counts carry much of the meaning, so an extra
 * step between setting up and asserting changes what is tested.
 */
using System.Numerics;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Engine.Tweens;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Localization;
using Fernmill.Game.Field;
using Fernmill.Game.Vehicle;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Harvest;

/// <summary>The harvest item on its own: landing, the spread pick-up check, the flight, the stack operations and the sale.</summary>
public sealed class HarvestItemTests : HarvestHost
{
    /// <summary>An item lying in the field at (x, z) from the centre, ready to be picked up, for a plant of index <paramref name="index"/>.</summary>
    private SeedController Lying(int index, float x = 0, float z = 1)
    {
        var record = new TreeData { treeIndex = index, colorStr = Green, treeState = TreeState.CutNoFly, prop = AssetPath.Templates_Seed };
        var position = At(x, z) + new Vector3(0, 0.01f, 0);
        var item = Pools.CreateObject<SeedController>(AssetPath.Templates_Seed, position)!;
        // InitOnStage adds the record to the cut list, derives updateFrameOn from the plant index
        // and starts the pop-up, so the lines after it only have to undo the movement.
        item.InitOnStage(new MoveToPlayer(MarijuanaModel.SeedStrToMaterial(Green), record, Truck.SeekMoveRoadLine));
        Animate.KillTweensOf(item.Transform); // skip the pop-up: it lies where it was put
        item.Transform.Position = position;
        // Enters the waiting state directly; an item left to itself stays in STAND through the
        // pop-up and a pause first.
        item.SetState(SeedController.SelfState.MOVE);
        // The counter starts from zero here, so the first check comes exactly updateFrameOn steps
        // later, which the frame arithmetic in the tests depends on.
        item.updateTimes = 0;
        return item;
    }

    /// <summary>
    /// The expected check frame is the plant index modulo ten: 23 gives 3, 9 gives 9 and 40 wraps
    /// to 0.
    /// </summary>
    [Theory]
    [InlineData(23, 3)]
    [InlineData(0, 0)]
    [InlineData(9, 9)]
    [InlineData(40, 0)]
    public void The_pick_up_check_comes_on_the_plant_index_frame_and_from_then_on_every_frame(int index, int checkFrame)
    {
        Place(0, -2.5f); // far from the item
        var item = Lying(index);
        Assert.Equal(checkFrame, item.updateFrameOn);
        // Before its frame the counter runs; on it the counter stops, since the item now checks every frame.
        Steps(checkFrame);
        Assert.Equal(checkFrame, item.updateTimes);
        // Twenty-five is not a multiple of ten, so a counter that still ran would show: from 3 it
        // would reach 28 and read 8, not 3.
        Steps(25);
        Assert.Equal(checkFrame, item.updateTimes);
        Assert.False(item.isFLyToman);

        // The item lies at z = 1, so this brings the truck within reach, and a single step is
        // enough because the item now checks on each frame.
        Place(0, 0.9f);
        Step();
        Assert.True(item.isFLyToman);
        Assert.Equal(TreeState.NoSell, item.GetTreeData()!.treeState);
        // Starting the flight already counts the plant as cut, while the stack stays empty until
        // the following step.
        Assert.Equal(1, Data.GetCutTreeNum());
        Assert.Empty(Truck.seedStrack);
        Step();
        Assert.Equal(SeedController.SelfState.NONE, item.selfState);
        Assert.Contains(item, Truck.seedStrack);
        // The counter moves on by one again once the item has left the ground, modulo ten: 3
        // becomes 4 and 9 wraps to 0.
        Assert.Equal((checkFrame + 1) % 10, item.updateTimes);
    }

    [Fact]
    public void Items_in_reach_are_collected_on_their_own_frames_spread_over_ten()
    {
        Place(0, 0.9f);
        // The 0.02 spacing keeps the ten items within 0.18 of each other, all in reach of the
        // truck, so only their check frames can separate them.
        var items = Enumerable.Range(0, 10).Select(i => Lying(i * 7, 0.02f * i)).ToList(); // check frames 0, 7, 4, 1, 8, 5, 2, 9, 6, 3
        var pickedOn = new int[items.Count];
        // Frames count from 1 because 0 in pickedOn means not picked yet. The latest check frame,
        // 9, falls on frame 10, which leaves two frames to spare.
        for (var frame = 1; frame <= 12; frame++)
        {
            Step();
            for (var i = 0; i < items.Count; i++)
                if (items[i].isFLyToman && pickedOn[i] == 0) pickedOn[i] = frame;
        }
        // An item with check frame n first counts n steps and is picked up on the next, so 0 is
        // seen on frame 1 and 9 on frame 10.
        Assert.Equal(items.Select(i => i.updateFrameOn + 1), pickedOn);
    }

    /// <summary>
    /// Layers 0, 11 and 13 count as ground that ends the throw; 4 and 9 stand for layers that hold
    /// the item up without doing so.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(11, true)]
    [InlineData(13, true)]
    [InlineData(4, false)]
    [InlineData(9, false)]
    public void A_thrown_item_waits_only_after_touching_ground_layers_0_11_or_13(int layer, bool lands)
    {
        var floor = new GameObject("Floor") { Layer = layer };
        floor.Transform.Position = new Vector3(30, -0.5f, 0); // away from the island
        // The box is 1 high and centred at y = -0.5, so its top lies at y = 0, the height that the
        // resting check at the end uses.
        floor.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
        var record = new TreeData { treeIndex = 1, colorStr = Green, prop = AssetPath.Templates_Seed };
        var item = Pools.CreateObject<SeedController>(AssetPath.Templates_Seed, new Vector3(30, 0.1f, 0))!;
        // This is the thrown route, unlike InitOnStage: the body stays non-kinematic, so physics
        // carries the item up and down.
        item.MoveToPlayer(new MoveToPlayer(MarijuanaModel.SeedStrToMaterial(Green), record, Truck.SeekMoveRoadLine));
        Assert.False(item.rigidbody!.IsKinematic);

        // Waiting until the item clearly rises makes sure that the touch looked for below is the
        // landing, not contact before the throw.
        StepUntil(() => item.rigidbody!.Velocity.Y > 0.5f, 5); // the push takes effect on the next physics step
        if (lands)
        {
            Assert.True(StepUntil(() => item.isTouch, 120) > 5);
            // After the touch the item stands for seedTime seconds, at 60 steps a second. The test
            // looks three steps before the end of that time and, six steps later, about three
            // after it.
            Steps((int)(Tuning.seedTime * 60) - 3);
            Assert.Equal(SeedController.SelfState.STAND, item.selfState);
            Steps(6);
            Assert.Equal(SeedController.SelfState.MOVE, item.selfState);
            return;
        }
        Steps(120);
        // It lies on the floor all the same, but never waits to be picked up.
        Assert.InRange(item.Transform.Position.Y, -0.05f, 0.05f);
        Assert.False(item.isTouch);
        Assert.Equal(SeedController.SelfState.STAND, item.selfState);
    }

    [Fact]
    public void The_flight_takes_the_next_slot_at_once_and_arrives_over_an_arc_in_ten_steps()
    {
        // Index 0 gives check frame 0, so the item notices the truck on the first step.
        var item = Lying(0);
        Place(0, 0.7f);
        var data = Truck.carData!;
        StepUntil(() => item.selfState == SeedController.SelfState.NONE, 5);
        // Already pushed and parented beside the anchor, before it arrives.
        Assert.Same(item, Truck.seedStrack.Peek());
        Assert.Same(data.childTarget!.Parent, item.Transform.Parent);
        // Slots count from 1. The item and the anchor share a parent, so the anchor's local
        // position plus the slot offset can be compared with the item's local position.
        var slot = data.childTarget.LocalPosition + PlayerControllerStack.SlotOffset(1, data);
        var highest = float.MinValue;
        // The condition also samples the height, so the peak of the arc is recorded while waiting.
        // Arrival needs both the right place and a finished tween; the place alone could be met by
        // a tween still running.
        var frames = StepUntil(() =>
        {
            highest = MathF.Max(highest, item.Transform.LocalPosition.Y);
            return Vector3.Distance(item.Transform.LocalPosition, slot) < 1e-5f && !Animate.IsTweening(item.Transform);
        }, 60);
        Assert.InRange(frames, 10, 30);
        // A straight move up to the slot would peak at the slot itself, so the margin of a quarter
        // of flyHeight proves that the path is an arc.
        Assert.True(highest > slot.Y + data.flyHeight * 0.25f, $"highest {highest}, slot {slot.Y}");
        Assert.Equal(data.seedToCarLocalScale, item.Transform.LocalScale);
    }

    [Fact]
    public void A_placed_item_joins_the_cut_list_pops_up_and_waits_to_be_picked_up()
    {
        var record = new TreeData { treeIndex = 12, colorStr = Blue, treeState = TreeState.CutNoFly, prop = AssetPath.Templates_Seed };
        var start = At(1, 1);
        var item = Pools.CreateObject<SeedController>(AssetPath.Templates_Seed, start)!;
        item.InitOnStage(new MoveToPlayer(MarijuanaModel.SeedStrToMaterial(Blue), record, Truck.SeekMoveRoadLine));
        // The test adds nothing to the list itself: InitOnStage has to register the record.
        Assert.Equal([record], Data.GetData()!.collectTreeLists);
        // Plant index 12 modulo ten.
        Assert.Equal(2, item.updateFrameOn);
        var highest = float.MinValue;
        for (var i = 0; i < 26; i++)
        {
            Step();
            highest = MathF.Max(highest, item.Transform.Position.Y);
        }
        // The peak is read once per frame and may miss the true top by a little, so it is compared
        // to two decimals, while the resting height, which no longer changes, is compared to
        // three.
        Assert.Equal(start.Y + 0.3f, highest, 2);
        Assert.Equal(start.Y - 0.02f, item.Transform.Position.Y, 3);
        Assert.Equal(SeedController.SelfState.STAND, item.selfState);
        // With the 26 steps above this makes 40 steps from placing to waiting for pick-up.
        Steps(14);
        Assert.Equal(SeedController.SelfState.MOVE, item.selfState);
    }

    [Fact]
    public void BezierLineTools_gives_ten_points_of_the_quadratic_arc_ending_on_the_target()
    {
        var start = new Vector3(0, 0, 0);
        var end = new Vector3(2, 0, 0);
        var middle = new Vector3(1, 2, 0);
        var points = BezierLineTools.GetLinePosQueue(start, end, middle, 10).ToArray();
        Assert.Equal(10, points.Length);
        Assert.Equal(end, points[^1]);
        // The queue leaves out the start: index i - 1 holds the point for t = i / 10, so the first
        // entry is t = 0.1 and the tenth is the end, checked exactly above.
        for (var i = 1; i < 10; i++)
        {
            var t = i / 10f;
            var expected = (1 - t) * (1 - t) * start + 2 * t * (1 - t) * middle + t * t * end;
            Assert.True(Vector3.Distance(expected, points[i - 1]) < 1e-5f, $"point {i}: {points[i - 1]} vs {expected}");
        }
        Assert.Equal(1f, points[4].Y, 4); // t = 0.5: half the control height
    }

    /// <summary>
    /// With 3 columns and 5 rows a layer holds 15 items. Item 4 opens the second row, item 15 fills
    /// the layer, and item 16 is back at column 1 and row 1 one layer up.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(3, 3, 1, 1)]
    [InlineData(4, 1, 2, 1)]
    [InlineData(15, 3, 5, 1)]
    [InlineData(16, 1, 1, 2)]
    [InlineData(17, 2, 1, 2)]
    [InlineData(30, 3, 5, 2)]
    public void The_stack_fills_a_row_along_x_then_rows_along_z_then_layers_up(int k, int column, int row, int layer)
    {
        Assert.Equal((column, row, layer), PlayerControllerStack.Slot(k, 3, 5));
        // Three different steps, one of them negative, would expose swapped axes or a lost sign.
        var data = new CarData(0.1f, 0.2f, -0.3f, 3, 5, 1, null, Vector3.One);
        // Slot numbers start at 1 but offsets at zero, hence the subtractions: item 17 is column
        // 2, row 1, layer 2 and sits at (0.1, 0.2, 0).
        Assert.Equal(new Vector3(0.1f * (column - 1), 0.2f * (layer - 1), -0.3f * (row - 1)), PlayerControllerStack.SlotOffset(k, data));
    }

    [Fact]
    public void CreateSeedToCar_stacks_a_new_item_that_rides_the_truck_without_physics()
    {
        var record = new TreeData { treeIndex = 4, colorStr = Blue, treeState = TreeState.NoSell, prop = AssetPath.Templates_Seed };
        var first = Truck.CreateSeedToCar(record);
        var second = Truck.CreateSeedToCar(record);
        var data = Truck.carData!;
        // Half a second passes first, so an item still under gravity would have left its slot by
        // the time it is compared.
        Steps(30);
        // A Stack lists its top first, so the item added last comes first.
        Assert.Equal([second, first], Truck.seedStrack);
        Assert.Same(MarijuanaModel.SeedStrToMaterial(Blue), first.seedMeshRenderer!.Material);
        foreach (var (item, k) in new[] { (first, 1), (second, 2) })
        {
            Assert.Null(item.GetComponent<Rigidbody>());
            Assert.False(item.boxCollider!.Enabled);
            Assert.Equal(data.childTarget!.LocalPosition + PlayerControllerStack.SlotOffset(k, data), item.Transform.LocalPosition);
        }
    }

    [Fact]
    public void Switching_vehicles_keeps_every_item_in_order_and_restacks_it_with_the_new_layout()
    {
        // Seven items spill past the first row of the other vehicle, which has five columns, so
        // the new layout has to show in their positions.
        var items = Enumerable.Range(0, 7).Select(i => Truck.CreateSeedToCar(new TreeData { treeIndex = i, colorStr = Green, prop = AssetPath.Templates_Seed })).ToList();
        // The switch pops the old stack onto a temporary one, top first.
        var moving = new Stack<SeedController>();
        while (Truck.GetSeedStrack() is { } item) moving.Push(item);
        // An empty stack gives null instead of throwing, which is also what ends the loop above.
        Assert.Null(Truck.GetSeedStrack());

        var other = Manager.players["2"];
        other.GameObject.SetActive(true);
        // Moving to the temporary stack turned the order round, bottom item on top; popping it
        // from there turns it back, so the old bottom item is stacked first again.
        other.RecoverSeed(moving);
        Assert.Empty(moving);
        var data = other.carData!;
        Assert.Equal(5, data.xCount);
        var bottomUp = other.seedStrack.Reverse().ToList();
        Assert.Equal(items, bottomUp);
        for (var k = 1; k <= bottomUp.Count; k++)
        {
            Assert.Same(data.childTarget!.Parent, bottomUp[k - 1].Transform.Parent);
            Assert.Equal(data.seedToCarLocalScale, bottomUp[k - 1].Transform.LocalScale);
            Assert.Equal(data.childTarget.LocalPosition + PlayerControllerStack.SlotOffset(k, data), bottomUp[k - 1].Transform.LocalPosition);
        }

        // Clearing the stack also hands the items back: they are switched off and hung under the
        // pool's container, no longer under the vehicle.
        other.ResycleCarSeed();
        Assert.Empty(other.seedStrack);
        Assert.All(items, i => Assert.False(i.GameObject.ActiveSelf));
        Assert.Equal(Pools.GetContainer(AssetPath.Templates_Seed), items[0].Transform.Parent);
    }

    [Fact]
    public void A_sale_of_three_starts_them_0_05_seconds_apart_returns_them_to_the_pool_and_raises_their_texts()
    {
        for (var i = 0; i < 3; i++) Truck.CreateSeedToCar(new TreeData { treeIndex = i, colorStr = Green, prop = AssetPath.Templates_Seed });
        // A copy is needed because the sale pops the items off the stack.
        var sold = Truck.seedStrack.ToList();
        var target = At(-2, -2.5f) + new Vector3(0, 0.3f, 0);
        var starts = new List<float>();
        // Each sale passes SellNext on as its callback, so the items form a chain: the callback
        // pops and sells the next one, and the chain ends when the stack gives null.
        void SellNext()
        {
            if (Truck.GetSeedStrack() is not { } item) return;
            starts.Add(Time.TimeSinceStart);
            item.SellSeed(target, true, "12", SellNext);
        }
        SellNext();
        Steps(20);
        Assert.Equal(3, starts.Count);
        // The 0.05 seconds are three frames at 60 a second; the range leaves room for the start to
        // fall one frame later.
        Assert.InRange(starts[1] - starts[0], 0.04f, 0.07f);
        Assert.InRange(starts[2] - starts[1], 0.04f, 0.07f);
        var texts = Active(AssetPath.Templates_Text).Select(t => t.GetComponent<TextController>()!).ToList();
        Assert.Equal(3, texts.Count);
        Assert.All(texts, t => Assert.Equal("+ $12", t.text!.Content));

        Steps(40); // 0.7 s of flight from the last start
        Assert.All(sold, s => Assert.False(s.GameObject.ActiveSelf));
        Assert.Empty(Truck.seedStrack);
        // Heights are stored before the further steps, after which no text is active any more and
        // its position would say nothing about the rise.
        var heights = texts.Select(t => t.Transform.Position.Y).ToList();
        Steps(80);
        Assert.Empty(Active(AssetPath.Templates_Text));
        Assert.All(heights, h => Assert.InRange(h, 0.05f, TextController.RiseHeight));
    }

    [Fact]
    public void The_rising_text_shows_the_amount_half_the_time_after_the_sale_term()
    {
        LocalizedStrings.Load("Key,English\n1042,Sold\n", "test");
        try
        {
            var seen = new HashSet<string>();
            // With even, independent odds, forty raises would miss one of the two forms about
            // twice in 2 to the power of 40 runs, so the test does not fail by chance.
            for (var i = 0; i < 40; i++)
            {
                var text = Pools.CreateObject<TextController>(AssetPath.Templates_Text, At(0, 0))!;
                text.Rise("7");
                seen.Add(text.text!.Content);
            }
            Assert.Equal(new HashSet<string> { "+ $7", "Sold + $7" }, seen);
        }
        finally
        {
            // The table is static, so it is reset even when an assertion fails; otherwise the term
            // could turn up in the sale test, which expects the bare amount.
            LocalizedStrings.Reset();
        }
    }

    [Fact]
    public void A_vehicle_without_a_stacking_layout_leaves_items_lying_and_says_so()
    {
        using var log = Log.Capture();
        var walker = Manager.players["-1"];
        walker.carData = null;
        Manager.currentTransform = walker;
        // The walker stands right where the item lies and the item checks from the first step, so
        // distance cannot be the reason that it stays.
        walker.Transform.Position = At(0, 1);
        var item = Lying(0);
        Steps(5);
        Assert.False(item.isFLyToman);
        Assert.Equal(SeedController.SelfState.MOVE, item.selfState);
        Assert.Equal(0, Data.GetCutTreeNum());
        // Five steps with the item in reach still have to give one matching error, not one per
        // frame.
        Assert.Single(log.Errors, l => l.Contains("no stacking layout", StringComparison.Ordinal));
    }
}

/*
 * Checks the level-state store: its plant list, the list of cut plants, the load count, dealer and
 * car spots, and the guidance record that outlives a level. The base class has already called
 * DisposeData, so a test starts from an empty state and fills it directly, often through Cut,
 * without generating a map. The load count and the cut list are filled by separate calls, so a
 * test sets up whichever one it reads. The guidance tests also go through BeginnerGuidanceStorage
 * and look at the file on disk.
 */
using Fernmill.Engine.Scene;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;

namespace Fernmill.Game.Tests.Field;

public sealed class DataControllerTests : FieldHost
{
    /// <summary>Adds plants in the given states to the level and cuts them in order (all join the cut list).</summary>
    private List<TreeData> Cut(params TreeState[] states)
    {
        var list = new List<TreeData>();
        foreach (var state in states)
        {
            // The index is taken before the record is added, so it equals the record's place in
            // the plant list. The same object then joins the cut list, and a later change to it
            // shows in both.
            var t = new TreeData { treeIndex = Data.AllTreeNum, colorStr = Green, treeState = state };
            Data.AddTreeDataList(t);
            Data.AddCollectedTreeData(t);
            list.Add(t);
        }
        return list;
    }

    [Fact]
    public void A_fresh_level_state_is_empty()
    {
        Cut(TreeState.NoSell);
        Data.cutTreeNum = 5;
        // DisposeData ends one state and begins the next: afterwards the data is empty but not
        // null.
        Data.DisposeData();

        Assert.NotNull(Data.GetData());
        Assert.Equal(0, Data.AllTreeNum);
        Assert.Equal(0, Data.CollectTreeNum);
        Assert.Equal(0, Data.GetCutTreeNum());
        Assert.Empty(Data.GetNoExitAndNoSellStack());
        Assert.Empty(Data.ReturnBossNamesList());
    }

    [Fact]
    public void Before_the_first_preparation_there_is_no_level_state()
    {
        // The base class has already prepared a store, so the shared instance is dropped and a
        // bare component is made on which DisposeData has not run. GetData then gives null, and
        // the counts throw instead of reading as zero.
        DataController.ResetInstance();
        var fresh = new GameObject("Other").AddComponent<DataController>();
        Assert.Null(fresh.GetData());
        Assert.Throws<InvalidOperationException>(() => fresh.AllTreeNum);
    }

    /// <summary>
    /// Room means carried &lt; capacity: 2 of 3 still has room, 3 of 3 has none, and a capacity of
    /// 0 is full from the start.
    /// </summary>
    [Theory]
    [InlineData(0, 3, true)]
    [InlineData(2, 3, true)]
    [InlineData(3, 3, false)]
    [InlineData(4, 3, false)]
    [InlineData(0, 0, false)]
    public void CheckOverBagCapacity_holds_while_there_is_room(int carried, int capacity, bool room)
    {
        Data.maxVolume = capacity;
        Data.AddCutTreeNum(carried);
        // True means there is still room, the opposite of what the name suggests.
        Assert.Equal(room, Data.CheckOverBagCapacity());
    }

    [Fact]
    public void GetMaxVolume_takes_the_trucks_capacity()
    {
        PlayerData.TruckCapacityLevel = 2;
        Assert.Equal(PlayerData.CurrentCapacity, Data.GetMaxVolume());
        Assert.Equal(PlayerData.CurrentCapacity, Data.GetMaxVolume_Value());
        // Ties the maxVolume field to the same figure, so a field left at an earlier capacity
        // would fail.
        Assert.Equal(Data.maxVolume, Data.GetMaxVolume_Value());
    }

    [Fact]
    public void Selling_the_load_marks_only_carried_items_and_a_second_sale_finds_none()
    {
        var cut = Cut(TreeState.NoSell, TreeState.CutNoFly, TreeState.NoSell, TreeState.Sell, TreeState.NoSell);
        Assert.Equal(3, Data.CollectTreeNoSell());

        // The return value is the number of records changed, here those at 0, 2 and 4. CutNoFly is
        // left alone because it is not yet part of the load, and the record already sold is not
        // counted again.
        Assert.Equal(3, Data.ChangeCollectTreeNoSellData());
        Assert.Equal([TreeState.Sell, TreeState.CutNoFly, TreeState.Sell, TreeState.Sell, TreeState.Sell], cut.Select(t => t.treeState));
        Assert.Equal(0, Data.CollectTreeNoSell());
        Assert.Equal(0, Data.ChangeCollectTreeNoSellData());
    }

    [Fact]
    public void The_load_stack_pops_in_cutting_order_and_the_queue_gives_the_newest_first()
    {
        var cut = Cut(TreeState.NoSell, TreeState.Sell, TreeState.NoSell, TreeState.CutNoFly, TreeState.NoSell);
        var stack = Data.GetNoExitAndNoSellStack();
        // A stack lists its top first, so the oldest cut must have been pushed last.
        Assert.Equal([cut[0], cut[2], cut[4]], stack.ToList());
        Assert.Same(cut[0], stack.Pop());
        // The item popped above is still here, so the pop affected the returned stack and not the
        // level state.
        Assert.Equal([cut[4], cut[2], cut[0]], Data.GetNoExitAndNoSellList().ToList());
    }

    [Fact]
    public void The_load_price_sums_the_carried_items_at_the_current_levels_plant_levels()
    {
        // Level 21 is the second block of twenty: green is plant level 14, blue 15.
        InGameStaticConfig.instance = new InGameStaticConfig
        {
            weedLevelPrice = new WeedLevelPriceDictionary(new Dictionary<int, int> { [1] = 1, [2] = 2, [14] = 100, [15] = 250 }),
        };
        ArchiveSystem.CurrentLevel = 21;
        var cut = Cut(TreeState.NoSell, TreeState.NoSell, TreeState.Sell, TreeState.CutNoFly);
        cut[1].colorStr = Blue;
        // Green at 14 and blue at 15 give 100 + 250; the sold record and the CutNoFly one add
        // nothing.
        Assert.Equal(350, Data.GetAllTreesPrice());

        ArchiveSystem.CurrentLevel = 1;
        // The same two records now give 1 + 2, so the price follows the level at the time of the
        // call, not at the time of cutting.
        Assert.Equal(3, Data.GetAllTreesPrice());
    }

    [Fact]
    public void Dealer_car_spots_are_stored_unused_and_marked_used_when_seen_again()
    {
        var data = Data.GetData()!;
        data.AddDrugCarDic("M1");
        Assert.False(data.drugCar["M1"]);
        Assert.False(Data.GetDrugRVStatus("M1"));
        // DisposeDic does not remove the entry; it flips its value to true. A name that was not
        // stored reads as false instead of throwing.
        Data.DisposeDic("M1");
        Assert.True(data.drugCar["M1"]);
        Assert.True(Data.GetDrugRVStatus("M1"));
        Assert.False(Data.GetDrugRVStatus("unknown"));

        Data.AddDrugDealer("b1");
        Data.AddDrugDealer("b2");
        Data.RemoveDrugDealer("b1");
        Assert.Equal(["b2"], Data.ReturnBossNamesList());
    }

    [Fact]
    public void Load_count_follows_pick_ups_and_sales()
    {
        // No plant record exists here: the count is a plain number that these calls move.
        Data.AddCutTreeNum(1);
        Data.AddCutTreeNum(1);
        Data.ReduceCutTreeNum(2);
        Assert.Equal(0, Data.GetCutTreeNum());
    }

    [Fact]
    public void Pointer_relinks_cut_records_to_the_plant_list_and_recounts_the_load()
    {
        for (var i = 0; i < 3; i++) Data.AddTreeDataList(new TreeData { treeIndex = i, colorStr = Green, treeState = TreeState.NoSell });
        // Copies, as a restored state would hold them.
        Data.AddCollectedTreeData(new TreeData { treeIndex = 2, treeState = TreeState.NoSell });
        Data.AddCollectedTreeData(new TreeData { treeIndex = 0, treeState = TreeState.NoSell });
        // Pointer finds each cut record's counterpart by treeIndex and keeps the cutting order,
        // here 2 then 0. The load was not counted beforehand, so the 2 below comes from the two
        // records in state NoSell.
        Data.Pointer();

        var data = Data.GetData()!;
        Assert.Same(data.treeDataList[2], data.collectTreeLists[0]);
        Assert.Same(data.treeDataList[0], data.collectTreeLists[1]);
        Assert.Equal(2, Data.GetCutTreeNum());

        var replacement = new TreeData { treeIndex = 1 };
        // The replacement goes to the place given by its treeIndex, 1.
        Data.RecoverTreeDataLists(replacement);
        Assert.Same(replacement, data.treeDataList[1]);
    }

    [Fact]
    public void A_new_guidance_record_has_the_four_steps_undone_and_is_saved_at_once()
    {
        var record = Data.beginnerGuidance!;
        Assert.Equal(["CutTree", "SellSeed", "UpProperty", "NextLevel"], record.str);
        Assert.All(record.str, key => Assert.False(Data.CheckGuidanceDic(key)));
        // Nothing in this test asks for a write, so the entry must come from creating the record.
        Assert.True(OnDisk(BeginnerGuidanceStorage.FileName).HasKey(BeginnerGuidanceStorage.Key));
    }

    [Fact]
    public void A_done_step_stays_done_across_a_restart()
    {
        Data.SetGuidanceDic("SellSeed");

        // A new process: the save entry is read again and a new level-state store starts.
        var oldObject = Data.GameObject;
        // The object, the shared instance and the opened save entry all have to go; whichever
        // stayed could answer from memory and hide a step that was not written. From here on the
        // checks use fresh, as Data still refers to the old store.
        Host.World.DestroyImmediate(oldObject);
        DataController.ResetInstance();
        BeginnerGuidanceStorage.Reset();
        var fresh = DataController.Instance;
        Assert.NotSame(Data, fresh);
        fresh.DisposeData();

        Assert.True(fresh.CheckGuidanceDic("SellSeed"));
        Assert.False(fresh.CheckGuidanceDic("CutTree"));
        Assert.Equal(["CutTree", "SellSeed", "UpProperty", "NextLevel"], fresh.beginnerGuidance!.str);
    }

    [Fact]
    public void An_archive_write_out_saves_the_guidance_record()
    {
        // Set directly in the dictionary, past SetGuidanceDic, so the archive write-out is what
        // must bring it to disk.
        Data.beginnerGuidance!.guidanceDic["NextLevel"] = true;
        ArchiveSystem.SyncStorage();

        var stored = OnDisk(BeginnerGuidanceStorage.FileName).Load<BeginnerGuidance?>(BeginnerGuidanceStorage.Key, null);
        Assert.True(stored!.guidanceDic["NextLevel"]);
    }

    [Fact]
    public void An_unusable_stored_record_is_replaced_by_a_new_one()
    {
        // A bare number under the record's key stands for an entry of the wrong type; DisposeData
        // reads it again and must fall back to four undone steps.
        BeginnerGuidanceStorage.File.Save(BeginnerGuidanceStorage.Key, 42);
        Data.DisposeData();
        Assert.Equal(4, Data.beginnerGuidance!.guidanceDic.Count);
        Assert.False(Data.CheckGuidanceDic("CutTree"));
    }
}

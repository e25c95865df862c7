/*
 * Tests the static PlayerData record: the vehicle and its derived capacity and speed, the numbered
 * upgrade slots, the store items and the licence flags. The constructor initializes ArchiveSystem,
 * which opens the player record too, so every test begins with an empty record in its own folder.
 * Tests write through properties or slot numbers, then read back through the other route, through
 * the raw keys in storage, or through the events in Raised.
 */
using Fernmill.Engine.Diagnostics;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Persistence;

public sealed class PlayerDataTests : PersistenceHost
{
    /// <summary>
    /// The base constructor has already run by now, so the record opens in this test's fresh
    /// folder.
    /// </summary>
    public PlayerDataTests() => ArchiveSystem.Initialize();

    [Fact]
    public void A_fresh_record_has_the_starting_vehicle()
    {
        // The indexes start at -1, which is also the starting vehicle's row; only FlagIndex starts
        // at 0.
        Assert.Equal((-1, -1, -1, -1, -1, 0), (PlayerData.TruckIndex, PlayerData.TruckTempIndex, PlayerData.SkinIndex,
            PlayerData.TrySkinCancelIndex, PlayerData.SkinTryIndex, PlayerData.FlagIndex));
        Assert.Equal(270, PlayerData.CurrentCapacity);
        Assert.Equal(WalkerSpeed, PlayerData.CurrentMoveBaseSpeed);
    }

    /// <summary>
    /// Read from the vehicle table and not written as a number, so retuning the speed does not
    /// break these tests.
    /// </summary>
    private static float WalkerSpeed => TruckTable.Find(TruckTable.WalkerIndex)!.StartMoveSpeed;

    [Theory]
    [InlineData(-1, 0, 270)]
    [InlineData(1, 3, 1100)]
    [InlineData(2, 3, 1350)]
    [InlineData(0, 1, 550)]
    [InlineData(4, 10, 3500)]
    public void Capacity_and_speed_follow_the_truck_and_its_capacity_level(int truck, int capacityLevel, int capacity)
    {
        PlayerData.TruckIndex = truck;
        PlayerData.TruckCapacityLevel = capacityLevel;
        // The speed is the truck's own row of the vehicle table, not the table's tuning.
        Assert.Equal((capacity, TruckTable.Find(truck)!.StartMoveSpeed), (PlayerData.CurrentCapacity, PlayerData.CurrentMoveBaseSpeed));
    }

    /// <summary>
    /// 5 and -2 lie just outside the valid range of -1 to 4, and the two extremes would expose
    /// arithmetic on an unchecked index.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-2)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_truck_index_out_of_range_reads_as_the_starting_vehicle_with_one_error(int truck)
    {
        PlayerData.TruckIndex = truck;
        PlayerData.TruckCapacityLevel = 2;
        using var log = Log.Capture();
        // The fallback replaces only the vehicle; the stored capacity level 2 still counts, which
        // gives 670 and not the 270 of level 0.
        Assert.Equal(670, PlayerData.CurrentCapacity);
        Assert.Equal(WalkerSpeed, PlayerData.CurrentMoveBaseSpeed);
        // This third read must stay quiet: the bad index is reported once, not on every read.
        Assert.Equal(670, PlayerData.CurrentCapacity);
        var error = Assert.Single(log.Errors);
        Assert.Contains($"TruckIndex {truck}", error);
    }

    [Fact]
    public void Upgrades_store_the_slot_set_the_ultimate_flag_at_a_tier_top_and_always_raise_their_events()
    {
        var reported = new List<(int, int)>();
        // Replaces the analytics service so that each reported slot and level can be compared
        // below.
        FakeServices.Analytics((_, _) => { }, upgrade: (i, c) => reported.Add((i, c)));
        Listen(CustomEventNames.UpgradeAttribute, CustomEventNames.FirstCostMonay);
        using var log = Log.Capture();

        // Level 20 is the top of a tier, so the slot's flag is set. Going on to 21 does not clear
        // it.
        PlayerData.SetUpgradeItemByIndex(1, 20);
        Assert.True(PlayerData.IsFanNumUitimate);
        PlayerData.SetUpgradeItemByIndex(1, 21);
        Assert.Equal(21, PlayerData.FanNumLevel);
        Assert.True(PlayerData.IsFanNumUitimate); // only the breakthrough clears it

        // Level 1 is no tier top, so the flag stays false, and the neighbouring slots keep their
        // values.
        PlayerData.SetUpgradeItemByIndex(3, 1);
        Assert.Equal((1, 0, false), (PlayerData.PowerLevel, PlayerData.FanSizeLevel, PlayerData.IsPowerUitimate));
        PlayerData.SetUpgradeItemByIndex(5, 10);
        Assert.Equal(10, PlayerData.TruckSpeedLevel);
        // Slot 9 stores no level, yet it is still reported and still raises both events.
        PlayerData.SetUpgradeItemByIndex(9, 4);

        Assert.Equal([(1, 20), (1, 21), (3, 1), (5, 10), (9, 4)], reported);
        // Five calls raise two events each, so indexes 8 and 9 are the pair from the last call.
        Assert.Equal(10, Raised.Count);
        Assert.Equal((CustomEventNames.UpgradeAttribute, (object?)new UpgradeItem(9, 4)), Raised[8]);
        Assert.Equal(CustomEventNames.FirstCostMonay, Raised[9].Name);
    }

    /// <summary>
    /// Zero is treated like 10 or 20, so setting one of the four blade slots to 0 turns its flag
    /// on.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_blade_slot_at_level_zero_counts_as_a_tier_top(int slot)
    {
        PlayerData.SetUpgradeItemByIndex(slot, 0);
        Assert.True(PlayerData.GetUitimateItemByIndex(slot));
    }

    [Fact]
    public void Slot_levels_and_flags_map_to_their_properties()
    {
        // The levels 11 to 18 differ from each other, so a swapped slot would show, and none is a
        // tier top, so all flags are still off.
        for (var i = 0; i < 8; i++) PlayerData.SetUpgradeItemByIndex(i, 11 + i);
        Assert.Equal((11, 12, 13, 14, 15, 16, 17, 18), (PlayerData.FanSizeLevel, PlayerData.FanNumLevel, PlayerData.FanSpeedLevel,
            PlayerData.PowerLevel, PlayerData.BackpackCapacityLevel, PlayerData.TruckSpeedLevel, PlayerData.TruckCapacityLevel, PlayerData.TruckFansizeLevel));
        // Slots 8 and 9 have no property behind them and read as 0.
        Assert.Equal([11, 12, 13, 14, 15, 16, 17, 18, 0, 0], Enumerable.Range(0, 10).Select(PlayerData.GetUpgradeItemByIndex));

        PlayerData.SetUitimateItemByIndex(0, true);
        PlayerData.SetUitimateItemByIndex(1, true);
        PlayerData.SetUitimateItemByIndex(3, true); // not a settable slot
        Assert.Equal([true, true, false, false, false, false, false, false, false], Enumerable.Range(0, 9).Select(PlayerData.GetUitimateItemByIndex));

        PlayerData.SetUitimateItemByIndex(0, false);
        // Slot 0's own flag was just cleared and slot 3's was never set, yet both read true with
        // these two archive flags on. IsFanSizeUitimate stays false: the getter combines the
        // sources and does not store the result.
        ArchiveSystem.DrugDealerPack = true;
        ArchiveSystem.MaxPower = true;
        Assert.True(PlayerData.GetUitimateItemByIndex(0));
        Assert.True(PlayerData.GetUitimateItemByIndex(3));
        Assert.False(PlayerData.IsFanSizeUitimate);
    }

    [Fact]
    public void Every_slot_is_stored_under_its_own_key_and_the_tiered_ones_also_under_their_flag()
    {
        // All eight levels, 10 to 80, are multiples of ten, yet only slots 0 to 3 write a flag
        // key.
        for (var i = 0; i < 8; i++) PlayerData.SetUpgradeItemByIndex(i, 10 * (i + 1));
        Assert.Equal(new Dictionary<string, int>
        {
            ["FanSizeLevel"] = 10, ["FanNumLevel"] = 20, ["FanSpeedLevel"] = 30, ["PowerLevel"] = 40, ["BackpackCapacityLevel"] = 50,
            ["TruckSpeedLevel"] = 60, ["TruckCapacityLevel"] = 70, ["TruckFansizeLevel"] = 80,
        }, PlayerData.storage.Keys.Where(k => k.EndsWith("Level", StringComparison.Ordinal)).ToDictionary(k => k, k => PlayerData.storage.Load(k, 0)));
        Assert.Equal(["IsFanNumUitimate", "IsFanSizeUitimate", "IsFanSpeedUitimate", "IsPowerUitimate"],
            PlayerData.storage.Keys.Where(k => k.StartsWith("Is", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        // The total covers all eight slots: 10 + 20 + … + 80 = 360.
        Assert.Equal(360, PlayerData.UpgradeLevelTotal);
    }

    [Fact]
    public void Store_items_map_resource_types_to_their_indexes()
    {
        // Type 0 is the truck, 1 the skin and 2 the flag. Type 7 is unknown: writing it changes
        // nothing, and an unknown type such as 3 reads as 0.
        PlayerData.SetStoreItem(0, 3);
        PlayerData.SetStoreItem(1, 2);
        PlayerData.SetStoreItem(2, 5);
        PlayerData.SetStoreItem(7, 9);
        // Temporary choices are kept apart, so the truck stays 3 and the skin 2 below.
        PlayerData.SetTempStoreItem(0, 4);
        PlayerData.SetTempStoreItem(1, 1);
        Assert.Equal((3, 2, 2, 5), (PlayerData.TruckIndex, PlayerData.SkinIndex, PlayerData.TrySkinCancelIndex, PlayerData.FlagIndex));
        Assert.Equal([3, 2, 5, 0], Enumerable.Range(0, 4).Select(PlayerData.GetStoreItem));
        Assert.Equal([4, 1, 5, 0], Enumerable.Range(0, 4).Select(PlayerData.GetTempStoreItem));
        // The flag has no temporary value: this write goes straight to FlagIndex, and reading type
        // 2 returned the stored 5 above.
        PlayerData.SetTempStoreItem(2, 6);
        Assert.Equal(6, PlayerData.FlagIndex);
    }

    [Fact]
    public void Licence_flags_raise_their_events()
    {
        Listen(CustomEventNames.GetLicense, CustomEventNames.OnLicenseUpdate);
        // Writing the value it already has stores nothing, not even the key.
        PlayerData.LicenseHadReward = false;
        Assert.False(PlayerData.storage.HasKey("LicenseHadReward"));
        PlayerData.LicenseHadReward = true;
        // The two flags differ on repeats: LicenseHadReward raises only when it changes, while
        // IsBounghtLicense raises on every write of true and stays silent on false.
        PlayerData.LicenseHadReward = true;
        PlayerData.IsBounghtLicense = false;
        PlayerData.IsBounghtLicense = true;
        PlayerData.IsBounghtLicense = true;
        Assert.Equal([CustomEventNames.OnLicenseUpdate, CustomEventNames.GetLicense, CustomEventNames.GetLicense], Raised.Select(r => r.Name));
    }

    [Fact]
    public void Keys_are_the_texts_the_file_holds()
    {
        // Five writes give six keys, because setting the skin also stores TrySkinIndex.
        // SkinTryIndex is kept under CurrentSkinTryIndex, so key and property names can differ;
        // changing a key would leave the values in existing files unread.
        PlayerData.SkinIndex = 1;
        PlayerData.SkinTryIndex = 3;
        PlayerData.IsFanSpeedUitimate = true;
        PlayerData.IsBounghtLicense = true;
        PlayerData.GasEarningsTime = new DateTime(2024, 1, 1);
        Assert.Equal(["CurrentSkinTryIndex", "GasEarningsTime", "IsBounghtLicense", "IsFanSpeedUitimate", "SkinIndex", "TrySkinIndex"],
            PlayerData.storage.Keys.Order(StringComparer.Ordinal));
    }
}

namespace Fernmill.Game.Persistence;

/// <summary>The eight upgrade slots; the value is the slot index the save file, the workshop and analytics use.</summary>
public enum UpgradeSlot
{
    /// <summary>Blade size.</summary>
    FanSize = 0,
    /// <summary>Blade count (the blade skin follows it).</summary>
    FanNum = 1,
    /// <summary>Blade speed.</summary>
    FanSpeed = 2,
    /// <summary>Cutting power, raised only by the breakthrough.</summary>
    Power = 3,
    BackpackCapacity = 4,
    TruckSpeed = 5,
    TruckCapacity = 6,
    /// <summary>Kept in the save file; nothing raises it.</summary>
    TruckFansize = 7,
}

/// <summary>Where the workshop shows a slot.</summary>
public enum WorkshopSheet
{
    Hidden,
    /// <summary>Sheet 1, the blade items.</summary>
    Blades,
    /// <summary>Sheet 2, the truck items.</summary>
    Truck,
}

/// <summary>
/// One upgrade slot's facts: the save keys of its level and ultimate flag (null: the slot has no flag of its own),
/// the analytics event its upgrades report, the workshop sheet it shows on, its top level (null: it advances in
/// tiers of <see cref="UpgradeSlots.TierSize"/> without end), whether the breakthrough clears its flag, and
/// the archive purchase that counts as its ultimate flag as well.
/// </summary>
public sealed record UpgradeSlotInfo(
    UpgradeSlot Slot,
    string LevelKey,
    string? UitimateKey,
    string AnalyticsKey,
    WorkshopSheet Sheet,
    int? TopLevel,
    bool InBreakthrough,
    Func<bool>? UitimateGrantedBy = null)
{
    public int Index => (int)Slot;
    public bool IsShown => Sheet != WorkshopSheet.Hidden;
    /// <summary>Advances in tiers (the blade purchase step); a slot with a top level is a truck item.</summary>
    public bool IsTiered => TopLevel == null;
}

/// <summary>The upgrade slot table, in slot order. Save keys and analytics names are the texts stored and sent.</summary>
public static class UpgradeSlots
{
    public const int TierSize = 10;
    /// <summary>The truck items stop at this level.</summary>
    public const int TruckTopLevel = 10;

    /// <summary>
    /// Every slot, entry i being slot i. The analytics names keep the order the dashboards were set up with, which is
    /// not the slot order: slot 0 (blade size) reports "custom_power_finish", slot 3 (power) "custom_fanspeed_finish".
    /// </summary>
    public static readonly IReadOnlyList<UpgradeSlotInfo> All =
    [
        new(UpgradeSlot.FanSize, "FanSizeLevel", "IsFanSizeUitimate", "custom_power_finish", WorkshopSheet.Blades, null, true, () => ArchiveSystem.DrugDealerPack),
        new(UpgradeSlot.FanNum, "FanNumLevel", "IsFanNumUitimate", "custom_speed_finish", WorkshopSheet.Blades, null, true),
        new(UpgradeSlot.FanSpeed, "FanSpeedLevel", "IsFanSpeedUitimate", "custom_fansize_finish", WorkshopSheet.Blades, null, true),
        new(UpgradeSlot.Power, "PowerLevel", "IsPowerUitimate", "custom_fanspeed_finish", WorkshopSheet.Hidden, null, false, () => ArchiveSystem.MaxPower),
        new(UpgradeSlot.BackpackCapacity, "BackpackCapacityLevel", null, "custom_bagcapacity_finish", WorkshopSheet.Hidden, null, false),
        new(UpgradeSlot.TruckSpeed, "TruckSpeedLevel", null, "custom_truckspeed_finish", WorkshopSheet.Truck, TruckTopLevel, false),
        new(UpgradeSlot.TruckCapacity, "TruckCapacityLevel", null, "custom_truckcapacity_finish", WorkshopSheet.Truck, TruckTopLevel, false),
        new(UpgradeSlot.TruckFansize, "TruckFansizeLevel", null, "custom_truckfansize_finish", WorkshopSheet.Hidden, TruckTopLevel, false),
    ];

    public static int Count => All.Count;

    /// <summary>The slot of <paramref name="index"/>, or null outside 0..7.</summary>
    public static UpgradeSlotInfo? Find(int index) => index >= 0 && index < All.Count ? All[index] : null;

    public static UpgradeSlotInfo Of(UpgradeSlot slot) => All[(int)slot];

    /// <summary>The slots the breakthrough moves on (all at the top of their tier: the breakthrough is due).</summary>
    public static IEnumerable<UpgradeSlotInfo> Breakthrough => All.Where(s => s.InBreakthrough);
}

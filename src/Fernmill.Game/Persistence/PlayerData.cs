using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Storage;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Persistence;

/// <summary>
/// The base-building progression over the save file "UI_MODULE_ARCHIVE": the eight upgrade slots and their
/// ultimate flags, the truck, skin and flag in use, skin trials, album and gas-station earnings and the weed
/// licence. Other panels keep their own flags in the same file through <see cref="storage"/>. Written out by
/// the archive's flush.
/// </summary>
public static class PlayerData
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public SaveFile? _storage;
        public int? _reportedBadTruck;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const string FileName = "UI_MODULE_ARCHIVE";
    public const int CapacityPerTruckCapacityLevel = 200;

    /// <summary>Base capacity by <see cref="TruckIndex"/> + 1 (entry 0 is the starting vehicle, 1-5 trucks 0-4), from <see cref="TruckTable"/>.</summary>
    public static int[] StartCapacityArr => TruckTable.StartCapacities;
    /// <summary>Base speed by <see cref="TruckIndex"/> + 1, from <see cref="TruckTable"/>.</summary>
    public static float[] StartMoveSpeedArr => TruckTable.StartMoveSpeeds;

    private static ref SaveFile? _storage => ref G._storage;
    private static ref int? _reportedBadTruck => ref G._reportedBadTruck;

    /// <summary>The open progression record.</summary>
    public static SaveFile storage => _storage ?? throw new InvalidOperationException("the progression record is not open: ArchiveSystem.Initialize() has not run");

    public static bool IsInitialized => _storage != null;

    public static void Initialize() => _storage ??= SaveFile.Open(FileName);

    /// <summary>Writes the file out (the archive's flush calls it).</summary>
    public static void SyncStorage() => _storage?.Sync();

    private static T Load<T>(string key, T defaultValue) => storage.Load(key, defaultValue);
    private static void Save<T>(string key, T value) => storage.Save(key, value);

    public static int AlbumUnlockCount { get => Load("AlbumUnlockCount", 0); set => Save("AlbumUnlockCount", value); }
    public static int AlbumEarningsLevel { get => Load("AlbumEarningsLevel", 0); set => Save("AlbumEarningsLevel", value); }
    public static int GasEarningsVideoCount { get => Load("GasEarningsVideoCount", 0); set => Save("GasEarningsVideoCount", value); }
    public static bool IsCanGetGasEarnings { get => Load("IsCanGetGasEarnings", false); set => Save("IsCanGetGasEarnings", value); }
    public static DateTime GasEarningsTime { get => Load("GasEarningsTime", default(DateTime)); set => Save("GasEarningsTime", value); }

    /// <summary>The paid weed licence was bought; a write of true raises "GetLicense".</summary>
    public static bool IsBounghtLicense
    {
        get => Load("IsBounghtLicense", false);
        set
        {
            Save("IsBounghtLicense", value);
            if (value) CustomEventManager.DispatchEvent(CustomEventNames.GetLicense);
        }
    }

    /// <summary>A licence reward is waiting; only a change is stored, and it raises "OnLicenseUpdate".</summary>
    public static bool LicenseHadReward
    {
        get => Load("LicenseHadReward", false);
        set
        {
            if (value == LicenseHadReward) return;
            Save("LicenseHadReward", value);
            CustomEventManager.DispatchEvent(CustomEventNames.OnLicenseUpdate);
        }
    }

    public static int PowerLevel { get => Level(UpgradeSlot.Power); set => StoreLevel(UpgradeSlot.Power, value); }
    public static int BreakNum { get => Load("BreakNum", 0); set => Save("BreakNum", value); }
    public static bool IsPowerUitimate { get => OwnUitimate(UpgradeSlot.Power); set => StoreUitimate(UpgradeSlot.Power, value); }
    /// <summary>The upgrade row of the driver's speed; nothing in the game writes it.</summary>
    public static int SpeedLevel { get => Load("SpeedLevel", 0); set => Save("SpeedLevel", value); }
    public static int FanSizeLevel { get => Level(UpgradeSlot.FanSize); set => StoreLevel(UpgradeSlot.FanSize, value); }
    public static bool IsFanSizeUitimate { get => OwnUitimate(UpgradeSlot.FanSize); set => StoreUitimate(UpgradeSlot.FanSize, value); }
    public static int FanSpeedLevel { get => Level(UpgradeSlot.FanSpeed); set => StoreLevel(UpgradeSlot.FanSpeed, value); }
    public static bool IsFanSpeedUitimate { get => OwnUitimate(UpgradeSlot.FanSpeed); set => StoreUitimate(UpgradeSlot.FanSpeed, value); }
    public static int FanNumLevel { get => Level(UpgradeSlot.FanNum); set => StoreLevel(UpgradeSlot.FanNum, value); }
    public static bool IsFanNumUitimate { get => OwnUitimate(UpgradeSlot.FanNum); set => StoreUitimate(UpgradeSlot.FanNum, value); }
    public static int BackpackCapacityLevel { get => Level(UpgradeSlot.BackpackCapacity); set => StoreLevel(UpgradeSlot.BackpackCapacity, value); }
    public static int TruckSpeedLevel { get => Level(UpgradeSlot.TruckSpeed); set => StoreLevel(UpgradeSlot.TruckSpeed, value); }
    public static int TruckCapacityLevel { get => Level(UpgradeSlot.TruckCapacity); set => StoreLevel(UpgradeSlot.TruckCapacity, value); }
    public static int TruckFansizeLevel { get => Level(UpgradeSlot.TruckFansize); set => StoreLevel(UpgradeSlot.TruckFansize, value); }

    /// <summary>The truck in use, −1 for the starting vehicle.</summary>
    public static int TruckIndex { get => Load("TruckIndex", -1); set => Save("TruckIndex", value); }
    public static int TruckTempIndex { get => Load("TruckTempIndex", -1); set => Save("TruckTempIndex", value); }

    /// <summary>The skin in use, −1 for none; a write also sets <see cref="TrySkinCancelIndex"/>.</summary>
    public static int SkinIndex
    {
        get => Load("SkinIndex", -1);
        set
        {
            TrySkinCancelIndex = value;
            Save("SkinIndex", value);
        }
    }

    /// <summary>The skin to return to when a trial ends (stored under "TrySkinIndex").</summary>
    public static int TrySkinCancelIndex { get => Load("TrySkinIndex", -1); set => Save("TrySkinIndex", value); }
    public static int SkinTempIndex { get => Load("SkinTempIndex", -1); set => Save("SkinTempIndex", value); }
    /// <summary>The skin under trial, −1 for none (stored under "CurrentSkinTryIndex").</summary>
    public static int SkinTryIndex { get => Load("CurrentSkinTryIndex", -1); set => Save("CurrentSkinTryIndex", value); }
    public static DateTime SkinTryTime { get => Load("SkinTryTime", default(DateTime)); set => Save("SkinTryTime", value); }
    public static int FlagIndex { get => Load("FlagIndex", 0); set => Save("FlagIndex", value); }

    /// <summary>The chosen vehicle's base capacity plus 200 per truck-capacity level.</summary>
    public static int CurrentCapacity => StartCapacityArr[VehicleRow()] + TruckCapacityLevel * CapacityPerTruckCapacityLevel;

    public static float CurrentMoveBaseSpeed => StartMoveSpeedArr[VehicleRow()];

    // A truck index outside −1..4 (a damaged or hand-edited file) falls back to the starting vehicle.
    private static int VehicleRow()
    {
        var truck = TruckIndex;
        var row = truck + 1;
        if (row >= 0 && row < StartCapacityArr.Length) return row;
        if (_reportedBadTruck != truck)
        {
            _reportedBadTruck = truck;
            Log.Error($"\"{FileName}\" holds TruckIndex {truck}, outside -1..{StartCapacityArr.Length - 2}; using the starting vehicle");
        }
        return 0;
    }

    private static int Level(UpgradeSlot slot) => Load(UpgradeSlots.Of(slot).LevelKey, 0);
    private static void StoreLevel(UpgradeSlot slot, int level) => Save(UpgradeSlots.Of(slot).LevelKey, level);
    private static bool OwnUitimate(UpgradeSlot slot) => Load(UpgradeSlots.Of(slot).UitimateKey!, false);
    private static void StoreUitimate(UpgradeSlot slot, bool value) => Save(UpgradeSlots.Of(slot).UitimateKey!, value);

    /// <summary>The level of slot <paramref name="index"/>; 0 outside the slot table.</summary>
    public static int GetUpgradeItemByIndex(int index) => UpgradeSlots.Find(index) is { } slot ? Load(slot.LevelKey, 0) : 0;

    public static int GetUpgradeItem(UpgradeSlot slot) => Level(slot);

    /// <summary>The levels of all eight slots added up (a measure of progress for the bench).</summary>
    public static int UpgradeLevelTotal => UpgradeSlots.All.Sum(s => Load(s.LevelKey, 0));

    /// <summary>Stores the slot's level (a slot with an ultimate flag takes it at every multiple of 10, 0
    /// included), reports it, and raises "UpgradeAttribute" and "FirstCostMonay" — for any index.</summary>
    public static void SetUpgradeItemByIndex(int index, int count)
    {
        if (UpgradeSlots.Find(index) is { } slot)
        {
            Save(slot.LevelKey, count);
            if (slot.UitimateKey is { } flag && count % UpgradeSlots.TierSize == 0 && !Load(flag, false)) Save(flag, true);
        }
        Services.Of<IAnalytics>()?.Upgrade(index, count);
        CustomEventManager.DispatchEvent(CustomEventNames.UpgradeAttribute, new UpgradeItem(index, count));
        CustomEventManager.DispatchEvent(CustomEventNames.FirstCostMonay);
    }

    public static void SetUpgradeItem(UpgradeSlot slot, int count) => SetUpgradeItemByIndex((int)slot, count);

    /// <summary>Whether slot <paramref name="index"/> is at its cap: its own flag, or the purchase that grants it
    /// (the dealer pack for the blade size, <see cref="ArchiveSystem.MaxPower"/> for the power); false for a slot without a flag.</summary>
    public static bool GetUitimateItemByIndex(int index) =>
        UpgradeSlots.Find(index) is { UitimateKey: { } flag } slot && (slot.UitimateGrantedBy?.Invoke() == true || Load(flag, false));

    /// <summary>Sets the ultimate flag of a slot the breakthrough moves on (0, 1, 2; it clears them); no event.</summary>
    public static void SetUitimateItemByIndex(int index, bool isUitimate)
    {
        if (UpgradeSlots.Find(index) is { InBreakthrough: true, UitimateKey: { } flag }) Save(flag, isUitimate);
    }

    /// <summary>The item in use by shop resource type: 0 truck, 1 skin, 2 flag; 0 for any other.</summary>
    public static int GetStoreItem(int index) => index switch
    {
        0 => TruckIndex,
        1 => SkinIndex,
        2 => FlagIndex,
        _ => 0,
    };

    public static void SetStoreItem(int index, int count)
    {
        switch (index)
        {
            case 0: TruckIndex = count; break;
            case 1: SkinIndex = count; break;
            case 2: FlagIndex = count; break;
        }
    }

    /// <summary>The item last selected in the shop by resource type (the flag has no separate selection).</summary>
    public static int GetTempStoreItem(int index) => index switch
    {
        0 => TruckTempIndex,
        1 => SkinTempIndex,
        2 => FlagIndex,
        _ => 0,
    };

    public static void SetTempStoreItem(int index, int count)
    {
        switch (index)
        {
            case 0: TruckTempIndex = count; break;
            case 1: SkinTempIndex = count; break;
            case 2: FlagIndex = count; break;
        }
    }

    /// <summary>Closes the record without writing (tests).</summary>
    public static void Reset()
    {
        _storage = null;
        _reportedBadTruck = null;
    }
}

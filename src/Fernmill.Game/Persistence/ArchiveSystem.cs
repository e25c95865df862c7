using System.Globalization;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Storage;
using Timer = Fernmill.Game.Kit.Timer;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Persistence;

/// <summary>
/// The player's persistent state (currencies, level progress, settings, bought packs, boosters, sign-in, sale
/// counters) over the save file "SYSTEM_ARCHIVE_DATA", and the flush of all the game's save files every 5 seconds
/// of game time. Values changed here live in memory until the next flush.
/// </summary>
public static class ArchiveSystem
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public SaveFile? _storage;
        public LoopTimer? _flushTimer;
        public Action? LevelStateWriter;
        public Action? DollarSoundPlayer;
        public Action<int, string>? BannerToggler;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const string SystemArchiveFilePath = "SYSTEM_ARCHIVE_DATA";
    public const float FlushInterval = 5f;
    public const string NotInitializedMessage = "the archive is not open yet: the change is not stored";
    public const string NegativeDiamondMessage = "the diamond balance cannot be below 0 (asked for {0}): it stays as it was";
    public const string NegativeDollarMessage = "the dollar balance cannot be below 0 (asked for {0}): it stays as it was";
    public const string RemoveAdsBannerChannel = "banner_remove_ads";
    public const long FirstInPropertyDollars = 600;
    /// <summary>The exact running total of real-money spending, in cents, beside the float key the file keeps.</summary>
    public const string TotalConsumeCentsKey = "TotalConsumeDollarCents";
    public const string WeedSaleEventPrefix = "custom_weed_havest";

    /// <summary>Thresholds of the total number of plants sold that are reported once crossed.</summary>
    public static readonly int[] weedSalePoint = [1000, 3000, 5000, 8000, 12000, 20000, 30000];

    private static ref SaveFile? _storage => ref G._storage;
    private static ref LoopTimer? _flushTimer => ref G._flushTimer;

    // Systems built on the archive plug in here when they start (the level-state store, the currency system,
    // the advertisement system); until then the step is skipped.
    /// <summary>Writes the level-state store's pending data (the guidance record); first step of <see cref="SyncStorage"/>.</summary>
    public static ref Action? LevelStateWriter => ref G.LevelStateWriter;
    /// <summary>Plays the dollar sound (rate-limited by the currency system) when the dollar balance rises.</summary>
    public static ref Action? DollarSoundPlayer => ref G.DollarSoundPlayer;
    /// <summary>The advertisement system's banner toggle (status, placement).</summary>
    public static ref Action<int, string>? BannerToggler => ref G.BannerToggler;

    public static bool IsInitialized => _storage != null;

    /// <summary>The open archive file (tests and tools look at it; game code uses the properties).</summary>
    public static SaveFile Storage => _storage ?? throw new InvalidOperationException("the archive is not open: ArchiveSystem.Initialize() has not run");

    /// <summary>Opens the progression record and the archive, starts the flush loop and brings old archives up to
    /// date (stars for passed levels, buildings unlocked by the highest level). Later calls do nothing.</summary>
    public static void Initialize()
    {
        if (_storage != null) return;
        PlayerData.Initialize();
        _storage = SaveFile.Open(SystemArchiveFilePath);
        StoredValueChecks.Apply(_storage, PlayerData.storage);
        _flushTimer = Timer.LoopAction(FlushInterval, SyncStorage, null, useRealTime: false, executeOnStart: false, autoDestroyOwner: null);

        if (!_storage.HasKey(nameof(ArchiveKeys.LevelStars)))
        {
            var stars = LevelStars;
            for (var level = 1; level < CurrentLevel; level++) stars[level] = 3;
            LevelStars = stars;
        }
        if (MaxLevel < CurrentLevel) MaxLevel = CurrentLevel;
        if (MaxLevel > GameStaticConfig.MuseumUnlockLevel - 1 && !MuseumUnlock) MuseumUnlock = true;
        if (MaxLevel > GameStaticConfig.GasStationUnlockLevel - 1 && !GasStationUnlock) GasStationUnlock = true;
    }

    /// <summary>Writes everything out: the level state's pending data, the progression record, then the archive.</summary>
    public static void SyncStorage()
    {
        if (_storage == null)
        {
            Log.Warning(NotInitializedMessage);
            return;
        }
        LevelStateWriter?.Invoke();
        PlayerData.SyncStorage();
        _storage.Sync();
        RetryFailedWrites();
    }

    /// <summary>Files written at once on each change (guidance, preferences) try a failed write again here.</summary>
    private static void RetryFailedWrites()
    {
        if (BeginnerGuidanceStorage.OpenFile is { WriteError: not null } guidance) guidance.Sync();
        if (Preferences.Plain.OpenFile is { WriteError: not null } plain) plain.Sync();
        if (Preferences.Protected.OpenFile is { WriteError: not null } protectedFile) protectedFile.Sync();
    }

    /// <summary>Writes the progression record and the archive.</summary>
    public static void RealSync()
    {
        if (_storage == null)
        {
            Log.Warning(NotInitializedMessage);
            return;
        }
        PlayerData.SyncStorage();
        _storage.Sync();
    }

    /// <summary>
    /// Writes everything out now, the progression record and the archive twice each so that their backups hold the
    /// same: a grant the player paid for or watched a video for survives a kill and the loss of either copy. False
    /// when a write failed.
    /// </summary>
    public static bool SyncWithBackups()
    {
        if (_storage == null)
        {
            Log.Info(NotInitializedMessage);
            return false;
        }
        LevelStateWriter?.Invoke();
        return PlayerData.storage.SyncWithBackup() & _storage.SyncWithBackup();
    }

    /// <summary>Writes the archive alone (after a purchase is granted).</summary>
    public static void SyncSelf()
    {
        if (_storage == null)
        {
            Log.Warning(NotInitializedMessage);
            return;
        }
        _storage.Sync();
    }

    /// <summary>The first of the game's open save files whose last write failed, or null (checked every frame by
    /// the save-problem notice: no allocation). A new save file the game keeps belongs here.</summary>
    public static SaveFile? FirstFailingFile()
    {
        if (_storage?.WriteError != null) return _storage;
        if (PlayerData.IsInitialized && PlayerData.storage.WriteError != null) return PlayerData.storage;
        if (BeginnerGuidanceStorage.OpenFile is { WriteError: not null } guidance) return guidance;
        if (Preferences.Plain.OpenFile is { WriteError: not null } plain) return plain;
        if (Preferences.Protected.OpenFile is { WriteError: not null } protectedFile) return protectedFile;
        if (IslandFile() is { WriteError: not null } island) return island;
        return null;
    }

    private static SaveFile? IslandFile() => Field.DataController.HasInstance ? Field.DataController.Instance.IslandFile : null;

    /// <summary>Failed write-outs of the game's open save files since they were opened.</summary>
    public static int FailedWrites() =>
        (_storage?.FailedWrites ?? 0) + (PlayerData.IsInitialized ? PlayerData.storage.FailedWrites : 0)
        + (BeginnerGuidanceStorage.OpenFile?.FailedWrites ?? 0)
        + (Preferences.Plain.OpenFile?.FailedWrites ?? 0) + (Preferences.Protected.OpenFile?.FailedWrites ?? 0)
        + (IslandFile()?.FailedWrites ?? 0);

    public static T Load<T>(string key, T defaultValue) => Storage.Load(key, defaultValue);
    public static void Save<T>(string key, T value) => Storage.Save(key, value);
    public static T Load<T>(ArchiveKeys key, T defaultValue) => Storage.Load(key.ToString(), defaultValue);
    public static void Save<T>(ArchiveKeys key, T value) => Storage.Save(key.ToString(), value);

    // ---- currencies -------------------------------------------------------------------------------------------

    public static BigNumber DollarAmount
    {
        get => new(Load(ArchiveKeys.DollarAmount, 0L));
        set
        {
            if (value.value < 0)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, NegativeDollarMessage, value.value));
                return;
            }
            var before = DollarAmount;
            Save(ArchiveKeys.DollarAmount, value.value);
            if (value.value > before.value) DollarSoundPlayer?.Invoke();
            CustomEventManager.DispatchEvent(CustomEventNames.OnDollarAmountChange, new StuDollarAmountChanging(before, value));
            if (value.value > FirstInPropertyDollars) CustomEventManager.DispatchEvent(CustomEventNames.FirstInProperty);
        }
    }

    public static int DiamondAmount
    {
        get => Load(ArchiveKeys.DiamondAmount, 0);
        set
        {
            if (value < 0)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, NegativeDiamondMessage, value));
                return;
            }
            var before = DiamondAmount;
            Save(ArchiveKeys.DiamondAmount, value);
            CustomEventManager.DispatchEvent(CustomEventNames.OnDiamondAmountChange, new StuDiamondAmountChanging(before, value));
        }
    }

    // ---- times ------------------------------------------------------------------------------------------------

    public static DateTime LastQuitTime
    {
        get => Load(ArchiveKeys.LastQuitTime, default(DateTime));
        set => Save(ArchiveKeys.LastQuitTime, value);
    }

    /// <summary>Start of the running income boost (stored under "IncomeGainEnableTime").</summary>
    public static DateTime IncomeGainStartTime
    {
        get => Load(ArchiveKeys.IncomeGainEnableTime, default(DateTime));
        set => Save(ArchiveKeys.IncomeGainEnableTime, value);
    }

    public static DateTime FirstLoginDateTime
    {
        get => Load(ArchiveKeys.FirstLoginDateTime, default(DateTime));
        set => Save(ArchiveKeys.FirstLoginDateTime, value);
    }

    // ---- boosters ---------------------------------------------------------------------------------------------

    /// <summary>Each active booster with its end time (a fresh copy).</summary>
    public static Dictionary<BoosterType, DateTime> BoostersInGame
    {
        get => FromStored(Load(ArchiveKeys.BoostersInGame, new Dictionary<int, DateTime>()));
        set => Save(ArchiveKeys.BoostersInGame, ToStored(value));
    }

    /// <summary>The boosters offered on the main screen's buttons (a fresh copy).</summary>
    public static List<BoosterType> BoosterRandomInGame
    {
        get => Load(ArchiveKeys.BoosterRandomInGame, new List<BoosterType>());
        set
        {
            Save(ArchiveKeys.BoosterRandomInGame, value);
            CustomEventManager.DispatchEvent(CustomEventNames.OnInGameRandomBoosterChanged);
        }
    }

    /// <summary>The kinds whose first free offer has been taken (a fresh copy).</summary>
    public static List<BoosterType> BoosterFreeObtained
    {
        get => Load(ArchiveKeys.BoosterFreeObtained, new List<BoosterType>());
        set => Save(ArchiveKeys.BoosterFreeObtained, value);
    }

    /// <summary>Stored free uses per kind (a fresh copy).</summary>
    public static Dictionary<BoosterType, int> BoosterFreeTimes
    {
        get => FromStored(Load(ArchiveKeys.BoosterFreeTimes, new Dictionary<int, int>()));
        set => Save(ArchiveKeys.BoosterFreeTimes, ToStored(value));
    }

    public static void AddBoosterFreeTime(BoosterType type, int amount)
    {
        var times = BoosterFreeTimes;
        times.TryAdd(type, 0);
        times[type] += amount;
        BoosterFreeTimes = times;
        CustomEventManager.DispatchEvent(CustomEventNames.OnFreeBoosterUpdate);
    }

    /// <summary>Uses one free use; callers call it only after <see cref="GetBoosterFreeTimeAmount"/> answered more than 0.</summary>
    public static void SubBoosterFreeTime(BoosterType type)
    {
        var times = BoosterFreeTimes;
        times[type] = Math.Max(0, times.GetValueOrDefault(type) - 1);
        BoosterFreeTimes = times;
    }

    public static int GetBoosterFreeTimeAmount(BoosterType type) => BoosterFreeTimes.GetValueOrDefault(type);

    // ---- settings ---------------------------------------------------------------------------------------------

    public static bool Music
    {
        get => Load(ArchiveKeys.Music, true);
        set
        {
            Save(ArchiveKeys.Music, value);
            CustomEventManager.DispatchEvent(CustomEventNames.OnMusicStatusChanged, value);
        }
    }

    public static bool Sound
    {
        get => Load(ArchiveKeys.Sound, true);
        set
        {
            Save(ArchiveKeys.Sound, value);
            CustomEventManager.DispatchEvent(CustomEventNames.OnSoundStatusChanged, value);
        }
    }

    public static bool Vibration
    {
        get => Load(ArchiveKeys.Vibration, true);
        set => Save(ArchiveKeys.Vibration, value);
    }

    public static float FrameRate
    {
        get => Load(ArchiveKeys.FrameRate, -1f);
        set => Save(ArchiveKeys.FrameRate, value);
    }

    public static bool Rated
    {
        get => Load(ArchiveKeys.Rated, false);
        set => Save(ArchiveKeys.Rated, value);
    }

    // ---- levels -----------------------------------------------------------------------------------------------

    /// <summary>The island being played; raising it past <see cref="MaxLevel"/> raises that too.</summary>
    public static int CurrentLevel
    {
        get => Load(ArchiveKeys.CurrentLevel, 1);
        set
        {
            Save(ArchiveKeys.CurrentLevel, value);
            if (MaxLevel < value) MaxLevel = value;
        }
    }

    public static int MaxLevel
    {
        get => Load(ArchiveKeys.MaxLevel, 1);
        set => Save(ArchiveKeys.MaxLevel, value);
    }

    /// <summary>Best stars per level (a fresh copy).</summary>
    public static Dictionary<int, int> LevelStars
    {
        get => Load(ArchiveKeys.LevelStars, new Dictionary<int, int>());
        set => Save(ArchiveKeys.LevelStars, value);
    }

    /// <summary>Records <paramref name="star"/> stars for <paramref name="level"/>; stars never go down.</summary>
    public static void SetLevelStar(int level, int star)
    {
        var stars = LevelStars;
        if (stars.TryGetValue(level, out var stored) && stored >= star) return;
        stars[level] = star;
        LevelStars = stars;
    }

    public static bool MuseumUnlock
    {
        get => Load(ArchiveKeys.MuseumUnlock, false);
        set => Save(ArchiveKeys.MuseumUnlock, value);
    }

    public static bool GasStationUnlock
    {
        get => Load(ArchiveKeys.GasStationUnlock, false);
        set => Save(ArchiveKeys.GasStationUnlock, value);
    }

    // ---- sign-in ----------------------------------------------------------------------------------------------

    /// <summary>The days signed in, in order (a fresh copy).</summary>
    public static List<int> SignTimes
    {
        get => Load(ArchiveKeys.SignTimes, new List<int>());
        set => Save(ArchiveKeys.SignTimes, value);
    }

    /// <summary>Appends <paramref name="dayIndex"/> to the sign-in list (a day already there is appended again).</summary>
    public static void SignIn(int dayIndex)
    {
        var days = SignTimes;
        days.Add(dayIndex);
        SignTimes = days;
    }

    // ---- products ---------------------------------------------------------------------------------------------

    /// <summary>Only a change is stored; a change to true also raises "OnAdsRemoved" and hides the banner.</summary>
    public static bool AdsRemoved
    {
        get => Load(ArchiveKeys.AdsRemoved, false);
        set
        {
            if (value == AdsRemoved) return;
            Save(ArchiveKeys.AdsRemoved, value);
            if (!value) return;
            CustomEventManager.DispatchEvent(CustomEventNames.OnAdsRemoved);
            BannerToggler?.Invoke(0, RemoveAdsBannerChannel);
        }
    }

    public static bool MaxFanSize
    {
        get => Load(ArchiveKeys.MaxFanSize, false);
        set => Save(ArchiveKeys.MaxFanSize, value);
    }

    public static bool DrugDealerPack
    {
        get => Load(ArchiveKeys.DrugDealerPack, false);
        set => SaveAndRaise(ArchiveKeys.DrugDealerPack, value, CustomEventNames.OnDrugDealerPackObtained);
    }

    public static bool StarterPack
    {
        get => Load(ArchiveKeys.StarterPack, false);
        set => SaveAndRaise(ArchiveKeys.StarterPack, value, CustomEventNames.OnStarterPackObtained);
    }

    public static bool SpecialPack
    {
        get => Load(ArchiveKeys.SpecialPack, false);
        set => SaveAndRaise(ArchiveKeys.SpecialPack, value, CustomEventNames.OnSpecialPackObtained);
    }

    public static bool Revenue100
    {
        get => Load(ArchiveKeys.Revenue100, false);
        set => SaveAndRaise(ArchiveKeys.Revenue100, value, CustomEventNames.OnRevenue100Obtained);
    }

    public static bool MaxCapacity
    {
        get => Load(ArchiveKeys.MaxCapacity, false);
        set => SaveAndRaise(ArchiveKeys.MaxCapacity, value, CustomEventNames.OnMaxCapacityObtained);
    }

    public static bool MaxPower
    {
        get => Load(ArchiveKeys.MaxPower, false);
        set => SaveAndRaise(ArchiveKeys.MaxPower, value, CustomEventNames.OnMaxPowerObtained);
    }

    /// <summary>
    /// The running total of real-money spending in dollars. The file keeps it as a float under "TotalConsumeDollar";
    /// the exact total is kept in cents beside it (<see cref="TotalConsumeCentsKey"/>), which this getter reads.
    /// </summary>
    public static float TotalConsumeDollar
    {
        get => (float)TotalConsumeDollarExact;
        set => StoreConsumeCents((long)Math.Round((decimal)value * 100m, MidpointRounding.AwayFromZero));
    }

    /// <summary>The exact running total of real-money spending.</summary>
    public static decimal TotalConsumeDollarExact =>
        Storage.HasKey(TotalConsumeCentsKey)
            ? Load(TotalConsumeCentsKey, 0L) / 100m
            : (decimal)Load(ArchiveKeys.TotalConsumeDollar, 0f);

    /// <summary>Adds a purchase's price to the spending total without losing cents.</summary>
    public static void AddTotalConsumeDollar(float priceDollar) =>
        StoreConsumeCents((long)Math.Round(TotalConsumeDollarExact * 100m, MidpointRounding.AwayFromZero)
                          + (long)Math.Round((decimal)priceDollar * 100m, MidpointRounding.AwayFromZero));

    private static void StoreConsumeCents(long cents)
    {
        Save(TotalConsumeCentsKey, cents);
        Save(ArchiveKeys.TotalConsumeDollar, (float)(cents / 100m));
    }

    // ---- sale counters ----------------------------------------------------------------------------------------

    private static string SaleKey(int colorIndex) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", ArchiveKeys.WeedSaleAmount, colorIndex);

    /// <summary>Items sold of the plant colour <paramref name="weedString"/> (a colour code such as "28a60c").</summary>
    public static int GetSaleWeedAmount(string weedString) => Load(SaleKey(WeedColorConfig.weedLevelConfig[weedString]), 0);

    /// <summary>Adds <paramref name="amount"/> to the colour's counter and raises "OnObtainAlbum" for the album
    /// entries the first sale and the colour's threshold open.</summary>
    public static void SetSaleWeedAmount(string weedString, int amount)
    {
        var old = GetSaleWeedAmount(weedString);
        Save(SaleKey(WeedColorConfig.weedLevelConfig[weedString]), old + amount);
        var unlock = WeedColorConfig.weedAlbumUnlockConfig[weedString];
        if (amount > 0 && old == 0) CustomEventManager.DispatchEvent(CustomEventNames.OnObtainAlbum, unlock.unlockWhenSale);
        if (old + amount >= unlock.saleAmountConfig) CustomEventManager.DispatchEvent(CustomEventNames.OnObtainAlbum, unlock.unlockWhenSaleEnough);
    }

    public static int WeedTotalSaleAmount => WeedColorConfig.weedLevelConfig.Keys.Sum(GetSaleWeedAmount);

    /// <summary>The lowest <see cref="weedSalePoint"/> threshold that a sale taking the total from
    /// <paramref name="before"/> to <paramref name="after"/> crosses, or null.</summary>
    public static int? GetCrossedSalePoint(int before, int after)
    {
        foreach (var point in weedSalePoint)
        {
            if (before >= point || after < point) continue;
            return point;
        }
        return null;
    }

    /// <summary>The analytics event of a crossed threshold: "custom_weed_havest_{threshold}".</summary>
    public static string GetSalePointEventName(int point) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}", WeedSaleEventPrefix, point);

    // ---- helpers ----------------------------------------------------------------------------------------------

    private static void SaveAndRaise(ArchiveKeys key, bool value, string eventName)
    {
        Save(key, value);
        CustomEventManager.DispatchEvent(eventName);
    }

    // Booster maps are stored with the kinds' numeric values as keys.
    private static Dictionary<int, T> ToStored<T>(Dictionary<BoosterType, T> map) => map.ToDictionary(p => (int)p.Key, p => p.Value);
    private static Dictionary<BoosterType, T> FromStored<T>(Dictionary<int, T> map) => map.ToDictionary(p => (BoosterType)p.Key, p => p.Value);

    /// <summary>Closes the archive without writing, stops the flush loop and forgets the plugged-in steps (tests).</summary>
    public static void Reset()
    {
        _flushTimer?.Cancel();
        _flushTimer = null;
        _storage = null;
        LevelStateWriter = null;
        DollarSoundPlayer = null;
        BannerToggler = null;
        PlayerData.Reset();
    }
}

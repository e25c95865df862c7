/*
 * Drives the static ArchiveSystem against real save files in the temporary folder that
 * PersistenceHost makes for each test. A typical test may seed the disk through Earlier, calls
 * Initialize, changes static properties, and then checks the values, the bus events collected in
 * Raised, or the file itself through OnDisk. Seeding has to come before Initialize, and Listen
 * before the writes whose events are expected. Restart makes the statics forget their open files,
 * so whatever a later Initialize should find must have been flushed first, usually by SyncStorage.
 */
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Storage;
using Fernmill.Engine.Timing;
using Fernmill.Game.Economy;
using Fernmill.Game.Persistence;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Persistence;

public sealed class ArchiveSystemTests : PersistenceHost
{
    /// <summary>
    /// Holds the name without its extension; tests that touch the raw file append ".sav"
    /// themselves.
    /// </summary>
    private const string Archive = ArchiveSystem.SystemArchiveFilePath;

    /// <summary>Writes an archive file as an earlier run would have left it.</summary>
    private void Earlier(Action<SaveFile> fill)
    {
        // This is a separate handle on the same file, so the values reach a later Initialize only
        // through the Sync below. Keys already on disk that fill does not touch stay as they were.
        var file = OnDisk(Archive);
        fill(file);
        file.Sync();
    }

    [Fact]
    public void A_fresh_install_reads_the_defaults_and_gets_an_empty_star_map()
    {
        // Nothing was seeded, so the values below are the defaults that apply when a key is
        // missing.
        ArchiveSystem.Initialize();
        Assert.Equal((1, 1, true, true, true, -1f, false), (ArchiveSystem.CurrentLevel, ArchiveSystem.MaxLevel, ArchiveSystem.Music,
            ArchiveSystem.Sound, ArchiveSystem.Vibration, ArchiveSystem.FrameRate, ArchiveSystem.AdsRemoved));
        Assert.Equal(0L, ArchiveSystem.DollarAmount.value);
        Assert.Equal(0, ArchiveSystem.DiamondAmount);
        Assert.Equal(default, ArchiveSystem.LastQuitTime);
        Assert.Empty(ArchiveSystem.BoostersInGame);
        Assert.Empty(ArchiveSystem.SignTimes);
        // The empty map must really be stored. Its presence tells a later start that stars are
        // already being tracked, so no stars are granted for levels passed after that.
        Assert.True(ArchiveSystem.Storage.HasKey("LevelStars"));
        Assert.Empty(ArchiveSystem.LevelStars);
        Assert.False(ArchiveSystem.MuseumUnlock || ArchiveSystem.GasStationUnlock);
        // Initialize opens the player record as well; PlayerDataTests relies on this.
        Assert.True(PlayerData.IsInitialized);
    }

    [Fact]
    public void An_archive_from_before_stars_gets_three_stars_for_every_passed_level_once()
    {
        // Current level 5 means that levels 1 to 4 are passed and 5 is still being played, hence
        // four entries and none for level 5.
        Earlier(f => f.Save("CurrentLevel", 5));
        ArchiveSystem.Initialize();
        Assert.Equal(new Dictionary<int, int> { [1] = 3, [2] = 3, [3] = 3, [4] = 3 }, ArchiveSystem.LevelStars);
        // Moving on to 8 gives the second start three more passed levels, 5 to 7. The count
        // staying at 4 proves that the grant ran once and was not repeated.
        ArchiveSystem.CurrentLevel = 8;
        ArchiveSystem.SyncStorage();

        Restart();
        ArchiveSystem.Initialize();
        Assert.Equal(4, ArchiveSystem.LevelStars.Count);
    }

    /// <summary>
    /// The rows sit on both sides of each limit: the museum opens at level 4 and the gas station at
    /// 6, so 3 opens neither and 5 only the museum.
    /// </summary>
    [Theory]
    [InlineData(3, false, false)]
    [InlineData(4, true, false)]
    [InlineData(5, true, false)]
    [InlineData(6, true, true)]
    public void The_highest_level_opens_the_album_and_the_gas_station(int maxLevel, bool museum, bool gas)
    {
        // CurrentLevel is left at its default of 1, so the unlocks can come only from the highest
        // level.
        Earlier(f => f.Save("MaxLevel", maxLevel));
        ArchiveSystem.Initialize();
        Assert.Equal((museum, gas), (ArchiveSystem.MuseumUnlock, ArchiveSystem.GasStationUnlock));
    }

    [Fact]
    public void Start_up_raises_the_highest_level_to_the_current_one_and_never_closes_buildings()
    {
        // The seeded levels contradict each other. Start-up lifts MaxLevel from 2 to 7 before the
        // unlocks are decided, since a highest level of 2 would not open the gas station.
        Earlier(f =>
        {
            f.Save("CurrentLevel", 7);
            f.Save("MaxLevel", 2);
            // An empty map that exists differs from a missing one: six levels are passed, yet no
            // stars are handed out.
            f.Save("LevelStars", new Dictionary<int, int>());
        });
        ArchiveSystem.Initialize();
        Assert.Equal(7, ArchiveSystem.MaxLevel);
        Assert.True(ArchiveSystem.GasStationUnlock);
        Assert.Empty(ArchiveSystem.LevelStars);
        ArchiveSystem.SyncStorage();

        Restart();
        // Both levels drop back to 1, which alone would open nothing. The buildings stay open
        // because their unlocks were stored by the earlier SyncStorage and are not recomputed
        // downwards.
        Earlier(f =>
        {
            f.Save("MaxLevel", 1);
            f.Save("CurrentLevel", 1);
        });
        ArchiveSystem.Initialize();
        Assert.True(ArchiveSystem.MuseumUnlock && ArchiveSystem.GasStationUnlock);
    }

    [Fact]
    public void The_current_level_pulls_the_highest_level_up_but_not_down()
    {
        ArchiveSystem.Initialize();
        // The three writes trace the rule: 7 is above 5 and lifts the highest level, while 2 is
        // below 7 and changes only the current one.
        ArchiveSystem.MaxLevel = 5;
        ArchiveSystem.CurrentLevel = 7;
        Assert.Equal(7, ArchiveSystem.MaxLevel);
        ArchiveSystem.CurrentLevel = 2;
        Assert.Equal((2, 7), (ArchiveSystem.CurrentLevel, ArchiveSystem.MaxLevel));
    }

    [Fact]
    public void Diamonds_raise_their_change_with_before_and_after_and_refuse_negative_amounts()
    {
        ArchiveSystem.Initialize();
        Listen(CustomEventNames.OnDiamondAmountChange);
        ArchiveSystem.DiamondAmount = 30;
        // Writing the same amount again still raises the event, with 30 as both before and after,
        // so listeners cannot assume a real change.
        ArchiveSystem.DiamondAmount = 30;
        using (var log = Log.Capture())
        {
            // A refused amount logs one error containing the value, raises no event and leaves the
            // 30 in place.
            ArchiveSystem.DiamondAmount = -1;
            Assert.Contains("-1", Assert.Single(log.Errors));
        }
        Assert.Equal(30, ArchiveSystem.DiamondAmount);
        Assert.Equal([(CustomEventNames.OnDiamondAmountChange, (object?)new StuDiamondAmountChanging(0, 30)),
            (CustomEventNames.OnDiamondAmountChange, new StuDiamondAmountChanging(30, 30))], Raised);
    }

    [Fact]
    public void Dollars_raise_their_change_play_the_sound_only_when_rising_and_refuse_negative_amounts()
    {
        ArchiveSystem.Initialize();
        var sounds = 0;
        // The sound goes through a replaceable delegate, so the test can count calls without any
        // audio.
        ArchiveSystem.DollarSoundPlayer = () => sounds++;
        Listen(CustomEventNames.OnDollarAmountChange, CustomEventNames.FirstInProperty);

        // From 0 to 600 plays the sound but does not raise FirstInProperty; 601 does. The limit is
        // therefore exclusive: the amount has to be above 600.
        ArchiveSystem.DollarAmount = 600;
        Assert.Equal(1, sounds);
        ArchiveSystem.DollarAmount = 601;
        ArchiveSystem.DollarAmount = 1000;
        // A drop from 1000 to 700 stays silent, so the count remains at 3, but it still raises
        // both events because 700 is above 600.
        ArchiveSystem.DollarAmount = 700;
        Assert.Equal(3, sounds);
        using (var log = Log.Capture())
        {
            ArchiveSystem.DollarAmount = -5;
            Assert.Contains("-5", Assert.Single(log.Errors));
        }
        Assert.Equal(700L, ArchiveSystem.DollarAmount.value);
        Assert.Equal(3, sounds);

        var change = CustomEventNames.OnDollarAmountChange;
        var first = CustomEventNames.FirstInProperty;
        // Each change event comes before its FirstInProperty, and the refused -5 leaves no entry.
        // The payloads are rebuilt from before.value and after.value so that the comparison goes
        // by the plain numbers.
        Assert.Equal([
            (change, (object?)new StuDollarAmountChanging(0, 600)),
            (change, new StuDollarAmountChanging(600, 601)), (first, null),
            (change, new StuDollarAmountChanging(601, 1000)), (first, null),
            (change, new StuDollarAmountChanging(1000, 700)), (first, null),
        ], Raised.Select(r => (r.Name, r.Payload is StuDollarAmountChanging c ? (object?)new StuDollarAmountChanging(c.before.value, c.after.value) : r.Payload)));
    }

    [Fact]
    public void Removing_ads_acts_only_on_a_change_and_hides_the_banner_when_removed()
    {
        ArchiveSystem.Initialize();
        var banners = new List<(int, string)>();
        ArchiveSystem.BannerToggler = (status, channel) => banners.Add((status, channel));
        Listen(CustomEventNames.OnAdsRemoved);

        // The flag already reads false, so this write is no change and must not even create the
        // key.
        ArchiveSystem.AdsRemoved = false;
        Assert.False(ArchiveSystem.Storage.HasKey("AdsRemoved"));
        ArchiveSystem.AdsRemoved = true;
        ArchiveSystem.AdsRemoved = true;
        // This is a real change back to false, yet the totals below stay at one event and one
        // banner call for all four writes.
        ArchiveSystem.AdsRemoved = false;

        Assert.False(ArchiveSystem.AdsRemoved);
        Assert.Single(Raised);
        Assert.Equal([(0, "banner_remove_ads")], banners);
    }

    /// <summary>
    /// Pairs each property with the event it raises. The property name also serves as the storage
    /// key, which the theory checks, so renaming a property without keeping its key would lose the
    /// stored flag.
    /// </summary>
    public static TheoryData<string, string> PackFlags => new()
    {
        { nameof(ArchiveSystem.DrugDealerPack), CustomEventNames.OnDrugDealerPackObtained },
        { nameof(ArchiveSystem.StarterPack), CustomEventNames.OnStarterPackObtained },
        { nameof(ArchiveSystem.SpecialPack), CustomEventNames.OnSpecialPackObtained },
        { nameof(ArchiveSystem.Revenue100), CustomEventNames.OnRevenue100Obtained },
        { nameof(ArchiveSystem.MaxCapacity), CustomEventNames.OnMaxCapacityObtained },
        { nameof(ArchiveSystem.MaxPower), CustomEventNames.OnMaxPowerObtained },
    };

    [Theory]
    [MemberData(nameof(PackFlags))]
    public void Pack_and_max_flags_raise_their_event_on_every_write(string property, string eventName)
    {
        ArchiveSystem.Initialize();
        // The properties are static, so reflection reads and writes them with a null target.
        var flag = typeof(ArchiveSystem).GetProperty(property)!;
        Listen(eventName);
        flag.SetValue(null, true);
        // The repeated true must raise again: three writes give three events, unlike AdsRemoved,
        // which ignores a write that changes nothing.
        flag.SetValue(null, true);
        flag.SetValue(null, false);
        Assert.Equal(3, Raised.Count);
        Assert.False((bool)flag.GetValue(null)!);
        Assert.True(ArchiveSystem.Storage.HasKey(property));
    }

    [Fact]
    public void Sound_settings_and_offered_boosters_raise_their_events()
    {
        ArchiveSystem.Initialize();
        Listen(CustomEventNames.OnMusicStatusChanged, CustomEventNames.OnSoundStatusChanged, CustomEventNames.OnInGameRandomBoosterChanged);
        ArchiveSystem.Music = false;
        ArchiveSystem.Sound = false;
        ArchiveSystem.Vibration = false;
        // This event carries a null payload, so a listener has to read the property to learn which
        // boosters are offered. The two sound events carry the new value instead.
        ArchiveSystem.BoosterRandomInGame = [BoosterType.DoubleGain, BoosterType.LargerBlade];
        Assert.Equal([(CustomEventNames.OnMusicStatusChanged, (object?)false), (CustomEventNames.OnSoundStatusChanged, false),
            (CustomEventNames.OnInGameRandomBoosterChanged, null)], Raised);
        Assert.Equal([BoosterType.DoubleGain, BoosterType.LargerBlade], ArchiveSystem.BoosterRandomInGame);
        Assert.False(ArchiveSystem.Vibration);
    }

    [Fact]
    public void Sale_counters_add_up_per_colour_and_open_album_entries()
    {
        ArchiveSystem.Initialize();
        Listen(CustomEventNames.OnObtainAlbum);
        ArchiveSystem.SetSaleWeedAmount(WeedColorConfig.Purple, 10);      // first sale: entry 7
        ArchiveSystem.SetSaleWeedAmount(WeedColorConfig.Purple, 1990);    // reaches 2000: entry 8
        ArchiveSystem.SetSaleWeedAmount(WeedColorConfig.Purple, 1);       // still at or above: entry 8 again
        ArchiveSystem.SetSaleWeedAmount(WeedColorConfig.Green, 1000);     // both at once
        ArchiveSystem.SetSaleWeedAmount(WeedColorConfig.Gray, 3);         // gray's first sale opens nothing (−1)
        // A sale of zero is not a first sale: it adds no event, which is why the list below ends
        // with gray's -1.
        ArchiveSystem.SetSaleWeedAmount(WeedColorConfig.Blue, 0);

        Assert.Equal([7, 8, 8, 1, 2, -1], Raised.Select(r => (int)r.Payload!));
        Assert.Equal(2001, ArchiveSystem.GetSaleWeedAmount(WeedColorConfig.Purple));
        // Each colour has its own key ending in a number, 4 for purple. The purple total is 10 +
        // 1990 + 1 = 2001.
        Assert.Equal(2001, ArchiveSystem.Load("WeedSaleAmount_4", 0));
        // The total is the sum over the colours: 2001 + 1000 + 3 + 0 = 3004.
        Assert.Equal(3004, ArchiveSystem.WeedTotalSaleAmount);
    }

    /// <summary>
    /// A threshold counts as crossed when before is below it and after is at or above it: 999 to
    /// 1000 reports 1000, while 1000 to 2999 reports nothing. A sale that jumps over several
    /// reports only the lowest, so 0 to 5000 gives 1000 and not 3000.
    /// </summary>
    [Theory]
    [InlineData(0, 999, null)]
    [InlineData(999, 1000, 1000)]
    [InlineData(0, 5000, 1000)]
    [InlineData(1000, 2999, null)]
    [InlineData(2999, 3000, 3000)]
    [InlineData(11999, 20000, 12000)]
    [InlineData(29999, 40000, 30000)]
    [InlineData(30000, 50000, null)]
    public void A_sale_reports_the_lowest_total_threshold_it_crosses(int before, int after, int? point)
    {
        Assert.Equal(point, ArchiveSystem.GetCrossedSalePoint(before, after));
        if (point is { } p) Assert.Equal($"custom_weed_havest_{p}", ArchiveSystem.GetSalePointEventName(p));
    }

    [Fact]
    public void Free_booster_uses_add_up_per_kind_and_are_stored_by_kind_value()
    {
        ArchiveSystem.Initialize();
        Listen(CustomEventNames.OnFreeBoosterUpdate);
        ArchiveSystem.AddBoosterFreeTime(BoosterType.InfinityCapacity, 2);
        ArchiveSystem.AddBoosterFreeTime(BoosterType.InfinityCapacity, 2);
        ArchiveSystem.SubBoosterFreeTime(BoosterType.InfinityCapacity);
        // DoubleGain has no free uses, so taking one away leaves 0 and not -1. InfinityCapacity
        // ends at 2 + 2 - 1 = 3.
        ArchiveSystem.SubBoosterFreeTime(BoosterType.DoubleGain);
        Assert.Equal(3, ArchiveSystem.GetBoosterFreeTimeAmount(BoosterType.InfinityCapacity));
        Assert.Equal(0, ArchiveSystem.GetBoosterFreeTimeAmount(BoosterType.DoubleGain));
        Assert.Equal(0, ArchiveSystem.GetBoosterFreeTimeAmount(BoosterType.LargerBlade));
        Assert.Equal(2, Raised.Count);
        // The file keys the counts by the number of the enum member, here 2. Renumbering
        // BoosterType would attach stored counts to other boosters; the next block shows the same
        // for running boosters, with IgnoreResistance under 3.
        Assert.Equal(3, ArchiveSystem.Load("BoosterFreeTimes", new Dictionary<int, int>())[2]);

        var end = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        ArchiveSystem.BoostersInGame = new() { [BoosterType.IgnoreResistance] = end };
        Assert.Equal(end, ArchiveSystem.Load("BoostersInGame", new Dictionary<int, DateTime>())[3]);
        Assert.Equal(end, ArchiveSystem.BoostersInGame[BoosterType.IgnoreResistance]);
    }

    [Fact]
    public void Stars_never_go_down_and_sign_ins_append()
    {
        ArchiveSystem.Initialize();
        ArchiveSystem.SetLevelStar(3, 3);
        // The lower result for level 3 is dropped, while level 4 below rises from 1 to 2.
        ArchiveSystem.SetLevelStar(3, 2);
        ArchiveSystem.SetLevelStar(4, 1);
        ArchiveSystem.SetLevelStar(4, 2);
        Assert.Equal(new Dictionary<int, int> { [3] = 3, [4] = 2 }, ArchiveSystem.LevelStars);

        ArchiveSystem.SignIn(0);
        ArchiveSystem.SignIn(1);
        // Signing in twice with the same value is recorded twice; the list is not a set.
        ArchiveSystem.SignIn(1);
        Assert.Equal([0, 1, 1], ArchiveSystem.SignTimes);

        ArchiveSystem.SignTimes.Add(9); // a copy: the file does not change
        // The map read from the property is a copy too, so stars change only through SetLevelStar.
        ArchiveSystem.LevelStars[3] = 0;
        Assert.Equal([0, 1, 1], ArchiveSystem.SignTimes);
        Assert.Equal(3, ArchiveSystem.LevelStars[3]);
    }

    [Fact]
    public void Real_money_spending_accumulates_without_losing_cents()
    {
        ArchiveSystem.Initialize();
        var naive = 0f;
        // The loop has to be long: 20,000 × 4.99 is exactly 99,800, and only after many additions
        // does the float rounding error become visible in naive.
        for (var i = 0; i < 20_000; i++)
        {
            ArchiveSystem.AddTotalConsumeDollar(4.99f);
            naive += 4.99f;
        }
        Assert.Equal(99_800.00m, ArchiveSystem.TotalConsumeDollarExact);
        Assert.NotEqual(99_800f, naive); // what a float total would have drifted to
        Assert.Equal(99_800f, ArchiveSystem.TotalConsumeDollar);
        Assert.Equal(99_800f, ArchiveSystem.Load("TotalConsumeDollar", 0f)); // the float key is kept up to date

        // Assigning the float property replaces the exact total as well, so the two cannot drift
        // apart.
        ArchiveSystem.TotalConsumeDollar = 9.5f;
        Assert.Equal(9.50m, ArchiveSystem.TotalConsumeDollarExact);
    }

    [Fact]
    public void An_archive_with_only_the_float_total_keeps_it()
    {
        // Only the float key exists here, so the exact total has to start from it: 12.50 + 0.99 =
        // 13.49. Starting from zero would lose what was already recorded.
        Earlier(f => f.Save("TotalConsumeDollar", 12.5f));
        ArchiveSystem.Initialize();
        ArchiveSystem.AddTotalConsumeDollar(0.99f);
        Assert.Equal(13.49m, ArchiveSystem.TotalConsumeDollarExact);
    }

    [Fact]
    public void Flushing_before_the_archive_is_open_logs_and_writes_nothing()
    {
        // Initialize is deliberately not called. The three flushes each log the same warning and
        // create no file, whereas reading a property throws.
        using var log = Log.Capture();
        ArchiveSystem.SyncStorage();
        ArchiveSystem.RealSync();
        ArchiveSystem.SyncSelf();
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Line == ArchiveSystem.NotInitializedMessage));
        Assert.Empty(Directory.GetFiles(DataDir));
        Assert.Throws<InvalidOperationException>(() => ArchiveSystem.CurrentLevel);
    }

    [Fact]
    public void The_files_are_flushed_every_five_seconds_of_game_time()
    {
        ArchiveSystem.Initialize();
        var levelState = 0;
        ArchiveSystem.LevelStateWriter = () => levelState++;
        Run(1);
        ArchiveSystem.DiamondAmount = 42;
        PlayerData.FanNumLevel = 3;

        // Run counts frames at 60 per second. With the single frame above, 291 frames are 4.85 s,
        // just short of the five-second flush.
        Run(290); // 4.83 s
        Assert.Equal(0, OnDisk(Archive).Load("DiamondAmount", 0));
        Assert.Equal(0, levelState);
        // Twelve more frames make 303, or 5.05 s, so one flush has happened. It covers the
        // archive, the player record and the level state.
        Run(12);
        Assert.Equal(42, OnDisk(Archive).Load("DiamondAmount", 0));
        Assert.Equal(3, OnDisk(PlayerData.FileName).Load("FanNumLevel", 0));
        Assert.Equal(1, levelState);

        ArchiveSystem.DiamondAmount = 43;
        Time.TimeScale = 0; // the flush follows game time
        // These 600 frames would be ten seconds of real time, but a time scale of 0 stops the
        // countdown and the file keeps 42.
        Run(600);
        Assert.Equal(42, OnDisk(Archive).Load("DiamondAmount", 0));
        Time.TimeScale = 1;
        // 310 frames are about 5.17 s, more than one whole interval, so a flush falls inside
        // wherever the countdown had stopped.
        Run(310);
        Assert.Equal(43, OnDisk(Archive).Load("DiamondAmount", 0));
    }

    [Fact]
    public void The_partial_flushes_write_what_they_name()
    {
        ArchiveSystem.Initialize();
        var levelState = 0;
        ArchiveSystem.LevelStateWriter = () => levelState++;
        ArchiveSystem.CurrentLevel = 3;
        PlayerData.TruckIndex = 1;

        // The narrowest flush writes the archive only; the -1 read below is the fallback for a key
        // that is not in the player file yet.
        ArchiveSystem.SyncSelf();
        Assert.Equal(3, OnDisk(Archive).Load("CurrentLevel", 1));
        Assert.Equal(-1, OnDisk(PlayerData.FileName).Load("TruckIndex", -1));

        // This one adds the player record but leaves the level state alone. Only SyncStorage
        // further down calls LevelStateWriter.
        ArchiveSystem.RealSync();
        Assert.Equal(1, OnDisk(PlayerData.FileName).Load("TruckIndex", -1));
        Assert.Equal(0, levelState);
        ArchiveSystem.SyncStorage();
        Assert.Equal(1, levelState);
    }

    [Fact]
    public void A_restart_finds_everything_the_first_run_stored()
    {
        BeginnerGuidanceStorage.ApplyDefaultSettings(isDebugBuild: false); // files are written encrypted, as in a release
        ArchiveSystem.Initialize();
        var end = new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        // The amount is larger than an int can hold, so a narrowing to 32 bits anywhere on the way
        // to disk and back would show.
        ArchiveSystem.DollarAmount = 9_876_543_210L;
        ArchiveSystem.DiamondAmount = 77;
        ArchiveSystem.CurrentLevel = 12;
        ArchiveSystem.Music = false;
        ArchiveSystem.FrameRate = 58.5f;
        ArchiveSystem.LastQuitTime = end;
        ArchiveSystem.BoostersInGame = new() { [BoosterType.DoubleGain] = end };
        ArchiveSystem.BoosterFreeObtained = [BoosterType.LargerBlade];
        ArchiveSystem.SetLevelStar(11, 2);
        ArchiveSystem.SetSaleWeedAmount(WeedColorConfig.Red, 250);
        ArchiveSystem.AddTotalConsumeDollar(1.99f);
        PlayerData.SetUpgradeItemByIndex(0, 7);
        // TrySkinCancelIndex is not set here, yet it reads 2 after the restart because writing
        // SkinIndex sets it too.
        PlayerData.SkinIndex = 2;
        PlayerData.storage.Save("Store_Truck3", true);
        UtilsTime.SaveTime(end, "");
        ArchiveSystem.SyncStorage();
        // A readable key name in the raw text would mean that the file had been written as plain
        // text.
        Assert.DoesNotContain("DollarAmount", File.ReadAllText(Path.Combine(DataDir, Archive + ".sav")));

        Restart();
        ArchiveSystem.Initialize();
        Assert.Equal(9_876_543_210L, ArchiveSystem.DollarAmount.value);
        // The second 12 is MaxLevel, which was never written directly; it followed CurrentLevel.
        Assert.Equal((77, 12, 12, false, 58.5f, end), (ArchiveSystem.DiamondAmount, ArchiveSystem.CurrentLevel, ArchiveSystem.MaxLevel,
            ArchiveSystem.Music, ArchiveSystem.FrameRate, ArchiveSystem.LastQuitTime));
        Assert.Equal(end, ArchiveSystem.BoostersInGame[BoosterType.DoubleGain]);
        Assert.Equal([BoosterType.LargerBlade], ArchiveSystem.BoosterFreeObtained);
        Assert.Equal(2, ArchiveSystem.LevelStars[11]);
        Assert.Equal(250, ArchiveSystem.GetSaleWeedAmount(WeedColorConfig.Red));
        Assert.Equal(1.99m, ArchiveSystem.TotalConsumeDollarExact);
        Assert.Equal((7, 2, 2), (PlayerData.FanSizeLevel, PlayerData.SkinIndex, PlayerData.TrySkinCancelIndex));
        Assert.True(PlayerData.storage.Load("Store_Truck3", false));
        // DateTime equality compares ticks and ignores the kind, so the value is converted to UTC
        // before it is compared with end.
        Assert.Equal(end, UtilsTime.GetTime("lastDay").ToUniversalTime());
    }

    [Fact]
    public void A_damaged_archive_at_start_up_is_moved_aside_and_its_backup_used()
    {
        ArchiveSystem.Initialize();
        ArchiveSystem.DiamondAmount = 5;
        ArchiveSystem.SyncStorage();
        // Two flushes are needed: the first puts 5 on disk, and the second writes 6 and leaves the
        // version with 5 as the backup.
        ArchiveSystem.DiamondAmount = 6;
        ArchiveSystem.SyncStorage();
        var path = Path.Combine(DataDir, Archive + ".sav");
        var bytes = File.ReadAllBytes(path);
        // Cutting off the last seven bytes damages the main file and leaves the backup untouched.
        File.WriteAllBytes(path, bytes[..(bytes.Length - 7)]);

        Restart();
        using var log = Log.Capture();
        ArchiveSystem.Initialize();
        // The result is 5 and not 6: falling back to the backup costs the changes of the last
        // flush.
        Assert.Equal(5, ArchiveSystem.DiamondAmount);
        Assert.Contains(log.Errors, l => l.Contains(path) && l.Contains("moved aside"));
        // The damaged file is kept under a new name, not deleted.
        Assert.Single(Directory.GetFiles(DataDir, Archive + ".sav.bad-*"));
    }

    [Fact]
    public void A_second_initialize_does_nothing()
    {
        ArchiveSystem.Initialize();
        ArchiveSystem.DiamondAmount = 9;
        // The 9 has not been flushed, so if this call opened the file again, the amount would fall
        // back to 0.
        ArchiveSystem.Initialize();
        Assert.Equal(9, ArchiveSystem.DiamondAmount);
    }
}

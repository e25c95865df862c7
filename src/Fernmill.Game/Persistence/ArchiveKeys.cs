namespace Fernmill.Game.Persistence;

/// <summary>The player archive's keys: each member's name is the key text in the file.</summary>
public enum ArchiveKeys
{
    DollarAmount = 0,
    DiamondAmount = 1,
    LastQuitTime = 2,
    IncomeGainEnableTime = 3,
    BoostersInGame = 4,
    BoosterRandomInGame = 5,
    Music = 6,
    Sound = 7,
    Vibration = 8,
    CurrentLevel = 9,
    MaxLevel = 10,
    AdsRemoved = 11,
    MaxFanSize = 12,
    DrugDealerPack = 13,
    StarterPack = 14,
    SpecialPack = 15,
    Revenue100 = 16,
    MaxCapacity = 17,
    MaxPower = 18,
    WeedSaleAmount = 19,
    Rated = 20,
    BoosterFreeObtained = 21,
    BoosterFreeTimes = 22,
    TotalConsumeDollar = 23,
    LevelStars = 24,
    FrameRate = 25,
    FirstLoginDateTime = 26,
    SignTimes = 27,
    MuseumUnlock = 28,
    GasStationUnlock = 29,
}

/// <summary>The booster kinds, stored in the archive by their value.</summary>
public enum BoosterType
{
    LargerBlade = 0,
    DoubleGain = 1,
    InfinityCapacity = 2,
    IgnoreResistance = 3,
}

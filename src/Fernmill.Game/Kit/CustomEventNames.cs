/*
 * Defines the string keys of the bus events, together with the small value types that carry data
 * for some of them. Each key is built with nameof on itself, so no two constants here can share a
 * value, and renaming one also changes the string it stands for. Nothing in a constant's type ties
 * it to its payload: the pairing is stated only in the record summaries, so an event and its
 * record must be changed together.
 */
using Fernmill.Engine.Rendering;

namespace Fernmill.Game.Kit;

/// <summary>The names of the bus events; each constant's value is its own name.</summary>
public static class CustomEventNames
{
    /// <summary>
    /// Its payload holds both balances, so the signed change is after minus before: 50 then 30
    /// means 20 diamonds were spent.
    /// </summary>
    public const string OnDiamondAmountChange = nameof(OnDiamondAmountChange);
    /// <summary>
    /// The balances here are BigNumber, not int, so a handler written for the diamond payload does
    /// not fit this event.
    /// </summary>
    public const string OnDollarAmountChange = nameof(OnDollarAmountChange);
    public const string OnIncomeGainStatusChanged = nameof(OnIncomeGainStatusChanged);
    public const string OnInGameRandomBoosterChanged = nameof(OnInGameRandomBoosterChanged);
    public const string OnMusicStatusChanged = nameof(OnMusicStatusChanged);
    public const string OnSoundStatusChanged = nameof(OnSoundStatusChanged);
    public const string OnAdsRemoved = nameof(OnAdsRemoved);
    public const string OnShopStatusChanged = nameof(OnShopStatusChanged);
    public const string OnBoosterTimeOut = nameof(OnBoosterTimeOut);
    public const string OnConfigLoaded = nameof(OnConfigLoaded);
    public const string OnFreeBoosterUpdate = nameof(OnFreeBoosterUpdate);
    public const string OnSaleAmountUpdate = nameof(OnSaleAmountUpdate);
    public const string OnLicenseUpdate = nameof(OnLicenseUpdate);
    public const string OnEnterUpgrade = nameof(OnEnterUpgrade);
    public const string OnEnterFactory = nameof(OnEnterFactory);
    public const string OnEnterGameShop = nameof(OnEnterGameShop);
    public const string OnEnterWeedAlbum = nameof(OnEnterWeedAlbum);
    public const string OnEnterGasStation = nameof(OnEnterGasStation);
    public const string OnObtainAlbum = nameof(OnObtainAlbum);
    public const string OnEnterIsland = nameof(OnEnterIsland);
    public const string OnEnterBoat = nameof(OnEnterBoat);
    public const string OnEnterNextArea = nameof(OnEnterNextArea);
    /// <summary>
    /// The payload is two current/full pairs in a fixed order: 30, 120, 450, 900 means a
    /// quarter-full load and half the level harvested. As all four are int, swapped arguments still
    /// compile.
    /// </summary>
    public const string OnWeedProgressUpdate = nameof(OnWeedProgressUpdate);
    public const string OnLevelPrepared = nameof(OnLevelPrepared);
    public const string OnNextLevelBagClear = nameof(OnNextLevelBagClear);
    public const string OnEnterBuilding = nameof(OnEnterBuilding);
    public const string OnChangePlayerRole = nameof(OnChangePlayerRole);
    public const string OnLevelStart = nameof(OnLevelStart);
    public const string OnInGameBoosterAdded = nameof(OnInGameBoosterAdded);
    public const string OnInGameBoosterRemoved = nameof(OnInGameBoosterRemoved);
    public const string OnEnterNextLevel = nameof(OnEnterNextLevel);
    public const string OnSaleWeedToSmoker = nameof(OnSaleWeedToSmoker);
    public const string OnDrugDealerPackObtained = nameof(OnDrugDealerPackObtained);
    public const string OnStarterPackObtained = nameof(OnStarterPackObtained);
    /// <summary>
    /// This name cannot be built from the product's enum member: "On" + SpecialOffer + "Obtained"
    /// gives a different string, although the same pattern does match StarterPack or MaxPower.
    /// </summary>
    public const string OnSpecialPackObtained = nameof(OnSpecialPackObtained);
    public const string OnRevenue100Obtained = nameof(OnRevenue100Obtained);
    public const string OnMaxCapacityObtained = nameof(OnMaxCapacityObtained);
    public const string OnMaxPowerObtained = nameof(OnMaxPowerObtained);
    public const string SetGamePlayState = nameof(SetGamePlayState);
    public const string ShowOverGameEffect = nameof(ShowOverGameEffect);
    public const string FirstSellSeed = nameof(FirstSellSeed);
    public const string FirstInProperty = nameof(FirstInProperty);
    public const string FirstInNextLevel = nameof(FirstInNextLevel);
    /// <summary>
    /// The spelling is part of the value, so a literal written "FirstCostMoney" would not equal
    /// this key; refer to the constant instead.
    /// </summary>
    public const string FirstCostMonay = nameof(FirstCostMonay);
    public const string CloseBaseBuildPanel = nameof(CloseBaseBuildPanel);
    /// <summary>
    /// Both payload fields are int indices, vehicle first: (2, 0) is vehicle 2 with skin 0, and the
    /// reverse order compiles just as well.
    /// </summary>
    public const string BoughtProps = nameof(BoughtProps);
    /// <summary>
    /// The payload's level is the one reached, not the step: going from 3 to 4 carries 4.
    /// </summary>
    public const string UpgradeAttribute = nameof(UpgradeAttribute);
    public const string GetLicense = nameof(GetLicense);
    public const string ShowLicensePanel = nameof(ShowLicensePanel);
}

/// <summary>Payload of "OnDiamondAmountChange": the diamond balance before and after a change.</summary>
public record struct StuDiamondAmountChanging(int before, int after);

/// <summary>Payload of "OnDollarAmountChange": the dollar balance before and after a change.</summary>
public record struct StuDollarAmountChanging(BigNumber before, BigNumber after);

/// <summary>Payload of "OnWeedProgressUpdate": the carried load and capacity, and the level's harvest so far.</summary>
public record struct StuWeedProgressData(int carryingCapacity, int fullCapacity, int currentHarvest, int fullHarvest);

/// <summary>Payload of "BoughtProps": the vehicle and the skin now selected.</summary>
public record struct BoughtItem(int truckIndex, int skinIndex);

/// <summary>Payload of "UpgradeAttribute": the upgrade item raised and its new level.</summary>
public record struct UpgradeItem(int itemIndex, int itemLevel);

/// <summary>Content of an in-game offer dialog (passed to the dialog, not raised on the bus).</summary>
public record struct StuInGameArouseData(string title, string description, int diamondAmount, Sprite? icon, Action? complete);

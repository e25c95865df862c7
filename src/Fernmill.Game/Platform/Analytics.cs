using System.Globalization;
using Fernmill.Engine.Diagnostics;
using Fernmill.Game.Core;
using Fernmill.Game.Persistence;

namespace Fernmill.Game.Platform;

/// <summary>The analytics platforms behind the SDK; sent as the lower-case name.</summary>
public enum EventPlatform
{
    Umeng = 0,
    FireBase = 1,
    Branch = 2,
    Facebook = 3,
}

public static class EventPlatformParams
{
    /// <summary>The platforms an event goes to when its caller names none: Umeng, FireBase.</summary>
    public static List<EventPlatform> CreateNormal() => [EventPlatform.Umeng, EventPlatform.FireBase];
}

/// <summary>The general analytics event names; each value equals its name.</summary>
public static class CustomLogs
{
    public const string custom_diamond_entry = nameof(custom_diamond_entry);
    public const string custom_iap_entry = nameof(custom_iap_entry);
    public const string custom_level_finish = nameof(custom_level_finish);
    public const string custom_RV_entry = nameof(custom_RV_entry);
    public const string custom_smoker_entry = nameof(custom_smoker_entry);
    public const string custom_Revenue_entry = nameof(custom_Revenue_entry);
    public const string custom_Maxcapacity_entry = nameof(custom_Maxcapacity_entry);
    public const string custom_Maxpower_entry = nameof(custom_Maxpower_entry);
    public const string custom_Maxfansize_entry = nameof(custom_Maxfansize_entry);
    public const string custom_sell_entry = nameof(custom_sell_entry);
    public const string custom_starterpack_show = nameof(custom_starterpack_show);
    public const string custom_starterpack_buy = nameof(custom_starterpack_buy);
    public const string custom_specialpack_show = nameof(custom_specialpack_show);
    public const string custom_specialpack_buy = nameof(custom_specialpack_buy);
    public const string custom_weed_havest = nameof(custom_weed_havest);
    public const string game_start = nameof(game_start);
    public const string game_enter = nameof(game_enter);
}

/// <summary>
/// The events whose name or payload takes a little building, for the screens that log them. Every event goes
/// through <see cref="PlumioAppInteraction.GameLogEvent"/> with the default platforms unless said otherwise.
/// </summary>
public static class AnalyticsEvents
{
    public const string WeedLicenseClick = "custom_weedlicense_click";
    public const string WeedLicenseBuy = "custom_weedlicense_buy";

    public static void Log(string key, string json = "") => PlumioAppInteraction.GameLogEvent(key, json);

    /// <summary>{"level": level, "star": stars}, both as decimal text.</summary>
    public static void LevelFinish(int level, int star) =>
        Log(CustomLogs.custom_level_finish, PlumioAppInteraction.Json(("level", Text(level)), ("star", Text(star))));

    /// <summary>"custom_weed_havest_" + the threshold the total of plants sold crossed.</summary>
    public static void WeedHarvest(int threshold) => Log(ArchiveSystem.GetSalePointEventName(threshold));

    /// <summary>The booster offer dialog's event by booster type; null for a type without one.</summary>
    public static string? BoosterOfferEvent(BoosterType type) => type switch
    {
        BoosterType.LargerBlade => CustomLogs.custom_Maxfansize_entry,
        BoosterType.DoubleGain => CustomLogs.custom_Revenue_entry,
        BoosterType.InfinityCapacity => CustomLogs.custom_Maxcapacity_entry,
        BoosterType.IgnoreResistance => CustomLogs.custom_Maxpower_entry,
        _ => null,
    };

    public static void BoosterOfferOpened(BoosterType type)
    {
        if (BoosterOfferEvent(type) is { } key) Log(key);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The base-building events: upgrades, album, panels, shop purchases and licence rewards.</summary>
public sealed class VaskEventManager : Singleton<VaskEventManager>
{
    /// <summary>The upgrade levels that get an event of their own.</summary>
    public readonly int[] levelArr = [1, 5, 10, 20, 30, 50, 100];

    /// <summary>The building types of the base sheet: store 0, upgrade 1, factory 2, gas station 3, album 4.</summary>
    public const int Store = 0, Upgrade = 1, Factory = 2, GasStation = 3, Album = 4;

    /// <summary>An upgrade slot was set to <paramref name="count"/>: the slot's event, and slot_count when the level is one of <see cref="levelArr"/>.</summary>
    public void LogEventUpgrade(int index, int count)
    {
        var key = GetEventLogKeyByIndex(index);
        PlumioAppInteraction.GameLogEvent(key);
        Engine.Diagnostics.Log.Info("升级面板" + key);
        foreach (var level in levelArr)
        {
            if (level != count) continue;
            var name = key + "_" + count.ToString(CultureInfo.InvariantCulture);
            PlumioAppInteraction.GameLogEvent(name);
            Engine.Diagnostics.Log.Info("升级面板到指定等级" + name);
            break;
        }
    }

    public string GetEventLogKeyByIndex(int index) => index switch
    {
        0 => "custom_power_finish",
        1 => "custom_speed_finish",
        2 => "custom_fansize_finish",
        3 => "custom_fanspeed_finish",
        4 => "custom_bagcapacity_finish",
        5 => "custom_truckspeed_finish",
        6 => "custom_truckcapacity_finish",
        7 => "custom_truckfansize_finish",
        _ => "none",
    };

    /// <summary>The album's earnings level rose: "custom_museum_level", then "custom_museum_level_" + level.</summary>
    public void LogEventAlbum(int level)
    {
        var text = level.ToString(CultureInfo.InvariantCulture);
        PlumioAppInteraction.GameLogEvent("custom_museum_level");
        PlumioAppInteraction.GameLogEvent("custom_museum_level_" + text);
        Engine.Diagnostics.Log.Info("打点图鉴收益custom_museum_level_" + text);
    }

    /// <summary>A base-building panel opened (the factory logs nothing).</summary>
    public void LogEventShowPanel(int baseBuildType)
    {
        var key = baseBuildType switch
        {
            Store => "custom_shop_entry",
            Upgrade => "custom_upgrade_entry",
            GasStation => "custom_gas_entry",
            Album => "custom_museum_entry",
            _ => null,
        };
        if (key != null) PlumioAppInteraction.GameLogEvent(key);
    }

    /// <summary>A shop purchase: 0 truck, 1 skin, 2 extra gas; payload {"content-type": type}.</summary>
    public void LogEventShop(int index, string type)
    {
        var (key, line) = index switch
        {
            2 => ("custom_gas_get_extra", "购买油打点"),
            1 => ("custom_shop_buy_skin", "购买皮肤打点"),
            0 => ("custom_shop_buy_trunk", "购买卡车打点"),
            _ => ((string?)null, ""),
        };
        if (key == null) return;
        Engine.Diagnostics.Log.Info(line + type);
        PlumioAppInteraction.GameLogEvent(key, PlumioAppInteraction.Json(("content-type", type)));
    }

    /// <summary>A licence reward was taken; payload {"content-type": level} with the level as a number.</summary>
    public void LogEvenetLicenese(bool isNomal, int level) =>
        PlumioAppInteraction.GameLogEvent(isNomal ? "custom_weedlicense_normal_reward" : "custom_weedlicense_paid_reward",
            PlumioAppInteraction.Json(("content-type", level)));
}

public enum BranchPurchaseDataEvent
{
    INITIATE_PURCHASE = 0,
    PURCHASE = 1,
}

/// <summary>A purchase report for the attribution platform (sent as indented JSON, keys as the member names).</summary>
public sealed class BranchPurchaseData
{
    public BranchPurchaseData(BranchPurchaseDataEvent purchaseEvent, string title, string sku, double price, string currencyType, double count)
    {
        purchasEvent = purchaseEvent.ToString();
        this.title = title ?? "";
        this.sku = sku ?? "";
        this.price = price;
        this.currencyType = (currencyType ?? "").ToUpperInvariant();
        this.count = count;
    }

    public string purchasEvent { get; set; }
    public string title { get; set; }
    public string sku { get; set; }
    public double price { get; set; }
    public string currencyType { get; set; }
    public double count { get; set; }
}

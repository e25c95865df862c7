using System.Globalization;
using Fernmill.Engine.Diagnostics;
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

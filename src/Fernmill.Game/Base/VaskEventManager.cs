using System.Globalization;
using Fernmill.Game.Persistence;
using Fernmill.Game.Platform;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Base;

/// <summary>
/// The base-building analytics events: upgrades, the album, the panels, shop purchases and licence rewards. Every
/// event goes through <see cref="AnalyticsEvents.Log"/> (the native bridge, default platforms).
/// </summary>
public sealed class VaskEventManager : Singleton<VaskEventManager>
{
    /// <summary>The upgrade levels that get an event of their own.</summary>
    public readonly int[] levelArr = [1, 5, 10, 20, 30, 50, 100];

    /// <summary>An upgrade slot was set to <paramref name="count"/>: the slot's event, and slot_count when the level is one of <see cref="levelArr"/>.</summary>
    public void LogEventUpgrade(int index, int count)
    {
        var key = GetEventLogKeyByIndex(index);
        AnalyticsEvents.Log(key);
        if (Array.IndexOf(levelArr, count) >= 0) AnalyticsEvents.Log(key + "_" + count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The analytics name of upgrade slot <paramref name="index"/> (the slot table's), "none" outside it.</summary>
    public string GetEventLogKeyByIndex(int index) => UpgradeSlots.Find(index)?.AnalyticsKey ?? "none";

    /// <summary>The album's earnings level rose: "custom_museum_level", then "custom_museum_level_" + level.</summary>
    public void LogEventAlbum(int level)
    {
        AnalyticsEvents.Log("custom_museum_level");
        AnalyticsEvents.Log("custom_museum_level_" + level.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A base-building panel opened (the factory logs nothing).</summary>
    public void LogEventShowPanel(BaseBuildType baseBuildType)
    {
        var key = baseBuildType switch
        {
            BaseBuildType.Store => "custom_shop_entry",
            BaseBuildType.Upgrade => "custom_upgrade_entry",
            BaseBuildType.GasStation => "custom_gas_entry",
            BaseBuildType.Album => "custom_museum_entry",
            _ => null,
        };
        if (key != null) AnalyticsEvents.Log(key);
    }

    /// <summary>A shop purchase: 0 a truck, 1 a skin, 2 extra gas; <paramref name="type"/> is the item id or "Ad"/"Diamond"; payload {"content-type": type}.</summary>
    public void LogEventShop(int index, string type)
    {
        var key = index switch
        {
            2 => "custom_gas_get_extra",
            1 => "custom_shop_buy_skin",
            0 => "custom_shop_buy_trunk",
            _ => null,
        };
        if (key != null) AnalyticsEvents.Log(key, PlumioAppInteraction.Json(("content-type", type)));
    }

    /// <summary>A licence reward was taken, free when <paramref name="isNomal"/>; payload {"content-type": level} with the level as a number.</summary>
    public void LogEvenetLicenese(bool isNomal, int level) =>
        AnalyticsEvents.Log(isNomal ? "custom_weedlicense_normal_reward" : "custom_weedlicense_paid_reward",
            PlumioAppInteraction.Json(("content-type", level)));
}

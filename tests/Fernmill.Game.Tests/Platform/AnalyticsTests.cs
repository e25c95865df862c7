/*
 * Pins the exact analytics events that game actions send: their names, JSON payloads, order and
 * target platforms. Catalogue maps a readable case name to an action and its expected events; the
 * theory runs the action and compares the whole recorded list, so a missing, extra or reordered
 * event fails. An empty expected list means that the action must send nothing. A separate test
 * checks the fields of a purchase report, which does not pass through the catalogue.
 */
using Fernmill.Game.Base;
using Fernmill.Game.Persistence;
using Fernmill.Game.Platform;

namespace Fernmill.Game.Tests.Platform;

public sealed class AnalyticsTests : PlatformHost
{
    /// <summary>
    /// The platform list reaches the SDK as JSON text and is compared as such, so a change in order
    /// or spacing also counts as a difference.
    /// </summary>
    private const string Normal = "[\"umeng\",\"firebase\"]";

    /// <summary>What a screen does → the events it sends (name, payload), in order.</summary>
    private static readonly Dictionary<string, (Action Log, (string Key, string Json)[] Events)> Catalogue = new()
    {
        ["level finish"] = (() => AnalyticsEvents.LevelFinish(3, 2), [("custom_level_finish", "{\"level\":\"3\",\"star\":\"2\"}")]),
        ["upgrade to a marked level"] = (() => VaskEventManager.Instance.LogEventUpgrade(1, 10), [("custom_speed_finish", ""), ("custom_speed_finish_10", "")]),
        ["upgrade to an ordinary level"] = (() => VaskEventManager.Instance.LogEventUpgrade(1, 11), [("custom_speed_finish", "")]),
        ["upgrade of the first slot to 1"] = (() => VaskEventManager.Instance.LogEventUpgrade(0, 1), [("custom_power_finish", ""), ("custom_power_finish_1", "")]),
        ["upgrade of the power slot, hidden in the workshop"] = (() => VaskEventManager.Instance.LogEventUpgrade(3, 20), [("custom_fanspeed_finish", ""), ("custom_fanspeed_finish_20", "")]),
        ["upgrade of the backpack slot, hidden in the workshop"] = (() => VaskEventManager.Instance.LogEventUpgrade(4, 2), [("custom_bagcapacity_finish", "")]),
        ["upgrade of the last slot to 100"] = (() => VaskEventManager.Instance.LogEventUpgrade(7, 100), [("custom_truckfansize_finish", ""), ("custom_truckfansize_finish_100", "")]),
        ["upgrade of an unknown slot"] = (() => VaskEventManager.Instance.LogEventUpgrade(9, 3), [("none", "")]),
        ["album level"] = (() => VaskEventManager.Instance.LogEventAlbum(4), [("custom_museum_level", ""), ("custom_museum_level_4", "")]),
        ["store panel"] = (() => VaskEventManager.Instance.LogEventShowPanel(BaseBuildType.Store), [("custom_shop_entry", "")]),
        ["upgrade panel"] = (() => VaskEventManager.Instance.LogEventShowPanel(BaseBuildType.Upgrade), [("custom_upgrade_entry", "")]),
        ["factory panel"] = (() => VaskEventManager.Instance.LogEventShowPanel(BaseBuildType.Factory), []),
        ["gas panel"] = (() => VaskEventManager.Instance.LogEventShowPanel(BaseBuildType.GasStation), [("custom_gas_entry", "")]),
        ["album panel"] = (() => VaskEventManager.Instance.LogEventShowPanel(BaseBuildType.Album), [("custom_museum_entry", "")]),
        ["truck bought"] = (() => VaskEventManager.Instance.LogEventShop(0, "3"), [("custom_shop_buy_trunk", "{\"content-type\":\"3\"}")]),
        ["skin bought"] = (() => VaskEventManager.Instance.LogEventShop(1, "12"), [("custom_shop_buy_skin", "{\"content-type\":\"12\"}")]),
        ["gas by video"] = (() => VaskEventManager.Instance.LogEventShop(2, "Ad"), [("custom_gas_get_extra", "{\"content-type\":\"Ad\"}")]),
        ["gas by diamonds"] = (() => VaskEventManager.Instance.LogEventShop(2, "Diamond"), [("custom_gas_get_extra", "{\"content-type\":\"Diamond\"}")]),
        ["unknown shop row"] = (() => VaskEventManager.Instance.LogEventShop(3, "x"), []),
        ["free licence reward"] = (() => VaskEventManager.Instance.LogEvenetLicenese(true, 4), [("custom_weedlicense_normal_reward", "{\"content-type\":4}")]),
        ["paid licence reward"] = (() => VaskEventManager.Instance.LogEvenetLicenese(false, 7), [("custom_weedlicense_paid_reward", "{\"content-type\":7}")]),
        ["sale threshold"] = (() => AnalyticsEvents.WeedHarvest(ArchiveSystem.weedSalePoint[0]), [("custom_weed_havest_1000", "")]),
        ["larger blade offer"] = (() => AnalyticsEvents.BoosterOfferOpened(BoosterType.LargerBlade), [("custom_Maxfansize_entry", "")]),
        ["double gain offer"] = (() => AnalyticsEvents.BoosterOfferOpened(BoosterType.DoubleGain), [("custom_Revenue_entry", "")]),
        ["capacity offer"] = (() => AnalyticsEvents.BoosterOfferOpened(BoosterType.InfinityCapacity), [("custom_Maxcapacity_entry", "")]),
        ["resistance offer"] = (() => AnalyticsEvents.BoosterOfferOpened(BoosterType.IgnoreResistance), [("custom_Maxpower_entry", "")]),
        ["start of the game"] = (() => AnalyticsEvents.Log(CustomLogs.game_start), [("game_start", "")]),
        ["licence panel"] = (() => AnalyticsEvents.Log(AnalyticsEvents.WeedLicenseClick), [("custom_weedlicense_click", "")]),
    };

    /// <summary>
    /// Only the names are handed to the theory, because the catalogue's values hold delegates,
    /// which xunit cannot serialise into separate test cases. The name also labels the case in the
    /// test results.
    /// </summary>
    public static TheoryData<string> CatalogueCases => new(Catalogue.Keys);

    /// <summary>
    /// Upgrades send a plain event and, at marked levels, a second one with the level appended:
    /// slot 1 at level 10 sends custom_speed_finish and custom_speed_finish_10, but at level 11
    /// only the first. An unknown slot still sends an event named none, while an unknown shop row
    /// sends nothing. Payload types matter too: a finished level is sent as the text "3", a licence
    /// reward as the bare number 4.
    /// </summary>
    [Theory]
    [MemberData(nameof(CatalogueCases))]
    public void Each_event_goes_out_with_its_name_payload_and_the_default_platforms(string screen)
    {
        var (log, events) = Catalogue[screen];

        log();

        // Each expected pair is widened with the default platforms, then both sides are compared
        // as arrays, which checks count and order together.
        Assert.Equal(events.Select(e => (e.Key, e.Json, Normal)).ToArray(), Sdk.Events.ToArray());
    }

    [Fact]
    public void A_purchase_report_carries_the_currency_in_upper_case_and_the_event_name()
    {
        // The currency goes in as "eur" and must come out as "EUR", and the enum value is turned
        // into its name as text.
        var data = new BranchPurchaseData(BranchPurchaseDataEvent.INITIATE_PURCHASE, "Gems", "sku", 0.99, "eur", 1);
        Assert.Equal(("INITIATE_PURCHASE", "EUR"), (data.purchasEvent, data.currencyType));
    }
}

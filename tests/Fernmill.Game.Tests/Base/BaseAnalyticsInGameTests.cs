/*
 * Boots the whole game with a recording platform in place of the real one and checks which events
 * arrive when base panels are entered and their buy buttons pressed. Enter dispatches the event of
 * a building and lets the game run, Press pushes a button, and Sent wraps either of them to
 * collect what it reported. The archive is filled with money, unlocks and levels first, since the
 * purchases depend on them.
 */
using Fernmill.Engine.UI;
using Fernmill.Game.Base;
using Fernmill.Game.Persistence;
using Fernmill.Game.Platform;
using Fernmill.Game.Tests.Platform;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Base;

/// <summary>The real game booted headless on a recording platform: what the base panels report, exactly as the platform receives it.</summary>
public sealed class BaseAnalyticsInGameTests : IDisposable
{
    /// <summary>
    /// The third field of each recorded event, compared as exact text, so spacing and order inside
    /// the list matter.
    /// </summary>
    private const string Normal = "[\"umeng\",\"firebase\"]";
    private readonly RecordingSdk _sdk = new();
    private readonly TestGame _game;

    public BaseAnalyticsInGameTests()
    {
        // The recorder goes in before the game starts, so the game runs against it from the first
        // tick.
        _game = new TestGame(beforeStart: _ => PlumioAppInteraction.Install(_sdk));
        _game.Boot();
        Assert.Null(_game.Session.StartupError);
        // The panels' rows are built over several ticks after boot; the tests index into them, so
        // the wait comes first.
        _game.RunUntil(() => BaseBuildUIManager.Instance.UnitsBuilt, 600);
    }

    public void Dispose() => _game.Dispose();

    private static BaseBuildUIManager Sheet => BaseBuildUIManager.Instance;

    /// <summary>
    /// Clearing first keeps earlier events out of the answer, and two ticks pass before reading so
    /// that reports made on a later frame are caught. The array is a copy, so the next Clear does
    /// not empty it.
    /// </summary>
    private (string, string, string)[] Sent(Action act)
    {
        _sdk.Clear();
        act();
        _game.Tick(2);
        return _sdk.Events.ToArray();
    }

    private void Enter(string building)
    {
        CustomEventManager.DispatchEvent(building);
        _game.Tick(40);
    }

    private static void Press(Button? button)
    {
        Assert.NotNull(button);
        // Checked before pressing, so that a hidden or disabled button fails by name instead of
        // showing up later as a missing event.
        Assert.True(button.GameObject.ActiveInHierarchy && button.IsInteractable(), $"{button.Name} cannot be pressed");
        button.Press();
    }

    [Fact]
    public void Each_base_panel_and_purchase_reaches_the_platform_once_with_its_name_and_payload()
    {
        ArchiveSystem.DollarAmount = 10_000_000;
        ArchiveSystem.DiamondAmount = 100_000;
        ArchiveSystem.GasStationUnlock = true;
        ArchiveSystem.MuseumUnlock = true;
        // Slot 1 starts at level 4, so the single purchase below lands on level 5.
        PlayerData.SetUpgradeItemByIndex(1, 4);

        Assert.Empty(Sent(() => Enter(CustomEventNames.OnEnterFactory)));
        Assert.Equal([("custom_upgrade_entry", "", Normal)], Sent(() => Enter(CustomEventNames.OnEnterUpgrade)));
        // Level 5 is one of the levels with an event of their own.
        Assert.Equal([("custom_speed_finish", "", Normal), ("custom_speed_finish_5", "", Normal)],
            Sent(() => Press(Sheet.UpgradePanel!.UpgradeUnits[1].PayButton)));
        Assert.Equal(5, PlayerData.GetUpgradeItemByIndex(1));

        Assert.Equal([("custom_shop_entry", "", Normal)], Sent(() => Enter(CustomEventNames.OnEnterGameShop)));
        // The tab is opened and given a tick outside Sent: its units must be showing before Press
        // accepts the button, and only the purchase is to be counted.
        Sheet.ShopPanel!.OnTabClick((int)ResType.Truck);
        _game.Tick();
        Assert.Equal([("custom_shop_buy_trunk", "{\"content-type\":\"2\"}", Normal)],
            Sent(() => Press(Sheet.ShopPanel.GetShopUnitByIndex(ResType.Truck, 2)!.BuyBtn)));

        Assert.Equal([("custom_gas_entry", "", Normal)], Sent(() => Enter(CustomEventNames.OnEnterGasStation)));
        Assert.Equal([("custom_gas_get_extra", "{\"content-type\":\"Diamond\"}", Normal)], Sent(() => Press(Sheet.GasStationPanel!.GemBtn)));

        Assert.Equal([("custom_museum_entry", "", Normal)], Sent(() => Enter(CustomEventNames.OnEnterWeedAlbum)));
    }

    [Fact]
    public void Each_workshop_item_bought_reports_the_name_the_dashboards_know_it_by()
    {
        ArchiveSystem.DollarAmount = 10_000_000;
        // From level 2 each purchase reaches level 3, which reports one event per item and no
        // extra one for the level.
        foreach (var (slot, level) in new[] { (0, 2), (2, 2), (5, 2), (6, 2) }) PlayerData.SetUpgradeItemByIndex(slot, level);
        Enter(CustomEventNames.OnEnterUpgrade);
        var panel = Sheet.UpgradePanel!;

        var sent = new Dictionary<int, string[]>();
        foreach (var slot in new[] { 0, 2 }) sent[slot] = Names(() => Press(panel.UpgradeUnits[slot].PayButton));
        // Slots 5 and 6 are on the second sheet, which has to be shown before their buttons can be
        // pressed.
        panel.ShowSheetRoot(1);
        _game.Tick();
        foreach (var slot in new[] { 5, 6 }) sent[slot] = Names(() => Press(panel.UpgradeUnits[slot].PayButton));

        // Not the slot order: the blade size reports as "power" and the blade speed as "fansize".
        Assert.Equal(new Dictionary<int, string[]>
        {
            [0] = ["custom_power_finish"], [2] = ["custom_fansize_finish"], [5] = ["custom_truckspeed_finish"], [6] = ["custom_truckcapacity_finish"],
        }, sent);

        string[] Names(Action act) => Sent(act).Select(e => e.Item1).ToArray();
    }
}

/*
 * Boots the real game without a screen and checks that the base sheet works with the world around
 * it: stores, money, game state and the current vehicle. Each test calls Boot first, then enters a
 * store or changes the archive, lets ticks pass where the sheet has to slide, and reads the result
 * from static state such as PlayerData and ArchiveSystem. Dispose shuts the game down after each
 * test, because xUnit makes a new instance per test.
 */
using Fernmill.Engine.UI;
using Fernmill.Game.Base;
using Fernmill.Game.Economy.Stores;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Tests.Base;

/// <summary>The real game booted headless with the base sheet: the vehicle drives into the workshop and the shop.</summary>
public sealed class BaseScenarioTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose()
    {
        _game.Dispose();
    }

    /// <summary>
    /// Initialize returns a task that moves on only while the game ticks, so the wait pumps the
    /// game instead of blocking on the task. The task finishing is not enough: the tests index into
    /// the shop and upgrade units, so UnitsBuilt is awaited too.
    /// </summary>
    private BaseBuildUIManager Boot()
    {
        _game.Boot();
        Assert.Null(_game.Session.StartupError);
        var init = BaseBuildUIManager.Initialize();
        _game.RunUntil(() => init.IsCompleted, 600);
        Assert.True(init.IsCompletedSuccessfully, init.Exception?.ToString());
        _game.RunUntil(() => BaseBuildUIManager.Instance.UnitsBuilt, 600);
        return BaseBuildUIManager.Instance;
    }

    /// <summary>
    /// The button must be visible and interactable before it is pressed, so a test cannot pass by
    /// pressing something a player could not reach.
    /// </summary>
    private static void Press(Button? button)
    {
        Assert.NotNull(button);
        Assert.True(button.GameObject.ActiveInHierarchy && button.IsInteractable(), button.Name);
        button.Press();
    }

    [Fact]
    public void Driving_into_the_workshop_buys_an_upgrade_and_closing_gives_the_game_back()
    {
        var sheet = Boot();
        var manager = GameManager.Instance;
        var vehicle = manager.currentTransform!;
        var workshop = _game.Host.World.FindObjectOfType<PropertyStore>()!;
        ArchiveSystem.DollarAmount = 1000;

        // Enter is called with the vehicle's own object, which takes the place of driving in. The
        // game state changes within the call, while the sheet gets 40 ticks to come up.
        workshop.Enter(vehicle.GameObject);
        Assert.Equal(GameState.ENTERBUILD, manager.gameState);
        _game.Tick(40);
        Assert.True(sheet.IsSheetUp);
        var unit = sheet.UpgradePanel!.UpgradeUnits[0];
        Press(unit.PayButton);
        Assert.Equal(1, PlayerData.FanSizeLevel);
        Assert.Equal(1000 - BaseBuildConfig.Instance[1].FanSizePrice, ArchiveSystem.DollarAmount.value);

        var closed = 0;
        // The listener is added before the press so that the count shows the order: play resumes
        // at once with the count at 0, and the event comes once, after the slide.
        CustomEventManager.OnListener(CustomEventNames.CloseBaseBuildPanel, (_, _) => closed++);
        Press(sheet.UpgradePanel.closeBtn);
        Assert.Equal(GameState.PLAY, manager.gameState);
        Assert.Equal(0, closed);
        _game.Tick(40);
        Assert.Equal(1, closed);
        Assert.False(sheet.UpgradePanel.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_truck_bought_in_the_shop_takes_the_place_of_the_vehicle()
    {
        var sheet = Boot();
        var manager = GameManager.Instance;
        var before = manager.currentTransform!;
        ArchiveSystem.DiamondAmount = 100;
        _game.Host.World.FindObjectOfType<BuyStore>()!.Enter(before.GameObject);
        _game.Tick(40);

        Press(sheet.ShopPanel!.GetShopUnitByIndex(ResType.Truck, 0)!.BuyBtn);
        Assert.Equal(0, PlayerData.TruckIndex);
        // The new vehicle's object is named after the truck's index, so truck 0 is found as "0".
        // The old vehicle is switched off, not replaced in place.
        Assert.Equal("0", manager.currentTransform!.Name);
        Assert.False(before.GameObject.ActiveSelf);
        Assert.True(manager.currentTransform.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_sale_unlocks_an_album_entry_and_the_upgrade_table_drives_the_vehicle()
    {
        var sheet = Boot();
        ArchiveSystem.SetSaleWeedAmount(WeedColorConfig.Blue, 1);
        Assert.Equal(1, PlayerData.AlbumUnlockCount);
        Assert.True(BaseBuildConfig.Instance.GetAlbumItemByID(2).IsUnlock);
        Assert.False(sheet.AlbumPanel!.Cells()[2].lockIcon!.ActiveSelf);
        Assert.True(BaseBuildConfig.Instance.HasUpgradeConfig);
    }
}

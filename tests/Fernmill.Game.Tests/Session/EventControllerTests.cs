/*
 * Boots the game and sends gameplay events through CustomEventManager, then reads the outcome from
 * the objects GameManager hands out: the event hub, the object pools, the guidance arrow and the
 * player's vehicle. The events are dispatched by name with a small payload, as play would send
 * them, so the handlers registered during the boot do the work. These objects are reached through
 * static instances, so each test boots its own game before touching them.
 */
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.Vehicle;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Tests.Session;

/// <summary>The gameplay hub and the guidance arrow on the booted game.</summary>
public sealed class EventControllerTests
{
    /// <summary>
    /// Counts the effects now visible; pooled ones waiting switched off are left out by
    /// ActiveInHierarchy.
    /// </summary>
    private static int Effects() =>
        GameManager.Instance.GetPoolController().GetPoolLists(AssetPath.Templates_PeopleEffect).Count(g => g.ActiveInHierarchy);

    [Fact]
    public void A_name_registered_twice_keeps_its_first_handler()
    {
        using var game = new TestGame();
        game.Boot();
        var hub = GameManager.Instance.GetEventController();
        var calls = new List<string>();
        hub.AddEvent("TestEvent", (_, _) => calls.Add("first"), null);
        hub.AddEvent("TestEvent", (_, _) => calls.Add("second"), null);
        CustomEventManager.DispatchEvent("TestEvent");
        Assert.Equal(["first"], calls);
        // One removal must silence the name completely, which also shows that the refused second
        // handler was not kept behind the first.
        hub.RemoveEvent("TestEvent");
        CustomEventManager.DispatchEvent("TestEvent");
        Assert.Equal(["first"], calls);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    [InlineData(7, false)]
    public void An_upgrade_re_applies_the_values_and_shows_the_effect_except_for_slot_7(int slot, bool effect)
    {
        using var game = new TestGame();
        game.Boot();
        // Effects are compared with the count before the upgrade, so one already showing after the
        // boot does not count as a result.
        var before = Effects();
        CustomEventManager.DispatchEvent(CustomEventNames.UpgradeAttribute, new UpgradeItem(slot, 3));
        Assert.Equal(effect, Effects() > before);
    }

    [Fact]
    public void The_first_cut_guidance_shows_at_the_start_and_the_upgrade_guidance_ends_for_good()
    {
        using var game = new TestGame();
        game.Boot();
        var arrow = GameManager.Instance.GetArrowController()!;
        Assert.True(arrow.IsShown);
        Assert.True(arrow.isFollow);

        // FirstInProperty moves the arrow to the upgrade place, and FirstCostMonay hides it and
        // records UpProperty as done. The second FirstInProperty must then find that record and
        // leave the arrow hidden.
        CustomEventManager.DispatchEvent(CustomEventNames.FirstInProperty);
        Assert.Equal(new System.Numerics.Vector3(0.2f, 0.2f, 0), arrow.Offset);
        CustomEventManager.DispatchEvent(CustomEventNames.FirstCostMonay);
        Assert.False(arrow.IsShown);
        Assert.True(DataController.Instance.CheckGuidanceDic(ConstData.UpProperty));
        CustomEventManager.DispatchEvent(CustomEventNames.FirstInProperty);
        Assert.False(arrow.IsShown);
    }

    [Fact]
    public void Buying_the_vehicle_in_use_changes_only_its_driver_and_another_vehicle_takes_the_load()
    {
        using var game = new TestGame();
        game.Boot();
        var manager = GameManager.Instance;
        var walker = manager.GetPlayerController()!;
        // Index -1 is the vehicle in use at the start, so the purchase must leave the same
        // controller object in place.
        CustomEventManager.DispatchEvent(CustomEventNames.BoughtProps, new BoughtItem(-1, 2));
        Assert.Same(walker, manager.GetPlayerController());

        // Two items on board, then a switch to truck 0: both go over, the old vehicle is put away.
        var records = DataController.Instance.GetTreeDataList().Take(2).ToList();
        foreach (var r in records)
        {
            // Each record is marked and added to the collected data before its item is put on the
            // vehicle, so the data and the visible load agree when the switch comes.
            r.SetTreeState(TreeState.NoSell);
            DataController.Instance.AddCollectedTreeData(r);
            walker.CreateSeedToCar(r);
        }
        CustomEventManager.DispatchEvent(CustomEventNames.BoughtProps, new BoughtItem(0, 1));
        var truck = manager.GetPlayerController()!;
        Assert.Equal("0", truck.Name);
        Assert.False(walker.GameObject.ActiveSelf);
        Assert.True(truck.GameObject.ActiveSelf);
        // Two on the truck and none on the walker shows the items were moved, neither copied nor
        // lost.
        Assert.Equal(2, truck.seedStrack.Count);
        Assert.Empty(walker.seedStrack);
    }
}

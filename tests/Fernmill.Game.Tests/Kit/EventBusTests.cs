/*
 * Tests CustomEventManager, a static event bus that files handlers by owner and event name, with
 * separate tables for lasting and one-shot handlers. Handlers made by Record write to _calls, so
 * each test reads who ran, and in what order, from one list and clears it between phases. Owners
 * may be plain objects or scene objects; destroyed ones are skipped by a raise and removed only by
 * ClearUnusedListener. CoreHost.Dispose resets the bus after each test.
 */
using System.Reflection;
using Fernmill.Engine.Scene;
using Fernmill.Game.Economy;
using EventHandler = Fernmill.Game.Kit.EventHandler;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Kit;

public sealed class EventBusTests : CoreHost
{
    private const string Ev = CustomEventNames.OnLevelStart;
    private readonly List<string> _calls = new();

    /// <summary>
    /// Writes tag, event name and payload. A null payload prints as nothing, which is why many
    /// expected entries end in a colon.
    /// </summary>
    private EventHandler Record(string tag) => (name, udata) => _calls.Add($"{tag}:{name}:{udata}");

    [Fact]
    public void Broadcast_runs_owners_in_registration_order_and_chains_in_order_added()
    {
        var a = new GameObject("a");
        var b = new object();
        CustomEventManager.OnListener(a, Ev, Record("a1"));
        CustomEventManager.OnListener(b, Ev, Record("b"));
        CustomEventManager.OnListener(a, Ev, Record("a2"));
        CustomEventManager.OnListener(Ev, Record("global"));
        CustomEventManager.OnListener(a, CustomEventNames.OnEnterBoat, Record("other"));

        CustomEventManager.DispatchEvent(Ev, 7);

        // Owner a's whole chain runs at the place of its first registration, so a2 comes before b
        // although it was added later. The handler for the other event stays silent.
        Assert.Equal(["a1:OnLevelStart:7", "a2:OnLevelStart:7", "b:OnLevelStart:7", "global:OnLevelStart:7"], _calls);
    }

    [Fact]
    public void Same_callable_twice_runs_twice_and_off_removes_one_occurrence()
    {
        var owner = new object();
        var h = Record("h");
        CustomEventManager.OnListener(owner, Ev, h);
        CustomEventManager.OnListener(owner, Ev, h);
        // Each call to Record makes a new delegate that equals no other, so this removal finds
        // nothing and both copies of h stay.
        CustomEventManager.OffListener(owner, Ev, Record("never added"));
        CustomEventManager.DispatchEvent(Ev);
        Assert.Equal(2, _calls.Count);

        _calls.Clear();
        // Only one of the two registrations goes, so h still runs once.
        CustomEventManager.OffListener(owner, Ev, h);
        CustomEventManager.DispatchEvent(Ev);
        Assert.Single(_calls);

        _calls.Clear();
        CustomEventManager.OffListener(owner, Ev, h);
        CustomEventManager.DispatchEvent(Ev);
        Assert.Empty(_calls);
        // The owner keeps its (now empty) map until the next removal finds it empty.
        Assert.True(CustomEventManager.HasOwner(owner));
        CustomEventManager.OffListener(owner, Ev, h);
        Assert.False(CustomEventManager.HasOwner(owner));
    }

    [Fact]
    public void Off_listener_all_drops_both_tables_and_targeted_delivery_reaches_one_owner()
    {
        var a = new object();
        var b = new object();
        CustomEventManager.OnListener(a, Ev, Record("a"));
        CustomEventManager.OnListenerOnce(a, Ev, Record("a-once"));
        CustomEventManager.OnListener(b, Ev, Record("b"));
        CustomEventManager.OnListenerOnce(b, Ev, Record("b-once"));

        // Giving an owner as the first argument raises the event for that owner alone: a's
        // handlers stay silent.
        CustomEventManager.DispatchEvent(b, Ev, null);
        CustomEventManager.DispatchEvent(b, Ev, null);
        // The one-shot handler runs after the lasting one and only on the first raise.
        Assert.Equal(["b:OnLevelStart:", "b-once:OnLevelStart:", "b:OnLevelStart:"], _calls);
        // After targeted raises the spent owner is already gone from the one-shot table, without a
        // call to ClearUnusedListener.
        Assert.False(CustomEventManager.HasOwner(b, once: true));

        _calls.Clear();
        CustomEventManager.OffListenerAll(a);
        CustomEventManager.DispatchEvent(Ev);
        // Only b's lasting handler is left: a was dropped from both tables and b's one-shot was
        // spent above.
        Assert.Equal(["b:OnLevelStart:"], _calls);
    }

    [Fact]
    public void Once_handler_runs_on_first_raise_and_spent_owner_is_purged_without_touching_persistent_ones()
    {
        var owner = new object();
        CustomEventManager.OnListener(owner, Ev, Record("keep"));
        CustomEventManager.OnListenerOnce(owner, Ev, Record("once"));
        // A second event name under the same owner, so that one raise does not use up all its
        // one-shot handlers.
        CustomEventManager.OnListenerOnce(owner, CustomEventNames.OnEnterBoat, Record("boat"));

        CustomEventManager.DispatchEvent(Ev);
        CustomEventManager.DispatchEvent(Ev);
        Assert.Equal(["keep:OnLevelStart:", "once:OnLevelStart:", "keep:OnLevelStart:"], _calls);
        // Another name is still waiting, so the owner is not spent yet.
        CustomEventManager.ClearUnusedListener();
        Assert.True(CustomEventManager.HasOwner(owner, once: true));

        CustomEventManager.DispatchEvent(CustomEventNames.OnEnterBoat);
        CustomEventManager.ClearUnusedListener();
        Assert.False(CustomEventManager.HasOwner(owner, once: true));
        // The purge looks at the one-shot table separately; the same owner's lasting handler must
        // survive it.
        Assert.True(CustomEventManager.HasOwner(owner));
    }

    [Fact]
    public void Spent_once_owner_that_registers_again_is_neither_skipped_nor_purged()
    {
        CustomEventManager.OnListenerOnce(Ev, Record("first"));
        CustomEventManager.DispatchEvent(Ev);
        // Both handlers are registered without an owner and so share one entry, which the first
        // raise has spent. Registering again has to revive it, or the purge below would remove the
        // second handler before it ran.
        CustomEventManager.OnListenerOnce(Ev, Record("second"));
        CustomEventManager.ClearUnusedListener();
        CustomEventManager.DispatchEvent(Ev);
        Assert.Equal(["first:OnLevelStart:", "second:OnLevelStart:"], _calls);
    }

    [Fact]
    public void Once_handler_that_raises_its_own_event_runs_once()
    {
        // The handler must leave the table before it runs; if it left afterwards, the raise inside
        // it would call it again without end.
        CustomEventManager.OnListenerOnce(Ev, (n, _) =>
        {
            _calls.Add("once");
            CustomEventManager.DispatchEvent(Ev);
        });
        CustomEventManager.DispatchEvent(Ev);
        Assert.Equal(["once"], _calls);
    }

    [Fact]
    public void Destroyed_owner_is_skipped_until_purged()
    {
        var go = new GameObject("hud");
        var component = go.AddComponent<Marker>();
        var alive = new GameObject("alive");
        CustomEventManager.OnListener(go, Ev, Record("go"));
        CustomEventManager.OnListener(component, Ev, Record("component"));
        CustomEventManager.OnListenerOnce(go, Ev, Record("go-once"));
        CustomEventManager.OnListener(alive, Ev, Record("alive"));

        // Destroying the object takes its component along, so both owners count as null from here
        // on.
        Host.World.Destroy(go);
        Assert.True(CustomEventManager.ObjectIsNull(go));
        Assert.True(CustomEventManager.ObjectIsNull(component));
        Assert.False(CustomEventManager.ObjectIsNull(alive));
        Assert.False(CustomEventManager.ObjectIsNull(Singleton<CustomEventListener>.Instance));

        CustomEventManager.DispatchEvent(Ev);
        Assert.Equal(["alive:OnLevelStart:"], _calls);
        // A raise only skips dead owners. Their entries stay in both tables until the purge.
        Assert.True(CustomEventManager.HasOwner(go));
        Assert.True(CustomEventManager.HasOwner(go, once: true));

        CustomEventManager.ClearUnusedListener();
        Assert.False(CustomEventManager.HasOwner(go));
        Assert.False(CustomEventManager.HasOwner(component));
        Assert.False(CustomEventManager.HasOwner(go, once: true));
        Assert.True(CustomEventManager.HasOwner(alive));
    }

    [Fact]
    public void Throwing_handler_stops_the_raise_and_reaches_the_raiser()
    {
        var a = new object();
        var b = new object();
        CustomEventManager.OnListener(a, Ev, Record("a1"));
        // Sits in the middle of a's chain, so the test can tell handlers that ran before the throw
        // from those that come after it.
        CustomEventManager.OnListener(a, Ev, (_, _) => throw new InvalidOperationException("boom"));
        CustomEventManager.OnListener(a, Ev, Record("a3"));
        CustomEventManager.OnListener(b, Ev, Record("b"));
        CustomEventManager.OnListenerOnce(b, Ev, Record("b-once"));

        var error = Assert.Throws<InvalidOperationException>(() => CustomEventManager.DispatchEvent(Ev));
        Assert.Equal("boom", error.Message);
        // The throw stops the rest of a's chain and the owners after it, not just the one handler.
        Assert.Equal(["a1:OnLevelStart:"], _calls);

        // The bus is still usable, and the one-shot handler that never ran is still waiting.
        CustomEventManager.OffListenerAll(a);
        _calls.Clear();
        CustomEventManager.DispatchEvent(Ev);
        Assert.Equal(["b:OnLevelStart:", "b-once:OnLevelStart:"], _calls);
    }

    [Fact]
    public void Handlers_may_register_and_unregister_during_a_raise()
    {
        var a = new object();
        var b = new object();
        var late = new object();
        // Declared ahead because the first lambda captures it before it has a value; it is set
        // before the event is raised.
        EventHandler? bHandler = null;
        CustomEventManager.OnListener(a, Ev, (n, u) =>
        {
            _calls.Add("a");
            // A handler added during a raise is not called by that raise, only by the next one.
            CustomEventManager.OnListener(late, Ev, Record("late"));
            // The removal takes effect at once: b's turn comes after a's, so its handler no longer
            // runs in this raise.
            CustomEventManager.OffListener(b, Ev, bHandler!);
            CustomEventManager.DispatchEvent(CustomEventNames.OnEnterBoat);
        });
        bHandler = Record("b");
        CustomEventManager.OnListener(b, Ev, bHandler);
        CustomEventManager.OnListener(b, CustomEventNames.OnEnterBoat, Record("nested"));

        CustomEventManager.DispatchEvent(Ev);
        // The nested raise runs to its end inside a's handler and still reaches b, whose handler
        // for the other event was not removed.
        Assert.Equal(["a", "nested:OnEnterBoat:"], _calls);

        _calls.Clear();
        // Without a, the second raise does not register late again, so exactly one entry is
        // expected.
        CustomEventManager.OffListenerAll(a);
        CustomEventManager.DispatchEvent(Ev);
        Assert.Equal(["late:OnLevelStart:"], _calls);
    }

    [Fact]
    public void Payload_records_reach_the_handler_unchanged()
    {
        StuDollarAmountChanging? seen = null;
        // The payload travels as an object, so the handler casts it back to its own type; seen
        // stays null if the handler never runs.
        CustomEventManager.OnListener(CustomEventNames.OnDollarAmountChange, (_, u) => seen = (StuDollarAmountChanging)u!);
        CustomEventManager.DispatchEvent(CustomEventNames.OnDollarAmountChange, new StuDollarAmountChanging(100, 250));
        Assert.Equal(100, seen!.Value.before.value);
        Assert.Equal(250, seen.Value.after.value);
    }

    [Fact]
    public void Event_names_are_the_49_listed_names_each_equal_to_itself()
    {
        string[] expected =
        [
            "OnDiamondAmountChange", "OnDollarAmountChange", "OnIncomeGainStatusChanged", "OnInGameRandomBoosterChanged",
            "OnMusicStatusChanged", "OnSoundStatusChanged", "OnAdsRemoved", "OnShopStatusChanged", "OnBoosterTimeOut",
            "OnConfigLoaded", "OnFreeBoosterUpdate", "OnSaleAmountUpdate", "OnLicenseUpdate", "OnEnterUpgrade",
            "OnEnterFactory", "OnEnterGameShop", "OnEnterWeedAlbum", "OnEnterGasStation", "OnObtainAlbum", "OnEnterIsland",
            "OnEnterBoat", "OnEnterNextArea", "OnWeedProgressUpdate", "OnLevelPrepared", "OnNextLevelBagClear",
            "OnEnterBuilding", "OnChangePlayerRole", "OnLevelStart", "OnInGameBoosterAdded", "OnInGameBoosterRemoved",
            "OnEnterNextLevel", "OnSaleWeedToSmoker", "OnDrugDealerPackObtained", "OnStarterPackObtained",
            "OnSpecialPackObtained", "OnRevenue100Obtained", "OnMaxCapacityObtained", "OnMaxPowerObtained",
            "SetGamePlayState", "ShowOverGameEffect", "FirstSellSeed", "FirstInProperty", "FirstInNextLevel",
            "FirstCostMonay", "CloseBaseBuildPanel", "BoughtProps", "UpgradeAttribute", "GetLicense", "ShowLicensePanel",
        ];
        // IsLiteral keeps only constants, so static fields that are not const would be left out of
        // the comparison.
        var constants = typeof(CustomEventNames).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .ToDictionary(f => f.Name, f => (string)f.GetRawConstantValue()!);
        // Both sides are sorted, so the order of declaration does not matter, but a missing, extra
        // or misspelt name fails.
        Assert.Equal(expected.Order(), constants.Keys.Order());
        Assert.All(constants, kv => Assert.Equal(kv.Key, kv.Value));
    }

    /// <summary>
    /// An empty component, needed only so that a component can own a handler.
    /// </summary>
    private sealed class Marker : Component;
}

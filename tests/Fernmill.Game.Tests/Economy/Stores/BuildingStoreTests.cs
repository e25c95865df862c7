/*
 * Checks what the building stores do when the vehicle enters and leaves them, and which store
 * component a scene object's name earns it. Building makes a named object under Triggers, and
 * BaseStore.AttachStores turns that name into a store. One test then moves the vehicle into place
 * and lets frames run, while others call Enter and ExitAction directly. The unlock flags live in
 * ArchiveSystem, outside the store, so tests that depend on them set them before the store is
 * built.
 */
using System.Numerics;
using Fernmill.Engine.Scene;
using Fernmill.Game.Economy;
using Fernmill.Game.Economy.Progress;
using Fernmill.Game.Economy.Stores;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Economy.Stores;

public sealed class BuildingStoreTests : EconomyHost
{
    /// <summary>
    /// Raised holds just the events listened for, so naming the six entry events makes an
    /// unexpected panel show up as an extra item in the exact, ordered comparison below.
    /// </summary>
    private static readonly string[] Entries =
    [
        CustomEventNames.OnEnterGameShop, CustomEventNames.OnEnterUpgrade, CustomEventNames.OnEnterWeedAlbum,
        CustomEventNames.OnEnterGasStation, CustomEventNames.OnEnterFactory, CustomEventNames.OnEnterBuilding,
    ];

    /// <summary>
    /// The name decides which store is attached. The children come before AttachStores and Step so
    /// that targetTrans and cameraUseTrans can be filled.
    /// </summary>
    private BaseStore Building(string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Triggers.Transform, false);
        go.Transform.Position = new Vector3(-3, 0, 0);
        Child(Child(go, "Target"), "Point").Transform.LocalPosition = new Vector3(0, 0, 0.2f);
        Child(go, "CameraUsePos");
        BaseStore.AttachStores(Triggers.Transform);
        Step();
        return go.GetComponent<BaseStore>()!;
    }

    [Theory]
    [InlineData("UpgradeStore", false, GameState.ENTERBUILD, "OnEnterUpgrade,OnEnterBuilding")]
    [InlineData("BugStore", false, GameState.ENTERBUILD, "OnEnterGameShop,OnEnterBuilding")]
    [InlineData("FactoryStore", false, GameState.ENTERBUILD, "OnEnterFactory")]
    [InlineData("HandBookStore", false, GameState.PLAY, "OnEnterWeedAlbum")]
    [InlineData("HandBookStore", true, GameState.ENTERBUILD, "OnEnterWeedAlbum,OnEnterBuilding")]
    [InlineData("PetrolStation", false, GameState.PLAY, "OnEnterGasStation")]
    [InlineData("PetrolStation", true, GameState.ENTERBUILD, "OnEnterGasStation,OnEnterBuilding")]
    public void Entering_a_building_switches_the_state_and_raises_its_panel_event(string name, bool unlocked, GameState state, string events)
    {
        // One parameter sets both flags; the upgrade, shop and factory rows pass false and must
        // open regardless.
        ArchiveSystem.MuseumUnlock = unlocked;
        ArchiveSystem.GasStationUnlock = unlocked;
        var store = Building(name);
        Assert.Equal(BaseStore.StoreLayer, store.GameObject.Layer);
        Assert.NotNull(store.targetTrans);
        Assert.NotNull(store.cameraUseTrans);
        Listen(Entries);
        Manager.SetGameState(GameState.PLAY);
        var heading = Vehicle.Transform.Forward;

        // The vehicle starts 0.15 off the store's origin on the ground plane, far outside the 0.01
        // tolerance used below, so being on the target later means it was moved there.
        Vehicle.Transform.Position = store.Transform.Position + new Vector3(0, 0.2f, -0.15f);
        StepSeconds(1f);

        Assert.Equal(state, Manager.gameState);
        Assert.Equal(events.Split(','), Raised.Select(r => r.Name));
        // The building camera's turn: the vehicle drove to the target point and faces the door's way out.
        var turned = events.Contains(CustomEventNames.OnEnterBuilding);
        // Height is dropped because the vehicle is placed 0.2 up. The comparison works both ways:
        // FactoryStore reaches ENTERBUILD without OnEnterBuilding, so its vehicle must not be on
        // the target.
        Assert.Equal(turned, Vector3.Distance(Vehicle.Transform.Position with { Y = 0 }, store.targetTrans!.Position with { Y = 0 }) < 0.01f);
        if (!turned) Assert.Equal(heading, Vehicle.Transform.Forward);
    }

    [Fact]
    public void The_shop_opens_once_until_the_vehicle_has_left_it()
    {
        var shop = (BuyStore)Building("BugStore");
        Listen(CustomEventNames.OnEnterGameShop);
        shop.Enter(Vehicle.GameObject);
        // Even back in PLAY the second Enter stays silent, because ExitAction has not been called
        // yet; once it has, the third Enter raises the second event.
        Manager.SetGameState(GameState.PLAY);
        shop.Enter(Vehicle.GameObject);
        Assert.Single(Raised);
        Assert.True(shop.ReturnComing());
        Assert.Equal(GameState.PLAY, Manager.gameState);
        shop.ExitAction(Vehicle.GameObject);
        shop.Enter(Vehicle.GameObject);
        Assert.Equal(2, Raised.Count);
        Assert.Equal(GameState.ENTERBUILD, Manager.gameState);
    }

    [Theory]
    [InlineData("HandBookStore", false, 1)]
    [InlineData("HandBookStore", true, 0)]
    [InlineData("PetrolStation", false, 1)]
    [InlineData("PetrolStation", true, 0)]
    public void Leaving_a_locked_building_closes_its_lock_tip(string name, bool unlocked, int tips)
    {
        ArchiveSystem.MuseumUnlock = unlocked;
        ArchiveSystem.GasStationUnlock = unlocked;
        var closed = 0;
        FakeServices.LockTips(leave: () => closed++);
        var store = Building(name);
        store.Enter(Vehicle.GameObject);
        store.ExitAction(Vehicle.GameObject);
        Assert.Equal(tips, closed);
    }

    [Fact]
    public void Every_store_of_the_scene_gets_its_component_by_name()
    {
        foreach (var name in new[] { "BugStore", "HandBookStore", "PetrolStation", "UpgradeStore", "FactoryStore", "EnterOrLeaveTriger" })
        {
            var go = new GameObject(name);
            go.Transform.SetParent(Triggers.Transform, false);
        }
        // Attaching twice must not add a second component: the exact one-item arrays below would
        // then hold the type twice.
        BaseStore.AttachStores(Triggers.Transform);
        BaseStore.AttachStores(Triggers.Transform);
        // ToDictionary throws on a repeated name. RecycleStore and NextLevelStore are not created
        // in this test, so they must already be children of Triggers.
        var kinds = Triggers.Transform.Children.ToDictionary(c => c.Name, c => c.GameObject.GetComponents<BaseStore>().Select(s => s.GetType()).ToArray());
        Assert.Equal([typeof(RecycleStore)], kinds["RecycleStore"]);
        Assert.Equal([typeof(NextLevelStore)], kinds["NextLevelStore"]);
        Assert.Equal([typeof(BuyStore)], kinds["BugStore"]);
        Assert.Equal([typeof(HandBookStore)], kinds["HandBookStore"]);
        Assert.Equal([typeof(PetrolStationStore)], kinds["PetrolStation"]);
        Assert.Equal([typeof(PropertyStore)], kinds["UpgradeStore"]);
        Assert.Equal([typeof(ProcessingPlantStore)], kinds["FactoryStore"]);
        Assert.Empty(kinds["EnterOrLeaveTriger"]);
    }
}

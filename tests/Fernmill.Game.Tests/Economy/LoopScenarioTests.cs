using Fernmill.Engine.Physics;
using Fernmill.Engine.Scene;
using Fernmill.Game.Autoplay;
using Fernmill.Game.Economy;
using Fernmill.Game.Economy.Progress;
using Fernmill.Game.Economy.Stores;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.UI.GeneralDialogs;
using Fernmill.Game.Vehicle;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Tests.Economy;

/// <summary>
/// The real game booted headless, with the stores and the island progress attached: a known load is sold at the
/// recycling store, a star is lit, and the gate takes the vehicle on, island after island.
/// </summary>
public sealed class LoopScenarioTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose()
    {
        _game.Dispose();
    }

    [Fact]
    public void Sell_light_a_star_and_move_on_from_level_one_to_three()
    {
        // Truck 0: the starting vehicle ("-1") has no stacking layout yet.
        PlayerData.TruckIndex = 0;
        _game.Boot();
        Assert.Null(_game.Session.StartupError);
        var world = _game.Host.World;
        EconomySetup.AttachToScene(world);
        EconomySetup.AttachToScene(world);
        // The level map opened at the gate is answered as the unattended player does: the next island.
        UnattendedAnswerer.Install(world);
        _game.Tick();
        Assert.Single(world.FindObjectsOfType<IslandProgressController>());
        var manager = GameManager.Instance;
        Body(manager.currentTransform!);
        var data = DataController.Instance;
        var recycle = world.Find(NextLevelStore.RecycleStorePath)!.GetComponent<RecycleStore>()!;
        var gate = world.Find("Trigger/NextLevelStore")!.GetComponent<NextLevelStore>()!;
        var home = world.Find("Home")!.Transform;
        Assert.Equal(1, ArchiveSystem.CurrentLevel);
        Assert.Equal(GameState.PLAY, manager.gameState);

        long paid = 0;
        for (var level = 1; level <= 2; level++)
        {
            var vehicle = manager.currentTransform!;
            var plants = data.GetTreeDataList();
            Assert.NotEmpty(plants);
            Assert.All(plants, p => Assert.Equal(TreeState.NoCut, p.treeState));
            Assert.Equal(level, data.gameData!.currentLevel);

            // A third of the island cut: 30 items on the vehicle, the rest sold before.
            var cut = (int)Math.Ceiling(plants.Count * 0.34);
            var load = plants.Take(30).ToList();
            foreach (var record in plants.Take(cut))
            {
                record.SetTreeState(record.treeIndex < 30 ? TreeState.NoSell : TreeState.Sell);
                data.AddCollectedTreeData(record);
            }
            foreach (var record in load)
            {
                data.AddCutTreeNum(1);
                vehicle.CreateSeedToCar(record);
            }
            var value = load.Sum(r => (long)InGameStaticConfig.instance!.weedLevelPrice[WeedColorConfig.GetPlantLevel(level, r.colorStr)]);

            Teleport(vehicle, recycle);
            _game.RunUntil(() => vehicle.seedStrack.Count == 0 && !recycle.IsSelling, 600);
            paid += value;
            Assert.Equal(paid, ArchiveSystem.DollarAmount.value);
            Assert.All(load, r => Assert.Equal(TreeState.Sell, r.treeState));
            Assert.Equal(0, data.cutTreeNum);
            Assert.Equal(1, IslandProgressController.StarAmount);
            Assert.True(gate.effect!.ActiveSelf);

            var homeX = home.Position.X;
            Teleport(vehicle, gate);
            _game.RunUntil(() => ArchiveSystem.CurrentLevel == level + 1 && manager.gameState == GameState.PLAY, 1200);
            Assert.False(gate.IsTransferring);
            Assert.False(gate.effect!.ActiveSelf);
            Assert.Equal(level + 1, data.gameData!.currentLevel);
            Assert.Equal(level + 1, manager.LevelsPrepared);
            Assert.Equal(homeX + 10f, home.Position.X, 3);
            Assert.Equal(0, IslandProgressController.StarAmount);
            Assert.Equal(1, ArchiveSystem.LevelStars[level]);
        }
        Assert.Equal(3, ArchiveSystem.CurrentLevel);
        Assert.Equal(3, ArchiveSystem.MaxLevel);
    }

    /// <summary>The vehicle's body, which the scene's vehicles do not have yet: what the store volumes see.</summary>
    private static void Body(PlayerController vehicle)
    {
        if (vehicle.GetComponent<CharacterController>() != null) return;
        var body = vehicle.AddComponent<CharacterController>();
        body.Radius = 0.12f;
        body.Height = 0.3f;
        vehicle.characterController = body;
    }

    /// <summary>Puts the vehicle in the middle of a store's trigger volume, as if it had driven there.</summary>
    private static void Teleport(PlayerController vehicle, Component store)
    {
        var p = store.Transform.Position;
        vehicle.Transform.Position = p with { Y = vehicle.Transform.Position.Y };
    }
}

using System.Numerics;
using Fernmill.Engine.Assets;
using Fernmill.Engine.Input;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Tweens;
using Fernmill.Game.Audio;
using Fernmill.Game.Base;
using Fernmill.Game.Economy;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Scene;
using Fernmill.Game.Tests.Persistence;
using Fernmill.Game.UI;
using Fernmill.Game.Vehicle;

using Fernmill.Game.Tests.Support;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Tests.Vehicle.Drivers;

/// <summary>
/// The game's scene built for one test, with the shipped upgrade table, the scene's templates in the pools, a game
/// manager with the vehicle tuning, and the joystick canvas. <see cref="Boot"/> puts the walking driver's
/// controller on "Home/-1" and starts it as the active vehicle, in play; tests write the save state they need first.
/// </summary>
public abstract class DriverHost : FingerHost
{
    public const int ScreenW = 540, ScreenH = 960;

    protected DriverHost()
    {
        PhysicsWorld.Install(Host);
        TweenService.Install(Host);
        InputState.ScreenWidth = ScreenW;
        InputState.ScreenHeight = ScreenH;
        ArchiveSystem.Initialize();
        BaseBuildConfig.Instance.InitUpgradeConfig(new TextAsset(BaseBuildConfig.UpgradeTableKey,
            File.ReadAllText(Path.Combine(RepoContent.Directory, "tables", BaseBuildConfig.UpgradeTableKey + ".csv"))));
        var catalogue = new AssetCatalogue();
        SceneBuilder.RegisterTemplates(catalogue);
        AddressableSystem.Catalogue = catalogue;
        SceneBuilder.Build(Host.World);

        var managerGo = new GameObject(nameof(GameManager));
        Pools = managerGo.AddComponent<PoolController>();
        Tuning = new PlayerStatecConfig { peopleZeroArea = 0.35f, peopleTwoArea = 0.45f };
        managerGo.AddComponent<ConfigPlayerMessage>().playerStatecConfig = Tuning;
        Manager = managerGo.AddComponent<GameManager>();
        var load = Pools.LoadTemplates();
        Settle(load);
        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
        RockerController.CreateCanvas(Host.World);
    }

    protected PoolController Pools { get; }
    protected PlayerStatecConfig Tuning { get; }
    protected GameManager Manager { get; }
    protected HumanController Walker { get; private set; } = null!;

    protected Transform Part(string path) => Walker.Transform.Find(path) ?? throw new Xunit.Sdk.XunitException($"the walking driver has no \"{path}\"");

    /// <summary>Starts the walking driver as the active vehicle (truck index −1), with the upgrades applied, in play.</summary>
    protected HumanController Boot()
    {
        var go = Host.World.Find(ScenePaths.Home + "/-1")!;
        Walker = go.GetComponent<HumanController>() ?? go.AddComponent<HumanController>();
        PlayerData.TruckIndex = -1;
        Manager.SetPlayer();
        Assert.Same(Walker, Manager.currentTransform);
        Manager.UpProperty(false);
        Manager.SetGameState(GameState.PLAY);
        Step();
        return Walker;
    }

    /// <summary>What the booster system does when a booster starts or ends: store the running set, then announce it.</summary>
    protected static void Booster(BoosterType type, bool start)
    {
        var running = ArchiveSystem.BoostersInGame;
        if (start) running[type] = DateTime.Now.AddSeconds(120);
        else running.Remove(type);
        ArchiveSystem.BoostersInGame = running;
        CustomEventManager.DispatchEvent(start ? CustomEventNames.OnInGameBoosterAdded : CustomEventNames.OnInGameBoosterRemoved, type);
    }

    /// <summary>The active objects under the pool container of <paramref name="kind"/>.</summary>
    protected List<GameObject> Active(AssetPath kind) =>
        Pools.GetContainer(kind)?.Children.Select(c => c.GameObject).Where(g => g.ActiveSelf).ToList() ?? [];


    public override void Dispose()
    {
        ValueSystem.Reset();
        InGameAudios.Reset();
        MarijuanaModel.Reset();
        BaseBuildConfig.ResetInstance();
        GameManager.ResetInstance();
        RockerController.instance = null;
        Helper.PointerOverUiTest = null;
        base.Dispose();
    }
}

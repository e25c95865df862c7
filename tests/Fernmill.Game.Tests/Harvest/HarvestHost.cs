using System.Numerics;
using Fernmill.Engine.Assets;
using Fernmill.Engine.Input;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Rendering;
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
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Tests.Harvest;

/// <summary>
/// The game's scene built for one test, prepared the way level preparation does it: physics and tweens, the
/// plant templates with their cutting colliders and the scene's item, text and effect templates, a game manager
/// with the pools, the tuning, the grass material and the generator, the level state, and level map 1 filled with
/// an empty 6 × 6 field (island ground on layer 11, a grass plane whose picture is all plant green) so a test puts
/// exactly the plants it wants. The active vehicle is truck "0" (with the scene's character collider) on the island,
/// facing +z, in play, cutting rays on.
/// </summary>
public abstract class HarvestHost : PersistenceHost
{
    public static readonly string Green = MarijuanaModel.strList[0];
    public static readonly string Blue = MarijuanaModel.strList[1];
    public const float Side = 6f;

    private readonly HashSet<string> _keys = new();

    protected HarvestHost()
    {
        PhysicsWorld.Install(Host);
        TweenService.Install(Host);
        InputState.ScreenWidth = 540;
        InputState.ScreenHeight = 960;
        ArchiveSystem.Initialize();
        PlayerData.TruckIndex = 0;
        Config = new InGameStaticConfig
        {
            rotateSpeed = 0.15f,
            hardnessAndSpeed =
            [
                new StuWeedHardnessAndSpeed { hardRate = 0.8f, speedRate = 1f },
                new StuWeedHardnessAndSpeed { hardRate = 1.2f, speedRate = 0.8f },
                new StuWeedHardnessAndSpeed { hardRate = 1.8f, speedRate = 0.6f },
                new StuWeedHardnessAndSpeed { hardRate = 3f, speedRate = 0.4f },
                new StuWeedHardnessAndSpeed { hardRate = 1e6f, speedRate = 0.25f },
            ],
        };
        Config.Init([new StuWeedLevelPrice { level = 1, price = 1 }], [new StuTwoStarsDollarReward { level = 0, reward = 1 }]);
        BaseBuildConfig.Instance.InitUpgradeConfig(new TextAsset(BaseBuildConfig.UpgradeTableKey,
            File.ReadAllText(Path.Combine(RepoContent.Directory, "tables", BaseBuildConfig.UpgradeTableKey + ".csv"))));

        var catalogue = new AssetCatalogue();
        SceneBuilder.RegisterTemplates(catalogue);
        AddressableSystem.Catalogue = catalogue;

        SceneBuilder.Build(Host.World);
        MapSceneContent.Fill(Host.World.Find("Map")!.Transform, [EmptyField()]);
        LevelMap = Host.World.Find("Map")!.Transform.GetChild(0);

        var managerGo = new GameObject(nameof(GameManager));
        Pools = managerGo.AddComponent<PoolController>();
        Tuning = new PlayerStatecConfig
        {
            seedTime = 0.35f, cornBehindMinForce = 20, cornBehindMaxForce = 45, cornUpMinForce = 70, cornUpMaxForce = 110,
            peopleZeroArea = 0.35f, peopleTwoArea = 0.45f, peopleThreeArea = 0.5f, peopleFourArea = 0.55f, peopleFiveArea = 0.6f,
        };
        managerGo.AddComponent<ConfigPlayerMessage>().playerStatecConfig = Tuning;
        GrassMaterials = managerGo.AddComponent<GrassMaterialController>();
        managerGo.AddComponent<EventController>();
        Manager = managerGo.AddComponent<GameManager>();
        var load = Pools.LoadTemplates();
        Settle(load);
        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
        MarijuanaModel.LoadMaterial();
        RockerController.CreateCanvas(Host.World);

        Data = DataController.Instance;
        Data.DisposeData();
        Data.CreateJson();
        Grass = GrassController.CreateGrassMap(LevelMap, GrassMaterials);

        Manager.SetPlayer();
        Truck = Manager.currentTransform!;
        Place(0, -2.5f);
        Manager.UpProperty(false);
        Data.GetMaxVolume();
        Manager.SetGameState(GameState.PLAY);
        Manager.SetIsShootRay(true);
        Step();
    }

    protected InGameStaticConfig Config { get; }
    protected PlayerStatecConfig Tuning { get; }
    protected PoolController Pools { get; }
    protected GameManager Manager { get; }
    protected GrassMaterialController GrassMaterials { get; }
    protected DataController Data { get; }
    protected Transform LevelMap { get; }
    protected GrassController Grass { get; }
    protected PlayerController Truck { get; }

    /// <summary>An empty 6 × 6 field: no land drawn (the ground covers the whole square) and an all-green grass picture.</summary>
    private static MapContent EmptyField()
    {
        var picture = new Texture2D("empty", 12, 12);
        var grass = new Texture2D("grass", 256, 256);
        grass.Fill(Color.FromHex(Green).ToColor32());
        return new MapContent(1, picture, new MapLayout(3, Side, 12, [], []), grass);
    }

    /// <summary>The world point (<paramref name="x"/>, 0, <paramref name="z"/>) from the field's centre.</summary>
    protected Vector3 At(float x, float z) => LevelMap.Position + new Vector3(x, 0, z);

    /// <summary>Puts the active vehicle at (x, z) from the field's centre, on the ground, facing +z.</summary>
    protected void Place(float x, float z)
    {
        var cc = Truck.characterController;
        if (cc != null) cc.Enabled = false;
        Truck.Transform.Position = At(x, z);
        Truck.Transform.Rotation = Quaternion.Identity;
        if (cc != null) cc.Enabled = true;
        Physics.SyncTransforms();
    }

    /// <summary>A standing plant of colour <paramref name="color"/> at (x, z) from the field's centre, with its record in the level state.</summary>
    protected TreeData Plant(float x, float z, string? color = null)
    {
        var record = new TreeData
        {
            treeIndex = Data.AllTreeNum,
            treePos = At(x, z) + new Vector3(0, -0.02f, 0),
            colorStr = color ?? Green,
            treeState = TreeState.NoCut,
            prop = AssetPath.Templates_Seed,
        };
        Data.AddTreeDataList(record);
        Pools.CreateObject<CreateController>(AssetPath.Templates_Create, record.treePos)!.SetTreeData(record);
        return record;
    }

    /// <summary>The active objects under the pool container of <paramref name="kind"/>.</summary>
    protected List<GameObject> Active(AssetPath kind) =>
        Pools.GetContainer(kind)!.Children.Select(c => c.GameObject).Where(g => g.ActiveSelf).ToList();

    protected List<SeedController> FieldItems() => Active(AssetPath.Templates_Seed).Select(g => g.GetComponent<SeedController>()!).ToList();

    /// <summary>
    /// The items lying in the field and not yet counted on the vehicle: an item is counted in the frame it is
    /// picked up and leaves the field's container in the next, when it starts its flight.
    /// </summary>
    protected List<SeedController> LyingItems() => FieldItems().Where(i => !i.isFLyToman).ToList();

    protected void HoldKeys(params string[] keys)
    {
        _keys.Clear();
        _keys.UnionWith(keys);
    }

    /// <summary>One frame with the held keys and no pointer.</summary>
    protected void Step()
    {
        InputState.BeginFrame(Vector2.Zero, false, 0, _keys);
        Host.Tick(Frame);
    }

    protected void Steps(int n)
    {
        for (var i = 0; i < n; i++) Step();
    }

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="max"/> frames; the frames taken.</summary>
    protected int StepUntil(Func<bool> done, int max = 600)
    {
        for (var i = 0; i < max; i++)
        {
            if (done()) return i;
            Step();
        }
        Assert.Fail($"not done after {max} frames");
        return max;
    }

    public override void Dispose()
    {
        ValueSystem.Reset();
        InGameAudios.Reset();
        VibrationSystem.Reset();
        MarijuanaModel.Reset();
        BaseBuildConfig.ResetInstance();
        DataController.ResetInstance();
        GameManager.ResetInstance();
        RockerController.instance = null;
        base.Dispose();
    }
}

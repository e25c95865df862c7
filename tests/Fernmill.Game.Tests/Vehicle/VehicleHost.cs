using System.Numerics;
using Fernmill.Engine.Assets;
using Fernmill.Engine.Input;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Tweens;
using Fernmill.Game.Base;
using Fernmill.Game.Tests.Kit;
using Fernmill.Game.Economy;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Persistence;
using Fernmill.Game.UI;
using Fernmill.Game.Vehicle;

using Fernmill.Game.Tests.Support;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Tests.Vehicle;

/// <summary>
/// A headless host with physics and tweens, fresh save files, the shipped upgrade table, a resistance table, a game
/// manager in play, the joystick canvas, a ground and a truck built like the scene's: child 0 the body, wheels,
/// blade groups 1..10 with the sets "8".."20", housings, drivers, load anchor, exhaust with two smokes, tracks.
/// </summary>
public abstract class VehicleHost : FingerHost
{
    public const int ScreenW = 540, ScreenH = 960;

    protected VehicleHost()
    {
        PhysicsWorld.Install(Host);
        TweenService.Install(Host);
        InputState.ScreenWidth = ScreenW;
        InputState.ScreenHeight = ScreenH;
        ArchiveSystem.Initialize();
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

        // "Home" with the four children that follow the vehicles; the manager finds its start point there.
        Home = new GameObject("Home");
        foreach (var other in new[] { "InitPos", "Scene", "Arrows", "Other" }) Child(Home, other);
        var managerGo = new GameObject("GameManager");
        Manager = managerGo.AddComponent<GameManager>();
        Manager.SetGameState(GameState.PLAY);

        Rocker = RockerController.CreateCanvas(Host.World);
        var ground = new GameObject("Ground") { Layer = 11 };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
    }

    protected InGameStaticConfig Config { get; }
    protected GameManager Manager { get; }
    protected GameObject Home { get; }
    protected RockerController Rocker { get; }

    /// <summary>A truck named <paramref name="name"/> at the origin facing +z, awake and with the upgrades applied.</summary>
    protected PlayerController Truck(string name = "0", bool withDrivers = true, float capsuleRadius = 0.2f)
    {
        var root = new GameObject(name) { Tag = "Player" };
        root.SetActive(false);
        var body = Child(root, "Body");
        body.AddComponent<MeshRenderer>().Material = new Material("CarBody" + name, Color.White);
        var che = Child(root, "che");
        var wheels = Child(che, "Wheels");
        Child(wheels, "FL");
        Child(wheels, "FR");
        var cuts = Child(che, "Cuts");
        var sawtooth = Child(che, "sawtooth");
        for (var g = 1; g <= 10; g++)
        {
            var group = Child(cuts, g.ToString(System.Globalization.CultureInfo.InvariantCulture));
            foreach (var set in CutsController.cutsFanNumLevel.Values.Distinct())
            {
                var setGo = Child(group, set);
                for (var i = 0; i < 2; i++) Child(setGo, "Saw" + i).AddComponent<MeshRenderer>().Material = new Material("Sawtooth", Color.White);
                setGo.SetActive(set == "8");
            }
            group.SetActive(g == 1);
            Child(sawtooth, g.ToString(System.Globalization.CultureInfo.InvariantCulture)).SetActive(g == 1);
        }
        if (withDrivers)
        {
            var peoples = Child(che, "Peoples");
            foreach (var d in new[] { "-1", "0", "1" }) Child(peoples, d).SetActive(d == "-1");
        }
        Child(Child(che, "Seeds"), "Pos");
        var player = Child(root, "Player");
        var smoke = Child(player, "youtong");
        Child(smoke, "Normal");
        Child(smoke, "Hard");
        Child(root, "Tracks");
        Child(root, "LookPoint");
        root.Transform.Position = new Vector3(0, capsuleRadius, 0);
        var cc = root.AddComponent<CharacterController>();
        cc.Radius = capsuleRadius;
        cc.Height = capsuleRadius * 2;
        var controller = VehicleVariants.Ensure(root);
        root.SetActive(true);
        controller.SetPropertyValue(false);
        return controller;
    }

    protected static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }


    protected static Vector2 Centre => new(ScreenW / 2f, ScreenH / 2f);

    /// <summary>The screen point whose viewport offset from <paramref name="from"/> points <paramref name="degrees"/>
    /// clockwise from screen up, <paramref name="fraction"/> of the screen away.</summary>
    protected static Vector2 Towards(Vector2 from, float degrees, float fraction = 0.2f)
    {
        var a = degrees * MathF.PI / 180f;
        return from + new Vector2(MathF.Sin(a) * ScreenW, MathF.Cos(a) * ScreenH) * fraction;
    }

    /// <summary>Heading of a forward vector in degrees clockwise from +z, −180..180.</summary>
    protected static float Heading(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;

    protected static float Horizontal(Vector3 v) => new Vector2(v.X, v.Z).Length();

    public override void Dispose()
    {
        ValueSystem.Reset();
        Fernmill.Game.Field.MarijuanaModel.Reset();
        BaseBuildConfig.ResetInstance();
        GameManager.ResetInstance();
        RockerController.instance = null;
        Helper.PointerOverUiTest = null;
        base.Dispose();
    }
}

using System.Numerics;
using Fernmill.Engine.Assets;
using Fernmill.Engine.Audio;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Game.Audio;
using Fernmill.Game.Economy;
using Fernmill.Game.Economy.Progress;
using Fernmill.Game.Economy.Stores;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Vehicle;
using Fernmill.Game.Vehicle;
using Fernmill.Game.Vehicle.Cameras;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Tests.Economy;

/// <summary>
/// The economy's scene for one test: the vehicle host's truck in play as the game manager's vehicle, pools with a
/// harvest-item template, a level state, a price table (plant level p pays 10 × p), a five-row second-star table
/// (row k pays 100 × (k + 1)), a wall clock that moves only when told, "Map" and "Trigger" with the recycling store
/// and the next-level gate, and a recorder of the analytics events and sounds.
/// </summary>
public abstract class EconomyHost : VehicleHost
{
    protected static readonly string Green = WeedColorConfig.Green;
    protected static readonly string Blue = WeedColorConfig.Blue;
    protected static readonly string Gray = WeedColorConfig.Gray;

    protected EconomyHost()
    {
        Clock.Current = TestClock;
        Config.Init(
            Enumerable.Range(1, 40).Select(p => new StuWeedLevelPrice { level = p, price = 10 * p }).ToList(),
            Enumerable.Range(0, 5).Select(k => new StuTwoStarsDollarReward { level = k, reward = 100 * (k + 1) }).ToList());

        var catalogue = new AssetCatalogue();
        catalogue.RegisterInstance("Seed", new Template("Seed", w =>
        {
            var go = new GameObject("Seed", w);
            go.AddComponent<SeedController>();
            return go;
        }), PoolController.SceneUseLabel);
        catalogue.RegisterInstance("Text", new Template("Text", w =>
        {
            var go = new GameObject("Text", w);
            go.AddComponent<TextController>();
            return go;
        }), PoolController.SceneUseLabel);
        catalogue.RegisterInstance("SeedDefault", new Material("SeedDefault", Color.White), PoolController.SceneUseLabel);
        AddressableSystem.Catalogue = catalogue;
        Pools = Manager.GameObject.AddComponent<PoolController>();
        Interlude = Manager.GameObject.AddComponent<InterludeController>();
        Events = Manager.GameObject.AddComponent<EventController>();
        var load = Pools.LoadTemplates();
        Settle(load);
        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());

        Data = DataController.Instance;
        Data.DisposeData();
        Data.maxVolume = 1000;

        Vehicle = Truck();
        Manager.currentTransform = Vehicle;
        new GameObject("Map");
        Triggers = new GameObject("Trigger");
        Recycle = Store<RecycleStore>(BaseStore.RecycleStoreName, new Vector3(0, 0, 3));
        Gate = Store<NextLevelStore>(BaseStore.NextLevelStoreName, new Vector3(3, 0, 0));

        FakeServices.Analytics((name, json) => Analytics.Add((name, json)));
        _audio = AudioOutput.Install(Audio, Host);
        foreach (var clip in new[] { AudiosName.ObtainDollar, AudiosName.GetOneStar, AudiosName.Cheer })
            AudioSystem.DicAudioClips[clip.ToString()] = new AudioClip(clip.ToString(), new short[100], 1000);
    }

    private readonly IDisposable _audio;

    protected FakeClock TestClock { get; } = new(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc));
    protected PoolController Pools { get; }
    protected InterludeController Interlude { get; }
    protected EventController Events { get; }
    protected DataController Data { get; }
    protected PlayerController Vehicle { get; }
    protected GameObject Triggers { get; }
    protected RecycleStore Recycle { get; }
    protected NextLevelStore Gate { get; }
    protected List<(string Name, string Json)> Analytics { get; } = new();
    /// <summary>What the game played.</summary>
    protected RecordingAudioBackend Audio { get; } = new();

    /// <summary>The one-shot sounds played so far, in order.</summary>
    protected List<string> Sounds => Audio.Records.Where(r => r.Command == AudioCommand.Play && !r.Loop).Select(r => r.Clip).ToList();

    /// <summary>A store object under "Trigger" with "Target/Point" 0.1 behind it and "CameraUsePos", started.</summary>
    protected T Store<T>(string name, Vector3 position) where T : BaseStore, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Triggers.Transform, false);
        go.Transform.Position = position;
        var target = Child(go, "Target");
        Child(target, "Point").Transform.LocalPosition = new Vector3(0, 0, 0.1f);
        Child(go, "CameraUsePos");
        Child(go, "Effect");
        var store = go.AddComponent<T>();
        Step();
        return store;
    }

    /// <summary>Puts items of the given colours on the vehicle (first given at the bottom), each with a carried record.</summary>
    protected List<TreeData> Load(params string[] colours)
    {
        var records = new List<TreeData>();
        var anchor = Vehicle.carData?.childTarget?.Parent ?? Vehicle.Transform;
        foreach (var colour in colours)
        {
            var data = Data.GetData()!;
            var record = new TreeData { treeIndex = data.treeDataList.Count, colorStr = colour, treeState = TreeState.NoSell, prop = AssetPath.Templates_Seed };
            Data.AddTreeDataList(record);
            Data.AddCollectedTreeData(record);
            var item = Pools.CreateObject<SeedController>(AssetPath.Templates_Seed, Vehicle.Transform.Position)!;
            item.SetTreeData(record);
            item.LeaveField();
            item.SetState(SeedController.SelfState.NONE);
            item.Transform.SetParent(anchor);
            Vehicle.seedStrack.Push(item);
            Data.AddCutTreeNum(1);
            records.Add(record);
        }
        return records;
    }

    protected List<TreeData> Load(int count, string colour) => Load(Enumerable.Repeat(colour, count).ToArray());

    /// <summary>The sale texts risen so far (each pooled text's last content).</summary>
    protected List<string> SaleTexts() =>
        Pools.GetPoolLists(AssetPath.Templates_Text).Select(t => t.GetComponent<TextController>()!.text?.Content ?? "").ToList();

    /// <summary>Gives the vehicle a stacking grid of <paramref name="x"/> × <paramref name="y"/> items a layer.</summary>
    protected void Grid(int x, int y) =>
        Vehicle.carData = new CarData(0.05f, 0.05f, 0.05f, x, y, 0.5f, Vehicle.carData?.childTarget, new Vector3(0.05f));

    /// <summary>The dollar grants raised since the call, as (before, after) pairs.</summary>
    protected List<long> RecordGrants()
    {
        var grants = new List<long>();
        CustomEventManager.OnListener(CustomEventNames.OnDollarAmountChange, (_, payload) =>
        {
            var change = (StuDollarAmountChanging)payload!;
            grants.Add(change.after.value - change.before.value);
        });
        return grants;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of game time.</summary>
    protected void StepUntil(Func<bool> done, float seconds = 20f)
    {
        for (var t = 0f; t < seconds; t += Frame)
        {
            if (done()) return;
            Step();
        }
        Assert.True(done(), $"not done within {seconds} s");
    }

    protected void StepSeconds(float seconds)
    {
        for (var t = 0f; t < seconds; t += Frame) Step();
    }

    public override void Dispose()
    {
        AudioSystem.Reset();
        _audio.Dispose();
        DataController.ResetInstance();
        Clock.Reset();
        base.Dispose();
    }
}

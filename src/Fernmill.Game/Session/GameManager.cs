using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Audio;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Vehicle;
using Fernmill.Game.Vehicle.Cameras;
using Fernmill.Game.Scene;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Session;

/// <summary>
/// Owns the playing field's run-time: finds the scene's main objects, fills the pools, prepares each level and
/// holds the game state that decides whether the vehicle answers the joystick.
/// </summary>
public sealed partial class GameManager : SingletonStagel<GameManager>
{
    public GameState gameState = GameState.NONE;
    private PoolController? poolController;
    private InterludeController? interludeController;
    private EventController? eventController;
    private ArrowController? arrowController;
    private ConfigPlayerMessage? configPlayerMessage;
    private bool resetCreateMap;
    private bool controlWheel;
    private int levelCounts;
    private GameObject? bridge;
    private readonly List<ParticleSystem> moveSmokeEffectArr = new();
    private bool isShootRay;
    private Camera? mainCamera;
    private Transform? initPos;

    /// <summary>The folder of the level map pictures and layouts, read at the start.</summary>
    public string? MapsDirectory { get; set; }

    public int LevelCount => levelCounts;
    public bool ControlWheel => controlWheel;
    public bool ResetCreateMap => resetCreateMap;
    public Camera? MainCamera => mainCamera;
    public Transform? InitPos => initPos;
    public GameObject? Bridge => bridge;

    /// <summary>Raised when a level preparation has finished (tests and the executable wait on it).</summary>
    public int LevelsPrepared { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        GetMessage();
    }

    /// <summary>Takes the collaborators from this object and the named scene objects.</summary>
    private void GetMessage()
    {
        poolController = GetComponent<PoolController>();
        interludeController = GetComponent<InterludeController>();
        eventController = GetComponent<EventController>();
        arrowController = World.Find(ScenePaths.Arrow)?.GetComponent<ArrowController>();
        configPlayerMessage = GetComponent<ConfigPlayerMessage>();
        mainCamera = Camera.Main;
        initPos = World.Find(ScenePaths.InitPos)?.Transform;
        levelCounts = 20;
        bridge = World.Find(ScenePaths.Bridge);
        moveSmokeEffectArr.Clear();
        var smoke = World.Find(ScenePaths.SmokeEffect);
        if (smoke != null)
            foreach (var child in smoke.Transform.Children)
            {
                var effect = child.GameObject.GetComponent<ParticleSystem>();
                if (effect != null) moveSmokeEffectArr.Add(effect);
            }
        PlayLandMoveEffect(false);
    }

    /// <summary>The game's start: pools, materials, the vehicle and the first level preparation.</summary>
    public async Task Initialize()
    {
        var pools = GetPoolController();
        if (MapsDirectory != null)
        {
            var map = World.Find(CreateMapController.MapName) ?? throw new InvalidOperationException("the scene has no \"Map\" object");
            // Read in one go (tens of milliseconds): the field generation's sampling is the only work that may
            // leave the main thread, and a fixed-step headless run must not outpace a loader.
            MapSceneContent.Fill(map.Transform, MapsDirectory);
            // The island about to be played decodes its grass picture on a worker meanwhile.
            MapSceneContent.GrassPicture(map.Transform, CreateMapController.MapOf(ArchiveSystem.CurrentLevel))?.PaintAhead();
        }
        await pools.LoadTemplates();
        GetConfigPlayerMessage().LoadConfig();
        MarijuanaModel.LoadMaterial();
        InGameAudios.PlayIdle();
        CreateAllTree();
        SetPlayer();
        ChangeSawtoothSkin();
        ChangeCarSkin();
        await ResetGame(null, reload: true);
    }

    /// <summary>
    /// Pre-fills the pools so the field can be built without creating objects during play. Every object is built
    /// switched off (the field wakes its plants and placeholders at once); harvest items and weed piles, which play
    /// takes one by one and whose first spawn sets them up (a rigid body), are then woken a few each frame.
    /// </summary>
    private void CreateAllTree()
    {
        var pools = GetPoolController();
        foreach (var (kind, count, _) in PrefillCounts) pools.Prefill(kind, count);
        var warmUp = GetComponent<PoolWarmUp>() ?? AddComponent<PoolWarmUp>();
        foreach (var (kind, count, wake) in PrefillCounts)
            if (wake) warmUp.Add(kind, count);
    }

    /// <summary>How many objects of each kind the pools hold before the first level is prepared, and whether they are woken after.</summary>
    public static readonly IReadOnlyList<(AssetPath Kind, int Count, bool Woken)> PrefillCounts =
        [(AssetPath.Templates_Tree, 5000, false), (AssetPath.Templates_Create, 5000, false), (AssetPath.Templates_Seed, 2000, true), (AssetPath.Templates_Weed, 20, true)];

    /// <summary>Prepares the level given by the archive's current level.</summary>
    public async Task ResetGame(Action? action, bool reload)
    {
        var data = DataController.Instance;
        resetCreateMap = data.gameData == null || ArchiveSystem.CurrentLevel == data.gameData.currentLevel;
        data.DisposeData();
        var interlude = GetInterludeController();
        if (resetCreateMap) interlude.SetPos();
        else interlude.ChangeMapPos();
        var events = GetEventController();
        events.AddEvents();
        var field = GetComponent<CreateMapController>()!.CreateMap();
        if (reload) await field;
        UpProperty(false);
        events.OnWeedProgressUpdate();
        CreateSeedToCar();
        currentTransform?.SetCharacterControllerEnable(false);
        var done = new TaskCompletionSource();
        interlude.HomeAnimation(() =>
        {
            HomeAnimationComplete(action, reload);
            done.TrySetResult();
        }, reload);
        if (reload) await done.Task;
    }

    /// <summary>Puts the level's collected but unsold items back on the vehicle (oldest first).</summary>
    public void CreateSeedToCar()
    {
        var stack = DataController.Instance.GetNoExitAndNoSellStack();
        while (stack.Count > 0)
        {
            var record = stack.Pop();
            currentTransform?.CreateSeedToCar(record);
        }
    }

    private void HomeAnimationComplete(Action? action, bool reload)
    {
        currentTransform?.SetCharacterControllerEnable(true);
        LevelsPrepared++;
        CustomEventManager.DispatchEvent(CustomEventNames.OnLevelPrepared, reload);
        if (!DataController.Instance.CheckGuidanceDic(ConstData.CutTree) && arrowController != null)
        {
            arrowController.SetChildSetActive(true);
            arrowController.SetOffset(ConstData.CutTree);
            arrowController.SetIsFollow(true);
        }
        if (action != null) action();
        else SetGameState(GameState.PLAY);
    }

    public void SetGameState(GameState state) => gameState = state;
    public bool CheckCurrentGameState(GameState state) => gameState == state;

    public void PlayLandMoveEffect(bool isMove)
    {
        foreach (var effect in moveSmokeEffectArr)
        {
            if (isMove) effect.Play();
            else effect.Stop();
        }
    }

    /// <summary>
    /// Runs a queue of steps one after another: each step receives the continuation that starts the next; when
    /// the queue is empty the continuation runs <paramref name="action"/>. A step that never continues stops the chain.
    /// </summary>
    public static void WaterFall(Queue<Action<Action>> queue, Action? action)
    {
        if (queue.Count == 0)
        {
            action?.Invoke();
            return;
        }
        var step = queue.Dequeue();
        step(() => WaterFall(queue, action));
    }

    /// <summary>True for no reference and for a destroyed scene object or component.</summary>
    public static bool CheckIsNull(object? obj) => obj switch
    {
        null => true,
        GameObject go => go.IsDestroyed,
        Component c => c.IsDestroyed || c.GameObject.IsDestroyed,
        Transform t => t.GameObject.IsDestroyed,
        _ => false,
    };

    /// <summary>The player is always in a vehicle.</summary>
    public static bool CheckIsPeople() => false;

    public PoolController GetPoolController() =>
        poolController ??= GetComponent<PoolController>() ?? throw new InvalidOperationException("the game manager object has no PoolController");

    public EventController GetEventController() =>
        eventController ??= GetComponent<EventController>() ?? throw new InvalidOperationException("the game manager object has no EventController");

    public ArrowController? GetArrowController() => arrowController;

    public PlayerController? GetPlayerController() => currentTransform;

    public void SetPlayerController(PlayerController controller) => currentTransform = controller;

    /// <summary>The active vehicle's transform, or none before the first vehicle is chosen.</summary>
    public Transform? GetPlayerTransform() => currentTransform is { IsDestroyed: false } p ? p.Transform : null;

    /// <summary>
    /// A vehicle or driver skin was bought or chosen: the same vehicle only changes its driver; another vehicle
    /// takes the old one's place (facing −z), its load and the items still flying to it.
    /// </summary>
    public void SwitchVehicle(int truckIndex, int skinIndex)
    {
        var skin = skinIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var name = truckIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var old = currentTransform;
        if (old != null && old.Name == name)
        {
            old.ChangeDriver(skin);
            return;
        }
        if (!players.TryGetValue(name, out var next)) throw new InvalidOperationException($"\"Home\" has no vehicle named \"{name}\"");
        var carried = new Stack<SeedController>();
        if (old != null)
        {
            while (old.GetSeedStrack() is { } item) carried.Push(item);
            next.Transform.Position = old.Transform.Position;
            next.Transform.LookAt(old.Transform.Position - Vector3.UnitZ);
            next.GameObject.SetActive(true);
            old.GameObject.SetActive(false);
        }
        else next.GameObject.SetActive(true);
        currentTransform = next;
        GetPoolController().CreateObject(AssetPath.Templates_ChangeEffect, next.Transform.Position - new Vector3(0, 0.1f, 0));
        if (carried.Count > 0) next.RecoverSeed(carried);
        // Items still lying in the field fly to the new vehicle.
        foreach (var go in GetPoolController().GetPoolLists(AssetPath.Templates_Seed))
            if (go.ActiveInHierarchy && go.GetComponent<SeedController>() is { moveToPlayer: { } move } && move.treeData.treeState == TreeState.CutNoFly)
                move.action = next.SeekMoveRoadLine;
        next.ChangeDriver(skin);
        UpProperty(false);
        GetEventController().OnWeedProgressUpdate();
    }

    public InterludeController GetInterludeController() =>
        interludeController ??= GetComponent<InterludeController>() ?? throw new InvalidOperationException("the game manager object has no InterludeController");

    public ConfigPlayerMessage GetConfigPlayerMessage() =>
        configPlayerMessage ??= GetComponent<ConfigPlayerMessage>() ?? throw new InvalidOperationException("the game manager object has no ConfigPlayerMessage");

    public bool CheckIsShootRay() => isShootRay;
    public void SetIsShootRay(bool value) => isShootRay = value;
    public void SetControlWheelValue(bool value) => controlWheel = value;

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        Log.Info("the game went to the background: saving");
        ArchiveSystem.SyncStorage();
    }

    protected override void OnApplicationQuit()
    {
        Log.Info("the game quits: saving");
        ArchiveSystem.SyncStorage();
    }

    /// <summary>The native "stop" message: save now.</summary>
    public void OnIOSStop() => ArchiveSystem.SyncStorage();

    /// <summary>The native "start" message needs nothing.</summary>
    public void OnIOSStart() { }
}

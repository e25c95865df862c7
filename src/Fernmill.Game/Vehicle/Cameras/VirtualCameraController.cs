using Fernmill.Engine.Cameras;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Game.Persistence;
using Timer = Fernmill.Game.Kit.Timer;
using Fernmill.Game.Scene;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Vehicle.Cameras;

/// <summary>
/// Switches the virtual cameras that are its children, exactly one on at a time, in answer to gameplay events; the
/// camera brain blends between them. A camera field left unset is taken from the child of the same name
/// ("cameraAtHome", "cameraAtIsland", ...).
/// </summary>
public sealed class VirtualCameraController : Component
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public VirtualCameraController? instance;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    /// <summary>Seconds a newly opened building is shown before its name is handed on, and again before completing.</summary>
    public const float UnlockShowDelay = 0.6f;

    public static ref VirtualCameraController? instance => ref G.instance;

    public VirtualCamera? cameraAtHome;
    public VirtualCamera? cameraAtIsland;
    public VirtualCamera? cameraIslandMoving;
    public VirtualCamera? cameraAtBuilding;
    public VirtualCamera? cameraMuseum;
    public VirtualCamera? cameraGasStation;

    protected override void Awake()
    {
        instance = this;
        cameraAtHome ??= Child(nameof(cameraAtHome));
        cameraAtIsland ??= Child(nameof(cameraAtIsland));
        cameraIslandMoving ??= Child(nameof(cameraIslandMoving));
        cameraAtBuilding ??= Child(nameof(cameraAtBuilding));
        cameraMuseum ??= Child(nameof(cameraMuseum));
        cameraGasStation ??= Child(nameof(cameraGasStation));

        ShowCamera(cameraAtHome);
        var owner = GameObject;
        CustomEventManager.OnListener(owner, CustomEventNames.OnEnterIsland, SetIsland);
        CustomEventManager.OnListener(owner, CustomEventNames.OnEnterBoat, SetHome);
        CustomEventManager.OnListener(owner, CustomEventNames.OnEnterNextLevel, OnEnterNextLevel);
        CustomEventManager.OnListener(owner, CustomEventNames.OnLevelPrepared, SetHome);
        CustomEventManager.OnListener(owner, CustomEventNames.OnEnterBuilding, SetBuilding);
        CustomEventManager.OnListener(owner, CustomEventNames.SetGamePlayState, SetHome);
        CustomEventManager.OnListener(owner, CustomEventNames.OnChangePlayerRole, OnChangePlayerRole);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Switches on the child that carries <paramref name="cam"/> and switches off every other child that is on.</summary>
    public void ShowCamera(VirtualCamera? cam)
    {
        if (cam == null || cam.IsDestroyed)
        {
            Log.Error($"{nameof(VirtualCameraController)}: no camera to show");
            return;
        }
        foreach (var child in Transform.Children)
        {
            if (child == cam.Transform) child.GameObject.SetActive(true);
            else if (child.GameObject.ActiveSelf) child.GameObject.SetActive(false);
        }
    }

    public void SetHome(string eventName, object? udata) => ShowCamera(cameraAtHome);
    public void SetIsland(string eventName, object? udata) => ShowCamera(cameraAtIsland);
    public void SetBuilding(string eventName, object? udata) => ShowCamera(cameraAtBuilding);
    public void OnEnterNextLevel(string eventName, object? udata) => ShowCamera(cameraIslandMoving);

    /// <summary>The payload is the new vehicle's transform; its "LookPoint" becomes the follow target of the driving cameras.</summary>
    public void OnChangePlayerRole(string eventName, object? udata)
    {
        var vehicle = udata switch
        {
            Transform t => t,
            GameObject go => go.Transform,
            _ => null,
        };
        var point = vehicle == null || vehicle.GameObject.IsDestroyed ? null : vehicle.Find(ScenePaths.VehicleParts.LookPoint);
        if (point == null)
        {
            Log.Error($"{nameof(VirtualCameraController)}: the new vehicle ({udata?.ToString() ?? "null"}) has no LookPoint");
            return;
        }
        foreach (var cam in (ReadOnlySpan<VirtualCamera?>)[cameraAtHome, cameraAtIsland, cameraIslandMoving, cameraAtBuilding])
            if (cam != null) cam.Follow = point;
        Log.Debug("the cameras follow the new vehicle's " + point.Name);
    }

    /// <summary>
    /// Opens the building due at the highest level reached: the gas station at level 6, the museum at level 4, each
    /// once. With nothing to open, <paramref name="callback"/> gets "" at once and <paramref name="completeCallback"/>
    /// is not called. Otherwise the building's camera is shown; after 0.6 s <paramref name="callback"/> gets its
    /// name ("GasStation", "Museum"), after <paramref name="duration"/> more the base camera returns, and 0.6 s
    /// later <paramref name="completeCallback"/> runs.
    /// </summary>
    public void CheckUnlockBuilding(float duration, Action<string>? callback, Action? completeCallback)
    {
        var building = "";
        if (ArchiveSystem.MaxLevel == 6 && !ArchiveSystem.GasStationUnlock)
        {
            ArchiveSystem.GasStationUnlock = true;
            ShowCamera(cameraGasStation);
            building = "GasStation";
        }
        else if (ArchiveSystem.MaxLevel == 4 && !ArchiveSystem.MuseumUnlock)
        {
            ArchiveSystem.MuseumUnlock = true;
            ShowCamera(cameraMuseum);
            building = "Museum";
        }

        if (building.Length == 0)
        {
            callback?.Invoke("");
            return;
        }

        this.DelayAction(UnlockShowDelay, () =>
        {
            callback?.Invoke(building);
            this.DelayAction(duration, () =>
            {
                ShowCamera(cameraAtHome);
                this.DelayAction(UnlockShowDelay, completeCallback);
            });
        });
    }

    private VirtualCamera? Child(string name) => Transform.Find(name)?.GameObject.GetComponent<VirtualCamera>();
}

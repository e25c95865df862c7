using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Tweens;
using Fernmill.Game.Persistence;
using Fernmill.Game.Vehicle.Cameras;
using Timer = Fernmill.Game.Kit.Timer;
using Fernmill.Game.Scene;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Base;

/// <summary>
/// The buildings that start locked (the gas station, open from level 6, and the museum, open from level 4): a
/// locked building wears its locked look, an open one its own material. When a level is prepared it asks the
/// camera controller whether a building opens now; the controller sets the flag and shows the building, and this
/// component plays the unlock: a shrink, a grow with a burst of particles, then the open look.
/// </summary>
public sealed class LockBuildController : Component
{
    public const string BasePath = ScenePaths.LockedBuildings + "/";
    public const string GasStationName = "GasStation";
    public const string MuseumName = "Museum";
    public const float StepDelay = 0.1f;
    public const float AfterEffectDelay = 1f;
    public const float UnlockShowDuration = 1f;

    /// <summary>Building name → open.</summary>
    public readonly Dictionary<string, bool> lockStateDic = new();
    /// <summary>Building name → its scene object.</summary>
    public readonly Dictionary<string, GameObject> objDic = new();

    /// <summary>Puts the component on the base scene ("Home/Scene") when there is one and it has none.</summary>
    public static LockBuildController? AttachToScene(World world)
    {
        var scene = world.Find(ScenePaths.HomeScene);
        if (scene == null) return null;
        return scene.GetComponent<LockBuildController>() ?? scene.AddComponent<LockBuildController>();
    }

    protected override void Start()
    {
        lockStateDic[GasStationName] = ArchiveSystem.GasStationUnlock;
        lockStateDic[MuseumName] = ArchiveSystem.MuseumUnlock;
        foreach (var name in lockStateDic.Keys)
            if (World.Find(BasePath + name) is { } building) objDic[name] = building;
        foreach (var (name, open) in lockStateDic)
            if (open && objDic.TryGetValue(name, out var building)) SetBuildLock(building, false, null);
        // A building opens when its level is first reached, in the session that reaches it.
        CustomEventManager.OnListener(GameObject, CustomEventNames.OnLevelPrepared, (_, _) => CheckIsUnlock(null));
    }

    /// <summary>
    /// Asks the camera controller for a building to open now and plays its unlock; <paramref name="action"/> runs at
    /// once when there is none, else when the camera sequence completes.
    /// </summary>
    public void CheckIsUnlock(Action? action)
    {
        var cameras = VirtualCameraController.instance;
        if (cameras == null)
        {
            action?.Invoke();
            return;
        }
        cameras.CheckUnlockBuilding(UnlockShowDuration, name =>
        {
            if (string.IsNullOrEmpty(name))
            {
                action?.Invoke();
                return;
            }
            lockStateDic[name] = true;
            if (objDic.TryGetValue(name, out var building) || (World.Find(BasePath + name) is { } found && (building = objDic[name] = found) != null))
                SetBuildLock(building, true, null);
            else Log.Error($"no building \"{BasePath + name}\" to unlock");
        }, action);
    }

    /// <summary>
    /// Gives <paramref name="changeMaterialObj"/> its open look: at once, or after the shrink (the material changes
    /// 0.1 s into it) and the grow (the particles 0.1 s into it, then 1 s more). <paramref name="action"/> runs at the end.
    /// </summary>
    public void SetBuildLock(GameObject changeMaterialObj, bool isPlayerAnimation, Action? action)
    {
        if (!isPlayerAnimation)
        {
            _ = ChangeMaterial(changeMaterialObj, action);
            return;
        }
        var steps = new Queue<Action<Action>>();
        steps.Enqueue(next =>
        {
            PlayState(changeMaterialObj, changeMaterialObj.Name + "_Small");
            this.DelayAction(StepDelay, () =>
            {
                _ = ChangeMaterial(changeMaterialObj, null);
                next();
            });
        });
        steps.Enqueue(next =>
        {
            PlayState(changeMaterialObj, changeMaterialObj.Name + "_Big");
            this.DelayAction(StepDelay, () =>
            {
                if (changeMaterialObj.Transform.ChildCount > 0)
                    changeMaterialObj.Transform.GetChild(0).GameObject.GetComponent<ParticleSystem>()?.Play();
                this.DelayAction(AfterEffectDelay, next);
            });
        });
        GameManager.WaterFall(steps, action);
    }

    private static async Task ChangeMaterial(GameObject building, Action? action)
    {
        try
        {
            var material = await AddressableSystem.LoadAsset<Material>(building.Name + "_Material");
            if (!building.IsDestroyed && building.GetComponent<MeshRenderer>() is { } renderer) renderer.Material = material;
        }
        catch (Exception e)
        {
            Log.Error($"no open look for {building.Name}: {e.Message}");
        }
        action?.Invoke();
    }

    /// <summary>The building's two unlock states: "…_Small" squashes it, "…_Big" springs it up past its size and back.</summary>
    public static void PlayState(GameObject building, string state)
    {
        var t = building.Transform;
        Animate.KillTweensOf(t);
        var rest = Vector3.One;
        if (state.EndsWith("_Small", StringComparison.Ordinal))
        {
            Animate.Scale(t, new Vector3(1.1f, 0.75f, 1.1f), StepDelay).WithTarget(t);
        }
        else if (state.EndsWith("_Big", StringComparison.Ordinal))
        {
            Animate.Sequence()
                .Then(Animate.Scale(t, new Vector3(0.92f, 1.22f, 0.92f), 0.18f).WithEase(Ease.OutQuad))
                .Then(Animate.Scale(t, rest, 0.3f).WithEase(Ease.OutBack))
                .WithTarget(t);
        }
    }
}

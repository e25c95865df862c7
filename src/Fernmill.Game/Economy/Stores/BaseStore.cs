using System.Numerics;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Scene;
using Fernmill.Game.Economy.Progress;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI;
using Fernmill.Game.Vehicle;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Economy.Stores;

/// <summary>
/// A building's trigger volume in front of its door (under "Trigger", on layer 9). When the vehicle drives in,
/// the store hides the joystick, switches the game into the building state (with the exceptions below) and runs
/// its enter action; when it drives out, the exit action. The target point "Target/Point" is where the vehicle
/// stops, "CameraUsePos" where the building camera stands.
/// </summary>
public abstract class BaseStore : BaseTrigger
{
    public const int StoreLayer = 9;
    public const string PlayerTag = "Player";
    public const string TargetPath = "Target/Point";
    public const string CameraUsePosName = "CameraUsePos";

    public const string RecycleStoreName = "RecycleStore";
    public const string BuyStoreName = "BugStore";
    public const string HandBookStoreName = "HandBookStore";
    public const string PetrolStationName = "PetrolStation";
    public const string NextLevelStoreName = "NextLevelStore";
    public const string EnterOrLeaveTrigerName = "EnterOrLeaveTriger";
    public const string BoosterModelTag = "BoosterModel";
    public const string InGameRoleTag = "InGameRole";

    /// <summary>The trigger box added to a store object that has no collider of its own.</summary>
    public static readonly Vector3 DefaultTriggerSize = new(0.8f, 0.4f, 0.5f);

    /// <summary>Where the vehicle stops ("Target/Point").</summary>
    public Transform? targetTrans;
    /// <summary>Where the building camera stands ("CameraUsePos").</summary>
    public Transform? cameraUseTrans;
    /// <summary>The building last entered that blocks re-entry until it is left (the next-level gate only).</summary>
    public string currentName = "";

    /// <summary>The active vehicle, or none before the game manager has chosen one.</summary>
    public static PlayerController? Vehicle =>
        GameManager.HasInstance && !GameManager.CheckIsNull(GameManager.Instance.currentTransform) ? GameManager.Instance.currentTransform : null;

    /// <summary>The trigger collider (a store-sized box when the object has none), then the target point.</summary>
    protected override void Start()
    {
        if (GetComponent<Collider>() == null) AddComponent<BoxCollider>().Size = DefaultTriggerSize;
        base.Start();
        GetTargetPos();
    }

    /// <summary>Puts the object on the store layer and finds the target point and the camera position.</summary>
    public virtual void GetTargetPos()
    {
        GameObject.Layer = StoreLayer;
        targetTrans = Transform.Find(TargetPath);
        cameraUseTrans = Transform.Find(CameraUsePosName);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(PlayerTag)) Enter(other.GameObject);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag(PlayerTag)) ExitAction(other.GameObject);
    }

    /// <summary>The vehicle <paramref name="obj"/> has driven in.</summary>
    public void Enter(GameObject obj)
    {
        var name = Name;
        var free = name == EnterOrLeaveTrigerName || name == RecycleStoreName
                   || GameObject.CompareTag(BoosterModelTag) || GameObject.CompareTag(InGameRoleTag);
        if (!free)
        {
            RockerController.instance?.Hide();
            if (currentName == name) return;
            var manager = GameManager.HasInstance ? GameManager.Instance : null;
            if (name == NextLevelStoreName)
            {
                currentName = name;
                manager?.SetGameState(GameState.INNEXT);
            }
            else if (name == BuyStoreName)
            {
                if (GetComponent<BuyStore>() is not { isCoimng: true }) manager?.SetGameState(GameState.ENTERBUILD);
            }
            else if (!(name == HandBookStoreName && !ArchiveSystem.MuseumUnlock)
                     && !(name == PetrolStationName && !ArchiveSystem.GasStationUnlock))
            {
                manager?.SetGameState(GameState.ENTERBUILD);
            }
        }
        EnterAction(obj);
    }

    /// <summary>Turns the vehicle towards the target point and tells the building camera.</summary>
    public void CameraEffect()
    {
        var vehicle = Vehicle;
        if (vehicle != null && targetTrans != null) vehicle.MoveTriggerTarget(targetTrans.Position);
        CustomEventManager.DispatchEvent(CustomEventNames.OnEnterBuilding);
    }

    /// <summary>What the building does when the vehicle <paramref name="obj"/> drives in.</summary>
    public virtual void EnterAction(GameObject obj) { }

    /// <summary>What the building does when the vehicle <paramref name="obj"/> drives out.</summary>
    public virtual void ExitAction(GameObject obj) { }

    /// <summary>The store component each object under "Trigger" carries, by its name; null for other objects.</summary>
    public static Type? StoreTypeFor(string objectName) => objectName switch
    {
        RecycleStoreName => typeof(RecycleStore),
        BuyStoreName => typeof(BuyStore),
        HandBookStoreName => typeof(HandBookStore),
        PetrolStationName => typeof(PetrolStationStore),
        NextLevelStoreName => typeof(NextLevelStore),
        "UpgradeStore" => typeof(PropertyStore),
        "FactoryStore" => typeof(ProcessingPlantStore),
        _ => null,
    };

    /// <summary>Gives every child of <paramref name="triggerRoot"/> ("Trigger") the store its name calls for, once.</summary>
    public static void AttachStores(Transform triggerRoot)
    {
        foreach (var child in triggerRoot.Children)
        {
            var type = StoreTypeFor(child.Name);
            if (type == null || child.GameObject.GetComponent<BaseStore>() != null) continue;
            child.GameObject.AddComponent((BaseStore)Activator.CreateInstance(type)!);
        }
    }
}

/// <summary>The vehicle and skin shop ("BugStore"): opens once per visit.</summary>
public sealed class BuyStore : BaseStore
{
    /// <summary>The vehicle is inside the shop.</summary>
    public bool isCoimng;

    public bool ReturnComing() => isCoimng;

    public override void EnterAction(GameObject obj)
    {
        if (isCoimng) return;
        isCoimng = true;
        CustomEventManager.DispatchEvent(CustomEventNames.OnEnterGameShop);
        CameraEffect();
    }

    public override void ExitAction(GameObject obj) => isCoimng = false;
}

/// <summary>The upgrade workshop.</summary>
public sealed class PropertyStore : BaseStore
{
    public override void EnterAction(GameObject obj)
    {
        CustomEventManager.DispatchEvent(CustomEventNames.OnEnterUpgrade);
        CameraEffect();
    }
}

/// <summary>The album (museum), open from the level that unlocks it; locked, it only shows its lock tip.</summary>
public sealed class HandBookStore : BaseStore
{
    public override void EnterAction(GameObject obj)
    {
        CustomEventManager.DispatchEvent(CustomEventNames.OnEnterWeedAlbum);
        if (ArchiveSystem.MuseumUnlock) CameraEffect();
    }

    public override void ExitAction(GameObject obj)
    {
        if (!ArchiveSystem.MuseumUnlock) Services.Of<ILockTips>()?.Leave();
    }
}

/// <summary>The gas station ("PetrolStation"), open from the level that unlocks it; locked, it only shows its lock tip.</summary>
public sealed class PetrolStationStore : BaseStore
{
    public override void EnterAction(GameObject obj)
    {
        CustomEventManager.DispatchEvent(CustomEventNames.OnEnterGasStation);
        if (ArchiveSystem.GasStationUnlock) CameraEffect();
    }

    public override void ExitAction(GameObject obj)
    {
        if (!ArchiveSystem.GasStationUnlock) Services.Of<ILockTips>()?.Leave();
    }
}

/// <summary>The processing plant (factory).</summary>
public sealed class ProcessingPlantStore : BaseStore
{
    public override void EnterAction(GameObject obj) => CustomEventManager.DispatchEvent(CustomEventNames.OnEnterFactory);
}

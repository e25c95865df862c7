using Fernmill.Engine.Physics;
using Fernmill.Engine.Scene;
using Fernmill.Game.Economy.Stores;
using Fernmill.Game.Field;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Visitors;

/// <summary>
/// Puts the visitors on the island each time a level is prepared: the dealer car at every spot the level state
/// knows as a dealer-car spot (names with "M") and a smoker at every spot still on its dealer list (names with
/// "b"). A visitor stands under its spot and carries the spot's name, so the level state finds it by name.
/// Visitors of an earlier level go. Sits beside the game manager.
/// </summary>
public sealed class VisitorsController : Component
{
    /// <summary>Extra room round a spot in which the vehicle counts as inside the visitor.</summary>
    public const float TriggerMargin = 0.2f;
    public const float TriggerHeight = 0.5f;

    private readonly List<GameObject> _visitors = new();

    /// <summary>The visitors standing now.</summary>
    public IEnumerable<InGameRoleController> Visitors =>
        _visitors.Where(v => !v.IsDestroyed).Select(v => v.GetComponent<InGameRoleController>()!).Where(c => c != null);

    protected override void Awake() => CustomEventManager.OnListener(this, CustomEventNames.OnLevelPrepared, (_, _) => Place());

    /// <summary>Clears the visitors and places those of the current level.</summary>
    public void Place()
    {
        foreach (var v in _visitors)
            if (!v.IsDestroyed) World.Destroy(v);
        _visitors.Clear();
        if (!DataController.HasInstance || DataController.Instance.gameData is not { } data) return;
        var map = GetComponent<CreateMapController>();
        if (map == null) return;
        foreach (var spot in map.obstacleList)
        {
            if (spot.GameObject.IsDestroyed) continue;
            InGameRoleType? type = data.drugDealer.Contains(spot.Name) ? InGameRoleType.Smoker
                : data.drugCar.ContainsKey(spot.Name) ? InGameRoleType.DrugRV : null;
            if (type is { } t) _visitors.Add(Spawn(spot, t));
        }
    }

    private GameObject Spawn(Transform spot, InGameRoleType type)
    {
        var go = type == InGameRoleType.DrugRV ? VisitorModels.DealerCar(World, spot.Name) : VisitorModels.Smoker(World, spot.Name);
        go.Transform.SetParent(spot, false);
        go.Tag = BaseStore.InGameRoleTag;
        var min = spot.GetChild(0).LocalPosition;
        var max = spot.GetChild(1).LocalPosition;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new System.Numerics.Vector3(MathF.Abs(max.X - min.X) + TriggerMargin, TriggerHeight, MathF.Abs(max.Z - min.Z) + TriggerMargin);
        box.Center = new System.Numerics.Vector3(0, TriggerHeight / 2, 0);
        go.AddComponent<InGameRoleController>(c => c.type = type);
        return go;
    }
}

using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Kit;
using Fernmill.Game.Vehicle.Cameras;
using static Fernmill.Game.Scene.SceneKit;

namespace Fernmill.Game.Scene;

/// <summary>
/// "Trigger": the store trigger volumes in front of the buildings, each on layer 9 with "Target/Point" (where
/// the vehicle stops) and "CameraUsePos" (where the building camera stands, looking at the door). The game
/// attaches the store components by these names; the triggers sail with the base.
/// </summary>
internal static class TriggerBuilder
{
    /// <summary>The store triggers by object name, with the door they stand in front of.</summary>
    public static readonly (string Name, Vector3 Door)[] Stores =
    [
        ("RecycleStore", SceneLayout.SellPos),
        ("BugStore", SceneLayout.ShopPos),
        ("HandBookStore", SceneLayout.MuseumPos),
        ("PetrolStation", SceneLayout.GasStationPos),
        ("UpgradeStore", SceneLayout.UpgradePos),
        ("FactoryStore", SceneLayout.FactoryPos),
    ];

    public static GameObject Build(World world, SceneMaterials m)
    {
        var root = Child(world, null, "Trigger");
        // The triggers sail with the base; the physics follows them at once.
        SceneColliders.MovesWithLevels(root);
        foreach (var (name, door) in Stores)
        {
            // The object sits on the lane in front of the door (buildings are 0.9 deep, doors face −z); its volume
            // reaches from there to just short of the door, so a vehicle driving at the door is inside it when the
            // building stops it, and one driving along the lane stays out.
            var store = Store(root, name, door + new Vector3(0, 0, -0.8f), target: new Vector3(0, 0, 0.12f));
            SceneColliders.AddTrigger(store, new Vector3(0, TriggerHeight / 2 + TriggerLift, 0.12f), new Vector3(DoorwayWidth, TriggerHeight, 0.36f));
        }

        // The gate is driven through along +x, between its posts.
        var gate = Store(root, "NextLevelStore", SceneLayout.GatePos);
        SceneColliders.AddTrigger(gate, new Vector3(0, TriggerHeight / 2 + TriggerLift, 0),
            new Vector3(0.4f, TriggerHeight, 2 * Models.GatePostOffset - Models.GatePostSize - 0.04f));
        var effect = Child(gate, "Effect");
        Draw(Child(effect, "Ring"), m.Ring, m.Effect);
        Effects.GateSparkles(effect.AddComponent<ParticleSystem>());
        effect.SetActive(false);

        // The island's edge at the end of the bridge; its forward points into the island. Its volume spans the lane
        // between the rails, so the vehicle cannot pass without going through it.
        var edge = Store(root, "EnterOrLeaveTriger", new Vector3(0, 0, SceneLayout.DeckNorth + SceneLayout.BridgeLength + 0.2f));
        SceneColliders.AddTrigger(edge, new Vector3(0, TriggerHeight / 2 + TriggerLift, 0),
            new Vector3(2 * SceneColliders.LaneHalfWidth - SceneColliders.RailThickness, TriggerHeight, 0.3f));
        edge.AddComponent<EnterOrLeaveIsland>();
        return root;
    }

    /// <summary>The store volumes' width (across the door), height and lift above the ground (so they meet the
    /// vehicle, not the deck).</summary>
    private const float DoorwayWidth = 0.7f, TriggerHeight = 0.45f, TriggerLift = 0.05f;

    private static GameObject Store(GameObject root, string name, Vector3 position, Vector3 target = default)
    {
        var store = Child(root, name, position, layer: SceneLayers.Store);
        Child(Child(store, ScenePaths.StoreParts.Target, target), ScenePaths.StoreParts.PointName);
        var cam = Child(store, "CameraUsePos", new Vector3(0.9f, 1.6f, -2.0f));
        cam.Transform.LookAt(store.Transform.Position + new Vector3(0, 0.25f, 0.3f));
        return store;
    }
}

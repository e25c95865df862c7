using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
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
        foreach (var (name, door) in Stores)
        {
            // The volume sits on the lane just in front of the door (buildings are 0.9 deep, doors face −z).
            var store = Store(root, name, door + new Vector3(0, 0, -0.8f));
            store.Transform.Find("Target")!.LocalPosition = new Vector3(0, 0, 0.12f);
        }

        var gate = Store(root, "NextLevelStore", SceneLayout.GatePos);
        var effect = Child(gate, "Effect");
        Draw(Child(effect, "Ring"), m.Ring, m.Effect);
        Effects.GateSparkles(effect.AddComponent<ParticleSystem>());
        effect.SetActive(false);

        // The island's edge at the end of the bridge; its forward points into the island.
        Store(root, "EnterOrLeaveTriger", new Vector3(0, 0, SceneLayout.DeckNorth + SceneLayout.BridgeLength + 0.2f));
        return root;
    }

    private static GameObject Store(GameObject root, string name, Vector3 position)
    {
        var store = Child(root, name, position, layer: SceneLayers.Store);
        // Colliders go here: a trigger box about 0.8 × 0.4 × 0.5 round the object (the stores add one when missing).
        var target = Child(store, "Target");
        Child(target, "Point");
        var cam = Child(store, "CameraUsePos", new Vector3(0.9f, 1.6f, -2.0f));
        cam.Transform.LookAt(store.Transform.Position + new Vector3(0, 0.25f, 0.3f));
        return store;
    }
}

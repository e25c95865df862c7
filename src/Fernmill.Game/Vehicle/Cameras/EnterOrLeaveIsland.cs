using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Scene;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Vehicle.Cameras;

/// <summary>
/// The trigger at the island's edge ("EnterOrLeaveTriger"); its forward axis points into the island. When the
/// vehicle leaves the trigger on the island side it has landed (the game manager's cutting rays on, grass shown, "OnEnterIsland");
/// on the other side it is back at the boat ("OnEnterBoat").
/// </summary>
public sealed class EnterOrLeaveIsland : Component
{
    public const string PlayerTag = "Player";
    public const string GrassShowProperty = "_IsShow";

    /// <summary>The trigger box added when the object has no collider of its own.</summary>
    public static readonly Vector3 DefaultTriggerSize = new(0.8f, 0.4f, 0.5f);

    /// <summary>Makes sure the object has a trigger collider.</summary>
    protected override void Start()
    {
        var collider = GetComponent<Collider>();
        if (collider == null)
        {
            var box = AddComponent<BoxCollider>();
            box.Size = DefaultTriggerSize;
            collider = box;
        }
        collider.IsTrigger = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag(PlayerTag)) ExitAction(other.GameObject);
    }

    /// <summary>The vehicle <paramref name="obj"/> has left the trigger: which side is it on?</summary>
    public void ExitAction(GameObject obj)
    {
        var d = Vector3.Normalize(obj.Transform.Position - Transform.Position);
        var f = Vector3.Normalize(Transform.Forward);
        // An angle below 90 degrees between d and f: a positive dot product. Exactly sideways counts as leaving.
        if (Vector3.Dot(d, f) > 0f) EnterIsLand();
        else LeaveIsLand();
    }

    public void EnterIsLand()
    {
        Log.Debug("the vehicle drove onto the island");
        GameManager.Instance.SetIsShootRay(true);
        SetMaterial(2);
        CustomEventManager.DispatchEvent(CustomEventNames.OnEnterIsland);
    }

    public void LeaveIsLand()
    {
        Log.Debug("the vehicle left the island for the boat");
        GameManager.Instance.SetIsShootRay(false);
        SetMaterial(1);
        CustomEventManager.DispatchEvent(CustomEventNames.OnEnterBoat);
    }

    /// <summary>Sets "_IsShow" on the grass plane (child 2) of the current level map, the first active child of "Map".</summary>
    public void SetMaterial(float num)
    {
        var map = World.Find(ScenePaths.Map);
        Transform? level = null;
        if (map != null)
            foreach (var child in map.Transform.Children)
                if (child.GameObject.ActiveSelf) { level = child; break; }
        var material = level is { ChildCount: > 2 } ? level.GetChild(2).GameObject.GetComponent<Renderer>()?.Material : null;
        if (material == null)
        {
            Log.Error($"{nameof(EnterOrLeaveIsland)}: no grass plane under the current level map");
            return;
        }
        material.SetFloat(GrassShowProperty, num);
    }
}

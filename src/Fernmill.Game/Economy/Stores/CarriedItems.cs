using System.Numerics;
using System.Runtime.CompilerServices;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Tweens;
using Fernmill.Game.Core;
using Fernmill.Game.Field;
using Fernmill.Game.Vehicle;

namespace Fernmill.Game.Economy.Stores;

/// <summary>
/// What selling needs from the harvest items on the vehicle: the active vehicle, an item's plant record, the sale
/// flight and the emptying of the stack. The harvest item (<see cref="SeedController"/>) is still a bare stand-in,
/// so the record is kept beside the item (<see cref="Bind"/>) and the flight is flown here; when the item carries
/// its record (<c>GetTreeData</c>) and flies itself (<c>SellSeed</c>), and the vehicle has <c>ResycleCarSeed</c>,
/// the three bodies below become those calls.
/// </summary>
public static class CarriedItems
{
    /// <summary>Item scale at the start of the sale flight, and where it shrinks to over <see cref="ShrinkSeconds"/>.</summary>
    public const float SaleStartScale = 0.07f, SaleEndScale = 0.05f, ShrinkSeconds = 1f;
    /// <summary>Duration of the flight to the buyer.</summary>
    public const float SaleFlightSeconds = 0.7f;
    /// <summary>How far into an item's flight the next item starts (<c>nextSeedFlyTime</c>).</summary>
    public const float NextSeedFlyTime = 0.05f;
    /// <summary>Height of the flight's midpoint above the item's start.</summary>
    public const float ArcHeight = 0.2f;

    private static readonly ConditionalWeakTable<SeedController, TreeData> Records = new();

    /// <summary>The active vehicle, or null before the game manager has chosen one.</summary>
    public static PlayerController? Vehicle =>
        GameManager.HasInstance && !GameManager.CheckIsNull(GameManager.Instance.currentTransform) ? GameManager.Instance.currentTransform : null;

    /// <summary>Gives <paramref name="item"/> its plant record (the harvest item's <c>SetTreeData</c>).</summary>
    public static void Bind(SeedController item, TreeData record) => Records.AddOrUpdate(item, record);

    /// <summary>The plant record of <paramref name="item"/>, or null for an item without one.</summary>
    public static TreeData? TreeOf(SeedController item) => Records.TryGetValue(item, out var record) ? record : null;

    /// <summary>
    /// Sends a popped item to <paramref name="target"/>: it shrinks from 0.07 to 0.05 over a second and follows a
    /// three-point arc (raised 0.2 at the middle) in 0.7 seconds, then goes back to the pool; <paramref name="then"/>
    /// runs 0.05 seconds after the start so the next item leaves while this one flies. The rising text over the
    /// arc's middle (<paramref name="showText"/>, <paramref name="text"/>) comes with the harvest item's own flight.
    /// </summary>
    public static void SellFlight(SeedController item, Vector3 target, bool showText, string text, Action? then)
    {
        _ = showText;
        _ = text;
        var t = item.Transform;
        var start = t.Position;
        var middle = (start + target) * 0.5f;
        middle.Y = start.Y + ArcHeight;
        t.LocalScale = new Vector3(SaleStartScale);
        Animate.Scale(t, SaleEndScale, ShrinkSeconds).Linear();
        var sequence = Animate.Sequence();
        sequence.Then(Animate.Path(t, [start, middle, target], SaleFlightSeconds).WithEase(Ease.InSine));
        sequence.ThenCall(() =>
        {
            Animate.KillTweensOf(t);
            Recycle(item.GameObject);
        });
        if (then != null) sequence.CallAt(NextSeedFlyTime, then);
    }

    /// <summary>Returns every item on the active vehicle to the pool and empties its stack (the vehicle's <c>ResycleCarSeed</c>).</summary>
    public static void Clear()
    {
        var vehicle = Vehicle;
        if (vehicle == null) return;
        while (vehicle.seedStrack.Count > 0) Recycle(vehicle.seedStrack.Pop().GameObject);
        vehicle.seedStrack.Clear();
    }

    /// <summary>Moves an item under the pool's container of harvest items, keeping its world position.</summary>
    public static void ToPoolParent(SeedController item)
    {
        var pools = Pools;
        if (pools != null) pools.SetParent(item.Transform, AssetPath.Templates_Seed);
    }

    private static PoolController? Pools =>
        GameManager.HasInstance ? GameManager.Instance.GetComponent<PoolController>() : null;

    private static void Recycle(GameObject go)
    {
        if (go.IsDestroyed) return;
        var pools = Pools;
        if (pools != null) pools.Recycle(AssetPath.Templates_Seed, go);
        else go.SetActive(false);
    }
}

using System.Numerics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Tweens;
using Fernmill.Game.Field;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Vehicle;

/// <summary>
/// The vehicle's load stack: harvest items are pushed onto <see cref="PlayerController.seedStrack"/> (last in, first
/// out) and sit in a block beside the anchor of <see cref="PlayerController.carData"/>, in the anchor's parent's
/// space. The block fills a row along x, then the rows of a layer along z, then stacks layers upwards, so the k-th
/// item always lands in the same slot.
/// </summary>
public static class PlayerControllerStack
{
    /// <summary>Points of the flight onto the vehicle; each is reached in <see cref="MoveStepSeconds"/>.</summary>
    public const int FlightPoints = 10;
    public const float MoveStepSeconds = 0.02f;

    public static void AddSeedStrack(this PlayerController vehicle, SeedController item) => vehicle.seedStrack.Push(item);

    /// <summary>Pops the top item; none when the stack is empty.</summary>
    public static SeedController? GetSeedStrack(this PlayerController vehicle) =>
        vehicle.seedStrack.TryPop(out var item) ? item : null;

    /// <summary>Pushes <paramref name="item"/> and returns the local position of its slot (the new top).</summary>
    public static Vector3 AddStrack(this PlayerController vehicle, SeedController item)
    {
        var data = Layout(vehicle);
        vehicle.AddSeedStrack(item);
        return Anchor(vehicle, data).LocalPosition + SlotOffset(vehicle.seedStrack.Count, data);
    }

    /// <summary>
    /// The offset from the anchor of the <paramref name="k"/>-th item (1-based): column along x, layer along y,
    /// row along z.
    /// </summary>
    public static Vector3 SlotOffset(int k, CarData data)
    {
        var (column, row, layer) = Slot(k, data.xCount, data.yCount);
        return new Vector3(data.xDis * (column - 1), data.yDis * (layer - 1), data.zDis * (row - 1));
    }

    /// <summary>Column (1..X), row (1..Y) and layer (1..) of the <paramref name="k"/>-th item in an X × Y block.</summary>
    public static (int Column, int Row, int Layer) Slot(int k, int xCount, int yCount)
    {
        if (k < 1) throw new ArgumentOutOfRangeException(nameof(k), k, "stack positions start at 1");
        if (xCount < 1 || yCount < 1) throw new ArgumentOutOfRangeException(nameof(xCount), "a stacking layout needs at least one column and one row");
        var perLayer = xCount * yCount;
        var layer = (k + perLayer - 1) / perLayer;
        var m = k % perLayer;
        var row = (m + xCount - 1) / xCount;
        if (row == 0) row = yCount;
        var column = m % xCount;
        if (column == 0) column = xCount;
        return (column, row, layer);
    }

    /// <summary>
    /// Flies <paramref name="item"/> onto this vehicle: it is re-parented beside the anchor (staying where it is),
    /// takes the next slot at once, then walks ten points of an arc <c>flyHeight</c> above the straight line, one
    /// every 0.02 s, growing to the stacked size on the way; <paramref name="callBack"/> runs on arrival.
    /// </summary>
    public static void SeekMoveRoadLine(this PlayerController vehicle, SeedController item, PlayerController player, Action? callBack)
    {
        var data = Layout(vehicle);
        var t = item.Transform;
        t.SetParent(Anchor(vehicle, data).Parent, true);
        var start = t.LocalPosition;
        var slot = vehicle.AddStrack(item);
        var middle = (start + slot) / 2 + new Vector3(0, data.flyHeight, 0);
        var points = BezierLineTools.GetLinePosQueue(start, slot, middle, FlightPoints);
        Animate.Scale(t, data.seedToCarLocalScale, points.Count * MoveStepSeconds).Linear();
        vehicle.Move(t, points, callBack);
    }

    /// <summary>Moves <paramref name="selfTrans"/> to each local point of <paramref name="queue"/> in turn, 0.02 s apiece, then runs <paramref name="action"/>.</summary>
    public static void Move(this PlayerController vehicle, Transform selfTrans, Queue<Vector3> queue, Action? action)
    {
        if (!queue.TryDequeue(out var next))
        {
            action?.Invoke();
            return;
        }
        Animate.LocalMove(selfTrans, next, MoveStepSeconds).Linear().OnCompleted(() => vehicle.Move(selfTrans, queue, action));
    }

    /// <summary>Puts a new item for <paramref name="treeData"/> straight into the stack (a carried load restored at level preparation).</summary>
    public static SeedController CreateSeedToCar(this PlayerController vehicle, TreeData treeData)
    {
        var data = Layout(vehicle);
        var item = FieldPools.Of(vehicle.World).CreateObject<SeedController>(AssetPath.Templates_Seed, Vector3.Zero)
                   ?? throw new InvalidOperationException("the harvest item template has no SeedController");
        item.SetTreeData(treeData);
        item.SetMaterial(MarijuanaModel.SeedStrToMaterial(treeData.colorStr));
        // A stacked item rides the vehicle: no falling, no colliding.
        item.LeaveField();
        item.SetState(SeedController.SelfState.NONE);
        Stack(vehicle, data, item);
        return item;
    }

    /// <summary>
    /// Takes over another vehicle's items (<paramref name="stack"/> holds them top first, as popped from the old
    /// stack): every item is popped and stacked here with this vehicle's layout, so the order from bottom to top stays.
    /// </summary>
    public static void RecoverSeed(this PlayerController vehicle, Stack<SeedController> stack)
    {
        var data = Layout(vehicle);
        while (stack.TryPop(out var item)) Stack(vehicle, data, item);
    }

    /// <summary>Returns every carried item to the pool and empties the stack.</summary>
    public static void ResycleCarSeed(this PlayerController vehicle)
    {
        while (vehicle.seedStrack.TryPop(out var item))
            if (!item.IsDestroyed) item.ReturnToPool();
        vehicle.seedStrack.Clear();
    }

    private static void Stack(PlayerController vehicle, CarData data, SeedController item)
    {
        var t = item.Transform;
        t.SetParent(Anchor(vehicle, data).Parent, true);
        t.LocalScale = data.seedToCarLocalScale;
        t.LocalRotation = Quaternion.Identity;
        t.LocalPosition = vehicle.AddStrack(item);
    }

    private static CarData Layout(PlayerController vehicle) =>
        vehicle.carData ?? throw new InvalidOperationException($"vehicle \"{vehicle.Name}\" has no stacking layout (SetCarData was not called)");

    /// <summary>The stack anchor; a vehicle without one (or with one at the root) cannot carry a load.</summary>
    private static Transform Anchor(PlayerController vehicle, CarData data) =>
        data.childTarget is { Parent: not null } anchor
            ? anchor
            : throw new InvalidOperationException($"vehicle \"{vehicle.Name}\" has no stack anchor (\"che/Seeds/Pos\" or a \"Seeds\"-tagged part under \"Player\")");
}

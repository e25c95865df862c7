using System.Numerics;
using Fernmill.Engine;
using Fernmill.Engine.Input;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Game.Core;
using Fernmill.Game.Economy.Progress;
using Fernmill.Game.Persistence;
using Fernmill.Game.Vehicle;

namespace Fernmill.Game.Field;

/// <summary>
/// The built-in player of <c>--autoplay</c>: it drives the active vehicle over the field in a sweep of parallel
/// lanes one blade row apart, through the same input a person uses. Installed on a host, it writes a simulated
/// finger into <see cref="InputState"/> at the start of every frame, right after the backend has polled the real
/// devices (the engine's input step), so the vehicle reads it as if a person held the screen and dragged towards
/// the next point of the sweep. Off the island it first drives across the island's edge, as a player comes over
/// the bridge. Once the sweep is done it plans a new one over the plants still standing, and when few are left it
/// heads for the nearest one.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>How far the simulated finger drags from where it pressed, as a share of the shorter screen side
    /// (beyond the joystick's rim: full speed).</summary>
    public const float DragShare = 0.25f;
    /// <summary>A sweep point counts as reached this close (world units, on the ground).</summary>
    public const float ReachDistance = 0.12f;
    /// <summary>A point not approached by <see cref="StuckProgress"/> within this many seconds is skipped.</summary>
    public const float StuckSeconds = 2f;
    public const float StuckProgress = 0.05f;
    public const float DefaultLaneSpacing = 0.5f;
    /// <summary>Half the side of the field assumed when the level has no plant records.</summary>
    public const float DefaultFieldHalf = 2.8f;
    /// <summary>The trigger at the island's edge; its forward points into the island.</summary>
    public const string IslandEdgePath = "Trigger/EnterOrLeaveTriger";
    /// <summary>How far before and after the island's edge the vehicle is steered when it crosses it.</summary>
    public const float IslandEdgeApproach = 0.5f;

    /// <summary>The recycling store's trigger and the next-level gate.</summary>
    public const string RecycleStorePath = "Trigger/RecycleStore";
    public const string NextLevelGatePath = "Trigger/NextLevelStore";
    public const string UpgradeStorePath = "Trigger/UpgradeStore";
    /// <summary>The lane in front of the base's doors, relative to "Home", a little south of the parking line so
    /// that driving along it passes no doorway.</summary>
    public static readonly Vector3 LaneOffset = new(0, 0, -2.25f);
    /// <summary>With fewer standing plants than this share of the field, the island counts as harvested.</summary>
    public const float HarvestedShare = 0.05f;
    private const string ReturnErrand = "return";

    private readonly List<Vector3> _plan = new();
    private readonly Queue<Vector3> _errand = new();
    private string? _errandKind;
    private int _planLevel = -1;
    private int _sweepsAtLevelStart;
    private float _sheetActionAt;
    private bool _visitedWorkshop;

    /// <summary>Whether the dollars buy some upgrade now (the workshop is worth a visit).</summary>
    private static bool CanAffordUpgrade()
    {
        var dollars = ArchiveSystem.DollarAmount.value;
        for (var i = 0; i < 8; i++)
        {
            var offer = Base.UpgradePanel.Evaluate(i);
            if (!offer.IsMax && offer.StoreLevel == null && offer.Price > 0 && dollars >= offer.Price) return true;
        }
        return false;
    }
    private readonly HashSet<string> _keys = new();
    private EngineHost? _host;
    private int _next;
    private float _best;
    private float _bestAt;
    private bool _held;
    private Vector2 _pointer;

    /// <summary>The sweep points still ahead (world positions on the ground).</summary>
    public IReadOnlyList<Vector3> Plan => _plan;
    public int NextPoint => _next;
    /// <summary>Sweeps planned so far.</summary>
    public int Sweeps { get; private set; }

    /// <summary>Puts an auto player into <paramref name="host"/>'s world and feeds its input every frame from now on.</summary>
    public static AutoPlayer Install(EngineHost host)
    {
        var go = new GameObject(nameof(AutoPlayer), host.World) { DontSave = true };
        var player = go.AddComponent<AutoPlayer>();
        player._host = host;
        host.AddStep(FramePhase.Input, player.Feed);
        return player;
    }

    protected override void OnDestroy() => _host?.RemoveStep(FramePhase.Input, Feed);

    /// <summary>
    /// One frame of input: the previous simulated state is written first, so the press and release edges the
    /// vehicle sees are the simulated finger's own and not against the real devices' state.
    /// </summary>
    public void Feed()
    {
        var wasHeld = _held;
        var wasPointer = _pointer;
        Decide();
        InputState.BeginFrame(wasPointer, wasHeld, 0, _keys);
        InputState.BeginFrame(_pointer, _held, 0, _keys);
    }

    private void Decide()
    {
        var vehicle = GameManager.HasInstance ? GameManager.Instance.currentTransform : null;
        if (AnswerBaseSheet()) return;
        if (vehicle == null || GameManager.Instance.gameState != GameState.PLAY || !vehicle.IsActiveAndEnabled)
        {
            _held = false;
            return;
        }
        var here = vehicle.Transform.Position;
        var target = NextTarget(vehicle, here);
        if (target == null)
        {
            _held = false;
            return;
        }
        var d = new Vector2(target.Value.X - here.X, target.Value.Z - here.Z);
        var centre = new Vector2(InputState.ScreenWidth / 2f, InputState.ScreenHeight / 2f);
        if (!_held)
        {
            // Press first, drag from the next frame on: a press starts from where the finger lands.
            _held = true;
            _pointer = centre;
            return;
        }
        var reach = DragShare * Math.Min(InputState.ScreenWidth, InputState.ScreenHeight);
        _pointer = centre + Vector2.Normalize(d) * reach;
    }

    /// <summary>
    /// The point to drive to now: off the island, over the island's edge (the end of the bridge) and a little
    /// beyond; on it, the sweep, advancing past reached and hopeless points and planning anew when needed.
    /// </summary>
    private Vector3? NextTarget(PlayerController vehicle, Vector3 here)
    {
        if (ArchiveSystem.CurrentLevel != _planLevel)
        {
            // A new island: the old sweep is for a field that is gone.
            _planLevel = ArchiveSystem.CurrentLevel;
            _plan.Clear();
            _next = 0;
            _sweepsAtLevelStart = Sweeps;
        }
        if (OnErrand(here, out var errand)) return errand;
        if (!GameManager.Instance.CheckIsShootRay() && World.Find(IslandEdgePath) is { } edge)
        {
            var t = edge.Transform;
            var inward = Vector3.Normalize(t.Forward with { Y = 0 });
            if (Vector3.Dot(here - t.Position, inward) < IslandEdgeApproach)
            {
                // Line up in front of the edge first, then drive straight across it.
                var before = t.Position - inward * IslandEdgeApproach;
                var lined = Flat(here - before) < ReachDistance * 2 || Vector3.Dot(here - before, inward) > 0;
                return (lined ? t.Position + inward * IslandEdgeApproach * 1.5f : before) with { Y = here.Y };
            }
        }
        for (var guard = 0; guard < 4; guard++)
        {
            if (_next >= _plan.Count && !Replan(vehicle, here)) return null;
            var target = _plan[_next];
            var distance = Flat(target - here);
            var now = Time.TimeSinceStart;
            if (distance < _best - StuckProgress)
            {
                _best = distance;
                _bestAt = now;
            }
            if (distance > ReachDistance && now - _bestAt < StuckSeconds) return target;
            Advance(now);
        }
        return null;
    }

    /// <summary>
    /// The errand that comes before mowing: with a full load (or a harvested island and something on board) to the
    /// recycling store, where it waits while the load is sold; with the island harvested and a star lit, to the
    /// next-level gate. Off the island over the bridge, then along the lane to the door. True while on an errand
    /// (<paramref name="target"/> is null at the door: stand still).
    /// </summary>
    private bool OnErrand(Vector3 here, out Vector3? target)
    {
        target = null;
        var data = DataController.HasInstance ? DataController.Instance : null;
        if (data?.gameData == null) return false;
        var standing = data.AllTreeNum - data.CollectTreeNum;
        // Harvested: nothing standing, or a few stragglers left after several sweeps for them.
        var harvested = standing == 0 || (standing <= data.AllTreeNum * HarvestedShare && Sweeps - _sweepsAtLevelStart >= 3);
        var carrying = data.cutTreeNum;
        string? kind = null;
        if (carrying > 0 && (_errandKind == RecycleStorePath || !data.CheckOverBagCapacity() || harvested)) kind = RecycleStorePath;
        else if (carrying == 0 && harvested && IslandProgressController.EnableNext) kind = NextLevelGatePath;
        else if (carrying == 0 && (_errandKind == UpgradeStorePath || (_errandKind == RecycleStorePath && CanAffordUpgrade()))) kind = UpgradeStorePath;
        else if (_errandKind is ReturnErrand or RecycleStorePath && !GameManager.Instance.CheckIsShootRay()) kind = ReturnErrand;
        // A scene without the store or the gate keeps mowing.
        if (kind is RecycleStorePath or NextLevelGatePath or UpgradeStorePath && World.Find(kind) == null) kind = null;
        // Done at the workshop (the sheet has come and gone): back to the field.
        if (kind == UpgradeStorePath && _errandKind == UpgradeStorePath && _visitedWorkshop && !CanAffordUpgrade()) kind = ReturnErrand;
        if (kind != _errandKind)
        {
            if (kind == UpgradeStorePath) _visitedWorkshop = false;
            _errandKind = kind;
            _errand.Clear();
            if (kind == ReturnErrand) PlanReturn(here);
            else if (kind != null) PlanErrand(kind, here);
        }
        if (kind == ReturnErrand && _errand.Count == 0) _errandKind = kind = null;
        if (kind == null) return false;
        while (_errand.Count > 0 && Flat(_errand.Peek() - here) < ReachDistance) _errand.Dequeue();
        // At the door: stand still while the store works (the recycling store sells while the vehicle is inside).
        if (_errand.Count > 0) target = _errand.Peek() with { Y = here.Y };
        return true;
    }

    /// <summary>Back from a door to the lane and along it to the bridge, so no other doorway is crossed.</summary>
    private void PlanReturn(Vector3 here)
    {
        var home = World.Find("Home")?.Transform.Position;
        var edge = World.Find(IslandEdgePath)?.Transform.Position;
        if (home == null || edge == null) return;
        var lane = home.Value + LaneOffset;
        _errand.Enqueue(new Vector3(here.X, here.Y, lane.Z));
        _errand.Enqueue(new Vector3(edge.Value.X, here.Y, lane.Z));
    }

    private void PlanErrand(string doorPath, Vector3 here)
    {
        var door = World.Find(doorPath)?.Transform.Position;
        var home = World.Find("Home")?.Transform.Position;
        if (door == null || home == null) return;
        var lane = home.Value + LaneOffset;
        if (GameManager.Instance.CheckIsShootRay() && World.Find(IslandEdgePath) is { } edge)
        {
            var t = edge.Transform;
            var inward = Vector3.Normalize(t.Forward with { Y = 0 });
            _errand.Enqueue(t.Position + inward * IslandEdgeApproach);
            _errand.Enqueue(t.Position - inward * IslandEdgeApproach * 1.6f);
            _errand.Enqueue(new Vector3(t.Position.X, here.Y, lane.Z));
        }
        _errand.Enqueue(new Vector3(door.Value.X, here.Y, lane.Z));
        _errand.Enqueue(door.Value);
    }

    /// <summary>
    /// In a building the base sheet is up: buy every upgrade the dollars allow, then close it, as a sensible player
    /// would. True while the sheet is being answered.
    /// </summary>
    private bool AnswerBaseSheet()
    {
        var sheet = Base.BaseBuildUIManager.HasInstance ? Base.BaseBuildUIManager.Instance : null;
        if (sheet == null || !sheet.IsSheetUp) return false;
        _held = false;
        _visitedWorkshop = true;
        if (Time.TimeSinceStart < _sheetActionAt) return true;
        // One action a while apart, so the sheet's own animations play.
        _sheetActionAt = Time.TimeSinceStart + 0.4f;
        if (!Base.UpgradePanel.TryBuyCheapest()) sheet.CloseSheet();
        return true;
    }

    private void Advance(float now)
    {
        _next++;
        _best = float.MaxValue;
        _bestAt = now;
    }

    /// <summary>A new sweep over the standing plants; with few of them, the nearest standing plant alone.</summary>
    private bool Replan(PlayerController vehicle, Vector3 here)
    {
        _plan.Clear();
        _next = 0;
        _best = float.MaxValue;
        _bestAt = Time.TimeSinceStart;
        var standing = StandingPlants();
        if (standing.Count == 0 && Sweeps > 0) return false;
        Vector2 min, max;
        if (standing.Count == 0)
        {
            var centre = FieldCentre();
            min = new Vector2(centre.X - DefaultFieldHalf, centre.Z - DefaultFieldHalf);
            max = new Vector2(centre.X + DefaultFieldHalf, centre.Z + DefaultFieldHalf);
        }
        else
        {
            min = new Vector2(float.MaxValue);
            max = new Vector2(float.MinValue);
            foreach (var p in standing)
            {
                min = Vector2.Min(min, new Vector2(p.X, p.Z));
                max = Vector2.Max(max, new Vector2(p.X, p.Z));
            }
        }
        var spacing = LaneSpacing(vehicle);
        if (Sweeps > 0 && standing.Count < 12)
        {
            // The leftovers: straight to the nearest one.
            var nearest = standing.MinBy(p => Flat(p - here));
            _plan.Add(nearest with { Y = here.Y });
        }
        else
        {
            _plan.AddRange(PlanSweep(min, max, spacing, here.Y, fromBottom: here.Z <= (min.Y + max.Y) / 2));
        }
        Sweeps++;
        return _plan.Count > 0;
    }

    /// <summary>
    /// Lanes along x, <paramref name="spacing"/> apart, covering <paramref name="min"/> … <paramref name="max"/>
    /// (x, z) and run in alternating directions; each lane gives its two ends. From the bottom (lowest z) up, or
    /// from the top down.
    /// </summary>
    public static List<Vector3> PlanSweep(Vector2 min, Vector2 max, float spacing, float height, bool fromBottom = true)
    {
        if (!(spacing > 0)) throw new ArgumentOutOfRangeException(nameof(spacing), spacing, "lanes need a positive spacing");
        var points = new List<Vector3>();
        var lanes = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / spacing));
        var first = (max.Y - min.Y - (lanes - 1) * spacing) / 2 + min.Y;
        for (var i = 0; i < lanes; i++)
        {
            var z = first + (fromBottom ? i : lanes - 1 - i) * spacing;
            var leftToRight = i % 2 == 0;
            points.Add(new Vector3(leftToRight ? min.X : max.X, height, z));
            points.Add(new Vector3(leftToRight ? max.X : min.X, height, z));
        }
        return points;
    }

    /// <summary>The width the shown blades mow, a little less so lanes overlap; a default without blades.</summary>
    public static float LaneSpacing(PlayerController vehicle)
    {
        var minX = float.MaxValue;
        var maxX = float.MinValue;
        var any = false;
        foreach (var blade in vehicle.GameObject.GetComponentsInChildren<WheelRotController>())
        {
            var x = vehicle.Transform.InverseTransformPoint(blade.Transform.Position).X;
            minX = MathF.Min(minX, x - blade.cutRadiu);
            maxX = MathF.Max(maxX, x + blade.cutRadiu);
            any = true;
        }
        return any && maxX - minX > 0.05f ? (maxX - minX) * 0.8f : DefaultLaneSpacing;
    }

    private static List<Vector3> StandingPlants()
    {
        var list = new List<Vector3>();
        if (!DataController.HasInstance || DataController.Instance.gameData == null) return list;
        foreach (var t in DataController.Instance.GetTreeDataList())
            if (t.CheckTreeState(TreeState.NoCut)) list.Add(t.treePos);
        return list;
    }

    private Vector3 FieldCentre()
    {
        var map = World.Find(CreateMapController.MapName)?.Transform;
        if (map != null)
            foreach (var levelMap in map.Children)
                if (levelMap.GameObject.ActiveSelf) return levelMap.Position;
        return Vector3.Zero;
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}

/// <summary>The harvest figures the bench file reports.</summary>
public static class HarvestFacts
{
    /// <summary>Plants of the current level cut so far.</summary>
    public static int PlantsCut => HasLevel ? DataController.Instance.CollectTreeNum : 0;

    /// <summary>Harvest items on the vehicle now.</summary>
    public static int ItemsCarried => HasLevel ? DataController.Instance.GetCutTreeNum() : 0;

    private static bool HasLevel => DataController.HasInstance && DataController.Instance.gameData != null;
}

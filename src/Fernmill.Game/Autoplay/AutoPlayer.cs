using System.Numerics;
using Fernmill.Engine;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Engine.UI;
using Fernmill.Game.Economy.Progress;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Scene;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Hud;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Vehicle;
using static Fernmill.Game.Autoplay.AutoplayPlanning;

namespace Fernmill.Game.Autoplay;

/// <summary>
/// The built-in player of <c>--autoplay</c>: it drives the active vehicle over the field in a sweep of parallel
/// lanes a few cut widths apart, through the same input a person uses. Installed on a host, it writes a simulated
/// finger into <see cref="InputState"/> at the start of every frame, right after the backend has polled the real
/// devices (the engine's input step), so the vehicle reads it as if a person held the screen and dragged towards
/// the next point of the sweep. Off the island it first drives across the island's edge and out of the landing
/// walkway, as a player comes over the bridge. Once the first sweep of an island is done it chases what the lanes
/// missed: always the nearest plant still standing, giving up on one it misses three times (behind an obstacle,
/// off the drivable land) for the rest of the island. Blocks on the field are driven round; a full load goes to
/// the recycling store, spare dollars to the workshop, and a harvested island with a star lit to the gate.
/// What it does each frame is its <see cref="State"/>; the choices are made by <see cref="AutoplayPlanning"/>; how
/// fast and steady it plays is its <see cref="Pace"/>.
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
    public const float MinLaneSpacing = 0.5f;
    public const float MaxLaneSpacing = 1f;
    /// <summary>Half the side of the field assumed when the level has no plant records.</summary>
    public const float DefaultFieldHalf = 2.8f;
    /// <summary>The trigger at the island's edge; its forward points into the island.</summary>
    public const string IslandEdgePath = ScenePaths.EnterOrLeaveTriger;
    /// <summary>How far before and after the island's edge the vehicle is steered when it crosses it.</summary>
    public const float IslandEdgeApproach = 0.5f;
    /// <summary>The lane in front of the base's doors, relative to "Home", a little south of the parking line so
    /// that driving along it passes no doorway.</summary>
    public static readonly Vector3 LaneOffset = new(0, 0, -2.25f);
    /// <summary>With fewer standing plants than this share of the field, the island counts as harvested.</summary>
    public const float HarvestedShare = 0.05f;
    /// <summary>How far past a chased plant the vehicle aims, and how many misses give it up.</summary>
    public const float ChaseOvershoot = 0.2f;
    public const int ChaseTries = 3;
    /// <summary>How far round a given-up plant the plants behind it are given up with it.</summary>
    public const float GiveUpRadius = 0.4f;
    /// <summary>How far ahead obstacles are looked for, the room kept from them, and the largest side of a
    /// collider that counts as an obstacle to drive around (the island's rim walls are longer).</summary>
    public const float ObstacleLookAhead = 1.5f;
    public const float ObstacleMargin = 0.3f;
    public const float ObstacleMaxSide = 3f;
    private static readonly LayerMask WallMask = new(1 << SceneLayers.Wall);

    /// <summary>Simulated seconds without the game moving on after which the player starts afresh.</summary>
    public const float StallSeconds = 60f;
    /// <summary>The span of simulated time the bench file's progress answer looks back over.</summary>
    public const float ProgressWindowSeconds = 180f;
    /// <summary>How long a vehicle pressed against something drives away from it.</summary>
    public const float UnstickSeconds = 0.8f;
    /// <summary>The side of the cells of an island's drivable ground, and how near the point driven to the way
    /// over them gives way to the straight line.</summary>
    public const float GridCell = 0.1f;
    public const float GridNear = 0.5f;
    /// <summary>Half the width of the rim's opening for the bridge, as the ground grid closes it.</summary>
    public const float EdgeOpening = 0.6f;
    /// <summary>How many cells ahead along the way the vehicle is steered.</summary>
    public const int GridLookAhead = 4;


    private EngineHost? _host;
    private Random _dice = new(0);
    private readonly HashSet<string> _keys = new();
    private bool _held;
    private Vector2 _pointer;
    /// <summary>Where the finger pressed for the stroke in progress.</summary>
    private Vector2 _press;
    private HudFit? _hud;
    private float _wobblePhase;

    // The game's progress, for the stall check.
    private (int, int, int, long) _progressMark = (-1, -1, -1, -1);
    private float _restartedAt = float.MinValue;

    // Pressed against something while on the plan.
    private Vector3 _stillFrom;
    private float _stillAt;
    private Vector3? _unstick;
    private float _unstickUntil;
    private int _unsticks;

    // The plan: the sweep's points, or the one chase point, and the time the next point was last approached.
    private readonly List<Vector3> _plan = new();
    private int _planLevel = -1;
    private int _sweepsAtLevelStart;
    private int _next;
    private float _best;
    private float _bestAt;
    /// <summary>The plant being chased (null while sweeping).</summary>
    private TreeData? _chase;
    /// <summary>Plants the chase gave up on this island.</summary>
    private readonly HashSet<TreeData> _unreachable = new();
    private readonly Dictionary<TreeData, int> _misses = new();

    // The errand: its points, the time its next point was last approached, the back-offs inserted when stuck.
    private readonly Queue<Vector3> _errand = new();
    private float _errandBest = float.MaxValue;
    private float _errandBestAt;
    /// <summary>Whether the errand's first point is a back-off inserted after getting stuck, and how many so far.</summary>
    private bool _backingOff;
    private int _backOffs;

    // The base sheet and the workshop visit.
    private bool _sheetUp;
    private float _sheetActionAt;
    private bool _visitedWorkshop;

    /// <summary>The island's drivable ground (made on its first plan), and the way lengths to the point driven to
    /// now (made when it is first driven to).</summary>
    private DriveGrid? _grid;
    private float[]? _field;

    // Pauses (the human pace): until when, and whether a dialog stood open last frame.
    private float _pauseUntil = float.MinValue;
    private bool _dialogUp;

    /// <summary>How fast and steady it plays.</summary>
    public AutoplayPace Pace { get; private set; } = AutoplayPace.Quick;
    /// <summary>What it did this frame.</summary>
    public AutoplayState State { get; private set; }
    /// <summary>The errand under way (<see cref="ErrandKind.None"/> while mowing).</summary>
    public ErrandKind Errand { get; private set; }
    /// <summary>The sweep points still ahead (world positions on the ground).</summary>
    public IReadOnlyList<Vector3> Plan => _plan;
    public int NextPoint => _next;
    /// <summary>The simulated time (<see cref="Time.TimeSinceStart"/>) the game last moved on: a plant cut, an item
    /// picked up or sold, dollars earned or spent, a new island.</summary>
    public float LastProgressAt { get; private set; }
    /// <summary>How many times the player started afresh after <see cref="StallSeconds"/> without progress.</summary>
    public int Restarts { get; private set; }
    /// <summary>Simulated seconds since the game last moved on.</summary>
    public float SecondsSinceProgress => Time.TimeSinceStart - LastProgressAt;
    /// <summary>Whether the game moved on within the last <see cref="ProgressWindowSeconds"/>.</summary>
    public bool Progressing => SecondsSinceProgress < ProgressWindowSeconds;
    /// <summary>Sweeps planned so far.</summary>
    public int Sweeps { get; private set; }
    /// <summary>The plants the chase has given up on this island.</summary>
    public IReadOnlyCollection<TreeData> GivenUp => _unreachable;

    /// <summary>Puts an auto player into <paramref name="host"/>'s world and feeds its input every frame from now
    /// on, at <paramref name="pace"/> (quick when null), its randomness from <paramref name="seed"/>.</summary>
    public static AutoPlayer Install(EngineHost host, AutoplayPace? pace = null, int seed = 0)
    {
        var go = new GameObject(nameof(AutoPlayer), host.World) { DontSave = true };
        var player = go.AddComponent<AutoPlayer>();
        player._host = host;
        player.Pace = pace ?? AutoplayPace.Quick;
        player._dice = new Random(seed);
        player._wobblePhase = (float)(player._dice.NextDouble() * Math.PI * 2);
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
        State = Decide();
        InputState.BeginFrame(wasPointer, wasHeld, 0, _keys);
        InputState.BeginFrame(_pointer, _held, 0, _keys);
    }

    private AutoplayState Decide()
    {
        TrackProgress();
        var vehicle = GameManager.HasInstance ? GameManager.Instance.currentTransform : null;
        if (AnswerBaseSheet()) return AutoplayState.AtSheet;
        if (vehicle == null || GameManager.Instance.gameState != GameState.PLAY || !vehicle.IsActiveAndEnabled)
        {
            _held = false;
            return AutoplayState.Waiting;
        }
        if (Paused()) return AutoplayState.Pausing;
        var here = vehicle.Transform.Position;
        RestartIfStalled(here);
        var (state, next) = NextTarget(vehicle, here);
        var target = Unstick(here, next);
        if (target != next) state = AutoplayState.Unsticking;
        if (target == null)
        {
            _held = false;
            return state;
        }
        // On the field, the way to a plant behind walls (the landing's rails, a bay's rim) goes round them.
        var onField = state is AutoplayState.Sweeping or AutoplayState.Chasing;
        var steer = AroundObstacle(here, state == AutoplayState.Chasing ? AlongTheWay(here, target.Value) : target.Value);
        var d = new Vector2(steer.X - here.X, steer.Z - here.Z);
        if (onField)
            d = Wobble(d, Pace.WobbleDegrees, Pace.WobbleHz, Time.TimeSinceStart, _wobblePhase);
        if (!_held)
        {
            // Press first, drag from the next frame on: a press starts from where the finger lands, where a thumb
            // would, under the vehicle with the joystick's ring clear of it.
            _held = true;
            _hud ??= World.FindObjectOfType<HudFit>();
            _press = PressPoint(VehicleOnScreen(here), JoystickRadius(), ScreenArea.CurrentPixels,
                VehicleClearance * Math.Min(InputState.ScreenWidth, InputState.ScreenHeight), _hud?.CoveredRects() ?? []);
            _pointer = _press;
            return state;
        }
        var reach = DragShare * Math.Min(InputState.ScreenWidth, InputState.ScreenHeight);
        _pointer = _press + Vector2.Normalize(d) * reach;
        return state;
    }

    /// <summary>Room kept between the joystick's ring and the vehicle's place on the screen, as a share of the shorter screen side.</summary>
    public const float VehicleClearance = 0.07f;

    /// <summary>
    /// Where the finger presses: below the vehicle (at <paramref name="vehicle"/>, screen pixels) by the joystick's
    /// <paramref name="radius"/> and <paramref name="clearance"/>; else beside it, towards the middle of
    /// <paramref name="area"/> first; the first of these whose ring lies inside the area and off every
    /// <paramref name="covered"/> rectangle (the HUD's buttons, which a press would work instead of steering). With
    /// none such, the area's middle.
    /// </summary>
    public static Vector2 PressPoint(Vector2 vehicle, float radius, Rect area, float clearance, IReadOnlyList<Rect> covered)
    {
        var away = radius + clearance;
        var side = vehicle.X <= area.Center.X ? 1 : -1;
        Span<Vector2> candidates = stackalloc Vector2[3];
        candidates[0] = new Vector2(vehicle.X, vehicle.Y - away);
        candidates[1] = new Vector2(vehicle.X + side * away, vehicle.Y);
        candidates[2] = new Vector2(vehicle.X - side * away, vehicle.Y);
        foreach (var c in candidates)
            if (RingFits(c, radius, area, covered)) return c;
        return area.Center;
    }

    private static bool RingFits(Vector2 centre, float radius, Rect area, IReadOnlyList<Rect> covered)
    {
        if (centre.X - radius < area.X || centre.X + radius > area.XMax || centre.Y - radius < area.Y || centre.Y + radius > area.YMax) return false;
        for (var i = 0; i < covered.Count; i++)
        {
            var r = covered[i];
            var nearest = new Vector2(Math.Clamp(centre.X, r.X, r.XMax), Math.Clamp(centre.Y, r.Y, r.YMax));
            if (Vector2.DistanceSquared(nearest, centre) < radius * radius) return false;
        }
        return true;
    }

    private static Vector2 VehicleOnScreen(Vector3 position)
    {
        var centre = new Vector2(InputState.ScreenWidth / 2f, InputState.ScreenHeight / 2f);
        if (Camera.Main is not { } camera) return centre;
        var p = camera.WorldToScreenPoint(position);
        return p.Z > 0 ? new Vector2(p.X, p.Y) : centre;
    }

    /// <summary>The joystick ring's radius in screen pixels (its canvas units scaled to the window).</summary>
    private static float JoystickRadius()
    {
        if (RockerController.instance is not { } rocker || rocker.canvasRect.Width <= 0) return 0.12f * Math.Min(InputState.ScreenWidth, InputState.ScreenHeight);
        return RectTransform.Of(rocker.GameObject).Rect.Width / 2f * InputState.ScreenWidth / rocker.canvasRect.Width;
    }

    /// <summary>
    /// The pace's pauses: with a dialog open (when the pace reads them) and for a reaction time after it closes,
    /// and while a pause started elsewhere (before an errand, after the sheet) lasts. The finger is up; the times
    /// that tell a stuck vehicle start again.
    /// </summary>
    private bool Paused()
    {
        var now = Time.TimeSinceStart;
        if (Pace.LetsGoForDialogs)
        {
            var open = DialogCanvasController.DicOpenedDialogs.Values.Any(d => d.AwaitsAnswer);
            if (!open && _dialogUp) PauseFor(Pace.ReactionSeconds(_dice));
            _dialogUp = open;
        }
        if (!_dialogUp && now >= _pauseUntil) return false;
        _held = false;
        HoldPatience();
        _errandBest = float.MaxValue;
        _errandBestAt = now;
        return true;
    }

    private void PauseFor(float seconds)
    {
        if (seconds > 0) _pauseUntil = Math.Max(_pauseUntil, Time.TimeSinceStart + seconds);
    }

    /// <summary>
    /// Notes the last moment the game moved on (a plant cut, an item picked up or sold, dollars earned or spent, a
    /// new island); after <see cref="StallSeconds"/> without any, the player drops its errand and its plan (giving
    /// up the plant it chased) and starts afresh from where the vehicle is.
    /// </summary>
    private void TrackProgress()
    {
        if (!ArchiveSystem.IsInitialized) return;
        var data = DataController.HasInstance && DataController.Instance.gameData != null ? DataController.Instance : null;
        var mark = (ArchiveSystem.CurrentLevel, data?.CollectTreeNum ?? 0, data?.cutTreeNum ?? 0, ArchiveSystem.DollarAmount.value);
        if (mark == _progressMark) return;
        _progressMark = mark;
        LastProgressAt = Time.TimeSinceStart;
    }

    private void RestartIfStalled(Vector3 here)
    {
        var now = Time.TimeSinceStart;
        var mark = _progressMark;
        if (now - LastProgressAt < StallSeconds || now - _restartedAt < StallSeconds) return;
        _restartedAt = now;
        Restarts++;
        Log.Warning($"unattended player: nothing has moved on for {now - LastProgressAt:F0} s (level {mark.Item1}, {mark.Item2} plants cut, errand {Errand}); starting afresh from ({here.X:F1}, {here.Z:F1})");
        if (_chase != null) GiveUp(_chase, here);
        _chase = null;
        Errand = ErrandKind.None;
        _errand.Clear();
        _plan.Clear();
        _next = 0;
        HoldPatience();
    }

    /// <summary>
    /// The vehicle held on for <see cref="StuckSeconds"/> without moving <see cref="StuckProgress"/> is pressed
    /// against something: for <see cref="UnstickSeconds"/> it drives back and to one side (the other side the next
    /// time) instead of to <paramref name="target"/>.
    /// </summary>
    private Vector3? Unstick(Vector3 here, Vector3? target)
    {
        var now = Time.TimeSinceStart;
        if (_unstick is { } away)
        {
            if (now < _unstickUntil) return away;
            _unstick = null;
            _stillFrom = here;
            _stillAt = now;
        }
        if (target == null || !_held || Flat(here - _stillFrom) > StuckProgress)
        {
            _stillFrom = here;
            _stillAt = now;
            return target;
        }
        if (now - _stillAt < StuckSeconds) return target;
        _unstick = BackOff(here, target.Value, otherSide: _unsticks++ % 2 != 0);
        _unstickUntil = now + UnstickSeconds;
        return _unstick;
    }

    /// <summary>
    /// The point to drive to now and what it is for: an errand; off the island, over the island's edge (the end of
    /// the bridge) and a little beyond; between the landing's rails, to its end; on the field, the plan, advancing
    /// past reached and hopeless points and planning anew when needed.
    /// </summary>
    private (AutoplayState, Vector3?) NextTarget(PlayerController vehicle, Vector3 here)
    {
        if (ArchiveSystem.CurrentLevel != _planLevel)
        {
            // A new island: the old sweep is for a field that is gone.
            if (_planLevel >= 0) PauseFor(Pace.ReactionSeconds(_dice));
            _planLevel = ArchiveSystem.CurrentLevel;
            _plan.Clear();
            _next = 0;
            _sweepsAtLevelStart = Sweeps;
            _unreachable.Clear();
            _misses.Clear();
            _chase = null;
            _grid = null;
            _field = null;
        }
        if (OnErrand(here, out var errand))
        {
            HoldPatience();
            return (AutoplayState.OnErrand, errand);
        }
        if (!GameManager.Instance.CheckIsShootRay() && World.Find(IslandEdgePath) is { } edge)
        {
            var t = edge.Transform;
            var inward = Vector3.Normalize(t.Forward with { Y = 0 });
            if (EdgeCrossing(here, t.Position, inward, IslandEdgeApproach, ReachDistance) is { } crossing)
            {
                HoldPatience();
                return (AutoplayState.CrossingEdge, crossing);
            }
        }
        // Still between the landing's rails: straight on to its end before turning for the field.
        if (LandingMouth() is { } mouth && InLanding(here, mouth)) return (AutoplayState.LeavingLanding, mouth.Point with { Y = here.Y });
        for (var guard = 0; guard < 4; guard++)
        {
            if (_next >= _plan.Count && !Replan(vehicle, here)) return (AutoplayState.Idle, null);
            var target = _plan[_next];
            // A chase goes by the way over the island's ground to the plant itself (the point past it may lie over a
            // wall); a sweep runs its lanes straight, a lane's end that a wall keeps it from being given up in time.
            if (_grid != null && _chase != null) _field ??= _grid.DistancesFrom(Xz(_chase.treePos));
            var straight = Flat(target - here);
            // Off the grid, or where it knows no way: the straight line; a chased plant no way leads to from the
            // ground the vehicle is on counts as missed.
            var way = WayLength(here);
            var noWay = _chase != null && float.IsPositiveInfinity(way) && _grid!.CellOf(Xz(here)) != null;
            if (float.IsPositiveInfinity(way)) way = straight;
            var distance = way > GridNear ? MathF.Max(way, straight) : straight;
            var now = Time.TimeSinceStart;
            if (distance < _best - StuckProgress)
            {
                _best = distance;
                _bestAt = now;
            }
            var cut = _chase != null && !_chase.CheckTreeState(TreeState.NoCut);
            if (!cut && !noWay && distance > ReachDistance && now - _bestAt < StuckSeconds)
                return (_chase != null ? AutoplayState.Chasing : AutoplayState.Sweeping, target);
            // Missed (reached without cutting it, or no way nearer): a few tries from wherever the vehicle is then,
            // after that it is not chased again on this island.
            if (_chase != null && !cut && (_misses[_chase] = _misses.GetValueOrDefault(_chase) + 1) >= ChaseTries) GiveUp(_chase, here);
            _chase = null;
            Advance(now);
        }
        return (AutoplayState.Idle, null);
    }

    /// <summary>
    /// Follows the errand <see cref="AutoplayPlanning.ChooseErrand"/> picks: off the island over the bridge, then
    /// along the lane to the door, where it waits while the store works. True while on an errand
    /// (<paramref name="target"/> is null at the door: stand still).
    /// </summary>
    private bool OnErrand(Vector3 here, out Vector3? target)
    {
        target = null;
        var data = DataController.HasInstance ? DataController.Instance : null;
        if (data?.gameData == null) return false;
        var kind = ChooseErrand(ReadErrandFacts(data));
        if (kind != Errand)
        {
            if (kind == ErrandKind.Upgrade) _visitedWorkshop = false;
            // A person takes a moment before setting off somewhere else (not on the way back).
            if (kind is not (ErrandKind.None or ErrandKind.Return)) PauseFor(Pace.ReactionSeconds(_dice));
            Errand = kind;
            _errand.Clear();
            _backingOff = false;
            if (kind == ErrandKind.Return) PlanReturn(here);
            else if (kind != ErrandKind.None) PlanErrand(DoorPath(kind), here);
        }
        if (kind == ErrandKind.Return && _errand.Count == 0) Errand = kind = ErrandKind.None;
        if (kind == ErrandKind.None) return false;
        while (_errand.Count > 0 && Flat(_errand.Peek() - here) < ReachDistance)
        {
            _errand.Dequeue();
            _backingOff = false;
            _errandBest = float.MaxValue;
            _errandBestAt = Time.TimeSinceStart;
        }
        if (_errand.Count > 0)
        {
            var left = Flat(_errand.Peek() - here);
            if (left < _errandBest - StuckProgress)
            {
                _errandBest = left;
                _errandBestAt = Time.TimeSinceStart;
            }
            else if (Time.TimeSinceStart - _errandBestAt > StuckSeconds)
            {
                // Pressed against something: back off and to one side (the other side next time), then try again.
                var rest = _errand.ToArray();
                _errand.Clear();
                _errand.Enqueue(BackOff(here, rest[0], otherSide: _backOffs++ % 2 != 0));
                foreach (var p in rest.Skip(_backingOff ? 1 : 0)) _errand.Enqueue(p);
                _backingOff = true;
                _errandBest = float.MaxValue;
                _errandBestAt = Time.TimeSinceStart;
            }
        }
        // At the door: stand still while the store works (the recycling store sells while the vehicle is inside).
        if (_errand.Count > 0) target = _errand.Peek() with { Y = here.Y };
        return true;
    }

    private ErrandFacts ReadErrandFacts(DataController data)
    {
        var standing = data.AllTreeNum - data.CollectTreeNum;
        var gateOpen = IslandProgressController.EnableNext;
        var canAfford = CanAffordUpgrade();
        return new ErrandFacts
        {
            Carrying = data.cutTreeNum,
            LoadFull = !data.CheckOverBagCapacity(),
            Harvested = IsHarvested(standing, _unreachable.Count(t => t.CheckTreeState(TreeState.NoCut)), data.AllTreeNum,
                chasing: Sweeps - _sweepsAtLevelStart >= 2, gateOpen, HarvestedShare),
            GateOpen = gateOpen,
            CanAffordUpgrade = canAfford,
            OnIsland = GameManager.Instance.CheckIsShootRay(),
            Current = Errand,
            WorkshopDone = _visitedWorkshop && !canAfford,
            HasStore = World.Find(ScenePaths.RecycleStore) != null,
            HasWorkshop = World.Find(ScenePaths.UpgradeStore) != null,
            HasGate = World.Find(ScenePaths.NextLevelStore) != null,
        };
    }

    private static string DoorPath(ErrandKind kind) => kind switch
    {
        ErrandKind.Sell => ScenePaths.RecycleStore,
        ErrandKind.Upgrade => ScenePaths.UpgradeStore,
        ErrandKind.NextIsland => ScenePaths.NextLevelStore,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "this errand has no door"),
    };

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

    /// <summary>Back from a door to the lane and along it to the bridge, so no other doorway is crossed.</summary>
    private void PlanReturn(Vector3 here)
    {
        var home = World.Find(ScenePaths.Home)?.Transform.Position;
        var edge = World.Find(IslandEdgePath)?.Transform.Position;
        if (home == null || edge == null) return;
        var lane = home.Value + LaneOffset;
        _errand.Enqueue(new Vector3(here.X, here.Y, lane.Z));
        _errand.Enqueue(new Vector3(edge.Value.X, here.Y, lane.Z));
    }

    private void PlanErrand(string doorPath, Vector3 here)
    {
        var door = World.Find(doorPath)?.Transform.Position;
        var home = World.Find(ScenePaths.Home)?.Transform.Position;
        if (door == null || home == null) return;
        var lane = home.Value + LaneOffset;
        if (GameManager.Instance.CheckIsShootRay() && World.Find(IslandEdgePath) is { } edge)
        {
            var t = edge.Transform;
            var inward = Vector3.Normalize(t.Forward with { Y = 0 });
            // Square in front of the gap (or the landing's end) first: the straight way to it from the field's
            // corners runs along the rim.
            _errand.Enqueue(LandingMouth() is { } mouth ? mouth.Point with { Y = here.Y } : t.Position + inward * IslandEdgeApproach * 2.5f);
            _errand.Enqueue(t.Position + inward * IslandEdgeApproach);
            _errand.Enqueue(t.Position - inward * IslandEdgeApproach * 1.6f);
            _errand.Enqueue(new Vector3(t.Position.X, here.Y, lane.Z));
        }
        _errand.Enqueue(new Vector3(door.Value.X, here.Y, lane.Z));
        _errand.Enqueue(door.Value);
    }

    /// <summary>
    /// In a building the base sheet is up: after a look at it, buy the cheapest upgrade the dollars allow, one after
    /// another while they reach, then close it, as a sensible player would. True while the sheet is being
    /// answered; the moment it has gone starts a pause at the human pace.
    /// </summary>
    private bool AnswerBaseSheet()
    {
        var sheet = Base.BaseBuildUIManager.HasInstance ? Base.BaseBuildUIManager.Instance : null;
        if (sheet == null || !sheet.IsSheetUp)
        {
            if (_sheetUp) PauseFor(Pace.ReactionSeconds(_dice));
            _sheetUp = false;
            return false;
        }
        _held = false;
        _visitedWorkshop = true;
        var now = Time.TimeSinceStart;
        if (!_sheetUp)
        {
            _sheetUp = true;
            _sheetActionAt = Math.Max(_sheetActionAt, now + Pace.SheetBrowseSeconds);
        }
        if (now < _sheetActionAt) return true;
        // One action a while apart, so the sheet's own animations play.
        _sheetActionAt = now + Pace.SheetStepSeconds;
        if (!Base.UpgradePanel.TryBuyCheapest()) sheet.CloseSheet();
        return true;
    }

    /// <summary>
    /// Where to steer for <paramref name="target"/>: the target itself, or, when a field obstacle (a wall-layer
    /// collider on the level map's field, no larger than <see cref="ObstacleMaxSide"/>) stands on the way within
    /// <see cref="ObstacleLookAhead"/>, the corner around it that makes the shorter way.
    /// </summary>
    private static Vector3 AroundObstacle(Vector3 here, Vector3 target)
    {
        var to = (target - here) with { Y = 0 };
        var distance = to.Length();
        if (distance < 1e-4f) return target;
        var dir = to / distance;
        var side = new Vector3(-dir.Z, 0, dir.X) * ObstacleMargin * 0.6f;
        var origin = here with { Y = here.Y + 0.1f };
        var look = MathF.Min(distance, ObstacleLookAhead);
        Bounds? box = null;
        var nearest = float.MaxValue;
        // Three rays, the vehicle's width apart, so a corner is not clipped by a gap between rays.
        foreach (var offset in new[] { Vector3.Zero, side, -side })
        {
            if (!Physics.Raycast(origin + offset, dir, look, WallMask, out var hit) || hit.Distance >= nearest) continue;
            var b = hit.Collider.Bounds;
            if (b.Size.X > ObstacleMaxSide || b.Size.Z > ObstacleMaxSide || !OnLevelMap(hit.Collider.Transform)) continue;
            nearest = hit.Distance;
            box = b;
        }
        return box is { } obstacle ? SteerAround(here, target, obstacle, ObstacleMargin) : target;
    }

    /// <summary>Whether <paramref name="t"/> is a block on a level map's field: not the island's rim walls nor the
    /// landing's rails (those are followed, not driven round), and nothing off the level maps.</summary>
    private static bool OnLevelMap(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            if (p.Name is SceneColliders.EdgeName or SceneColliders.LandingName) return false;
            if (p.Name == CreateMapController.MapName) return true;
        }
        return false;
    }

    /// <summary>How far the point driven to now is over the island's ground (infinity without a way or a grid).</summary>
    private float WayLength(Vector3 here) =>
        _grid != null && _field != null ? _grid.WayLength(_field, Xz(here)) : float.PositiveInfinity;

    /// <summary>Where to steer for <paramref name="target"/> on the field: a few cells ahead along the way over the
    /// island's ground while a wall of the level map stands on the straight line, else straight at it (a small
    /// block is driven round by <see cref="AroundObstacle"/>).</summary>
    private Vector3 AlongTheWay(Vector3 here, Vector3 target)
    {
        if (_grid == null || _field == null || !WallBetween(Xz(here), Xz(target), here.Y)) return target;
        var way = WayLength(here);
        if (float.IsPositiveInfinity(way) || way <= GridNear) return target;
        return _grid.Toward(_field, Xz(here), GridLookAhead) is { } next ? new Vector3(next.X, here.Y, next.Y) : target;
    }

    /// <summary>
    /// The way lengths from <paramref name="here"/> over the island's ground; the standing plants no way leads to
    /// are given up. Null without a grid, or when the vehicle's cell reaches too little of it to be trusted (pressed
    /// into a corner between walls).
    /// </summary>
    private float[]? WaysFrom(Vector3 here, List<TreeData> trees)
    {
        if (_grid == null) return null;
        var field = _grid.DistancesFrom(Xz(here));
        if (field.Count(d => !float.IsPositiveInfinity(d)) < field.Length / 10) return null;
        // Between the landing's rails the vehicle drives straight on out (what it cuts there it cuts on the way).
        var landing = LandingMouth();
        foreach (var t in trees)
            if (t.CheckTreeState(TreeState.NoCut)
                && (float.IsPositiveInfinity(_grid.WayLength(field, Xz(t.treePos))) || landing is { } l && InLanding(t.treePos, l)))
                _unreachable.Add(t);
        return field;
    }

    /// <summary>The island's drivable ground over <paramref name="min"/> … <paramref name="max"/> (and a margin):
    /// a move is open where no wall of the level map (its blocks, its rim, the landing's rails) stands between and it
    /// does not cross the island's edge in the rim's opening for the bridge (beyond it is the sea round the rim).</summary>
    private DriveGrid BuildGrid(Vector2 min, Vector2 max, float height)
    {
        var margin = new Vector2(3 * GridCell);
        var edge = World.Find(IslandEdgePath)?.Transform;
        var at = edge == null ? Vector2.Zero : Xz(edge.Position);
        var inward = edge == null ? Vector2.Zero : Vector2.Normalize(Xz(edge.Forward));
        bool CrossesEdge(Vector2 a, Vector2 b)
        {
            if (edge == null) return false;
            var (da, db) = (Vector2.Dot(a - at, inward), Vector2.Dot(b - at, inward));
            if (da * db > 0 || da == db) return false;
            var cross = a + (b - a) * (da / (da - db));
            return MathF.Abs(Vector2.Dot(cross - at, new Vector2(-inward.Y, inward.X))) < EdgeOpening;
        }
        return DriveGrid.Over(min - margin, max + margin, GridCell, (a, b) => !WallBetween(a, b, height) && !CrossesEdge(a, b));
    }

    /// <summary>Whether a wall (a block, the rim, the landing's or the bridge's rails) stands on the ground between
    /// <paramref name="a"/> and <paramref name="b"/> (x, z).</summary>
    private static bool WallBetween(Vector2 a, Vector2 b, float height)
    {
        var d = b - a;
        var length = d.Length();
        if (length < 1e-4f) return false;
        var dir = new Vector3(d.X, 0, d.Y) / length;
        return Physics.Raycast(new Vector3(a.X, height + 0.1f, a.Y), dir, length, WallMask);
    }

    private static Vector2 Xz(Vector3 v) => new(v.X, v.Z);

    /// <summary>Away from the plan (an errand, the bridge): the time to the next point starts again on return.</summary>
    private void HoldPatience()
    {
        _best = float.MaxValue;
        _bestAt = Time.TimeSinceStart;
    }

    private void Advance(float now)
    {
        _next++;
        _field = null;
        _best = float.MaxValue;
        _bestAt = now;
    }

    /// <summary>
    /// The next plan: on a fresh island a sweep of lanes over the whole field; after it the nearest plant still
    /// standing that has not been given up on. False when there is nothing left to drive to.
    /// </summary>
    private bool Replan(PlayerController vehicle, Vector3 here)
    {
        _plan.Clear();
        _next = 0;
        _field = null;
        _best = float.MaxValue;
        _bestAt = Time.TimeSinceStart;
        _chase = null;
        var trees = DataController.HasInstance && DataController.Instance.gameData != null
            ? DataController.Instance.GetTreeDataList()
            : new List<TreeData>();
        if (Sweeps - _sweepsAtLevelStart == 0)
        {
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var t in trees)
            {
                if (!t.CheckTreeState(TreeState.NoCut)) continue;
                min = Vector2.Min(min, new Vector2(t.treePos.X, t.treePos.Z));
                max = Vector2.Max(max, new Vector2(t.treePos.X, t.treePos.Z));
            }
            if (min.X > max.X)
            {
                // No plant records: sweep the square around the field's centre.
                var centre = FieldCentre();
                min = new Vector2(centre.X - DefaultFieldHalf, centre.Z - DefaultFieldHalf);
                max = new Vector2(centre.X + DefaultFieldHalf, centre.Z + DefaultFieldHalf);
            }
            // The ground of every plant record, cut or not: a way round may lead over land already mown.
            if (trees.Count > 0)
                _grid = BuildGrid(new Vector2(trees.Min(t => t.treePos.X), trees.Min(t => t.treePos.Z)),
                    new Vector2(trees.Max(t => t.treePos.X), trees.Max(t => t.treePos.Z)), here.Y);
            var spacing = LaneSpacing(vehicle);
            var sweep = PlanSweep(min, max, spacing, here.Y, fromBottom: here.Z <= (min.Y + max.Y) / 2);
            _plan.AddRange(Pace.LaneStray > 0 ? Stray(sweep, spacing, Pace.LaneStray, _dice) : sweep);
        }
        else
        {
            var fromHere = WaysFrom(here, trees);
            var nearest = NearestStanding(trees, here, _unreachable, fromHere == null ? null : p => _grid!.WayLength(fromHere, Xz(p)));
            if (nearest == null) return false;
            _chase = nearest;
            // A little past the plant and shifted so that a cutter (the next one on each miss) runs over it.
            var cutters = CutterSpans(vehicle).Select(c => (c.Min + c.Max) / 2).OrderBy(MathF.Abs).ToList();
            var across = cutters.Count > 0 ? cutters[_misses.GetValueOrDefault(nearest) % cutters.Count] : 0;
            _plan.Add(ChasePoint(nearest.treePos, here, across, ChaseOvershoot));
        }
        Sweeps++;
        return _plan.Count > 0;
    }

    /// <summary>
    /// Gives up <paramref name="plant"/> for the rest of the island, and with it the standing plants just beyond it
    /// as seen from <paramref name="here"/> (within <see cref="GiveUpRadius"/>): what kept the vehicle from one
    /// keeps it from its neighbours behind, and trying each of a patch the vehicle cannot reach costs minutes.
    /// </summary>
    private void GiveUp(TreeData plant, Vector3 here)
    {
        _unreachable.Add(plant);
        if (!DataController.HasInstance || DataController.Instance.gameData == null) return;
        var reach = Flat(plant.treePos - here);
        foreach (var t in DataController.Instance.GetTreeDataList())
            if (t.CheckTreeState(TreeState.NoCut) && Flat(t.treePos - plant.treePos) < GiveUpRadius && Flat(t.treePos - here) >= reach)
                _unreachable.Add(t);
    }

    /// <summary>The lane spacing for the width the shown cutters mow across the direction of travel.</summary>
    public static float LaneSpacing(PlayerController vehicle)
    {
        var spans = CutterSpans(vehicle);
        var width = spans.Count == 0 ? 0 : spans.Max(c => c.Max) - spans.Min(c => c.Min);
        return AutoplayPlanning.LaneSpacing(width, MinLaneSpacing, MaxLaneSpacing, DefaultLaneSpacing);
    }

    /// <summary>
    /// What each shown cutter mows across the direction of travel, from the vehicle's centre line (right is
    /// positive). A cutter on a spinning head (the walking driver's harvester) mows the whole circle it turns.
    /// </summary>
    public static List<(float Min, float Max)> CutterSpans(PlayerController vehicle)
    {
        var spans = new List<(float, float)>();
        var right = Vector3.Normalize(vehicle.Transform.Right with { Y = 0 });
        var origin = vehicle.Transform.Position;
        foreach (var cutter in vehicle.GameObject.GetComponentsInChildren<BaseTrigger>())
        {
            if (cutter is not (WheelRotController or HumanCutTreeController) || cutter.GetComponent<Collider>() is not { Enabled: true } collider) continue;
            var bounds = collider.Bounds;
            var reach = MathF.Max(bounds.Extents.X, bounds.Extents.Z);
            var centre = bounds.Center;
            if (cutter.GameObject.GetComponentInParent<HarvesterRotController>() is { } head)
            {
                reach += Flat(centre - head.Transform.Position);
                centre = head.Transform.Position;
            }
            var x = Vector3.Dot(centre - origin, right);
            spans.Add((x - reach, x + reach));
        }
        return spans;
    }

    private Vector3 FieldCentre() => ActiveLevelMap()?.Position ?? Vector3.Zero;

    private Transform? ActiveLevelMap()
    {
        var map = World.Find(CreateMapController.MapName)?.Transform;
        if (map != null)
            foreach (var levelMap in map.Children)
                if (levelMap.GameObject.ActiveSelf) return levelMap;
        return null;
    }

    /// <summary>The walkway from the bridge to an island whose land does not reach it: the ground just past its
    /// inner end, and the span of its rails (x) and their extent (z).</summary>
    private readonly record struct Landing(Vector3 Point, float MinX, float MaxX, float MinZ, float MaxZ);

    private Landing? LandingMouth()
    {
        var landing = ActiveLevelMap()?.Find(MapSceneContent.LandingPath);
        if (landing == null || !landing.GameObject.ActiveInHierarchy) return null;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var rail in landing.GameObject.GetComponentsInChildren<Collider>())
        {
            if (rail.GameObject.Layer != SceneLayers.Wall) continue;
            var b = rail.Bounds;
            (minX, maxX) = (MathF.Min(minX, b.Min.X), MathF.Max(maxX, b.Max.X));
            (minZ, maxZ) = (MathF.Min(minZ, b.Min.Z), MathF.Max(maxZ, b.Max.Z));
        }
        if (minX > maxX) return null;
        return new Landing(new Vector3((minX + maxX) / 2, landing.Position.Y, maxZ + IslandEdgeApproach), minX, maxX, minZ, maxZ);
    }

    private static bool InLanding(Vector3 here, Landing l) =>
        here.X > l.MinX && here.X < l.MaxX && here.Z > l.MinZ - IslandEdgeApproach && here.Z < l.MaxZ + ReachDistance;
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;

namespace Fernmill.Engine.Physics;

/// <summary>What the last physics step did; the counts show how the work scales.</summary>
public readonly record struct PhysicsStepStats(
    int AwakeColliders,
    int SweptColliders,
    int RefreshedColliders,
    int ShapeTests,
    int AwakeBodies,
    int TriggerPairs);

/// <summary>
/// The physics of one <see cref="World"/>: colliders, rigid bodies and character controllers on the ground plane.
/// Each frame's physics step integrates the rigid bodies, brings moved colliders up to date, finds trigger overlaps
/// that began or ended, and delivers OnTriggerEnter, OnTriggerExit and OnCollisionEnter.
/// <para>
/// Colliders live in a uniform grid over x and z. Only colliders that are awake are looked at every step: those
/// that move with a rigid body or character controller, and stand-alone colliders that were (re)activated, changed
/// or moved in the last <see cref="SleepAfterSteps"/> steps. The others are checked for moves a few hundred per
/// step (<see cref="SweepBudget"/>), so idle plants cost next to nothing however many there are.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld
{
    private static readonly ConditionalWeakTable<World, PhysicsWorld> Installed = new();

    private readonly EngineHost? _host;
    private readonly Action _frameStep;
    // Solid colliders and triggers in grids of their own: a moved solid collider only has triggers to look for,
    // and bodies, character moves and most queries only solid colliders.
    private readonly SpatialGrid _solids;
    private readonly SpatialGrid _triggers;
    private readonly List<Collider> _all = new();
    private readonly List<Collider> _awake = new();
    private readonly List<Collider> _toCheck = new();
    private readonly List<Collider> _fresh = new();
    private readonly List<Rigidbody> _awakeBodies = new();
    private readonly HashSet<Rigidbody> _bodies = new();
    private readonly Dictionary<long, TriggerPair> _pairs = new();
    private readonly List<PhysicsEvent> _events = new();
    private readonly List<Component> _sendList = new();
    private readonly List<Collider> _detectScratch = new();
    private readonly uint[] _ignoredLayers = new uint[32];
    private Vector3 _gravity = new(0, -9.81f, 0);
    private int _nextId;
    private int _sweepCursor;
    private bool _stepping;
    private bool _delivering;
    private bool _detached;
    private int _statSwept, _statRefreshed, _statShapeTests;

    private PhysicsWorld(World world, float cellSize, EngineHost? host)
    {
        World = world;
        _host = host;
        _solids = new SpatialGrid(cellSize);
        _triggers = new SpatialGrid(cellSize);
        _frameStep = () => Step(Time.DeltaTime);
        world.ComponentActivationChanged += OnActivationChanged;
        world.ComponentDestroyed += OnComponentDestroyed;
        foreach (var root in world.Roots.ToArray())
        foreach (var rb in root.GetComponentsInChildren<Rigidbody>())
            if (rb.IsActiveAndEnabled) RegisterBody(rb);
        foreach (var root in world.Roots.ToArray())
        foreach (var c in root.GetComponentsInChildren<Collider>())
            if (c.IsActiveAndEnabled) Register(c);
    }

    /// <summary>
    /// Gives the host's world physics: adds the physics step to the frame and makes <see cref="Physics"/> answer
    /// for that world. Installing twice returns the first installation.
    /// </summary>
    public static PhysicsWorld Install(EngineHost host, float cellSize = 1f)
    {
        if (Installed.TryGetValue(host.World, out var existing)) return existing;
        var physics = new PhysicsWorld(host.World, cellSize, host);
        Installed.Add(host.World, physics);
        host.AddStep(FramePhase.Physics, physics._frameStep);
        return physics;
    }

    /// <summary>The physics of <see cref="World.Current"/>, if installed.</summary>
    public static PhysicsWorld? Current => World.Current is { } w ? For(w) : null;

    public static PhysicsWorld? For(World world) => Installed.TryGetValue(world, out var p) ? p : null;

    public World World { get; }
    public float CellSize => _solids.CellSize;

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!Geometry.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(Gravity), value, "gravity must be finite");
            _gravity = value;
            foreach (var rb in _bodies) Wake(rb);
        }
    }

    /// <summary>Sliding friction between rigid bodies and what they rest on (0 = ice).</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>Steps without a change after which a stand-alone collider (or a resting body) goes to sleep.</summary>
    public int SleepAfterSteps { get; set; } = 30;

    /// <summary>Sleeping colliders checked for moves per step.</summary>
    public int SweepBudget { get; set; } = 256;

    /// <summary>Speed under which a body in contact counts as resting.</summary>
    public float SleepSpeed { get; set; } = 0.05f;

    /// <summary>Longest integration sub-step, in seconds.</summary>
    public float MaxSubstep { get; set; } = 1f / 60f;

    /// <summary>Colliders covering more grid cells than this are kept on a list every query checks.</summary>
    public int MaxCellsPerCollider
    {
        get => _solids.MaxCellsPerCollider;
        set => _solids.MaxCellsPerCollider = _triggers.MaxCellsPerCollider = Math.Max(1, value);
    }

    public int ColliderCount => _all.Count;
    public int BodyCount => _bodies.Count;
    public PhysicsStepStats LastStep { get; private set; }

    // ----- layers -----------------------------------------------------------------------------------------------

    /// <summary>Makes layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or interact again).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        LayerMask.CheckLayer(a);
        LayerMask.CheckLayer(b);
        if (GetIgnoreLayerCollision(a, b) == ignore) return;
        if (ignore)
        {
            _ignoredLayers[a] |= 1u << b;
            _ignoredLayers[b] |= 1u << a;
            foreach (var p in _pairs.Values.ToArray())
                if (!CanInteract(p.A, p.B)) RemovePair(p);
        }
        else
        {
            _ignoredLayers[a] &= ~(1u << b);
            _ignoredLayers[b] &= ~(1u << a);
            foreach (var c in _all)
                if (c.SyncedLayer == a || c.SyncedLayer == b) QueueCheck(c);
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        LayerMask.CheckLayer(a);
        LayerMask.CheckLayer(b);
        return (_ignoredLayers[a] & (1u << b)) != 0;
    }

    private bool IgnoresLayers(int a, int b) => (_ignoredLayers[a] & (1u << b)) != 0;

    // ----- the step ---------------------------------------------------------------------------------------------

    /// <summary>One physics step of <paramref name="deltaTime"/> seconds (the frame's scaled delta time in the host).</summary>
    public void Step(float deltaTime)
    {
        if (_stepping || _detached) return;
        _stepping = true;
        _statSwept = _statRefreshed = _statShapeTests = 0;
        try
        {
            // Exits caused by colliders disabled, deactivated or destroyed since the last step.
            DeliverEvents();
            SyncAwake();
            ClearFresh();
            Sweep();
            if (deltaTime > 0 && float.IsFinite(deltaTime)) Integrate(deltaTime);
            DetectTriggers();
            DeliverEvents();
        }
        finally
        {
            _stepping = false;
            LastStep = new PhysicsStepStats(_awake.Count, _statSwept, _statRefreshed, _statShapeTests, _awakeBodies.Count, _pairs.Count);
        }
    }

    /// <summary>Brings every collider up to date with its transform at once (the step does it lazily).</summary>
    public void SyncTransforms()
    {
        foreach (var c in _all.ToArray())
        {
            if (!Changed(c)) continue;
            ResolveBody(c);
            Refresh(c);
            AddAwake(c);
            if (c.Body is Rigidbody rb) Wake(rb);
        }
    }

    /// <summary>
    /// Colliders registered since the last step are often placed right after they are shown (a pool takes an
    /// object, activates it, then sets its position): queries and character moves look at them again first.
    /// </summary>
    private void SyncFresh()
    {
        if (_fresh.Count == 0) return;
        foreach (var c in _fresh)
        {
            c.InFresh = false;
            if (c.Owner == this && Changed(c)) Refresh(c);
        }
        _fresh.Clear();
    }

    private void ClearFresh()
    {
        foreach (var c in _fresh) c.InFresh = false;
        _fresh.Clear();
    }

    private void SyncAwake()
    {
        for (var i = 0; i < _awake.Count;)
        {
            var c = _awake[i];
            if (Changed(c))
            {
                Refresh(c);
                c.IdleSteps = 0;
            }
            else if (!IsMover(c) && ++c.IdleSteps >= SleepAfterSteps)
            {
                RemoveAwake(c);
                continue;
            }
            i++;
        }
    }

    private void Sweep()
    {
        var n = Math.Min(Math.Max(0, SweepBudget), _all.Count);
        for (var k = 0; k < n; k++)
        {
            if (_sweepCursor >= _all.Count) _sweepCursor = 0;
            var c = _all[_sweepCursor++];
            _statSwept++;
            if (c.AwakeIndex >= 0 || !Changed(c)) continue;
            ResolveBody(c);
            Refresh(c);
            AddAwake(c);
            if (c.Body is Rigidbody rb) Wake(rb);
        }
    }

    private static bool Changed(Collider c) =>
        c.ShapeDirty || c.Transform.Version != c.SyncedVersion || c.GameObject.Layer != c.SyncedLayer;

    private static bool IsMover(Collider c) => c.Body switch
    {
        CharacterController => true,
        Rigidbody rb => rb.IsKinematic || !rb.Sleeping,
        _ => false,
    };

    /// <summary>Reads the collider's shape from its transform and puts it in the grid.</summary>
    private void Refresh(Collider c)
    {
        _statRefreshed++;
        var shape = c.ComputeShape();
        c.SyncedVersion = c.Transform.Version;
        c.SyncedLayer = c.GameObject.Layer;
        c.ShapeDirty = false;
        if (!shape.IsFinite)
        {
            if (!c.ReportedInvalid) Log.Warning($"physics: {c} has a position or size that is not finite; it is left out until that is fixed");
            c.ReportedInvalid = true;
            c.Valid = false;
            c.Grid?.Remove(c);
            RemovePairsOf(c);
            DropContacts(c);
            return;
        }
        c.ReportedInvalid = false;
        c.Shape = shape;
        c.WorldBounds = shape.Bounds;
        c.Valid = true;
        var grid = c.IsTrigger ? _triggers : _solids;
        if (c.Grid != grid) c.Grid?.Remove(c);
        grid.Place(c, c.WorldBounds);
        QueueCheck(c);
        // Whatever rested on it has to look again.
        if (c.ContactBodies is { Count: > 0 } resting)
            foreach (var rb in resting) Wake(rb);
    }

    private void QueueCheck(Collider c)
    {
        if (c.CheckQueued) return;
        c.CheckQueued = true;
        _toCheck.Add(c);
    }

    private void AddAwake(Collider c)
    {
        c.IdleSteps = 0;
        if (c.AwakeIndex >= 0 || c.Owner != this) return;
        c.AwakeIndex = _awake.Count;
        _awake.Add(c);
    }

    private void RemoveAwake(Collider c)
    {
        if (c.AwakeIndex < 0) return;
        SwapRemove(_awake, c.AwakeIndex, static (moved, i) => moved.AwakeIndex = i);
        c.AwakeIndex = -1;
    }

    /// <summary>Removes element <paramref name="index"/> by moving the last one into its place (and telling it so).</summary>
    private static void SwapRemove<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        var last = list[^1];
        list[index] = last;
        setIndex(last, index);
        list.RemoveAt(list.Count - 1);
    }

    // ----- triggers -----------------------------------------------------------------------------------------------

    private void DetectTriggers()
    {
        for (var i = 0; i < _toCheck.Count; i++)
        {
            var c = _toCheck[i];
            c.CheckQueued = false;
            if (c.Owner != this || !c.Valid) continue;

            if (c.Pairs is { Count: > 0 } pairs)
            {
                for (var j = pairs.Count - 1; j >= 0; j--)
                {
                    if (j >= pairs.Count) continue;
                    var p = pairs[j];
                    var other = p.A == c ? p.B : p.A;
                    if (!(c.IsTrigger || other.IsTrigger) || !CanInteract(c, other) || !Overlap(c, other)) RemovePair(p);
                }
            }

            _detectScratch.Clear();
            _triggers.Query(c.WorldBounds, _detectScratch);
            if (c.IsTrigger) _solids.Query(c.WorldBounds, _detectScratch);
            foreach (var other in _detectScratch)
            {
                if (other == c || !(c.IsTrigger || other.IsTrigger) || !CanInteract(c, other)) continue;
                var key = PairKey(c, other);
                if (_pairs.ContainsKey(key) || !Overlap(c, other)) continue;
                AddPair(c, other, key);
            }
        }
        _toCheck.Clear();
    }

    private bool CanInteract(Collider a, Collider b) =>
        a.Owner == this && b.Owner == this && a.Valid && b.Valid &&
        (a.Body ?? a) != (b.Body ?? b) &&
        !IgnoresLayers(a.GameObject.Layer, b.GameObject.Layer);

    private bool Overlap(Collider a, Collider b)
    {
        _statShapeTests++;
        return Geometry.Overlaps(a.Shape, b.Shape);
    }

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private void AddPair(Collider a, Collider b, long key)
    {
        var p = new TriggerPair(a, b, key);
        _pairs.Add(key, p);
        p.Attach(a);
        p.Attach(b);
        _events.Add(new PhysicsEvent(EventKind.TriggerEnter, a, b, p, null, null));
    }

    private void RemovePair(TriggerPair p)
    {
        if (p.Removed) return;
        p.Removed = true;
        _pairs.Remove(p.Key);
        p.Detach(p.A);
        p.Detach(p.B);
        // A pair whose enter is still waiting is dropped silently: neither enter nor exit is sent.
        if (p.EnterDelivered) _events.Add(new PhysicsEvent(EventKind.TriggerExit, p.A, p.B, p, null, null));
    }

    private void RemovePairsOf(Collider c)
    {
        if (c.Pairs == null) return;
        while (c.Pairs.Count > 0) RemovePair(c.Pairs[^1]);
    }

    // ----- registration ---------------------------------------------------------------------------------------------

    private void OnActivationChanged(Component component, bool active)
    {
        switch (component)
        {
            case Collider c:
                if (active) Register(c);
                else Unregister(c);
                break;
            case Rigidbody rb:
                if (active) RegisterBody(rb);
                else UnregisterBody(rb);
                break;
        }
    }

    private void OnComponentDestroyed(Component component)
    {
        if (component is Collider c) Unregister(c);
        else if (component is Rigidbody rb) UnregisterBody(rb);
    }

    private void Register(Collider c)
    {
        if (c.Owner != null) return;
        c.Owner = this;
        c.Id = ++_nextId;
        c.AllIndex = _all.Count;
        _all.Add(c);
        c.Valid = false;
        c.Body = null;
        ResolveBody(c);
        Refresh(c);
        AddAwake(c);
        if (!c.InFresh)
        {
            c.InFresh = true;
            _fresh.Add(c);
        }
        if (c is CharacterController) ResolveSubtree(c.GameObject);
    }

    private void Unregister(Collider c)
    {
        if (c.Owner != this) return;
        RemovePairsOf(c);
        DropContacts(c);
        if (c.Body is Rigidbody rb) rb.Colliders.Remove(c);
        c.Body = null;
        c.Grid?.Remove(c);
        RemoveAwake(c);
        SwapRemove(_all, c.AllIndex, static (moved, i) => moved.AllIndex = i);
        c.AllIndex = -1;
        c.Owner = null;
        c.Valid = false;
        c.ShapeDirty = true;
        c.SyncedVersion = -1;
        if (c is CharacterController) ResolveSubtree(c.GameObject);
    }

    /// <summary>Forgets that bodies rest on <paramref name="c"/> and wakes them so they fall if nothing else holds them.</summary>
    private void DropContacts(Collider c)
    {
        if (c.ContactBodies is not { Count: > 0 } bodies) return;
        foreach (var rb in bodies.ToArray())
        {
            rb.Contacts.Remove(c);
            Wake(rb);
        }
        bodies.Clear();
    }

    private void RegisterBody(Rigidbody rb)
    {
        if (rb.Owner != null) return;
        rb.Owner = this;
        rb.Sleeping = false;
        rb.IdleSteps = 0;
        _bodies.Add(rb);
        if (!rb.IsKinematic) AddAwakeBody(rb);
        ResolveSubtree(rb.GameObject);
    }

    private void UnregisterBody(Rigidbody rb)
    {
        if (rb.Owner != this) return;
        RemoveAwakeBody(rb);
        _bodies.Remove(rb);
        foreach (var other in rb.Contacts) other.ContactBodies?.Remove(rb);
        rb.Contacts.Clear();
        rb.Owner = null;
        rb.Sleeping = false;
        rb.PendingAcceleration = default;
        foreach (var c in rb.Colliders.ToArray())
        {
            c.Body = null;
            QueueCheck(c);
            AddAwake(c);
            ResolveBody(c);
        }
        rb.Colliders.Clear();
    }

    private Component? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            foreach (var component in t.GameObject.Components)
            {
                if (component is Rigidbody rb && rb.Owner == this) return rb;
                if (component is CharacterController cc && cc.Owner == this) return cc;
            }
        return null;
    }

    private void ResolveBody(Collider c)
    {
        if (c.Owner != this) return;
        var body = FindBody(c);
        if (body == c.Body) return;
        if (c.Body is Rigidbody old) old.Colliders.Remove(c);
        c.Body = body;
        if (body is Rigidbody rb) rb.Colliders.Add(c);
        QueueCheck(c);
        AddAwake(c);
    }

    private void ResolveSubtree(GameObject root)
    {
        foreach (var c in root.GetComponentsInChildren<Collider>())
            if (c.Owner == this) ResolveBody(c);
    }

    internal void OnShapeChanged(Collider c)
    {
        if (c.Owner != this) return;
        Refresh(c);
        AddAwake(c);
    }

    internal void OnColliderReparented(Collider c)
    {
        if (c.Owner != this) return;
        ResolveBody(c);
        Refresh(c);
        AddAwake(c);
    }

    private void Detach()
    {
        if (_detached) return;
        _detached = true;
        World.ComponentActivationChanged -= OnActivationChanged;
        World.ComponentDestroyed -= OnComponentDestroyed;
        _host?.RemoveStep(FramePhase.Physics, _frameStep);
    }

    // ----- event delivery -----------------------------------------------------------------------------------------

    private void DeliverEvents()
    {
        if (_delivering) return;
        _delivering = true;
        try
        {
            // Callbacks may disable colliders; the exits that causes are appended and delivered in this same loop.
            for (var i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter:
                        if (e.Pair!.Removed) continue;
                        e.Pair.EnterDelivered = true;
                        SendTo(e.A, EventKind.TriggerEnter, e.B, null);
                        SendTo(e.B, EventKind.TriggerEnter, e.A, null);
                        break;
                    case EventKind.TriggerExit:
                        SendTo(e.A, EventKind.TriggerExit, e.B, null);
                        SendTo(e.B, EventKind.TriggerExit, e.A, null);
                        break;
                    default:
                        SendTo(e.A, EventKind.CollisionEnter, e.B, e.ForA);
                        SendTo(e.B, EventKind.CollisionEnter, e.A, e.ForB);
                        break;
                }
            }
        }
        finally
        {
            _events.Clear();
            _delivering = false;
        }
    }

    /// <summary>Sends to the components of the collider's object and, when elsewhere, of its rigid body's object.</summary>
    private void SendTo(Collider receiver, EventKind kind, Collider other, Collision? collision)
    {
        var go = receiver.GameObject;
        Send(go, kind, other, collision);
        if (receiver.Body is Rigidbody rb && rb.GameObject != go) Send(rb.GameObject, kind, other, collision);
    }

    private void Send(GameObject go, EventKind kind, Collider other, Collision? collision)
    {
        if (!go.ActiveInHierarchy) return;
        var start = _sendList.Count;
        foreach (var c in go.Components) _sendList.Add(c);
        try
        {
            for (var i = start; i < _sendList.Count; i++)
            {
                var component = _sendList[i];
                if (component.IsDestroyed) continue;
                try
                {
                    switch (kind)
                    {
                        case EventKind.TriggerEnter: component.OnTriggerEnter(other); break;
                        case EventKind.TriggerExit: component.OnTriggerExit(other); break;
                        default: component.OnCollisionEnter(collision!); break;
                    }
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"error in {component.GetType().Name}.On{kind} on {go.Name}");
                }
            }
        }
        finally
        {
            _sendList.RemoveRange(start, _sendList.Count - start);
        }
    }

    private enum EventKind { TriggerEnter, TriggerExit, CollisionEnter }

    private readonly record struct PhysicsEvent(EventKind Kind, Collider A, Collider B, TriggerPair? Pair, Collision? ForA, Collision? ForB);
}

/// <summary>
/// Two colliders that overlap with at least one of them a trigger. The pair sits in both colliders' pair lists
/// and knows its place in each, so a large trigger holding many pairs drops one at no search cost.
/// </summary>
internal sealed class TriggerPair(Collider a, Collider b, long key)
{
    public readonly Collider A = a;
    public readonly Collider B = b;
    public readonly long Key = key;
    public bool EnterDelivered;
    public bool Removed;
    private int _slotA = -1;
    private int _slotB = -1;

    public void Attach(Collider c)
    {
        var list = c.Pairs ??= new List<TriggerPair>(2);
        SetSlot(c, list.Count);
        list.Add(this);
    }

    public void Detach(Collider c)
    {
        var list = c.Pairs!;
        var i = c == A ? _slotA : _slotB;
        var last = list[^1];
        list[i] = last;
        last.SetSlot(c, i);
        list.RemoveAt(list.Count - 1);
        SetSlot(c, -1);
    }

    private void SetSlot(Collider c, int slot)
    {
        if (c == A) _slotA = slot;
        else _slotB = slot;
    }
}

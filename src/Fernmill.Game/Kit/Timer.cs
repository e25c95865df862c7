using Fernmill.Engine;
using Fernmill.Engine.Scene;

namespace Fernmill.Game.Kit;

/// <summary>
/// The timer service: delayed and repeating callbacks on game time, real time or frames. Timers are ticked once per
/// frame, at the frame's timer step, by the <see cref="TimerManager"/> created on the first request (one per game,
/// recorded in the game's <see cref="StateRoot"/>).
/// </summary>
public static class Timer
{
    private sealed class State
    {
        public TimerManager? Manager;
    }

    private static ref TimerManager? Recorded => ref StateRoot.Current.State<State>().Manager;

    /// <summary>
    /// Calls <paramref name="onComplete"/> once <paramref name="duration"/> seconds have passed. With no callback it
    /// does nothing; with a duration of zero or less it calls <c>onUpdate(0)</c> and <c>onComplete</c> at once. In
    /// both cases no timer is returned.
    /// </summary>
    public static DelayTimer? DelayAction(float duration, Action? onComplete, Action<float>? onUpdate = null,
        bool useRealTime = false, Component? autoDestroyOwner = null)
    {
        if (onComplete == null && onUpdate == null) return null;
        if (duration <= 0)
        {
            TimerBase.SafeCall(onUpdate, 0);
            TimerBase.SafeCall(onComplete);
            return null;
        }
        return Start(new DelayTimer(duration, onComplete, onUpdate, useRealTime, autoDestroyOwner));
    }

    /// <summary>Calls <paramref name="onComplete"/> every <paramref name="interval"/> seconds, endlessly.</summary>
    public static LoopTimer? LoopAction(float interval, Action? onComplete, Action<float>? onUpdate = null,
        bool useRealTime = false, bool executeOnStart = false, Component? autoDestroyOwner = null)
    {
        if (onComplete == null && onUpdate == null) return null;
        return Start(new LoopTimer(interval, onComplete, onUpdate, useRealTime, executeOnStart, null, null, autoDestroyOwner));
    }

    /// <summary>Calls <paramref name="onComplete"/> every <paramref name="interval"/> seconds, <paramref name="loopCount"/> times, then <paramref name="onFinished"/>.</summary>
    public static LoopTimer? LoopAction(float interval, int loopCount, Action? onComplete, Action? onFinished = null,
        Action<float>? onUpdate = null, bool useRealTime = false, bool executeOnStart = false, Component? autoDestroyOwner = null)
    {
        if (onComplete == null && onUpdate == null) return null;
        return Start(new LoopTimer(interval, onComplete, onUpdate, useRealTime, executeOnStart, loopCount, onFinished, autoDestroyOwner));
    }

    /// <summary>Calls <paramref name="onComplete"/> once the engine's frame counter has advanced by <paramref name="frame"/>.</summary>
    public static DelayFrameTimer? DelayFrameAction(int frame, Action? onComplete, Action<float>? onUpdate = null,
        Component? autoDestroyOwner = null)
    {
        if (onComplete == null && onUpdate == null) return null;
        return Start(new DelayFrameTimer(frame, onComplete, onUpdate, autoDestroyOwner));
    }

    /// <summary>The manager, creating it (on a "TimerManager" object in the current world) when there is none.</summary>
    public static TimerManager EnsureManager()
    {
        ref var manager = ref Recorded;
        if (manager != null && !manager.IsDestroyed && manager.World == World.Current) return manager;
        var world = World.Current ?? throw new InvalidOperationException("no world for the timer manager");
        var go = new GameObject(nameof(TimerManager), world) { DontSave = true };
        manager = go.AddComponent<TimerManager>();
        return manager;
    }

    /// <summary>Forgets the current game's manager and its timers.</summary>
    public static void Reset()
    {
        ref var manager = ref Recorded;
        if (manager != null && !manager.IsDestroyed) manager.Detach();
        manager = null;
    }

    /// <summary>Hands a timer to the manager unless it already holds it.</summary>
    internal static void Register(TimerBase timer)
    {
        if (timer._isInManager) return;
        EnsureManager().Add(timer);
    }

    internal static void Forget(TimerManager manager)
    {
        ref var recorded = ref Recorded;
        if (ReferenceEquals(recorded, manager)) recorded = null;
    }

    private static T Start<T>(T timer) where T : TimerBase
    {
        timer.Start();
        Register(timer);
        return timer;
    }
}

/// <summary>
/// Timers a component schedules through itself: <c>this.DelayAction(...)</c> inside a component. They end with
/// the component (a destroyed owner's timer stops without calling back). A timer that must outlive every
/// component calls <see cref="Timer"/> directly with <c>autoDestroyOwner: null</c>, which says so on purpose; it
/// still ends with its game.
/// </summary>
public static class ComponentTimers
{
    public static DelayTimer? DelayAction(this Component owner, float duration, Action? onComplete,
        Action<float>? onUpdate = null, bool useRealTime = false) =>
        Timer.DelayAction(duration, onComplete, onUpdate, useRealTime, autoDestroyOwner: owner);

    public static LoopTimer? LoopAction(this Component owner, float interval, Action? onComplete,
        Action<float>? onUpdate = null, bool useRealTime = false, bool executeOnStart = false) =>
        Timer.LoopAction(interval, onComplete, onUpdate, useRealTime, executeOnStart, autoDestroyOwner: owner);

    public static DelayFrameTimer? DelayFrameAction(this Component owner, int frame, Action? onComplete,
        Action<float>? onUpdate = null) =>
        Timer.DelayFrameAction(frame, onComplete, onUpdate, autoDestroyOwner: owner);
}

/// <summary>
/// Holds the live timers in two lists (ordinary and persistent) and ticks them at the frame's timer step. A timer
/// registered during a tick starts ticking on the next frame; a timer that is done leaves its list.
/// </summary>
public sealed class TimerManager : Component
{
    private readonly LinkedList<TimerBase> _timers = new();
    private readonly LinkedList<TimerBase> _persistenceTimers = new();
    private readonly List<TimerBase> _timersToAdd = new();
    private readonly List<TimerBase> _persistenceTimersToAdd = new();
    private EngineHost? _host;
    private Action? _step;

    /// <summary>Timers in the live lists and waiting to join them.</summary>
    public int Count => _timers.Count + _persistenceTimers.Count + _timersToAdd.Count + _persistenceTimersToAdd.Count;

    protected override void Awake() => Attach();

    // Made before the host's first frame, the manager joins the frame loop on that frame instead.
    protected override void Start() => Attach();

    private void Attach()
    {
        if (_step != null || EngineHost.Current == null) return;
        _host = EngineHost.Current;
        _step = Tick;
        _host.AddStep(FramePhase.Timers, _step);
    }

    protected override void OnDestroy() => Detach();

    internal void Add(TimerBase timer)
    {
        timer._isInManager = true;
        (timer.isPersistence ? _persistenceTimersToAdd : _timersToAdd).Add(timer);
    }

    /// <summary>Leaves the frame loop and lets go of every timer (they can be registered again by a restart).</summary>
    internal void Detach()
    {
        if (_host != null && _step != null) _host.RemoveStep(FramePhase.Timers, _step);
        _step = null;
        foreach (var t in _timers.Concat(_persistenceTimers).Concat(_timersToAdd).Concat(_persistenceTimersToAdd))
        {
            t._isInManager = false;
            t._linkedListNode = null;
        }
        _timers.Clear();
        _persistenceTimers.Clear();
        _timersToAdd.Clear();
        _persistenceTimersToAdd.Clear();
        Timer.Forget(this);
    }

    /// <summary>One frame: the ordinary timers, then the persistent ones.</summary>
    internal void Tick()
    {
        Run(_timers, _timersToAdd);
        Run(_persistenceTimers, _persistenceTimersToAdd);
    }

    private static void Run(LinkedList<TimerBase> live, List<TimerBase> pending)
    {
        foreach (var t in pending) t._linkedListNode = live.AddLast(t);
        pending.Clear();
        var node = live.First;
        while (node != null)
        {
            var next = node.Next;
            var timer = node.Value;
            timer.Update();
            if (timer.isDone && node.List == live)
            {
                timer._isInManager = false;
                timer._linkedListNode = null;
                live.Remove(node);
            }
            node = next;
        }
    }
}

using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Time = Fernmill.Engine.Timing.Time;

namespace Fernmill.Game.Kit;

/// <summary>
/// One timer of the timer service: a clock choice, a start time shifted while paused, and the records of a cancel,
/// a pause and a gone owner. The <see cref="TimerManager"/> ticks it once per frame until it is done.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "isPaused is the game's name; IsPaused the .NET one")]
public abstract class TimerBase
{
    protected Action? _onComplete;
    protected Action<float>? _onUpdate;
    protected float _startTime;
    protected float _lastUpdateTime;
    private float? _timeElapsedBeforeCancel;
    private float? _timeElapsedBeforePause;
    private float? _timeElapsedBeforeAutoDestroy;
    private Component? _autoDestroyOwner;
    private bool _hasAutoDestroyOwner;
    internal bool _isInManager;
    internal LinkedListNode<TimerBase>? _linkedListNode;

    protected TimerBase(float duration, Action? onComplete, Action<float>? onUpdate, bool usesRealTime, Component? autoDestroyOwner)
    {
        this.duration = duration;
        _onComplete = onComplete;
        _onUpdate = onUpdate;
        this.usesRealTime = usesRealTime;
        SetOwner(autoDestroyOwner);
    }

    /// <summary>Delay or loop interval, in seconds (frames for a frame timer).</summary>
    public float duration { get; protected set; }
    /// <summary>Which of the manager's two lists holds the timer.</summary>
    public bool isPersistence { get; internal init; }
    public bool isCompleted { get; protected set; }
    /// <summary>Real time since start-up (runs on while the app is suspended) instead of game time.</summary>
    public bool usesRealTime { get; protected set; }

    public bool isPaused => _timeElapsedBeforePause.HasValue;
    public bool IsPaused => isPaused;
    public bool isCancelled => _timeElapsedBeforeCancel.HasValue;

    /// <summary>True once the owner given at creation has been destroyed.</summary>
    public bool isOwnerDestroyed
    {
        get
        {
            if (!_hasAutoDestroyOwner) return false;
            if (_timeElapsedBeforeAutoDestroy.HasValue) return true;
            if (_autoDestroyOwner != null && !_autoDestroyOwner.IsDestroyed) return false;
            _timeElapsedBeforeAutoDestroy = GetTimeElapsed();
            return true;
        }
    }

    public bool isDone => isCompleted || isCancelled || isOwnerDestroyed;

    /// <summary>Stops the timer for good (until <see cref="Restart()"/>); the manager drops it on its next tick.</summary>
    public void Cancel()
    {
        if (isDone) return;
        _timeElapsedBeforeCancel = GetTimeElapsed();
        _timeElapsedBeforePause = null;
    }

    public void Pause()
    {
        if (isPaused || isDone) return;
        _timeElapsedBeforePause = GetTimeElapsed();
    }

    public void Resume()
    {
        if (!isPaused || isDone) return;
        _timeElapsedBeforePause = null;
    }

    /// <summary>Starts over from now, also after the timer completed or was cancelled; nothing once its owner is gone.</summary>
    public void Restart()
    {
        if (isOwnerDestroyed) return;
        isCompleted = false;
        _startTime = _lastUpdateTime = GetWorldTime();
        _timeElapsedBeforeCancel = null;
        _timeElapsedBeforePause = null;
        _timeElapsedBeforeAutoDestroy = null;
        OnRestart();
        Timer.Register(this);
    }

    /// <summary>Seconds (frames) since the start, frozen while paused, cancelled or owner-gone; the duration once completed.</summary>
    public float GetTimeElapsed()
    {
        if (isCompleted) return duration;
        if (_timeElapsedBeforeCancel.HasValue) return _timeElapsedBeforeCancel.Value;
        if (_timeElapsedBeforePause.HasValue) return _timeElapsedBeforePause.Value;
        if (_timeElapsedBeforeAutoDestroy.HasValue) return _timeElapsedBeforeAutoDestroy.Value;
        return GetWorldTime() - _startTime;
    }

    public float GetTimeRemaining() => duration - GetTimeElapsed();

    /// <summary>One tick from the manager.</summary>
    internal void Update()
    {
        if (!CheckUpdate(out var now)) return;
        Tick(now);
    }

    internal void Start()
    {
        _startTime = _lastUpdateTime = GetWorldTime();
    }

    protected abstract void Tick(float now);

    protected virtual void OnRestart() { }

    protected virtual float GetWorldTime() => usesRealTime ? Time.RealtimeSinceStartup : Time.TimeSinceStart;

    protected float GetFireTime() => _startTime + duration;

    /// <summary>Replaces the callbacks and the clock before a restart.</summary>
    protected void Replace(float newDuration, Action? onComplete, Action<float>? onUpdate, bool newUsesRealTime)
    {
        duration = newDuration;
        _onComplete = onComplete;
        _onUpdate = onUpdate;
        usesRealTime = newUsesRealTime;
    }

    /// <summary>Runs a timer callback; an absent one does nothing, an error is logged and swallowed.</summary>
    protected internal static void SafeCall(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Log.Exception(e, "error in a timer callback"); }
    }

    protected internal static void SafeCall(Action<float>? action, float value)
    {
        if (action == null) return;
        try { action(value); }
        catch (Exception e) { Log.Exception(e, "error in a timer callback"); }
    }

    private bool CheckUpdate(out float now)
    {
        now = 0;
        if (isDone) return false;
        now = GetWorldTime();
        if (isPaused)
        {
            // Shifting the start keeps the remaining time frozen while paused.
            _startTime += now - _lastUpdateTime;
            _lastUpdateTime = now;
            return false;
        }
        _lastUpdateTime = now;
        return true;
    }

    private void SetOwner(Component? owner)
    {
        _autoDestroyOwner = owner;
        _hasAutoDestroyOwner = owner != null;
    }
}

/// <summary>A one-shot timer: fires once its duration has passed.</summary>
public sealed class DelayTimer : TimerBase
{
    internal DelayTimer(float duration, Action? onComplete, Action<float>? onUpdate, bool usesRealTime, Component? owner)
        : base(duration, onComplete, onUpdate, usesRealTime, owner) { }

    /// <summary>Restarts with a new duration, callbacks and clock.</summary>
    public void Restart(float newDuration, Action? onComplete, Action<float>? onUpdate = null, bool useRealTime = false)
    {
        Replace(newDuration, onComplete, onUpdate, useRealTime);
        Restart();
    }

    protected override void Tick(float now)
    {
        SafeCall(_onUpdate, GetTimeElapsed());
        if (now < GetFireTime()) return;
        isCompleted = true;
        SafeCall(_onComplete);
    }
}

/// <summary>
/// A repeating timer, endless or with a loop count. It fires at most once per frame and keeps its period: after a
/// gap in the clock it fires on each following frame until it has caught up.
/// </summary>
public sealed class LoopTimer : TimerBase
{
    private bool _executeOnStart;
    private int? _loopCount;
    private Action? _onFinished;
    private int _timer;

    internal LoopTimer(float interval, Action? onComplete, Action<float>? onUpdate, bool usesRealTime, bool executeOnStart,
        int? loopCount, Action? onFinished, Component? owner)
        : base(interval, onComplete, onUpdate, usesRealTime, owner)
    {
        _executeOnStart = executeOnStart;
        _loopCount = loopCount;
        _onFinished = onFinished;
        if (_executeOnStart) Complete();
    }

    /// <summary>Loops run so far (counted loops).</summary>
    public int loopsDone => _timer;
    public int? loopCount => _loopCount;

    /// <summary>Restarts as an endless loop with a new interval, callbacks and flags.</summary>
    public void Restart(float interval, Action? onComplete, Action<float>? onUpdate = null, bool useRealTime = false,
        bool executeOnStart = false)
    {
        Replace(interval, onComplete, onUpdate, useRealTime);
        _executeOnStart = executeOnStart;
        _loopCount = null;
        _onFinished = null;
        Restart();
    }

    /// <summary>Restarts as a counted loop with a new interval, callbacks and flags.</summary>
    public void Restart(float interval, int loopCount, Action? onComplete, Action? onFinished = null,
        Action<float>? onUpdate = null, bool useRealTime = false, bool executeOnStart = false)
    {
        Replace(interval, onComplete, onUpdate, useRealTime);
        _executeOnStart = executeOnStart;
        _loopCount = loopCount;
        _onFinished = onFinished;
        Restart();
    }

    protected override void Tick(float now)
    {
        SafeCall(_onUpdate, GetTimeElapsed());
        var fireTime = GetFireTime();
        if (now - fireTime < 0) return;
        Complete();
        // The next period starts when this one was due, so the loop does not drift.
        if (!isCompleted) _startTime = now - (now - fireTime);
    }

    protected override void OnRestart()
    {
        _timer = 0;
        if (_executeOnStart) Complete();
    }

    private void Complete()
    {
        if (_loopCount is not { } count)
        {
            SafeCall(_onComplete);
            return;
        }
        _timer++;
        SafeCall(_onComplete);
        if (_timer < count) return;
        isCompleted = true;
        SafeCall(_onFinished);
    }
}

/// <summary>A one-shot timer on the engine's frame counter: fires once the given number of frames has passed.</summary>
public sealed class DelayFrameTimer : TimerBase
{
    private const float Tolerance = 0.0001f;

    internal DelayFrameTimer(int frames, Action? onComplete, Action<float>? onUpdate, Component? owner)
        : base(frames, onComplete, onUpdate, usesRealTime: false, owner) { }

    public void Restart(int frames, Action? onComplete, Action<float>? onUpdate = null)
    {
        Replace(frames, onComplete, onUpdate, newUsesRealTime: false);
        Restart();
    }

    protected override float GetWorldTime() => Time.FrameCount;

    protected override void Tick(float now)
    {
        SafeCall(_onUpdate, GetTimeElapsed());
        if (now < GetFireTime() - Tolerance) return;
        isCompleted = true;
        SafeCall(_onComplete);
    }
}

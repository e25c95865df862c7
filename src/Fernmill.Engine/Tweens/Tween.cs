using Fernmill.Engine.Diagnostics;

namespace Fernmill.Engine.Tweens;

/// <summary>
/// Something that plays over time: a single value animation (<see cref="PropertyTween"/>) or a
/// <see cref="TweenSequence"/>. Its timeline is an optional delay followed by one or more cycles of
/// <see cref="Duration"/> seconds. A tween plays from the frame it was created until it completes or is killed;
/// start values are read when its delay has passed. Tweens placed in a sequence are driven by the sequence and
/// cannot be controlled on their own.
/// </summary>
public abstract class Tween
{
    /// <summary>Times closer than this count as reached (frame steps are summed floats).</summary>
    internal const double Epsilon = 1e-5;

    private Action? _onStarted;
    private Action? _onUpdated;
    private Action? _onCompleted;
    private Action? _onKilled;
    private TaskCompletionSource<bool>? _completion;

    private double _elapsed; // own timeline, delay included
    private double _position; // past the delay, in [0, TotalSeconds]
    private bool _begun; // start values captured (kept across a sequence's loops)
    private bool _started; // the start of the current pass has been played
    private bool _finished;
    private bool _dead;
    private bool _seeking;
    private bool _completeRequested;

    internal double DelaySeconds;
    internal double CycleSeconds;
    internal int LoopCount = 1;
    internal LoopMode Mode;
    internal bool UsesUnscaledTime;
    internal TweenSequence? Parent;

    /// <summary>The object this tween animates, used by the by-target controls and the destroyed-target check.</summary>
    public object? Target { get; internal set; }

    public float Delay => (float)DelaySeconds;

    /// <summary>One cycle in seconds (for a speed-based tween, known once it has started).</summary>
    public float Duration => (float)CycleSeconds;

    /// <summary>How many cycles it plays; -1 forever.</summary>
    public int Loops => LoopCount;

    public LoopMode LoopMode => Mode;
    public bool IsUnscaled => UsesUnscaledTime;
    public bool IsPaused { get; private set; }

    /// <summary>The delay has passed and the start values were read.</summary>
    public bool HasStarted => _begun;

    /// <summary>Played to its end (a killed tween never is).</summary>
    public bool IsComplete => _finished;

    /// <summary>Still playing or waiting: neither completed nor killed (inside a sequence: until the sequence ends).</summary>
    public bool IsActive => !_dead;

    /// <summary>Active and not paused (inside a sequence: while the sequence plays).</summary>
    public bool IsPlaying => !_dead && !IsPaused && (Parent?.IsPlaying ?? true);

    /// <summary>Delay plus all cycles; infinity for an endless tween.</summary>
    public float TotalDuration => (float)TotalSeconds;

    internal double TotalSeconds => DelaySeconds + (LoopCount < 0 ? double.PositiveInfinity : CycleSeconds * LoopCount);

    internal bool IsDead => _dead;

    public void Pause()
    {
        RequireTopLevel();
        IsPaused = true;
    }

    public void Play()
    {
        RequireTopLevel();
        IsPaused = false;
    }

    /// <summary>
    /// Stops the tween where it is (OnKilled runs, the task resolves false), or with <paramref name="complete"/>
    /// jumps to the end first as <see cref="Complete"/> does.
    /// </summary>
    public void Kill(bool complete = false)
    {
        RequireTopLevel();
        if (_dead) return;
        if (complete) Complete();
        else End(false);
    }

    /// <summary>
    /// Jumps to the end: the end values are applied, every sequence callback not yet reached runs in time order,
    /// then OnCompleted and OnKilled; the task resolves true. An endless tween ends its current cycle. Called
    /// from one of the tween's own callbacks, it takes effect when the current step has finished.
    /// </summary>
    public void Complete()
    {
        RequireTopLevel();
        if (_dead) return;
        if (_seeking)
        {
            _completeRequested = true;
            return;
        }
        if (!_started) SeekTo(DelaySeconds);
        if (_dead) return;
        if (LoopCount < 0)
        {
            Locate(_position, out var loop, out _);
            LoopCount = loop + 1;
        }
        SeekTo(TotalSeconds);
    }

    /// <summary>
    /// A task that resolves when the tween ends: true when it completed, false when it was killed first (also for
    /// a destroyed target). It never faults; awaited on the main thread, the code after the await runs there.
    /// </summary>
    public Task<bool> AsTask()
    {
        if (_completion == null)
        {
            _completion = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (_dead) _completion.TrySetResult(_finished);
        }
        return _completion.Task;
    }

    internal void AddStarted(Action a) => _onStarted += a;
    internal void AddUpdated(Action a) => _onUpdated += a;
    internal void AddCompleted(Action a) => _onCompleted += a;
    internal void AddKilled(Action a) => _onKilled += a;

    /// <summary>Throws when delay, loops or speed can no longer change (started, or laid out in a sequence).</summary>
    internal void RequireTimingOpen()
    {
        if (_begun || _dead) throw new InvalidOperationException("the timing of a tween cannot change once it has started");
        if (Parent != null) throw new InvalidOperationException("the timing of a tween cannot change once it is in a sequence");
    }

    internal void RequireFresh()
    {
        if (Parent != null) throw new InvalidOperationException("the tween is already in a sequence");
        if (_begun || _dead) throw new InvalidOperationException("a tween that has started or ended cannot be placed in a sequence");
    }

    private void RequireTopLevel()
    {
        if (Parent != null) throw new InvalidOperationException("a tween inside a sequence is controlled through its sequence");
    }

    /// <summary>The target, or the animated object, was destroyed.</summary>
    internal virtual bool IsTargetGone() => TweenService.IsGone(Target);

    /// <summary>Reads start values (and computes a speed-based duration); runs once, when the delay has passed.</summary>
    internal abstract void Begin();

    /// <summary>Plays one pass of a cycle from animation time <paramref name="from"/> to <paramref name="to"/>.</summary>
    internal abstract void Render(double from, double to, int loop, bool inclusive);

    /// <summary>Puts the animated values back to their start (a sequence restarting a cycle).</summary>
    internal abstract void ResetToStart();

    /// <summary>Whether every cycle crossed in one step must be played (sequences fire the callbacks in each).</summary>
    internal virtual bool RendersEveryPass => false;

    /// <summary>A new cycle begins while playing forwards.</summary>
    internal virtual void OnNewLoop(int loop) { }

    /// <summary>The tween ended (completed or not).</summary>
    internal virtual void OnEnded() { }

    /// <summary>Adds the times, on the parent's timeline, at which something happens in this tween.</summary>
    internal virtual void CollectMarks(double offset, List<double> into)
    {
        into.Add(offset + DelaySeconds);
        into.Add(offset + TotalSeconds);
    }

    internal void Advance(float deltaTime) => SeekTo(_elapsed + deltaTime);

    /// <summary>Moves the playhead to <paramref name="elapsed"/> seconds on the tween's own timeline (delay included).</summary>
    internal void SeekTo(double elapsed)
    {
        if (_dead) return;
        _seeking = true;
        try { SeekCore(elapsed); }
        finally { _seeking = false; }
        if (_completeRequested && !_dead)
        {
            _completeRequested = false;
            Complete();
        }
    }

    private void SeekCore(double elapsed)
    {
        if (elapsed < 0) elapsed = 0;
        var first = false;
        if (!_started)
        {
            if (elapsed < DelaySeconds - Epsilon)
            {
                _elapsed = elapsed;
                return;
            }
            _started = true;
            _position = 0;
            if (!_begun)
            {
                _begun = true;
                Begin();
            }
            first = true;
            Fire(_onStarted, "OnStarted");
            if (IsRootDead) return;
        }

        var total = LoopCount < 0 ? double.PositiveInfinity : CycleSeconds * LoopCount;
        var p = Math.Clamp(elapsed - DelaySeconds, 0, total);
        if (p >= total - Epsilon) p = total;
        _elapsed = elapsed;
        if (!first && p == _position) return;

        var previous = _position;
        _position = p;
        Walk(previous, p, first);
        if (IsRootDead) return;
        Fire(_onUpdated, "OnUpdated");
        if (IsRootDead) return;
        if (p >= total && !_finished) Finish();
    }

    private void Walk(double from, double to, bool inclusive)
    {
        Locate(from, out var loop, out var cycle);
        Locate(to, out var endLoop, out var endCycle);
        if (!RendersEveryPass)
        {
            RenderPass(endLoop, cycle, endCycle, inclusive);
            return;
        }
        if (to >= from)
        {
            while (loop < endLoop)
            {
                RenderPass(loop, cycle, CycleSeconds, inclusive);
                if (IsRootDead) return;
                loop++;
                cycle = 0;
                inclusive = Mode != LoopMode.PingPong;
                OnNewLoop(loop);
            }
        }
        else
        {
            while (loop > endLoop)
            {
                RenderPass(loop, cycle, 0, false);
                if (IsRootDead) return;
                loop--;
                cycle = CycleSeconds;
            }
        }
        RenderPass(loop, cycle, endCycle, inclusive);
    }

    private void RenderPass(int loop, double from, double to, bool inclusive)
    {
        if (Mode == LoopMode.PingPong && (loop & 1) == 1)
            Render(CycleSeconds - from, CycleSeconds - to, loop, inclusive);
        else
            Render(from, to, loop, inclusive);
    }

    /// <summary>The cycle and the time within it at position <paramref name="p"/>; the end of the last cycle is its end, not the next start.</summary>
    private void Locate(double p, out int loop, out double cycle)
    {
        if (CycleSeconds <= 0)
        {
            loop = LoopCount < 0 ? 0 : LoopCount - 1;
            cycle = 0;
            return;
        }
        if (LoopCount > 0 && p >= CycleSeconds * LoopCount)
        {
            loop = LoopCount - 1;
            cycle = CycleSeconds;
            return;
        }
        var l = Math.Floor(p / CycleSeconds);
        loop = l >= int.MaxValue ? int.MaxValue - 1 : (int)l;
        cycle = Math.Clamp(p - loop * CycleSeconds, 0, CycleSeconds);
    }

    private void Finish()
    {
        _finished = true;
        if (Parent == null)
        {
            End(true);
            return;
        }
        Fire(_onCompleted, "OnCompleted");
        _completion?.TrySetResult(true);
    }

    /// <summary>Ends a top-level tween (completed or killed), or a tween inside an ending sequence.</summary>
    internal void End(bool completed)
    {
        if (_dead) return;
        _dead = true;
        if (completed && Parent == null) Fire(_onCompleted, "OnCompleted");
        OnEnded();
        Fire(_onKilled, "OnKilled");
        _completion?.TrySetResult(_finished);
    }

    /// <summary>Back to the start of its timeline, start values kept, so the next pass plays it again.</summary>
    internal void Rewind()
    {
        if (_dead) return;
        if (_started) ResetToStart();
        _elapsed = 0;
        _position = 0;
        _started = false;
        _finished = false;
    }

    internal bool HasStartedPass => _started;

    /// <summary>This tween, or a sequence it is in, has ended.</summary>
    internal bool IsRootDead
    {
        get
        {
            for (var t = this; t != null; t = t.Parent)
                if (t._dead) return true;
            return false;
        }
    }

    internal static void Fire(Action? callback, string what)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, $"error in a tween's {what} callback"); }
    }
}

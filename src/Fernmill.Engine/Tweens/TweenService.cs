using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;

namespace Fernmill.Engine.Tweens;

/// <summary>
/// Plays every tween once per frame, in the host's tween step, on <see cref="Time.DeltaTime"/> (or
/// <see cref="Time.UnscaledDeltaTime"/> for unscaled tweens). Tweens created during the step start on the next
/// frame. A tween whose target was destroyed is killed before it would write to it; an exception in a callback is
/// logged and the tween goes on; an exception while writing the animated value is logged and stops that tween.
/// </summary>
public sealed class TweenService
{
    private readonly List<Tween> _active = new(256);
    private readonly List<Tween> _pending = new(32);
    private readonly Action _step;
    private bool _updating;

    private TweenService(EngineHost host)
    {
        Host = host;
        _step = () => Update(Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    /// <summary>The current game's service, or null before <see cref="Install"/>.</summary>
    public static TweenService? Current => StateRoot.Current.Find<TweenService>();

    /// <summary>
    /// Makes a service for <paramref name="host"/> its game's current one and adds it to the host's tween step
    /// (once per host).
    /// </summary>
    public static TweenService Install(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var current = host.State.Find<TweenService>();
        if (current?.Host == host) return current;
        current?.Detach();
        var service = new TweenService(host);
        host.AddStep(FramePhase.Tweens, service._step);
        host.State.Set(service);
        return service;
    }

    /// <summary>
    /// The service for the running host: the current one, or a new one installed on <see cref="EngineHost.Current"/>
    /// when the current service belongs to another host.
    /// </summary>
    internal static TweenService Require()
    {
        var host = EngineHost.Current;
        var current = Current;
        if (current != null && (host == null ? current.Host.World == World.Current : current.Host == host)) return current;
        if (host != null) return Install(host);
        throw new InvalidOperationException(current == null
            ? "no tween service is installed: call TweenService.Install(host)"
            : "the tween service belongs to an earlier engine host: call TweenService.Install(host)");
    }

    public EngineHost Host { get; }

    /// <summary>The ease new tweens get (out-quad unless changed).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens playing, waiting or paused (not counting those inside sequences).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _active) if (IsLive(t)) n++;
            foreach (var t in _pending) if (IsLive(t)) n++;
            return n;
        }
    }

    internal T Add<T>(T tween) where T : Tween
    {
        if (tween is PropertyTween p) p.EaseKind = DefaultEase;
        (_updating ? _pending : _active).Add(tween);
        return tween;
    }

    /// <summary>Advances every playing tween by one frame.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (_updating) return;
        _updating = true;
        try
        {
            for (var i = 0; i < _active.Count; i++)
            {
                var tween = _active[i];
                if (!IsLive(tween) || tween.IsPaused) continue;
                Step(tween, tween.UsesUnscaledTime ? unscaledDeltaTime : deltaTime);
            }
        }
        finally
        {
            _updating = false;
            Compact();
        }
    }

    private static void Step(Tween tween, float deltaTime)
    {
        try
        {
            if (tween.IsTargetGone()) tween.End(false);
            else tween.Advance(deltaTime);
        }
        catch (Exception e)
        {
            Log.Exception(e, "error in a tween; it was stopped");
            tween.End(false);
        }
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (IsLive(t)) _active[w++] = t;
        }
        _active.RemoveRange(w, _active.Count - w);
        foreach (var t in _pending)
            if (IsLive(t)) _active.Add(t);
        _pending.Clear();
    }

    private static bool IsLive(Tween t) => !t.IsDead && t.Parent == null;

    /// <summary>Kills (or, with <paramref name="complete"/>, completes) the tweens of <paramref name="target"/>; returns how many.</summary>
    public int KillTweensOf(object target, bool complete = false) =>
        ForEachOf(target, complete ? static t => t.Complete() : static t => t.Kill());

    /// <summary>Jumps the tweens of <paramref name="target"/> to their ends, running their callbacks; returns how many.</summary>
    public int CompleteTweensOf(object target) => ForEachOf(target, static t => t.Complete());

    public int PauseTweensOf(object target) => ForEachOf(target, static t => t.Pause());

    public int PlayTweensOf(object target) => ForEachOf(target, static t => t.Play());

    /// <summary>Whether <paramref name="target"/> has a tween that is playing (not paused, not ended).</summary>
    public bool IsTweening(object target)
    {
        foreach (var t in _active) if (IsLive(t) && !t.IsPaused && Matches(t.Target, target)) return true;
        foreach (var t in _pending) if (IsLive(t) && !t.IsPaused && Matches(t.Target, target)) return true;
        return false;
    }

    /// <summary>Kills (or completes) every tween; returns how many.</summary>
    public int KillAll(bool complete = false) =>
        ForEach(null, complete ? static t => t.Complete() : static t => t.Kill());

    private int ForEachOf(object target, Action<Tween> action)
    {
        ArgumentNullException.ThrowIfNull(target);
        return ForEach(target, action);
    }

    /// <summary>Applies <paramref name="action"/> to the live tweens that exist now (not to ones it creates).</summary>
    private int ForEach(object? target, Action<Tween> action)
    {
        var n = 0;
        var activeCount = _active.Count;
        var pendingCount = _pending.Count;
        for (var i = 0; i < activeCount && i < _active.Count; i++) n += Apply(_active[i], target, action);
        for (var i = 0; i < pendingCount && i < _pending.Count; i++) n += Apply(_pending[i], target, action);
        return n;
    }

    private static int Apply(Tween t, object? target, Action<Tween> action)
    {
        if (!IsLive(t) || (target != null && !Matches(t.Target, target))) return 0;
        action(t);
        return 1;
    }

    /// <summary>
    /// A tween belongs to <paramref name="query"/> when its target is that object; a scene object also owns the
    /// tweens of its transform and of its components.
    /// </summary>
    internal static bool Matches(object? tweenTarget, object query)
    {
        if (tweenTarget == null) return false;
        if (ReferenceEquals(tweenTarget, query)) return true;
        return query is GameObject go && tweenTarget switch
        {
            Transform t => t.GameObject == go,
            Component c => c.GameObject == go,
            _ => false,
        };
    }

    /// <summary>Whether a target is a scene object, transform or component that was destroyed.</summary>
    public static bool IsGone(object? target) => target switch
    {
        null => false,
        GameObject go => go.IsDestroyed,
        Transform t => t.GameObject.IsDestroyed,
        Component c => c.IsDestroyed || c.GameObject is { IsDestroyed: true },
        _ => false,
    };

    private void Detach()
    {
        Host.RemoveStep(FramePhase.Tweens, _step);
        _active.Clear();
        _pending.Clear();
    }
}

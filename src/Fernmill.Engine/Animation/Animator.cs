using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;

namespace Fernmill.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the object's child transforms. Each frame (in LateUpdate, so
/// parameters set in this frame's Update already count) it takes the first transition whose conditions hold,
/// advances the state's clip by the scaled frame time, calls the clip's events that were passed, in clip order —
/// every one of them, however long the frame — on the components of this object, and writes the pose: each
/// animated bone at its rest placement combined with the clip's pose, cross-faded from the last written pose
/// while a transition runs. Bones are found by path below this object on the first evaluation, and their rest
/// placements are taken then.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>A frame that passes more whole loops of a clip than this calls the events of the last ones only.</summary>
    public const int MaxLoopsPerStep = 100;

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Receivers = new();

    private AnimatorController? _controller;
    private bool _ready;
    private float[] _values = [];
    private AnimatorState? _state;
    private float _time;
    private int _loops;
    private bool _eventsFromStart;
    private int _playVersion;
    private Bone[] _bones = [];
    private BonePose[] _pose = [];
    private BonePose[] _target = [];
    private BonePose[] _fadeFrom = [];
    private float _fadeTime;
    private float _fadeDuration;
    private readonly Dictionary<AnimationClip, int[]> _trackBones = new();
    private readonly HashSet<string> _reported = new();
    private float _speed = 1;

    private struct Bone
    {
        public Transform? Transform;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
    }

    /// <summary>The animation set; changing it puts the old bones back at rest and starts the new set afresh.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            RestoreRest();
            _controller = value;
            _ready = false;
        }
    }

    /// <summary>Multiplies the frame time (0 pauses; never negative).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = Math.Max(0f, value);
    }

    public AnimatorState? CurrentState
    {
        get
        {
            EnsureReady();
            return _state;
        }
    }

    public string? CurrentStateName => CurrentState?.Name;

    public bool IsInState(string name) => CurrentState?.Name == name;

    /// <summary>Seconds into the current loop of the state's clip.</summary>
    public float StateTime => _time;

    /// <summary>Clip lengths played in the current state: whole loops plus the fraction of this one (at most 1 for a clip that does not loop).</summary>
    public float NormalizedTime
    {
        get
        {
            var clip = _state?.Clip;
            if (clip == null) return 0;
            return clip.Loop ? _loops + _time / clip.Length : Math.Min(_time / clip.Length, 1f);
        }
    }

    /// <summary>Whether a cross-fade is still running.</summary>
    public bool IsInTransition => _fadeTime < _fadeDuration;

    // ----- parameters -----------------------------------------------------------------------------------------

    public bool HasParameter(string name) => _controller != null && _controller.TryGetParameter(name, out _);

    /// <summary>The bool parameter's value; false for a parameter the controller lacks.</summary>
    public bool GetBool(string name) => Index(name, AnimatorParameterType.Bool, report: false) is var i and >= 0 && _values[i] != 0;

    /// <summary>Sets a bool parameter; one the controller lacks is reported once and ignored.</summary>
    public void SetBool(string name, bool value)
    {
        var i = Index(name, AnimatorParameterType.Bool, report: true);
        if (i >= 0) _values[i] = value ? 1 : 0;
    }

    public float GetFloat(string name) => Index(name, AnimatorParameterType.Float, report: false) is var i and >= 0 ? _values[i] : 0;

    public void SetFloat(string name, float value)
    {
        var i = Index(name, AnimatorParameterType.Float, report: true);
        if (i >= 0) _values[i] = value;
    }

    // ----- playing --------------------------------------------------------------------------------------------

    /// <summary>Jumps to the state <paramref name="stateName"/> at once (no cross-fade), <paramref name="normalizedTime"/> clip lengths in.</summary>
    public void Play(string stateName, float normalizedTime = 0)
    {
        EnsureReady();
        var state = _controller?.GetState(stateName);
        if (state == null)
        {
            Report("state:" + stateName, $"{Where()}: no state \"{stateName}\" in \"{_controller?.Name}\"");
            return;
        }
        Enter(state, 0);
        var clip = state.Clip;
        if (clip != null && normalizedTime > 0)
        {
            var t = normalizedTime * clip.Length;
            if (clip.Loop)
            {
                _loops = (int)MathF.Floor(t / clip.Length);
                _time = t - _loops * clip.Length;
            }
            else _time = Math.Min(t, clip.Length);
            _eventsFromStart = false;
        }
        Apply();
    }

    /// <summary>One step of <paramref name="deltaTime"/> seconds: transition, time and events, pose.</summary>
    public void Evaluate(float deltaTime)
    {
        EnsureReady();
        if (_state == null) return;
        var dt = Math.Max(0f, deltaTime) * _speed;
        TryTransition();
        var version = _playVersion;
        Advance(dt * _state.Speed);
        if (version == _playVersion) _fadeTime += dt;
        Apply();
    }

    protected internal override void LateUpdate() => Evaluate(Time.DeltaTime);

    // ----- inside ---------------------------------------------------------------------------------------------

    private void EnsureReady()
    {
        if (_ready || _controller == null) return;
        _ready = true;
        var parameters = _controller.Parameters;
        _values = new float[parameters.Count];
        for (var i = 0; i < _values.Length; i++) _values[i] = parameters[i].DefaultValue;
        Bind();
        _state = null;
        if (_controller.DefaultState != null) Enter(_controller.DefaultState, 0);
    }

    private void Bind()
    {
        var paths = _controller!.BonePaths();
        _bones = new Bone[paths.Count];
        for (var i = 0; i < paths.Count; i++)
        {
            var t = paths[i].Length == 0 ? Transform : Transform.Find(paths[i]);
            if (t == null) Report("bone:" + paths[i], $"{Where()}: no bone at \"{paths[i]}\" for \"{_controller.Name}\"");
            _bones[i] = t == null
                ? default
                : new Bone { Transform = t, Position = t.LocalPosition, Rotation = t.LocalRotation, Scale = t.LocalScale };
        }
        _pose = Enumerable.Repeat(BonePose.Identity, paths.Count).ToArray();
        _target = new BonePose[paths.Count];
        _fadeFrom = new BonePose[paths.Count];
        _trackBones.Clear();
        foreach (var state in _controller.States)
        {
            var clip = state.Clip;
            if (clip == null || _trackBones.ContainsKey(clip)) continue;
            var map = new int[clip.Tracks.Count];
            for (var k = 0; k < map.Length; k++) map[k] = IndexOf(paths, clip.Tracks[k].Path);
            _trackBones[clip] = map;
        }

        static int IndexOf(IReadOnlyList<string> list, string path)
        {
            for (var i = 0; i < list.Count; i++)
                if (list[i] == path) return i;
            return -1;
        }
    }

    private void RestoreRest()
    {
        foreach (var b in _bones)
        {
            if (b.Transform == null || b.Transform.GameObject.IsDestroyed) continue;
            b.Transform.LocalPosition = b.Position;
            b.Transform.LocalRotation = b.Rotation;
            b.Transform.LocalScale = b.Scale;
        }
        _bones = [];
    }

    private void Enter(AnimatorState state, float fade)
    {
        Array.Copy(_pose, _fadeFrom, _pose.Length);
        _fadeTime = 0;
        _fadeDuration = fade;
        _state = state;
        _time = 0;
        _loops = 0;
        _eventsFromStart = true;
        _playVersion++;
    }

    private void TryTransition()
    {
        var own = _state!.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (!Holds(t)) continue;
            Enter(t.Destination, t.Duration);
            return;
        }
        var any = _controller!.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Destination == _state || !Holds(t)) continue;
            Enter(t.Destination, t.Duration);
            return;
        }
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.ExitTime is { } exit && NormalizedTime < exit) return false;
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            var slot = Index(c.Parameter, null, report: false);
            if (slot < 0) return false;
            var v = _values[slot];
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>Moves the state's time on by <paramref name="step"/> clip seconds and calls the events passed on the way.</summary>
    private void Advance(float step)
    {
        var clip = _state!.Clip;
        if (clip == null) return;
        var length = clip.Length;
        var from = _time;
        var to = _time + step;
        var inclusive = _eventsFromStart;
        _eventsFromStart = false;
        var version = _playVersion;

        if (!clip.Loop)
        {
            to = Math.Min(to, length);
            _time = to;
            var events = clip.Events;
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (e.Time > to) break;
                if (e.Time < from || (e.Time == from && !inclusive)) continue;
                if (!Fire(clip, e, version)) return;
            }
            return;
        }

        var wholeLoops = (int)MathF.Floor(to / length);
        _loops += wholeLoops;
        _time = to - wholeLoops * length;
        if (clip.Events.Count == 0) return;
        var first = 0;
        if (wholeLoops > MaxLoopsPerStep)
        {
            first = wholeLoops - MaxLoopsPerStep;
            from = first * length;
            inclusive = true;
        }
        for (var k = first; k <= wholeLoops; k++)
        {
            var events = clip.Events;
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                var t = k * length + e.Time;
                if (t > to) break;
                if (t < from || (t == from && !inclusive)) continue;
                if (!Fire(clip, e, version)) return;
            }
        }
    }

    /// <summary>Calls the event on every enabled component of this object that has the method; false when a receiver changed the state.</summary>
    private bool Fire(AnimationClip clip, AnimationEvent e, int version)
    {
        var delivered = false;
        foreach (var c in GameObject.Components.ToArray())
        {
            if (c.IsDestroyed || !c.Enabled || c == this) continue;
            var method = Receivers.GetOrAdd((c.GetType(), e.FunctionName), static key => FindReceiver(key.Item1, key.Item2));
            if (method == null) continue;
            delivered = true;
            try
            {
                method.Invoke(c, method.GetParameters().Length == 0 ? null : [e]);
            }
            catch (TargetInvocationException ex)
            {
                Log.Exception(ex.InnerException ?? ex, $"error in animation event {e.FunctionName} on {GameObject.Name}");
            }
            if (version != _playVersion || _controller == null || !_ready) return false;
        }
        if (!delivered)
            Report("event:" + clip.Name + "/" + e.FunctionName, $"{Where()}: animation event \"{e.FunctionName}\" of clip \"{clip.Name}\" has no receiver");
        return true;
    }

    private static MethodInfo? FindReceiver(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(AnimationEvent))) return m;
            }
        }
        return null;
    }

    private void Apply()
    {
        if (_state == null || _bones.Length == 0) return;
        Array.Fill(_target, BonePose.Identity);
        var clip = _state.Clip;
        if (clip != null && _trackBones.TryGetValue(clip, out var map))
        {
            var at = clip.Loop ? _time : Math.Min(_time, clip.Length);
            for (var k = 0; k < map.Length; k++)
                if (map[k] >= 0) _target[map[k]] = clip.Tracks[k].Pose(at);
        }
        var fading = _fadeTime < _fadeDuration;
        var w = fading ? _fadeTime / _fadeDuration : 1f;
        for (var i = 0; i < _bones.Length; i++)
        {
            _pose[i] = fading ? BonePose.Lerp(_fadeFrom[i], _target[i], w) : _target[i];
            ref readonly var b = ref _bones[i];
            if (b.Transform == null) continue;
            b.Transform.LocalPosition = b.Position + _pose[i].Offset;
            b.Transform.LocalRotation = b.Rotation * _pose[i].Rotation;
            b.Transform.LocalScale = b.Scale * _pose[i].Scale;
        }
    }

    /// <summary>The parameter's slot; -1 (reported once when asked) for a missing one or one of another type.</summary>
    private int Index(string name, AnimatorParameterType? type, bool report)
    {
        EnsureReady();
        if (_controller == null) return -1;
        var parameters = _controller.Parameters;
        for (var i = 0; i < parameters.Count && i < _values.Length; i++)
        {
            if (parameters[i].Name != name) continue;
            if (type == null || parameters[i].Type == type) return i;
            if (report) Report("type:" + name, $"{Where()}: parameter \"{name}\" of \"{_controller.Name}\" is a {parameters[i].Type}, not a {type}");
            return -1;
        }
        if (report) Report("param:" + name, $"{Where()}: no parameter \"{name}\" in \"{_controller.Name}\"");
        return -1;
    }

    private void Report(string key, string line)
    {
        if (_reported.Add(key)) Log.Error(line);
    }

    private string Where() => "animator on " + Transform.GetPath();
}

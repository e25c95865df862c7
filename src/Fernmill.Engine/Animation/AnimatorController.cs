namespace Fernmill.Engine.Animation;

public enum AnimatorParameterType
{
    Bool,
    Float,
}

/// <summary>A named parameter of a controller with the value an animator starts from (bools as 0 or 1).</summary>
public readonly record struct AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue);

public enum AnimatorConditionMode
{
    /// <summary>The bool parameter is true.</summary>
    If,
    /// <summary>The bool parameter is false.</summary>
    IfNot,
    /// <summary>The float parameter is above the threshold.</summary>
    Greater,
    /// <summary>The float parameter is below the threshold.</summary>
    Less,
}

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold);

/// <summary>
/// A move from one state to <see cref="Destination"/>, taken when every condition holds (and, with an exit time,
/// once the state has played that many clip lengths). The poses cross-fade over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController _owner;
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(AnimatorController owner, AnimatorState destination)
    {
        _owner = owner;
        Destination = destination;
    }

    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    /// <summary>Cross-fade time in seconds (0: the new pose at once).</summary>
    public float Duration { get; private set; }
    /// <summary>With a value: the transition waits until the state's normalized time reaches it (1 = one clip length).</summary>
    public float? ExitTime { get; private set; }

    /// <summary>Requires the bool parameter <paramref name="parameter"/> to be <paramref name="value"/>.</summary>
    public AnimatorTransition When(string parameter, bool value) =>
        Add(parameter, AnimatorParameterType.Bool, value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, 0);

    /// <summary>Requires the float parameter to be above <paramref name="threshold"/>.</summary>
    public AnimatorTransition WhenGreater(string parameter, float threshold) =>
        Add(parameter, AnimatorParameterType.Float, AnimatorConditionMode.Greater, threshold);

    /// <summary>Requires the float parameter to be below <paramref name="threshold"/>.</summary>
    public AnimatorTransition WhenLess(string parameter, float threshold) =>
        Add(parameter, AnimatorParameterType.Float, AnimatorConditionMode.Less, threshold);

    public AnimatorTransition Over(float seconds)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a cross-fade cannot be negative");
        Duration = seconds;
        return this;
    }

    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        if (!(normalizedTime >= 0)) throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "an exit time cannot be negative");
        ExitTime = normalizedTime;
        return this;
    }

    private AnimatorTransition Add(string parameter, AnimatorParameterType type, AnimatorConditionMode mode, float threshold)
    {
        if (!_owner.TryGetParameter(parameter, out var p))
            throw new ArgumentException($"controller \"{_owner.Name}\" has no parameter \"{parameter}\"", nameof(parameter));
        if (p.Type != type)
            throw new ArgumentException($"parameter \"{parameter}\" of \"{_owner.Name}\" is a {p.Type}, not a {type}", nameof(parameter));
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }
}

/// <summary>A named state: the clip it plays (none: the bones hold their rest pose), its speed and its way out.</summary>
public sealed class AnimatorState
{
    private readonly AnimatorController _owner;
    private readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(AnimatorController owner, string name, AnimationClip? clip, float speed)
    {
        _owner = owner;
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    /// <summary>Clip seconds played per second.</summary>
    public float Speed { get; }
    /// <summary>Checked in order; the first that holds is taken.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        _owner.CheckOwn(destination);
        var t = new AnimatorTransition(_owner, destination);
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>
/// The shared description of an animation set (what an editor would save): parameters with their starting values,
/// named states playing clips, and the transitions between them. Per-object state lives in <see cref="Animator"/>;
/// one controller serves any number of animators.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();

    public AnimatorController(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    /// <summary>Transitions checked from every state (after the state's own), never into the state already playing.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;
    /// <summary>The state an animator starts in: the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1 : 0);

    public AnimatorController AddFloat(string name, float defaultValue = 0) => AddParameter(name, AnimatorParameterType.Float, defaultValue);

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (GetState(name) != null) throw new ArgumentException($"controller \"{Name}\" already has a state \"{name}\"", nameof(name));
        if (!(speed >= 0)) throw new ArgumentOutOfRangeException(nameof(speed), speed, "a state cannot play backwards");
        var state = new AnimatorState(this, name, clip, speed);
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        CheckOwn(destination);
        var t = new AnimatorTransition(this, destination);
        _anyState.Add(t);
        return t;
    }

    public AnimatorState? GetState(string name) => _states.Find(s => s.Name == name);

    public bool TryGetParameter(string name, out AnimatorParameter parameter)
    {
        var i = _parameters.FindIndex(p => p.Name == name);
        parameter = i >= 0 ? _parameters[i] : default;
        return i >= 0;
    }

    /// <summary>Every bone path animated by any clip of any state, in first-seen order.</summary>
    public IReadOnlyList<string> BonePaths()
    {
        var paths = new List<string>();
        foreach (var s in _states)
            if (s.Clip != null)
                foreach (var t in s.Clip.Tracks)
                    if (!paths.Contains(t.Path)) paths.Add(t.Path);
        return paths;
    }

    internal void CheckOwn(AnimatorState state)
    {
        if (!_states.Contains(state)) throw new ArgumentException($"state \"{state.Name}\" belongs to another controller", nameof(state));
    }

    private AnimatorController AddParameter(string name, AnimatorParameterType type, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (TryGetParameter(name, out _)) throw new ArgumentException($"controller \"{Name}\" already has a parameter \"{name}\"", nameof(name));
        _parameters.Add(new AnimatorParameter(name, type, value));
        return this;
    }

    public override string ToString() => Name;
}

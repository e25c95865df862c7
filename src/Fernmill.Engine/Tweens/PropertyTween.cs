namespace Fernmill.Engine.Tweens;

/// <summary>
/// A tween of one value from its start (read when the delay has passed) to an end, shaped by an ease. Options:
/// relative (the end is an offset from the start) and speed-based (the duration argument is a speed in units,
/// or degrees, per second; the duration is distance / speed, computed at the start).
/// </summary>
public abstract class PropertyTween : Tween
{
    private readonly double _durationOrSpeed;
    internal Ease EaseKind;
    internal Func<float, float>? Curve;
    internal bool IsRelativeValue;
    private bool _speedBased;

    private protected PropertyTween(float durationOrSpeed)
    {
        _durationOrSpeed = float.IsFinite(durationOrSpeed) ? Math.Max(0f, durationOrSpeed) : 0;
        CycleSeconds = _durationOrSpeed;
    }

    public Ease Ease => EaseKind;
    public bool IsRelative => IsRelativeValue;
    public bool IsSpeedBased => _speedBased;

    /// <summary>Until a speed-based tween starts, its duration is unknown and counts as 0.</summary>
    internal void SetSpeedBased(bool speedBased)
    {
        _speedBased = speedBased;
        CycleSeconds = speedBased ? 0 : _durationOrSpeed;
    }

    /// <summary>Reads the start value and works out the end.</summary>
    private protected abstract void Capture();

    /// <summary>How far the value travels from start to end (for speed-based tweens).</summary>
    private protected abstract double Distance();

    /// <summary>Writes the value at <paramref name="k"/>: 0 the start, 1 the end (eased values may overshoot).</summary>
    private protected abstract void Apply(float k);

    internal sealed override void Begin()
    {
        Capture();
        if (_speedBased) CycleSeconds = _durationOrSpeed > 0 ? Distance() / _durationOrSpeed : 0;
    }

    internal sealed override void Render(double from, double to, int loop, bool inclusive)
    {
        var progress = CycleSeconds > 0 ? (float)(to / CycleSeconds) : 1f;
        var eased = Curve != null ? Curve(Math.Clamp(progress, 0f, 1f)) : Easing.Evaluate(EaseKind, progress);
        Apply(Mode == LoopMode.Incremental ? loop + eased : eased);
    }

    internal sealed override void ResetToStart() => Apply(0f);
}

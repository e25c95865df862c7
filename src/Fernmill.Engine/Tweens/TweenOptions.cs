namespace Fernmill.Engine.Tweens;

/// <summary>
/// Chained settings for a tween, each returning the tween itself: <c>Animate.Move(t, p, 1f).Linear().WithDelay(0.2f)</c>.
/// Delay, loops, speed and relative mode are fixed once the tween has started or was placed in a sequence.
/// </summary>
public static class TweenOptions
{
    public static T WithEase<T>(this T tween, Ease ease) where T : PropertyTween
    {
        tween.EaseKind = ease;
        tween.Curve = null;
        return tween;
    }

    /// <summary>A custom curve from progress in [0, 1] to eased progress (0 at the start, 1 at the end).</summary>
    public static T WithEase<T>(this T tween, Func<float, float> curve) where T : PropertyTween
    {
        ArgumentNullException.ThrowIfNull(curve);
        tween.Curve = curve;
        return tween;
    }

    /// <summary>Shorthand for <c>WithEase(Ease.Linear)</c>.</summary>
    public static T Linear<T>(this T tween) where T : PropertyTween => tween.WithEase(Ease.Linear);

    /// <summary>The duration argument is a speed (units, or degrees, per second); the duration follows from the distance at the start.</summary>
    public static T BySpeed<T>(this T tween, bool speedBased = true) where T : PropertyTween
    {
        tween.RequireTimingOpen();
        tween.SetSpeedBased(speedBased);
        return tween;
    }

    /// <summary>The end value is an offset added to the start value.</summary>
    public static T Relative<T>(this T tween, bool relative = true) where T : PropertyTween
    {
        tween.RequireTimingOpen();
        tween.IsRelativeValue = relative;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting (once, not before every cycle).</summary>
    public static T WithDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.RequireTimingOpen();
        tween.DelaySeconds = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0;
        return tween;
    }

    /// <summary>Plays <paramref name="cycles"/> times (-1, or any negative: forever; 0 counts as 1).</summary>
    public static T WithLoops<T>(this T tween, int cycles, LoopMode mode = LoopMode.Restart) where T : Tween
    {
        tween.RequireTimingOpen();
        tween.LoopCount = cycles < 0 ? -1 : Math.Max(1, cycles);
        tween.Mode = mode;
        return tween;
    }

    /// <summary>Plays on unscaled time, so it runs while the time scale is 0 (ignored inside a sequence).</summary>
    public static T Unscaled<T>(this T tween, bool unscaled = true) where T : Tween
    {
        tween.UsesUnscaledTime = unscaled;
        return tween;
    }

    /// <summary>Sets the object the by-target controls and the destroyed-target check look at.</summary>
    public static T WithTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Runs when the delay has passed and the start values were read (inside a sequence: on every pass).</summary>
    public static T OnStarted<T>(this T tween, Action callback) where T : Tween
    {
        tween.AddStarted(callback);
        return tween;
    }

    /// <summary>Runs after every frame that moved the tween.</summary>
    public static T OnUpdated<T>(this T tween, Action callback) where T : Tween
    {
        tween.AddUpdated(callback);
        return tween;
    }

    /// <summary>Runs once when the tween reaches its end, by playing or by <see cref="Tween.Complete"/>.</summary>
    public static T OnCompleted<T>(this T tween, Action callback) where T : Tween
    {
        tween.AddCompleted(callback);
        return tween;
    }

    /// <summary>Runs once when the tween ends for any reason: after completing, when killed, or when its target was destroyed.</summary>
    public static T OnKilled<T>(this T tween, Action callback) where T : Tween
    {
        tween.AddKilled(callback);
        return tween;
    }
}

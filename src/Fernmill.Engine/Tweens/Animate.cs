using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;

namespace Fernmill.Engine.Tweens;

/// <summary>
/// Creates tweens on the current <see cref="TweenService"/> and controls them by target. Every tween starts
/// playing at once (on the next tween step) with the service's default ease; chain settings from
/// <see cref="TweenOptions"/>. Transform tweens target their transform.
/// </summary>
public static class Animate
{
    /// <summary>The service tweens are created on.</summary>
    public static TweenService Service => TweenService.Require();

    /// <summary>The ease new tweens get.</summary>
    public static Ease DefaultEase
    {
        get => Service.DefaultEase;
        set => Service.DefaultEase = value;
    }

    // Transforms.

    public static PropertyTween Move(Transform transform, Vector3 to, float duration) =>
        Add(new TransformTween(transform, TransformChannel.Position, -1, to, duration));

    public static PropertyTween LocalMove(Transform transform, Vector3 to, float duration) =>
        Add(new TransformTween(transform, TransformChannel.LocalPosition, -1, to, duration));

    public static PropertyTween MoveX(Transform transform, float to, float duration) => MoveAxis(transform, TransformChannel.Position, 0, to, duration);
    public static PropertyTween MoveY(Transform transform, float to, float duration) => MoveAxis(transform, TransformChannel.Position, 1, to, duration);
    public static PropertyTween MoveZ(Transform transform, float to, float duration) => MoveAxis(transform, TransformChannel.Position, 2, to, duration);
    public static PropertyTween LocalMoveX(Transform transform, float to, float duration) => MoveAxis(transform, TransformChannel.LocalPosition, 0, to, duration);
    public static PropertyTween LocalMoveY(Transform transform, float to, float duration) => MoveAxis(transform, TransformChannel.LocalPosition, 1, to, duration);
    public static PropertyTween LocalMoveZ(Transform transform, float to, float duration) => MoveAxis(transform, TransformChannel.LocalPosition, 2, to, duration);

    /// <summary>Local scale.</summary>
    public static PropertyTween Scale(Transform transform, Vector3 to, float duration) =>
        Add(new TransformTween(transform, TransformChannel.LocalScale, -1, to, duration));

    /// <summary>Local scale, the same on every axis.</summary>
    public static PropertyTween Scale(Transform transform, float to, float duration) => Scale(transform, new Vector3(to), duration);

    /// <summary>World rotation to Euler angles (degrees).</summary>
    public static PropertyTween Rotate(Transform transform, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Add(RotationTween.ToEuler(transform, false, euler, mode, duration));

    /// <summary>Local rotation to Euler angles (degrees).</summary>
    public static PropertyTween LocalRotate(Transform transform, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Add(RotationTween.ToEuler(transform, true, euler, mode, duration));

    /// <summary>World rotation along the shortest turn.</summary>
    public static PropertyTween Rotate(Transform transform, Quaternion rotation, float duration) =>
        Add(RotationTween.ToRotation(transform, false, rotation, duration));

    /// <summary>Local rotation along the shortest turn.</summary>
    public static PropertyTween LocalRotate(Transform transform, Quaternion rotation, float duration) =>
        Add(RotationTween.ToRotation(transform, true, rotation, duration));

    /// <summary>Turns the transform until its forward (+z) points at <paramref name="worldPoint"/> (read at the start).</summary>
    public static PropertyTween LookAt(Transform transform, Vector3 worldPoint, float duration) =>
        LookAt(transform, worldPoint, Vector3.UnitY, duration);

    public static PropertyTween LookAt(Transform transform, Vector3 worldPoint, Vector3 up, float duration) =>
        Add(RotationTween.Facing(transform, worldPoint, up, duration));

    /// <summary>
    /// Moves the world position from where it is at the start through <paramref name="points"/> in order, at
    /// constant speed along the path; a first point at the start position is skipped. <paramref name="resolution"/>
    /// is the number of samples per segment used to measure a curved path.
    /// </summary>
    public static PropertyTween Path(Transform transform, IReadOnlyList<Vector3> points, float duration,
        PathKind kind = PathKind.Linear, int resolution = 10)
    {
        ArgumentNullException.ThrowIfNull(points);
        return Add(new PathTween(transform, points, kind, resolution, duration));
    }

    // Any value through a getter and a setter (image fill, colours, anchored positions, counters...).

    public static PropertyTween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new ValueTween<float, FloatMath>(Checked(getter), default, Checked(setter), end, duration));

    public static PropertyTween To(Func<int> getter, Action<int> setter, int end, float duration) =>
        Add(new ValueTween<int, IntMath>(Checked(getter), default, Checked(setter), end, duration));

    public static PropertyTween To(Func<long> getter, Action<long> setter, long end, float duration) =>
        Add(new ValueTween<long, LongMath>(Checked(getter), default, Checked(setter), end, duration));

    public static PropertyTween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new ValueTween<Vector2, Vector2Math>(Checked(getter), default, Checked(setter), end, duration));

    public static PropertyTween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new ValueTween<Vector3, Vector3Math>(Checked(getter), default, Checked(setter), end, duration));

    public static PropertyTween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(new ValueTween<Color, ColorMath>(Checked(getter), default, Checked(setter), end, duration));

    /// <summary>Only the alpha of a colour property; the other channels are read afresh every frame.</summary>
    public static PropertyTween ToAlpha(Func<Color> getter, Action<Color> setter, float alpha, float duration)
    {
        Checked(getter);
        Checked(setter);
        return To(() => getter().A, a => setter(getter() with { A = a }), alpha, duration);
    }

    // Values from a given start, handed to a callback every frame.

    public static PropertyTween Value(float from, float to, float duration, Action<float> onValue) =>
        Add(new ValueTween<float, FloatMath>(null, from, Checked(onValue), to, duration));

    public static PropertyTween Value(int from, int to, float duration, Action<int> onValue) =>
        Add(new ValueTween<int, IntMath>(null, from, Checked(onValue), to, duration));

    public static PropertyTween Value(long from, long to, float duration, Action<long> onValue) =>
        Add(new ValueTween<long, LongMath>(null, from, Checked(onValue), to, duration));

    public static PropertyTween Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onValue) =>
        Add(new ValueTween<Vector3, Vector3Math>(null, from, Checked(onValue), to, duration));

    public static PropertyTween Value(Color from, Color to, float duration, Action<Color> onValue) =>
        Add(new ValueTween<Color, ColorMath>(null, from, Checked(onValue), to, duration));

    /// <summary>An empty sequence; fill it with Then / With / At / ThenCall / CallAt / ThenWait in the same frame.</summary>
    public static TweenSequence Sequence() => Add(new TweenSequence());

    // Control by target (a transform, a component, a scene object or any object given with WithTarget).

    /// <inheritdoc cref="TweenService.KillTweensOf"/>
    public static int KillTweensOf(object target, bool complete = false) => Service.KillTweensOf(target, complete);

    /// <inheritdoc cref="TweenService.CompleteTweensOf"/>
    public static int CompleteTweensOf(object target) => Service.CompleteTweensOf(target);

    public static int PauseTweensOf(object target) => Service.PauseTweensOf(target);

    public static int PlayTweensOf(object target) => Service.PlayTweensOf(target);

    /// <inheritdoc cref="TweenService.IsTweening"/>
    public static bool IsTweening(object target) => Service.IsTweening(target);

    /// <inheritdoc cref="TweenService.KillAll"/>
    public static int KillAll(bool complete = false) => Service.KillAll(complete);

    private static PropertyTween MoveAxis(Transform transform, TransformChannel channel, int axis, float to, float duration) =>
        Add(new TransformTween(transform, channel, axis, new Vector3(to), duration));

    private static T Add<T>(T tween) where T : Tween => Service.Add(tween);

    private static T Checked<T>(T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        return value;
    }
}

/*
 * Animates a transform's position, scale or rotation, or moves it along a path. All three tweens
 * plug into PropertyTween: Begin calls Capture once, when the delay has passed, then Distance if
 * the tween is speed-based, and Render later calls Apply with the eased progress. Capture must
 * come first, because Distance and Apply work from the start values, ends and path lengths it
 * stores. Constructors only keep the request, so a transform that moves during the delay still
 * starts from where it then is. A rewound tween keeps its captured values.
 */
using System.Numerics;
using Fernmill.Engine.Mathematics;
using Fernmill.Engine.Scene;

namespace Fernmill.Engine.Tweens;

internal enum TransformChannel { Position, LocalPosition, LocalScale }

/// <summary>Position, local position or local scale of a transform, whole or along one axis.</summary>
internal sealed class TransformTween : PropertyTween
{
    private readonly Transform _transform;
    private readonly TransformChannel _channel;
    private readonly int _axis; // -1: all three
    /// <summary>
    /// The end value, or an offset from the start when the tween is relative. For a single axis
    /// only that axis's component counts.
    /// </summary>
    private readonly Vector3 _end;
    private Vector3 _from;
    private Vector3 _to;

    public TransformTween(Transform transform, TransformChannel channel, int axis, Vector3 end, float durationOrSpeed)
        : base(durationOrSpeed)
    {
        ArgumentNullException.ThrowIfNull(transform);
        _transform = transform;
        _channel = channel;
        _axis = axis;
        _end = end;
        Target = transform;
    }

    /// <summary>
    /// The transform is checked as well as Target, since Target can be set to another object while
    /// Apply still writes to this transform.
    /// </summary>
    internal override bool IsTargetGone() => _transform.GameObject.IsDestroyed || base.IsTargetGone();

    private protected override void Capture()
    {
        _from = Read();
        _to = IsRelativeValue ? _from + _end : _end;
    }

    /// <summary>
    /// A single-axis tween must ignore the other components of _to, which are not real goals.
    /// Moving Y from (3, 2, 0) to 10 stores (10, 10, 10) but travels 8.
    /// </summary>
    private protected override double Distance() =>
        _axis < 0 ? Vector3.Distance(_from, _to) : MathF.Abs(Component(_to, _axis) - Component(_from, _axis));

    private protected override void Apply(float k)
    {
        var v = Vector3Math.Lerp(_from, _to, k);
        if (_axis >= 0)
        {
            // The other two axes are read afresh on each step, so separate tweens on X and Y of
            // one transform do not overwrite each other.
            var current = Read();
            v = _axis switch
            {
                0 => current with { X = v.X },
                1 => current with { Y = v.Y },
                _ => current with { Z = v.Z },
            };
        }
        switch (_channel)
        {
            case TransformChannel.Position: _transform.Position = v; break;
            case TransformChannel.LocalPosition: _transform.LocalPosition = v; break;
            default: _transform.LocalScale = v; break;
        }
    }

    private Vector3 Read() => _channel switch
    {
        TransformChannel.Position => _transform.Position,
        TransformChannel.LocalPosition => _transform.LocalPosition,
        _ => _transform.LocalScale,
    };

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}

/// <summary>
/// World or local rotation: to Euler angles (shortest turn, or the angles themselves), to a quaternion, or to
/// face a world point. Relative adds the angles (or applies the quaternion) on top of the start rotation.
/// </summary>
internal sealed class RotationTween : PropertyTween
{
    private readonly Transform _transform;
    private readonly bool _local;
    private readonly RotateMode _mode;
    private readonly Vector3 _euler;
    /// <summary>
    /// At most one of _rotation and _lookAt is set by the factory methods; with both null the goal
    /// is _euler.
    /// </summary>
    private readonly Quaternion? _rotation;
    private readonly Vector3? _lookAt;
    private readonly Vector3 _up;

    private Quaternion _start;
    private Vector3 _axisOfTurn;
    private float _angle; // radians, shortest turn
    private Vector3 _startEuler;
    private Vector3 _deltaEuler;

    private RotationTween(Transform transform, bool local, RotateMode mode, Vector3 euler, Quaternion? rotation,
        Vector3? lookAt, Vector3 up, float durationOrSpeed) : base(durationOrSpeed)
    {
        ArgumentNullException.ThrowIfNull(transform);
        _transform = transform;
        _local = local;
        _mode = mode;
        _euler = euler;
        _rotation = rotation;
        _lookAt = lookAt;
        _up = up;
        Target = transform;
    }

    public static RotationTween ToEuler(Transform t, bool local, Vector3 euler, RotateMode mode, float d) =>
        new(t, local, mode, euler, null, null, Vector3.UnitY, d);

    public static RotationTween ToRotation(Transform t, bool local, Quaternion rotation, float d) =>
        new(t, local, RotateMode.Shortest, default, rotation, null, Vector3.UnitY, d);

    public static RotationTween Facing(Transform t, Vector3 point, Vector3 up, float d) =>
        new(t, false, RotateMode.Shortest, default, null, point, up, d);

    internal override bool IsTargetGone() => _transform.GameObject.IsDestroyed || base.IsTargetGone();

    private bool UsesAngles => _mode == RotateMode.EulerAngles && _rotation == null && _lookAt == null;

    private protected override void Capture()
    {
        _start = _local ? _transform.LocalRotation : _transform.Rotation;
        if (UsesAngles)
        {
            _startEuler = MathUtil.ToEuler(_start);
            // The difference is not wrapped to a half turn, so a start angle of 10 and a goal of
            // 370 give a full 360 degree turn.
            _deltaEuler = IsRelativeValue ? _euler : _euler - _startEuler;
            return;
        }

        Quaternion end;
        if (_lookAt is { } point) end = MathUtil.LookRotation(point - _transform.Position, _up);
        else if (_rotation is { } q) end = IsRelativeValue ? _start * q : q;
        else end = MathUtil.Euler(IsRelativeValue ? MathUtil.ToEuler(_start) + _euler : _euler);

        // The turn is expressed in the start's own frame, so that _start * delta gives end; Apply
        // must multiply in the same order.
        var delta = Quaternion.Normalize(Quaternion.Inverse(_start) * end);
        // A quaternion and its negation are the same rotation, but a negative W describes the
        // longer way round. A 270 degree turn has W of about -0.707; negated, it becomes 90
        // degrees the other way.
        if (delta.W < 0) delta = Quaternion.Negate(delta);
        // Rounding can push W slightly past 1, for which Acos would return NaN.
        var w = Math.Clamp(delta.W, -1f, 1f);
        _angle = 2f * MathF.Acos(w);
        var s = MathF.Sqrt(Math.Max(0f, 1f - w * w));
        // The vector part is the axis times s, the sine of half the angle. Near zero there is no
        // usable axis to divide out, and any unit axis serves because the angle is almost nothing.
        _axisOfTurn = s < 1e-6f ? Vector3.UnitY : new Vector3(delta.X, delta.Y, delta.Z) / s;
    }

    /// <summary>
    /// Degrees in both cases, to match a speed in degrees per second. For Euler angles it is the
    /// length of the difference vector, so (3, 4, 0) counts as 5.
    /// </summary>
    private protected override double Distance() =>
        UsesAngles ? _deltaEuler.Length() : _angle * MathUtil.Rad2Deg;

    private protected override void Apply(float k)
    {
        var q = UsesAngles
            ? MathUtil.Euler(_startEuler + _deltaEuler * k)
            : _start * Quaternion.CreateFromAxisAngle(_axisOfTurn, _angle * k);
        if (_local) _transform.LocalRotation = q;
        else _transform.Rotation = q;
    }
}

/// <summary>
/// World position along a path from the start position through the given points, at constant speed along the
/// path. A curved path is measured with <c>resolution</c> samples per segment.
/// </summary>
internal sealed class PathTween : PropertyTween
{
    private readonly Transform _transform;
    private readonly Vector3[] _points;
    private readonly PathKind _kind;
    private readonly int _resolution;
    private Vector3[] _samples = [];
    private float[] _lengths = []; // distance along the path at each sample

    public PathTween(Transform transform, IReadOnlyList<Vector3> points, PathKind kind, int resolution, float durationOrSpeed)
        : base(durationOrSpeed)
    {
        ArgumentNullException.ThrowIfNull(transform);
        _transform = transform;
        // Copied, so later changes to the caller's list do not alter the path.
        _points = points.ToArray();
        _kind = kind;
        // At least one sample per segment, since SampleCurve divides by this number.
        _resolution = Math.Max(1, resolution);
        Target = transform;
    }

    internal override bool IsTargetGone() => _transform.GameObject.IsDestroyed || base.IsTargetGone();

    private protected override void Capture()
    {
        var start = _transform.Position;
        var nodes = new List<Vector3>(_points.Length + 1) { start };
        foreach (var p in _points)
        {
            // Relative points are all offsets from the start position, not from the point before.
            var q = IsRelativeValue ? start + p : p;
            if (Vector3.DistanceSquared(q, nodes[^1]) > 1e-12f) nodes.Add(q);
        }
        // Two nodes leave nothing to bend, so a curved path with fewer than three is kept
        // straight.
        _samples = _kind == PathKind.Linear || nodes.Count < 3 ? nodes.ToArray() : SampleCurve(nodes, _resolution);
        _lengths = new float[_samples.Length];
        for (var i = 1; i < _samples.Length; i++)
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
    }

    private protected override double Distance() => _lengths[^1];

    private protected override void Apply(float k)
    {
        // Clamping makes an overshooting ease stop at the path's ends instead of leaving it.
        _transform.Position = PointAt(Math.Clamp(k, 0f, 1f) * _lengths[^1]);
    }

    private Vector3 PointAt(float distance)
    {
        if (_samples.Length == 1 || distance <= 0) return _samples[0];
        if (distance >= _lengths[^1]) return _samples[^1];
        // First sample at or beyond the distance.
        int lo = 1, hi = _lengths.Length - 1;
        // The search starts at 1 so that a previous sample exists. With lengths 0, 2, 6 and
        // distance 5 it ends at index 2, and t is (5 - 2) / 4 = 0.75.
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_lengths[mid] < distance) lo = mid + 1;
            else hi = mid;
        }
        var segment = _lengths[lo] - _lengths[lo - 1];
        var t = segment > 0 ? (distance - _lengths[lo - 1]) / segment : 1f;
        return Vector3.Lerp(_samples[lo - 1], _samples[lo], t);
    }

    private static Vector3[] SampleCurve(List<Vector3> nodes, int resolution)
    {
        // Each segment adds its start but not its end, which the next segment supplies; the last
        // node is added after the loop. Four nodes at resolution 10 give 31 samples.
        var samples = new Vector3[(nodes.Count - 1) * resolution + 1];
        var n = 0;
        for (var i = 0; i < nodes.Count - 1; i++)
        {
            // The first and last segments lack an outer neighbour, so the end node is used twice.
            var p0 = nodes[Math.Max(0, i - 1)];
            var p1 = nodes[i];
            var p2 = nodes[i + 1];
            var p3 = nodes[Math.Min(nodes.Count - 1, i + 2)];
            for (var s = 0; s < resolution; s++) samples[n++] = CatmullRom(p0, p1, p2, p3, s / (float)resolution);
        }
        samples[n] = nodes[^1];
        return samples;
    }

    /// <summary>
    /// Gives p1 at t = 0 and p2 at t = 1, so the curve passes through every node; p0 and p3 only
    /// shape the tangents.
    /// </summary>
    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}

using System.Numerics;
using Fernmill.Engine.Mathematics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Engine.Tweens;

namespace Fernmill.Engine.Cameras;

/// <summary>How the brain moves from one live camera to the next: a duration and an easing curve; a time of 0 cuts.</summary>
public readonly record struct CameraBlend(float Time, Ease Ease)
{
    public static CameraBlend Default => new(0.8f, Ease.InOutSine);
    public static CameraBlend Cut => new(0f, Ease.Linear);

    public bool IsCut => Time <= 0f;

    /// <summary>The blend weight of the new camera at progress <paramref name="t"/> in [0, 1].</summary>
    public float Evaluate(float t) => IsCut ? 1f : Easing.Evaluate(Ease, t);
}

/// <summary>A camera pose: position, rotation and vertical field of view.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    public static CameraPose Lerp(in CameraPose from, in CameraPose to, float w) => new(
        Vector3.Lerp(from.Position, to.Position, w),
        Quaternion.Normalize(Quaternion.Slerp(from.Rotation, to.Rotation, w)),
        MathUtil.Lerp(from.FieldOfView, to.FieldOfView, w));
}

/// <summary>
/// Drives the real camera on its object from the virtual cameras of the world. Each LateUpdate it takes the live
/// virtual camera (the enabled one with the highest priority, the most recently enabled among equals), updates its
/// follow, and places the camera at its pose. When the live camera changes, the brain blends from the pose it showed
/// last (so a change in the middle of a blend continues from the blended pose) to the new camera's moving pose, over
/// the blend set for that pair of cameras, or <see cref="DefaultBlend"/>. The first camera ever shown is cut to.
/// With no live camera the pose is kept.
/// </summary>
public sealed class CameraBrain : Component
{
    private readonly Dictionary<(VirtualCamera? From, VirtualCamera? To), CameraBlend> _blends = new();
    private Camera? _camera;
    private VirtualCamera? _live;
    private bool _hasPose;
    private CameraPose _pose;
    private CameraPose _blendFrom;
    private CameraBlend _blend;
    private float _blendElapsed;
    private bool _blending;

    public CameraBlend DefaultBlend { get; set; } = CameraBlend.Default;

    /// <summary>The virtual camera shown (or blended to) now.</summary>
    public VirtualCamera? LiveCamera => _live;
    public bool IsBlending => _blending;
    /// <summary>The pose the camera was given by the last update.</summary>
    public CameraPose Pose => _pose;

    /// <summary>
    /// Sets the blend used from <paramref name="from"/> to <paramref name="to"/>; null stands for any camera.
    /// An exact pair is chosen before (from, any), then (any, to), then <see cref="DefaultBlend"/>.
    /// </summary>
    public void SetBlend(VirtualCamera? from, VirtualCamera? to, CameraBlend blend) => _blends[(from, to)] = blend;

    public bool RemoveBlend(VirtualCamera? from, VirtualCamera? to) => _blends.Remove((from, to));

    public CameraBlend GetBlend(VirtualCamera? from, VirtualCamera? to)
    {
        if (from != null && to != null && _blends.TryGetValue((from, to), out var b)) return b;
        if (from != null && _blends.TryGetValue((from, null), out b)) return b;
        if (to != null && _blends.TryGetValue((null, to), out b)) return b;
        if (_blends.TryGetValue((null, null), out b)) return b;
        return DefaultBlend;
    }

    protected internal override void LateUpdate() => Step(Time.DeltaTime);

    /// <summary>One update of <paramref name="deltaTime"/> seconds (LateUpdate calls it with the frame's delta).</summary>
    public void Step(float deltaTime)
    {
        var live = VirtualCameraRegistry.For(World).Live();
        if (live != _live)
        {
            var previous = _live;
            _live = live;
            if (live != null)
            {
                live.ResetDamping();
                var blend = _hasPose ? GetBlend(previous, live) : CameraBlend.Cut;
                _blending = !blend.IsCut;
                _blend = blend;
                _blendFrom = _pose;
                _blendElapsed = 0f;
            }
            else _blending = false;
        }
        else if (_blending) _blendElapsed += deltaTime;

        if (live == null) return;
        live.UpdatePose(deltaTime);
        var target = new CameraPose(live.Position, live.Rotation, live.FieldOfView);
        if (_blending)
        {
            // A hair of slack so that frames summing to the blend time end it despite float rounding.
            var t = _blendElapsed >= _blend.Time - 1e-5f ? 1f : _blendElapsed / _blend.Time;
            if (t >= 1f) _blending = false;
            else target = CameraPose.Lerp(_blendFrom, target, _blend.Evaluate(t));
        }
        Apply(target);
    }

    private void Apply(in CameraPose pose)
    {
        _pose = pose;
        _hasPose = true;
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        if (_camera == null || _camera.IsDestroyed) _camera = GetComponent<Camera>();
        if (_camera != null) _camera.FieldOfView = pose.FieldOfView;
    }
}

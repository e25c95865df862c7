using System.Numerics;
using System.Runtime.CompilerServices;
using Fernmill.Engine.Mathematics;
using Fernmill.Engine.Scene;

namespace Fernmill.Engine.Cameras;

/// <summary>The frame in which a virtual camera's follow offset and its damping axes are given.</summary>
public enum FollowOffsetSpace
{
    /// <summary>The offset turns with the follow target (x right, y up, z forward of the target).</summary>
    Target,
    /// <summary>The offset is along the world axes, whatever way the target faces.</summary>
    World,
}

/// <summary>
/// A camera placement the <see cref="CameraBrain"/> can show. Enabled virtual cameras compete by
/// <see cref="Priority"/>; among equals the one enabled most recently wins. While live, a camera with a
/// <see cref="Follow"/> target moves its own transform to the target's position plus <see cref="FollowOffset"/>,
/// lagging per axis by <see cref="Damping"/>; with a <see cref="LookAt"/> target it turns to face it. With neither,
/// its own transform is a fixed pose.
/// </summary>
public sealed class VirtualCamera : Component
{
    // ln(0.01): a damping time is the time it takes to close 99% of the gap.
    private const float LogOnePercent = -4.6051702f;

    private bool _poseValid;

    public int Priority { get; set; } = 10;
    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }
    public Vector3 FollowOffset { get; set; } = new(0f, 5f, -10f);
    public FollowOffsetSpace OffsetSpace { get; set; } = FollowOffsetSpace.Target;

    /// <summary>
    /// Seconds to close 99% of the distance to the wanted position, per axis of <see cref="OffsetSpace"/>; 0 follows
    /// rigidly. Negative values count as 0.
    /// </summary>
    public Vector3 Damping { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 50f;

    /// <summary>Set at each enable; orders cameras of equal priority.</summary>
    internal long ActivationOrder { get; private set; }

    /// <summary>The camera's current pose: its transform.</summary>
    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>The next <see cref="UpdatePose"/> jumps to the wanted position instead of damping towards it.</summary>
    public void ResetDamping() => _poseValid = false;

    /// <summary>
    /// Moves the transform to the follow position (damped by <paramref name="deltaTime"/>) and turns it to the
    /// look-at target. The brain calls it for the live camera each frame.
    /// </summary>
    public void UpdatePose(float deltaTime)
    {
        var follow = Alive(Follow);
        if (follow != null)
        {
            var frame = OffsetSpace == FollowOffsetSpace.Target ? follow.Rotation : Quaternion.Identity;
            var wanted = follow.Position + Vector3.Transform(FollowOffset, frame);
            Transform.Position = _poseValid ? Damp(Transform.Position, wanted, frame, deltaTime) : wanted;
        }
        var lookAt = Alive(LookAt);
        if (lookAt != null)
        {
            var dir = lookAt.Position - Transform.Position;
            if (dir.LengthSquared() > 1e-12f) Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
        }
        _poseValid = true;
    }

    private Vector3 Damp(Vector3 current, Vector3 wanted, Quaternion frame, float deltaTime)
    {
        var gap = Vector3.Transform(wanted - current, Quaternion.Conjugate(frame));
        var d = Damping;
        var closed = new Vector3(Closed(d.X, deltaTime), Closed(d.Y, deltaTime), Closed(d.Z, deltaTime));
        return current + Vector3.Transform(gap * closed, frame);
    }

    /// <summary>The share of the gap closed in <paramref name="deltaTime"/> with a damping time of <paramref name="damping"/>.</summary>
    internal static float Closed(float damping, float deltaTime)
    {
        if (damping <= 0f) return 1f;
        if (deltaTime <= 0f) return 0f;
        return 1f - MathF.Exp(LogOnePercent * deltaTime / damping);
    }

    private static Transform? Alive(Transform? t) => t == null || t.GameObject.IsDestroyed ? null : t;

    protected internal override void OnEnable()
    {
        _poseValid = false;
        ActivationOrder = VirtualCameraRegistry.For(World).Add(this);
    }

    protected internal override void OnDisable() => VirtualCameraRegistry.For(World).Remove(this);
}

/// <summary>The enabled virtual cameras of one world, in no particular order.</summary>
internal sealed class VirtualCameraRegistry
{
    private static readonly ConditionalWeakTable<World, VirtualCameraRegistry> ByWorld = new();

    private readonly List<VirtualCamera> _cameras = new();
    private long _activations;

    public static VirtualCameraRegistry For(World world) => ByWorld.GetValue(world, static _ => new VirtualCameraRegistry());

    public IReadOnlyList<VirtualCamera> Cameras => _cameras;

    public long Add(VirtualCamera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
        return ++_activations;
    }

    public void Remove(VirtualCamera camera) => _cameras.Remove(camera);

    /// <summary>The enabled camera with the highest priority; the most recently enabled among equals.</summary>
    public VirtualCamera? Live()
    {
        VirtualCamera? best = null;
        for (var i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (c.IsDestroyed) continue;
            if (best == null || c.Priority > best.Priority ||
                (c.Priority == best.Priority && c.ActivationOrder > best.ActivationOrder))
                best = c;
        }
        return best;
    }
}

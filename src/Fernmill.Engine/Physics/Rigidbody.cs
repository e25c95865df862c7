using System.Numerics;
using Fernmill.Engine.Scene;

namespace Fernmill.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> changes the velocity.</summary>
public enum ForceMode
{
    /// <summary>A force over the next physics step: velocity += force / mass × step time.</summary>
    Force,
    /// <summary>An acceleration over the next physics step: velocity += value × step time.</summary>
    Acceleration,
    /// <summary>A push at once: velocity += impulse / mass.</summary>
    Impulse,
    /// <summary>velocity += value at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// Moves its object by velocity and gravity every physics step and stops it against solid colliders that are not
/// themselves moving bodies (the ground, boxes, kinematic bodies, character controllers). The colliders on its
/// object and below move with it. Rotation is left alone. A body that rests long enough sleeps until something
/// wakes it (a force, a new velocity, a teleport, the kinematic switch, its support going away).
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private bool _isKinematic;
    private bool _useGravity = true;
    private Vector3 _velocity;

    internal PhysicsWorld? Owner;
    internal int AwakeIndex = -1;
    internal bool Sleeping;
    internal int IdleSteps;
    internal int SyncedVersion = -1;
    internal Vector3 PendingAcceleration;
    internal readonly List<Collider> Colliders = new();
    internal readonly HashSet<Collider> Contacts = new();

    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0) throw new ArgumentOutOfRangeException(nameof(Mass), value, "mass must be finite and above 0");
            _mass = value;
        }
    }

    /// <summary>Velocity damping per second: each step the velocity is divided by (1 + drag × step time).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(Drag), value, "drag must be finite and not below 0");
            _drag = value;
        }
    }

    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            if (!Geometry.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(Velocity), value, "velocity must be finite");
            _velocity = value;
            WakeUp();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; WakeUp(); }
    }

    /// <summary>A kinematic body is not integrated: game code moves it through its transform.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            PendingAcceleration = default;
            Owner?.OnKinematicChanged(this);
        }
    }

    public bool IsSleeping => Sleeping;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Geometry.IsFinite(force)) throw new ArgumentOutOfRangeException(nameof(force), force, "force must be finite");
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force / _mass; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: _velocity += force / _mass; break;
            default: _velocity += force; break;
        }
        WakeUp();
    }

    public void WakeUp() => Owner?.Wake(this);

    public void Sleep() => Owner?.PutToSleep(this);

    internal void SetVelocityNoWake(Vector3 v) => _velocity = v;
}

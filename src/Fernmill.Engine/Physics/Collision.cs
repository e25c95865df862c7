using System.Numerics;
using Fernmill.Engine.Scene;

namespace Fernmill.Engine.Physics;

/// <summary>What OnCollisionEnter receives: the other collider, its object and layer, and the contact.</summary>
public sealed class Collision
{
    internal Collision(Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = other;
        GameObject = other.GameObject;
        Layer = other.GameObject.Layer;
        Rigidbody = other.AttachedRigidbody;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public GameObject GameObject { get; }
    public Transform Transform => GameObject.Transform;
    /// <summary>The other object's layer when contact began.</summary>
    public int Layer { get; }
    /// <summary>The other collider's rigid body, if any.</summary>
    public Rigidbody? Rigidbody { get; }
    /// <summary>A point of the contact, in world space.</summary>
    public Vector3 Point { get; }
    /// <summary>The contact normal, pointing from the other collider towards the receiver.</summary>
    public Vector3 Normal { get; }
    /// <summary>Velocity of the receiver relative to the other collider when contact began.</summary>
    public Vector3 RelativeVelocity { get; }
}

/// <summary>A ray cast result.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

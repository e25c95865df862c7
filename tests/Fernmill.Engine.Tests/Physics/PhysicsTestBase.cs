/*
 * Gives the physics tests a shared footing: the constructor creates a host and installs a physics
 * world in it, and Dispose disposes the host. Tests place colliders with Sphere and Box, attach a
 * Recorder through Record, advance time with Tick and then read the recorded events.
 */
using System.Numerics;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Scene;

namespace Fernmill.Engine.Tests.Physics;

/// <summary>A host with physics installed, a 60 fps tick and builders for collider objects.</summary>
public abstract class PhysicsTestBase : IDisposable
{
    /// <summary>
    /// A fixed step, so results do not depend on how fast the test machine runs.
    /// </summary>
    protected const float Frame = 1 / 60f;

    protected PhysicsTestBase(float cellSize = 1f)
    {
        Host = new EngineHost();
        // The host must exist first, since the world is installed into it.
        PhysicsWorld = PhysicsWorld.Install(Host, cellSize);
    }

    protected EngineHost Host { get; }
    protected PhysicsWorld PhysicsWorld { get; }

    public virtual void Dispose()
    {
        Host.Dispose();
    }

    protected void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Tick(Frame);
    }

    protected static SphereCollider Sphere(string name, Vector3 position, float radius = 0.5f, bool trigger = false, int layer = 0)
    {
        var c = Place<SphereCollider>(name, position, trigger, layer);
        c.Radius = radius;
        return c;
    }

    protected static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var c = Place<BoxCollider>(name, position, trigger, layer);
        c.Size = size;
        return c;
    }

    private static T Place<T>(string name, Vector3 position, bool trigger, int layer) where T : Collider, new()
    {
        var go = new GameObject(name) { Layer = layer };
        // The object is put in place before the collider is added, so the collider never exists at
        // the origin.
        go.Transform.Position = position;
        var c = go.AddComponent<T>();
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>Writes every physics callback its object receives as "enter:other", "exit:other" or "hit:other@layer".</summary>
    protected sealed class Recorder : Component
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Holds the full collisions in the same order as the "hit" entries in Events, for tests
        /// that need more than the name and layer.
        /// </summary>
        public readonly List<Collision> Collisions = new();

        protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.GameObject.Name);
        protected internal override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.GameObject.Name);

        protected internal override void OnCollisionEnter(Collision collision)
        {
            Events.Add($"hit:{collision.GameObject.Name}@{collision.Layer}");
            Collisions.Add(collision);
        }
    }

    /// <summary>
    /// Compares the straight distance between the points, not each axis, and a distance equal to
    /// the tolerance passes.
    /// </summary>
    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The recorder goes on the same object as the given component, so it hears that object's
    /// callbacks.
    /// </summary>
    protected static Recorder Record(Component c) => c.GameObject.AddComponent<Recorder>();
}

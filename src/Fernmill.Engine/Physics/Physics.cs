using System.Numerics;

namespace Fernmill.Engine.Physics;

/// <summary>
/// Static access to the physics of the current world (<see cref="PhysicsWorld.Current"/>). Every member throws
/// <see cref="InvalidOperationException"/> when no physics is installed for that world.
/// </summary>
public static class Physics
{
    private static PhysicsWorld Active =>
        PhysicsWorld.Current ?? throw new InvalidOperationException("no physics is installed for the current world (PhysicsWorld.Install)");

    public static Vector3 Gravity
    {
        get => Active.Gravity;
        set => Active.Gravity = value;
    }

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask, out RaycastHit hit, bool includeTriggers = false) =>
        Active.Raycast(origin, direction, maxDistance, layerMask, out hit, includeTriggers);

    /// <summary>Whether a ray hits anything on the mask's layers within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask, bool includeTriggers = false) =>
        Active.Raycast(origin, direction, maxDistance, layerMask, out _, includeTriggers);

    /// <inheritdoc cref="PhysicsWorld.RaycastAll"/>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask, bool includeTriggers = false) =>
        Active.RaycastAll(origin, direction, maxDistance, layerMask, includeTriggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere(Vector3, float, LayerMask, bool)"/>
    public static Collider[] OverlapSphere(Vector3 center, float radius, LayerMask layerMask, bool includeTriggers = false) =>
        Active.OverlapSphere(center, radius, layerMask, includeTriggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere(Vector3, float, List{Collider}, LayerMask, bool)"/>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, LayerMask layerMask, bool includeTriggers = false) =>
        Active.OverlapSphere(center, radius, results, layerMask, includeTriggers);

    /// <inheritdoc cref="PhysicsWorld.IgnoreLayerCollision"/>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => Active.IgnoreLayerCollision(a, b, ignore);

    public static bool GetIgnoreLayerCollision(int a, int b) => Active.GetIgnoreLayerCollision(a, b);

    /// <inheritdoc cref="PhysicsWorld.SyncTransforms"/>
    public static void SyncTransforms() => Active.SyncTransforms();
}

using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;

namespace Fernmill.Engine.Physics;

/// <summary>
/// A volume that takes part in physics while it is enabled on an active object. Its layer is its object's
/// <see cref="GameObject.Layer"/>; its size follows the object's world transform (scale included). A trigger
/// reports overlaps (OnTriggerEnter/OnTriggerExit on every component of both objects) and blocks nothing;
/// a solid collider stops rigid bodies and character controllers.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    // Book-keeping of the physics world that holds this collider (null while not registered).
    internal PhysicsWorld? Owner;
    internal int Id;
    internal Shape Shape;
    internal bool Valid;
    internal bool ReportedInvalid;
    internal Bounds WorldBounds;
    internal int SyncedVersion = -1;
    internal int SyncedLayer;
    internal bool ShapeDirty = true;
    internal int AllIndex = -1;
    internal int AwakeIndex = -1;
    internal int IdleSteps;
    internal bool CheckQueued;
    internal bool InFresh;
    internal int QueryStamp;
    internal SpatialGrid? Grid;
    internal bool Oversized;
    internal int CellX0, CellZ0, CellX1, CellZ1;
    /// <summary>Its index in its cell's list (one cell), or in each cell's list by cell (several: x-major).</summary>
    internal int CellSlot;
    internal int[]? CellSlots;
    /// <summary>The rigid body or character controller this collider moves with (null: it stands alone).</summary>
    internal Component? Body;
    internal List<TriggerPair>? Pairs;
    /// <summary>Bodies touching this collider (the ground may hold thousands).</summary>
    internal HashSet<Rigidbody>? ContactBodies;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            MarkShapeChanged();
        }
    }

    /// <summary>The middle of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = CheckFinite(value, nameof(Center)); MarkShapeChanged(); }
    }

    /// <summary>The rigid body this collider belongs to: the nearest one on its object or an ancestor.</summary>
    public Rigidbody? AttachedRigidbody => Body as Rigidbody;

    /// <summary>The world box around the collider as of the last physics update (default while not registered).</summary>
    public Bounds Bounds => WorldBounds;

    /// <summary>The point of the collider nearest to <paramref name="point"/>, as of the last physics update.</summary>
    public Vector3 ClosestPoint(Vector3 point) => Owner == null ? Transform.Position : Shape.ClosestPoint(point);

    /// <summary>The collider's world volume, from its object's current transform.</summary>
    internal abstract Shape ComputeShape();

    protected void MarkShapeChanged()
    {
        ShapeDirty = true;
        Owner?.OnShapeChanged(this);
    }

    protected static float CheckSize(float value, string name)
    {
        if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(name, value, "must be a finite, non-negative size");
        return value;
    }

    protected static Vector3 CheckFinite(Vector3 value, string name)
    {
        if (!Geometry.IsFinite(value)) throw new ArgumentOutOfRangeException(name, value, "must be finite");
        return value;
    }

    protected internal override void OnTransformParentChanged() => Owner?.OnColliderReparented(this);

    /// <summary>The largest absolute world scale along the given axes.</summary>
    private protected static float MaxScale(Vector3 s, bool includeY = true) =>
        MathF.Max(MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)), includeY ? MathF.Abs(s.Y) : 0f);
}

/// <summary>A sphere around <see cref="Center"/> (local); the radius grows with the largest axis of the world scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = CheckSize(value, nameof(Radius)); MarkShapeChanged(); }
    }

    /// <summary>The radius in world units (the local radius times the largest world scale axis).</summary>
    public float WorldRadius => _radius * MaxScale(Transform.LossyScale);

    internal override Shape ComputeShape() => Shape.Sphere(Transform.TransformPoint(Center), WorldRadius);
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            CheckSize(value.X, nameof(Size));
            CheckSize(value.Y, nameof(Size));
            CheckSize(value.Z, nameof(Size));
            _size = value;
            MarkShapeChanged();
        }
    }

    internal override Shape ComputeShape()
    {
        var t = Transform;
        var s = t.LossyScale;
        var half = _size * 0.5f * new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        return Shape.Box(t.TransformPoint(Center), half, t.Rotation);
    }
}

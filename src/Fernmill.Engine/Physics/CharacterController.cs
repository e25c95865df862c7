using System.Numerics;

namespace Fernmill.Engine.Physics;

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule (<see cref="Radius"/>, <see cref="Height"/>, <see cref="Center"/>) moved by game code with
/// <see cref="Move"/>: it slides along solid colliders and reports whether it stands on something. It falls only
/// as far as the caller moves it down; a disabled controller does not move. The colliders below it (blades,
/// sensors) move with it and never collide with it.
/// </summary>
public sealed class CharacterController : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private float _skinWidth = 0.01f;
    private float _slopeLimit = 45f;

    /// <summary>Capsule radius; scaled by the larger of the world x and z scale.</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = CheckSize(value, nameof(Radius)); MarkShapeChanged(); }
    }

    /// <summary>Total capsule height (at least twice the radius is used); scaled by the world y scale.</summary>
    public float Height
    {
        get => _height;
        set { _height = CheckSize(value, nameof(Height)); MarkShapeChanged(); }
    }

    /// <summary>How far below the capsule the ground may be and still count as stood on.</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set => _skinWidth = CheckSize(value, nameof(SkinWidth));
    }

    /// <summary>Steepest surface, in degrees from level, that counts as ground.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set => _slopeLimit = Math.Clamp(CheckSize(value, nameof(SlopeLimit)), 0f, 90f);
    }

    /// <summary>Whether the last <see cref="Move"/> ended on the ground.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>The sides touched during the last <see cref="Move"/>.</summary>
    public CollisionFlags CollisionFlags { get; internal set; }

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units), pushed out of solid colliders on the way, so a move into a
    /// wall slides along it. Does nothing while the controller is disabled or its object inactive.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!Geometry.IsFinite(motion)) throw new ArgumentOutOfRangeException(nameof(motion), motion, "motion must be finite");
        if (!IsActiveAndEnabled) return CollisionFlags.None;
        if (Owner == null)
        {
            Transform.Position += motion;
            IsGrounded = false;
            CollisionFlags = CollisionFlags.None;
            return CollisionFlags.None;
        }
        return Owner.MoveCharacter(this, motion);
    }

    internal override Shape ComputeShape()
    {
        var t = Transform;
        var s = t.LossyScale;
        var r = _radius * MaxScale(s, includeY: false);
        var h = _height * MathF.Abs(s.Y);
        var half = MathF.Max(0f, h * 0.5f - r);
        var c = t.TransformPoint(Center);
        return Shape.Capsule(c - new Vector3(0, half, 0), c + new Vector3(0, half, 0), r);
    }
}

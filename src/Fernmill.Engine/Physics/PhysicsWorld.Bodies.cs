/*
 * Steps the awake rigid bodies and moves character controllers against the solid colliders of the
 * world. Integrate runs StepBody on each awake body: it gathers the body's solid shapes, advances
 * them in sub-steps while Collide pushes them out, writes the transform once and lets
 * UpdateContacts queue events for new contacts. Bodies that stayed idle long enough are then put
 * to sleep. MoveCharacter works directly on a caller's motion, with a push-out loop of its own.
 * The scratch lists are shared and hold the data of one call, so one body step or character move
 * must finish before the next begins.
 */
using System.Numerics;
using Fernmill.Engine.Mathematics;
using Fernmill.Engine.Rendering;

namespace Fernmill.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private const int MaxSubsteps = 64;
    private const int PushOutPasses = 4;
    /// <summary>
    /// A gap smaller than this still counts as a contact, so a body pushed out to exactly zero
    /// depth goes on touching what holds it.
    /// </summary>
    private const float ContactSlop = 1e-4f;

    /// <summary>
    /// Parallel to _bodyShapes: entry k of both lists is the same collider, so skip or add in both
    /// together.
    /// </summary>
    private readonly List<Collider> _bodyColliders = new();
    private readonly List<Shape> _bodyShapes = new();
    private readonly List<Collider> _bodyScratch = new();
    /// <summary>
    /// One entry per touched collider, in step with _stepContactSet, which tells whether the
    /// collider was already recorded.
    /// </summary>
    private readonly List<BodyContact> _stepContacts = new();
    private readonly HashSet<Collider> _stepContactSet = new();
    private readonly List<Collider> _staleContacts = new();
    private readonly List<Collider> _moveScratch = new();

    // ----- sleeping and waking --------------------------------------------------------------------------------------

    internal void Wake(Rigidbody rb)
    {
        // A kinematic body only gets its idle count reset; it never enters the awake list, because
        // Integrate must not move it.
        if (rb.Owner != this) return;
        rb.IdleSteps = 0;
        if (rb.IsKinematic) return;
        rb.Sleeping = false;
        AddAwakeBody(rb);
        foreach (var c in rb.Colliders) AddAwake(c);
    }

    internal void PutToSleep(Rigidbody rb)
    {
        // Velocity and pending acceleration are cleared so that the body starts from rest when it
        // is woken. Only the body leaves its awake list here; its colliders are left as they are.
        if (rb.Owner != this || rb.IsKinematic) return;
        rb.Sleeping = true;
        rb.SetVelocityNoWake(Vector3.Zero);
        rb.PendingAcceleration = default;
        RemoveAwakeBody(rb);
    }

    internal void OnKinematicChanged(Rigidbody rb)
    {
        if (rb.Owner != this) return;
        if (rb.IsKinematic)
        {
            RemoveAwakeBody(rb);
            rb.Sleeping = false;
            foreach (var c in rb.Colliders) AddAwake(c);
        }
        else Wake(rb);
    }

    private void AddAwakeBody(Rigidbody rb)
    {
        // AwakeIndex is the body's position in _awakeBodies, or -1 when it is not listed, which
        // makes adding twice harmless and removal possible without a search.
        if (rb.AwakeIndex >= 0) return;
        rb.AwakeIndex = _awakeBodies.Count;
        _awakeBodies.Add(rb);
    }

    private void RemoveAwakeBody(Rigidbody rb)
    {
        if (rb.AwakeIndex < 0) return;
        // The body moved into the freed place must learn its new index, or its own later removal
        // would take out the wrong entry.
        SwapRemove(_awakeBodies, rb.AwakeIndex, static (moved, i) => moved.AwakeIndex = i);
        rb.AwakeIndex = -1;
    }

    // ----- rigid bodies -------------------------------------------------------------------------------------------

    private void Integrate(float dt)
    {
        for (var i = 0; i < _awakeBodies.Count; i++) StepBody(_awakeBodies[i], dt);
        // Runs backwards because PutToSleep removes by swapping: the body that lands in place i
        // comes from the end and has been checked already.
        for (var i = _awakeBodies.Count - 1; i >= 0; i--)
        {
            var rb = _awakeBodies[i];
            if (rb.IdleSteps >= SleepAfterSteps) PutToSleep(rb);
        }
    }

    private void StepBody(Rigidbody rb, float dt)
    {
        var transform = rb.Transform;
        // Pending acceleration acts once, over the whole step, and is cleared so that it does not
        // act again in the next one. Gravity is added per sub-step instead.
        var v = rb.Velocity + rb.PendingAcceleration * dt;
        rb.PendingAcceleration = default;
        var gravity = rb.UseGravity ? _gravity : Vector3.Zero;

        _bodyColliders.Clear();
        _bodyShapes.Clear();
        var thickness = float.MaxValue;
        var layers = 0u;
        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger) continue;
            var s = c.ComputeShape();
            // A shape with non-finite numbers is left out of collision; a body left with no shapes
            // still moves, but through everything.
            if (!s.IsFinite) continue;
            _bodyColliders.Add(c);
            _bodyShapes.Add(s);
            thickness = MathF.Min(thickness, s.Thickness);
            layers |= 1u << c.GameObject.Layer;
        }

        // Short enough sub-steps that the body cannot jump through something as thin as itself.
        var substeps = (int)Math.Clamp(MathF.Ceiling(dt / MathF.Max(MaxSubstep, 1e-4f)), 1, MaxSubsteps);
        if (_bodyShapes.Count > 0 && thickness > 1e-6f)
        {
            var travel = (v.Length() + gravity.Length() * dt) * dt;
            // Each sub-step covers at most half the thinnest shape, up to the cap of 64. At speed
            // 21 without gravity, dt 0.02 and thickness 0.1, travel is 0.42 and 0.42 / 0.05 rounds
            // up to 9 sub-steps, unless the time limit above asks for more.
            substeps = Math.Max(substeps, (int)Math.Min(MaxSubsteps, MathF.Ceiling(travel / (thickness * 0.5f))));
        }
        var h = dt / substeps;
        var velocityBefore = v;
        var total = Vector3.Zero;
        _stepContacts.Clear();
        _stepContactSet.Clear();
        _bodyScratch.Clear();
        if (_bodyShapes.Count > 0)
        {
            // One look-up for the whole step: the box the shapes sweep through, with room for the pushes.
            var reach = (v.Length() + gravity.Length() * dt) * dt + ContactSlop;
            var b = _bodyShapes[0].Bounds;
            for (var k = 1; k < _bodyShapes.Count; k++)
            {
                var o = _bodyShapes[k].Bounds;
                b = new Bounds(Vector3.Min(b.Min, o.Min), Vector3.Max(b.Max, o.Max));
            }
            _solids.Query(new Bounds(b.Min - new Vector3(reach), b.Max + new Vector3(reach)), _bodyScratch);
            // Filters in place: kept never passes i, so no entry is overwritten before it is read.
            var kept = 0;
            for (var i = 0; i < _bodyScratch.Count; i++)
                if (Supports(rb, _bodyScratch[i], layers)) _bodyScratch[kept++] = _bodyScratch[i];
            _bodyScratch.RemoveRange(kept, _bodyScratch.Count - kept);
        }
        for (var s = 0; s < substeps; s++)
        {
            v += gravity * h;
            // Dividing instead of subtracting means strong drag can slow the body towards zero but
            // never reverse it: drag 2 with h 0.01 divides the speed by 1.02.
            if (rb.Drag > 0) v /= 1 + rb.Drag * h;
            var d = v * h;
            total += d;
            // Only the shape copies move during the sub-steps; total collects the same shifts and
            // pushes for the transform.
            for (var k = 0; k < _bodyShapes.Count; k++) _bodyShapes[k] = _bodyShapes[k].Translated(d);
            if (_bodyScratch.Count > 0) Collide(rb, ref v, ref total);
        }

        // A non-finite result is dropped and the velocity zeroed, so that one bad step does not
        // spoil the position for good.
        if (total != Vector3.Zero && Geometry.IsFinite(total)) transform.Position += total;
        rb.SetVelocityNoWake(Geometry.IsFinite(v) ? v : Vector3.Zero);
        for (var i = 0; i < rb.Colliders.Count; i++)
            if (rb.Colliders[i].Owner == this) Refresh(rb.Colliders[i]);
        // Passes the velocity from before gravity and collisions, since Collide has already
        // removed the impact speed from v.
        UpdateContacts(rb, velocityBefore);

        // At rest: held by something, or floating still with no gravity to move it.
        if ((_stepContacts.Count > 0 || gravity == Vector3.Zero) && v.LengthSquared() < SleepSpeed * SleepSpeed) rb.IdleSteps++;
        else rb.IdleSteps = 0;
    }

    /// <summary>
    /// Solid colliders a body is stopped by: stand-alone, kinematic or character ones on a layer that meets one of
    /// <paramref name="layers"/> (the body's own, as bits); bodies pass through bodies.
    /// </summary>
    private bool Supports(Rigidbody rb, Collider other, uint layers) =>
        !other.IsTrigger && other.Valid && other.Owner == this && other.Body != rb &&
        (~_ignoredLayers[other.GameObject.Layer] & layers) != 0 &&
        !(other.Body is Rigidbody otherBody && !otherBody.IsKinematic);

    /// <summary>Pushes the body's shapes out of the solid colliders found for this step, taking the velocity into them away.</summary>
    private void Collide(Rigidbody rb, ref Vector3 v, ref Vector3 total)
    {
        // A push out of one collider can press the body into another, so passes repeat until one
        // makes no push or the limit is reached.
        for (var pass = 0; pass < PushOutPasses; pass++)
        {
            var pushed = false;
            foreach (var other in _bodyScratch)
            {
                for (var k = 0; k < _bodyShapes.Count; k++)
                {
                    var own = _bodyColliders[k];
                    if (IgnoresLayers(own.GameObject.Layer, other.GameObject.Layer)) continue;
                    _statShapeTests++;
                    // Depth is positive for an overlap and negative for a gap; the normal points
                    // from the other collider towards the body.
                    var depth = Geometry.Depth(_bodyShapes[k], other.Shape, out var normal);
                    if (depth <= -ContactSlop) continue;
                    // The first touch in the step supplies the normal and point for the event;
                    // later touches of the same collider are not recorded.
                    if (_stepContactSet.Add(other))
                        _stepContacts.Add(new BodyContact(own, other, normal, other.Shape.ClosestPoint(_bodyShapes[k].Center)));
                    if (depth <= 0) continue;
                    var push = normal * depth;
                    // All shapes shift together because they belong to one rigid body.
                    for (var m = 0; m < _bodyShapes.Count; m++) _bodyShapes[m] = _bodyShapes[m].Translated(push);
                    total += push;
                    pushed = true;
                    var into = Vector3.Dot(v, normal);
                    // The body already moves away from or along the surface, so there is no speed
                    // to take and no friction.
                    if (into >= 0) continue;
                    v -= normal * into;
                    // Sliding friction: the tangential speed loses friction × the speed the contact took away.
                    var slide = v.Length();
                    var loss = Friction * -into;
                    // With velocity (3, -2, 0) on level ground, into is -2 and 3 remains as slide;
                    // a Friction of 0.5 would give loss 1 and leave speed 2. The zero case also
                    // avoids dividing by a slide of 0.
                    v = slide <= loss ? Vector3.Zero : v * (1 - loss / slide);
                }
            }
            if (!pushed) break;
        }
    }

    /// <summary>Queues OnCollisionEnter for contacts that began this step and forgets the ones that ended.</summary>
    private void UpdateContacts(Rigidbody rb, Vector3 velocity)
    {
        foreach (var contact in _stepContacts)
        {
            var other = contact.Other;
            // Add returns false for a contact that lasted from an earlier step, so a lasting touch
            // queues its event only once.
            if (!rb.Contacts.Add(other)) continue;
            (other.ContactBodies ??= new HashSet<Rigidbody>()).Add(rb);
            var otherVelocity = other.AttachedRigidbody?.Velocity ?? Vector3.Zero;
            var relative = velocity - otherVelocity;
            // Each side gets its own view: normal and relative velocity are negated for the other
            // collider.
            _events.Add(new PhysicsEvent(EventKind.CollisionEnter, contact.Own, other, null,
                new Collision(other, contact.Point, contact.Normal, relative),
                new Collision(contact.Own, contact.Point, -contact.Normal, -relative)));
        }
        // Every contact of this step is in rb.Contacts by now, so equal counts mean equal sets and
        // nothing has ended.
        if (rb.Contacts.Count == _stepContactSet.Count) return;
        _staleContacts.Clear();
        foreach (var other in rb.Contacts)
            if (!_stepContactSet.Contains(other)) _staleContacts.Add(other);
        // Ended contacts are removed on both sides without an event; touching again later counts
        // as a new contact.
        foreach (var other in _staleContacts)
        {
            rb.Contacts.Remove(other);
            other.ContactBodies?.Remove(rb);
        }
    }

    private readonly record struct BodyContact(Collider Own, Collider Other, Vector3 Normal, Vector3 Point);

    // ----- character controllers ----------------------------------------------------------------------------------

    internal CollisionFlags MoveCharacter(CharacterController cc, Vector3 motion)
    {
        SyncFresh();
        var shape = cc.ComputeShape();
        var flags = CollisionFlags.None;
        // Without a usable shape the motion is applied unchecked and nothing counts as touched.
        if (!shape.IsFinite)
        {
            cc.Transform.Position += motion;
            cc.IsGrounded = false;
            cc.CollisionFlags = flags;
            return flags;
        }
        // A surface is ground when its normal's Y reaches this cosine: a limit of 45 degrees gives
        // about 0.707.
        var groundCos = MathF.Cos(cc.SlopeLimit * MathUtil.Deg2Rad);
        var stepLength = MathF.Max(shape.Radius * 0.5f, 1e-4f);
        // Steps are at most half a radius long until the cap of 64: radius 0.5 and motion 2.1 give
        // 2.1 / 0.25, rounded up to 9. Zero motion still makes one step, which pushes the
        // character out of anything overlapping it.
        var steps = (int)Math.Clamp(MathF.Ceiling(motion.Length() / stepLength), 1, 64);
        var step = motion / steps;
        var total = Vector3.Zero;
        for (var i = 0; i < steps; i++)
        {
            shape = shape.Translated(step);
            total += step;
            PushCharacterOut(cc, ref shape, ref total, ref flags, groundCos);
        }
        var grounded = (flags & CollisionFlags.Below) != 0;
        // The probe only decides IsGrounded: a character hovering within SkinWidth is grounded
        // although its flags lack Below.
        if (!grounded && cc.SkinWidth > 0)
            grounded = TouchesGround(cc, shape.Translated(new Vector3(0, -cc.SkinWidth, 0)), groundCos);
        if (total != Vector3.Zero) cc.Transform.Position += total;
        cc.IsGrounded = grounded;
        cc.CollisionFlags = flags;
        // Queries and triggers see the new place at once.
        Refresh(cc);
        return flags;
    }

    /// <summary>
    /// Colliders that move with the character and non-kinematic bodies do not block it.
    /// </summary>
    private bool BlocksCharacter(CharacterController cc, Collider other) =>
        other != cc && !other.IsTrigger && other.Valid && other.Owner == this &&
        (other.Body ?? other) != cc &&
        !(other.Body is Rigidbody rb && !rb.IsKinematic) &&
        !IgnoresLayers(cc.GameObject.Layer, other.GameObject.Layer);

    private void PushCharacterOut(CharacterController cc, ref Shape shape, ref Vector3 total, ref CollisionFlags flags, float groundCos)
    {
        _moveScratch.Clear();
        _solids.Query(shape.Bounds, _moveScratch);
        for (var pass = 0; pass < PushOutPasses; pass++)
        {
            var pushed = false;
            foreach (var other in _moveScratch)
            {
                if (!BlocksCharacter(cc, other)) continue;
                var depth = Geometry.Depth(shape, other.Shape, out var normal);
                if (depth <= 0) continue;
                var push = normal * depth;
                shape = shape.Translated(push);
                total += push;
                pushed = true;
                // With a 45 degree limit, a normal Y of 0.5 (a 60 degree slope) counts as Sides,
                // 0.9 as Below and -1 as Above.
                flags |= normal.Y >= groundCos ? CollisionFlags.Below : normal.Y <= -groundCos ? CollisionFlags.Above : CollisionFlags.Sides;
            }
            if (!pushed) break;
        }
    }

    private bool TouchesGround(CharacterController cc, Shape probe, float groundCos)
    {
        _moveScratch.Clear();
        _solids.Query(probe.Bounds, _moveScratch);
        foreach (var other in _moveScratch)
        {
            if (!BlocksCharacter(cc, other)) continue;
            // Steeper surfaces do not end the search, as another collider may still offer level
            // ground.
            if (Geometry.Depth(probe, other.Shape, out var normal) > 0 && normal.Y >= groundCos) return true;
        }
        return false;
    }
}

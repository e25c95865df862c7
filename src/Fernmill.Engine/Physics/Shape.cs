/*
 * Describes collision volumes in world space and the geometry that tests them against points, rays
 * and one another. Shapes are immutable values built by the three factories, and the static
 * functions keep no state, so calls need no order. Depth picks a routine by the pair of kinds:
 * pairs of spheres and capsules reduce to two spheres at their closest points, capsule against box
 * searches for the segment point nearest the box, and two boxes are compared along separating
 * axes. Raycast picks by a single kind. Rotations and ray directions are expected to be of unit
 * length.
 */
using System.Numerics;
using Fernmill.Engine.Rendering;

namespace Fernmill.Engine.Physics;

/// <summary>
/// A new kind needs its own case in Bounds, ClosestPoint, Depth and Raycast, and a look at
/// Thickness: their fallback branches treat whatever is left as a box, a capsule or something with
/// a radius.
/// </summary>
internal enum ShapeKind : byte { Sphere, Box, Capsule }

/// <summary>
/// A collider's volume in world space: a sphere, an oriented box, or a capsule (a segment with a radius).
/// Every overlap, push-out and ray test works on these.
/// </summary>
internal readonly struct Shape
{
    public readonly ShapeKind Kind;
    /// <summary>Sphere and box centre; the capsule's midpoint.</summary>
    public readonly Vector3 Center;
    /// <summary>Sphere and capsule radius.</summary>
    public readonly float Radius;
    /// <summary>Box half size along its own axes.</summary>
    public readonly Vector3 HalfExtents;
    /// <summary>Box orientation.</summary>
    public readonly Quaternion Rotation;
    /// <summary>Capsule segment ends (A below B for an upright capsule).</summary>
    public readonly Vector3 A, B;

    /// <summary>
    /// Private so that the factories fill the fields a kind does not use with harmless finite
    /// values. Translated and IsFinite can then treat all fields alike, without asking for the
    /// kind.
    /// </summary>
    private Shape(ShapeKind kind, Vector3 center, float radius, Vector3 halfExtents, Quaternion rotation, Vector3 a, Vector3 b)
    {
        Kind = kind;
        Center = center;
        Radius = radius;
        HalfExtents = halfExtents;
        Rotation = rotation;
        A = a;
        B = b;
    }

    public static Shape Sphere(Vector3 center, float radius) =>
        new(ShapeKind.Sphere, center, radius, default, Quaternion.Identity, center, center);

    /// <summary>
    /// The rotation must be a unit quaternion, because the tests use its conjugate as its inverse.
    /// </summary>
    public static Shape Box(Vector3 center, Vector3 halfExtents, Quaternion rotation) =>
        new(ShapeKind.Box, center, 0, halfExtents, rotation, center, center);

    /// <summary>
    /// Equal ends are allowed: the capsule then behaves as a sphere, since the segment code handles
    /// zero length.
    /// </summary>
    public static Shape Capsule(Vector3 a, Vector3 b, float radius) =>
        new(ShapeKind.Capsule, (a + b) * 0.5f, radius, default, Quaternion.Identity, a, b);

    /// <summary>
    /// Center, A and B move together, which keeps a capsule's centre at its midpoint.
    /// </summary>
    public Shape Translated(Vector3 d) => new(Kind, Center + d, Radius, HalfExtents, Rotation, A + d, B + d);

    /// <summary>The smallest extent of the shape: a step no longer than half of it cannot pass through it.</summary>
    public float Thickness => Kind == ShapeKind.Box
        ? 2 * MathF.Min(HalfExtents.X, MathF.Min(HalfExtents.Y, HalfExtents.Z))
        : 2 * Radius;

    public bool IsFinite =>
        Geometry.IsFinite(Center) && Geometry.IsFinite(A) && Geometry.IsFinite(B) && Geometry.IsFinite(HalfExtents) &&
        float.IsFinite(Radius) && float.IsFinite(Rotation.X) && float.IsFinite(Rotation.Y) &&
        float.IsFinite(Rotation.Z) && float.IsFinite(Rotation.W);

    public Bounds Bounds
    {
        get
        {
            switch (Kind)
            {
                case ShapeKind.Sphere:
                    return new Bounds(Center - new Vector3(Radius), Center + new Vector3(Radius));
                case ShapeKind.Capsule:
                    return new Bounds(Vector3.Min(A, B) - new Vector3(Radius), Vector3.Max(A, B) + new Vector3(Radius));
                default:
                    // The matrix rows are the box's axes in world space. The half size along a
                    // world axis is the sum of the half extents weighted by the absolute
                    // components on it. With half extents (2, 1, 1) and a quarter turn about y, e
                    // becomes (1, 1, 2); an eighth turn gives about 2.12 on both x and z.
                    var m = Matrix4x4.CreateFromQuaternion(Rotation);
                    var h = HalfExtents;
                    var e = new Vector3(
                        MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                        MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                        MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
                    return new Bounds(Center - e, Center + e);
            }
        }
    }

    /// <summary>The point of the shape nearest to <paramref name="p"/> (p itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 p)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
            {
                var d = p - Center;
                var len = d.Length();
                // The inside test also covers a point at the centre, where len is 0 and the
                // division would fail. With radius 2 at the origin, (5, 0, 0) is scaled by 2/5 to
                // (2, 0, 0).
                return len <= Radius ? p : Center + d * (Radius / len);
            }
            case ShapeKind.Capsule:
            {
                // Seen from p, a capsule is a sphere around the nearest point of its segment, so
                // the sphere rule applies from here.
                var s = Geometry.ClosestOnSegment(p, A, B);
                var d = p - s;
                var len = d.Length();
                return len <= Radius ? p : s + d * (Radius / len);
            }
            default:
                return Geometry.ClosestOnBox(p, Center, Rotation, HalfExtents);
        }
    }
}

/// <summary>Closest points, overlap depths and ray hits between <see cref="Shape"/>s.</summary>
internal static class Geometry
{
    /// <summary>
    /// Compared with plain lengths in some places and squared lengths in others. As a squared
    /// length it stands for a distance of about 0.0003.
    /// </summary>
    private const float Epsilon = 1e-7f;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // A segment this short counts as a point, which avoids dividing by a length near zero.
        if (len2 < Epsilon) return a;
        // Projects p onto the line as a fraction of the segment, then limits it to the ends. From
        // (0, 0, 0) to (4, 0, 0), the point (6, 1, 0) gives 24/16 = 1.5, clamped to 1, so the end
        // b is returned.
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static Vector3 ClosestOnBox(Vector3 p, Vector3 center, Quaternion rotation, Vector3 half)
    {
        // In the box's own frame the nearest point is a clamp per axis; the result is then turned
        // back to world space.
        var local = Vector3.Transform(p - center, Quaternion.Conjugate(rotation));
        var clamped = Vector3.Clamp(local, -half, half);
        return center + Vector3.Transform(clamped, rotation);
    }

    /// <summary>Closest points between segments p1-q1 and p2-q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        // s and t are fractions along the first and second segment. The dot products below are the
        // terms of the squared distance between the two moving points, which is minimised over
        // both fractions within 0..1.
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a < Epsilon && e < Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a < Epsilon)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e < Epsilon)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // denom shrinks to zero as the segments become parallel. Many pairs are then
                // equally close, so s starts at 0 and t follows from it.
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                // The best t for the chosen s. If it falls outside 0..1 it is pinned to an end,
                // and s must be solved again for that end, or c1 would belong to a point that is
                // no longer used.
                t = (b * s + f) / e;
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1)
                {
                    t = 1;
                    // With t fixed, the best s is (b·t - c) / a; this is the case t = 1, and the
                    // branch above is t = 0.
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// How deep <paramref name="a"/> reaches into <paramref name="b"/>: positive when they overlap, zero when they
    /// touch, negative (the gap, or a lower bound of it for boxes) when apart. <paramref name="normal"/> points from
    /// b towards a: moving a by normal × depth separates them.
    /// </summary>
    public static float Depth(in Shape a, in Shape b, out Vector3 normal)
    {
        // Mixed pairs have one routine each. The reversed order swaps the arguments and negates
        // the normal, so that it still points from b towards a.
        switch (a.Kind, b.Kind)
        {
            case (ShapeKind.Sphere, ShapeKind.Sphere):
                return SphereSphere(a.Center, a.Radius, b.Center, b.Radius, out normal);
            case (ShapeKind.Sphere, ShapeKind.Box):
                return SphereBox(a.Center, a.Radius, b, out normal);
            case (ShapeKind.Box, ShapeKind.Sphere):
            {
                var d = SphereBox(b.Center, b.Radius, a, out var n);
                normal = -n;
                return d;
            }
            case (ShapeKind.Sphere, ShapeKind.Capsule):
                return SphereSphere(a.Center, a.Radius, ClosestOnSegment(a.Center, b.A, b.B), b.Radius, out normal);
            case (ShapeKind.Capsule, ShapeKind.Sphere):
                return SphereSphere(ClosestOnSegment(b.Center, a.A, a.B), a.Radius, b.Center, b.Radius, out normal);
            case (ShapeKind.Capsule, ShapeKind.Capsule):
            {
                // The closest points of the two segments act as sphere centres, which turns
                // capsule against capsule into a sphere test.
                ClosestSegmentSegment(a.A, a.B, b.A, b.B, out var ca, out var cb);
                return SphereSphere(ca, a.Radius, cb, b.Radius, out normal);
            }
            case (ShapeKind.Capsule, ShapeKind.Box):
                return CapsuleBox(a, b, out normal);
            case (ShapeKind.Box, ShapeKind.Capsule):
            {
                var d = CapsuleBox(b, a, out var n);
                normal = -n;
                return d;
            }
            default:
                return BoxBox(a, b, out normal);
        }
    }

    /// <summary>
    /// Shapes that only touch have depth 0 and do not count as overlapping.
    /// </summary>
    public static bool Overlaps(in Shape a, in Shape b) => Depth(a, b, out _) > 0;

    private static float SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb, out Vector3 normal)
    {
        var d = ca - cb;
        var len = d.Length();
        // Coincident centres give no direction, so up is used; the depth is then the sum of the
        // radii, enough to separate them. Radii 1 and 0.5 with centres 1 apart give depth 0.5.
        normal = len > Epsilon ? d / len : Vector3.UnitY;
        return ra + rb - len;
    }

    private static float SphereBox(Vector3 c, float r, in Shape box, out Vector3 normal)
    {
        var inverse = Quaternion.Conjugate(box.Rotation);
        var local = Vector3.Transform(c - box.Center, inverse);
        var h = box.HalfExtents;
        var clamped = Vector3.Clamp(local, -h, h);
        var diff = local - clamped;
        var dist2 = diff.LengthSquared();
        // dist2 is squared, so the limit is squared too. Below it the centre counts as inside or
        // on the surface, and diff is too short to give a direction.
        if (dist2 > Epsilon * Epsilon)
        {
            var dist = MathF.Sqrt(dist2);
            normal = Vector3.Transform(diff / dist, box.Rotation);
            return r - dist;
        }
        // The centre is inside the box: leave through the nearest face.
        var dx = h.X - MathF.Abs(local.X);
        // These are the distances from the centre to the nearest face on each box axis. On a tie
        // the box's y axis wins, then x, then z, and a coordinate of exactly 0 picks the positive
        // face.
        var dy = h.Y - MathF.Abs(local.Y);
        var dz = h.Z - MathF.Abs(local.Z);
        Vector3 n;
        float face;
        if (dy <= dx && dy <= dz) { n = new Vector3(0, local.Y < 0 ? -1 : 1, 0); face = dy; }
        else if (dx <= dz) { n = new Vector3(local.X < 0 ? -1 : 1, 0, 0); face = dx; }
        else { n = new Vector3(0, 0, local.Z < 0 ? -1 : 1); face = dz; }
        normal = Vector3.Transform(n, box.Rotation);
        // The centre has to reach the face and then go one radius further. With half extents of 1,
        // the centre at local y 0.8 and radius 0.5, face is 0.2 and the depth 0.7, which leaves
        // the centre at 1.5.
        return r + face;
    }

    private static float CapsuleBox(in Shape capsule, in Shape box, out Vector3 normal)
    {
        // The distance from a point moving along the segment to a convex box is convex in the segment
        // parameter, so a golden-section search finds the nearest point of the segment.
        var a = capsule.A;
        var ab = capsule.B - a;
        float best;
        if (ab.LengthSquared() < Epsilon) best = 0;
        else
        {
            const float invPhi = 0.618034f;
            float lo = 0, hi = 1;
            // The two probes split the interval in the golden ratio, so after a cut one of them
            // lands where the next round needs it and only one new distance is computed per round.
            var x1 = hi - invPhi * (hi - lo);
            var x2 = lo + invPhi * (hi - lo);
            var f1 = Dist2(a + ab * x1, box);
            var f2 = Dist2(a + ab * x2, box);
            // A round keeps about 0.618 of the interval, so 28 of them narrow it to roughly a
            // millionth of the segment.
            for (var i = 0; i < 28; i++)
            {
                // By convexity, the part beyond the farther probe can be dropped: if the lower
                // probe is at least as near, a minimum lies at or below x2.
                if (f1 <= f2)
                {
                    hi = x2;
                    x2 = x1;
                    f2 = f1;
                    x1 = hi - invPhi * (hi - lo);
                    f1 = Dist2(a + ab * x1, box);
                }
                else
                {
                    lo = x1;
                    x1 = x2;
                    f1 = f2;
                    x2 = lo + invPhi * (hi - lo);
                    f2 = Dist2(a + ab * x2, box);
                }
            }
            best = (lo + hi) * 0.5f;
        }
        var depth = SphereBox(a + ab * best, capsule.Radius, box, out normal);
        // When the segment runs inside the box the search lands anywhere in the inside part; the ends then give
        // the deeper (and truer) push-out.
        if (depth > capsule.Radius)
        {
            // SphereBox returns more than the radius only when its centre is inside the box, which
            // is why the check above detects this case. An end replaces the result only when
            // strictly deeper.
            foreach (var t in (ReadOnlySpan<float>)[0f, 1f])
            {
                var d = SphereBox(a + ab * t, capsule.Radius, box, out var n);
                if (d > depth)
                {
                    depth = d;
                    normal = n;
                }
            }
        }
        return depth;

        // Squared distance has its minimum at the same place as distance and saves a square root
        // per probe.
        static float Dist2(Vector3 p, in Shape box) => Vector3.DistanceSquared(p, ClosestOnBox(p, box.Center, box.Rotation, box.HalfExtents));
    }

    private static float BoxBox(in Shape a, in Shape b, out Vector3 normal)
    {
        // Separating axis test: convex boxes are apart exactly when a gap shows along a face axis
        // of either box or a cross product of their edges. The axis with the least overlap gives
        // the shortest push-out.
        Span<Vector3> axesA = [Vector3.Transform(Vector3.UnitX, a.Rotation), Vector3.Transform(Vector3.UnitY, a.Rotation), Vector3.Transform(Vector3.UnitZ, a.Rotation)];
        Span<Vector3> axesB = [Vector3.Transform(Vector3.UnitX, b.Rotation), Vector3.Transform(Vector3.UnitY, b.Rotation), Vector3.Transform(Vector3.UnitZ, b.Rotation)];
        var t = a.Center - b.Center;
        var best = float.MaxValue;
        normal = Vector3.UnitY;
        for (var i = 0; i < 3; i++) Test(axesA[i], a, b, axesA, axesB, t, 1f, ref best, ref normal);
        // Boxes turned alike (the common case: both level) share their face axes and have no others to test.
        if (MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) > 1 - 1e-6f) return best;
        // Ties keep the axis tested earlier, so the face axes of a win over equal ones of b.
        for (var i = 0; i < 3; i++) Test(axesB[i], a, b, axesA, axesB, t, 1f, ref best, ref normal);
        for (var i = 0; i < 3; i++)
        for (var j = 0; j < 3; j++)
        {
            var axis = Vector3.Cross(axesA[i], axesB[j]);
            // For unit axes this is the squared sine of the angle between them; near zero the
            // cross product has no usable direction.
            var len2 = axis.LengthSquared();
            if (len2 < 1e-6f) continue; // parallel edges: the face axes already cover them
            // Edge axes must beat the face axes clearly, or resting boxes would be pushed sideways.
            Test(axis / MathF.Sqrt(len2), a, b, axesA, axesB, t, 1.05f, ref best, ref normal);
        }
        // There is no early exit on a gap. For boxes that are apart this is the most negative
        // overlap, apart from the edge bias, and its size is a lower bound of the true distance.
        return best;

        static void Test(Vector3 axis, in Shape a, in Shape b, ReadOnlySpan<Vector3> axesA, ReadOnlySpan<Vector3> axesB,
            Vector3 t, float bias, ref float best, ref Vector3 normal)
        {
            // ra and rb are the half lengths of the boxes' shadows on the axis; the shadows
            // overlap when the centre distance along it is less than their sum.
            var ra = a.HalfExtents.X * MathF.Abs(Vector3.Dot(axesA[0], axis)) + a.HalfExtents.Y * MathF.Abs(Vector3.Dot(axesA[1], axis)) +
                     a.HalfExtents.Z * MathF.Abs(Vector3.Dot(axesA[2], axis));
            var rb = b.HalfExtents.X * MathF.Abs(Vector3.Dot(axesB[0], axis)) + b.HalfExtents.Y * MathF.Abs(Vector3.Dot(axesB[1], axis)) +
                     b.HalfExtents.Z * MathF.Abs(Vector3.Dot(axesB[2], axis));
            var dist = Vector3.Dot(t, axis);
            var overlap = ra + rb - MathF.Abs(dist);
            // The bias makes an edge axis look worse whether it overlaps or not: a positive
            // overlap is multiplied, a negative one divided. With best 0.10, an edge overlap of
            // 0.096 counts as 0.1008 and is rejected, while 0.09 counts as 0.0945 and wins. The
            // unbiased value is what gets stored.
            if (overlap * (overlap > 0 ? bias : 1f / bias) >= best) return;
            best = overlap;
            // t runs from b to a, so flipping on a negative projection keeps the normal pointing
            // towards a.
            normal = dist < 0 ? -axis : axis;
        }
    }

    /// <summary>
    /// The first point where a ray from <paramref name="origin"/> along the unit <paramref name="dir"/> enters the
    /// shape. A ray that starts inside the shape does not hit it.
    /// </summary>
    public static bool Raycast(in Shape s, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        // dir must have length 1: the sphere and capsule formulas leave out its squared length,
        // and distance is measured in multiples of it. On a miss, distance is 0 and normal is
        // zero.
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return RaySphere(origin, dir, s.Center, s.Radius, out distance, out normal);
            case ShapeKind.Box:
                return RayBox(origin, dir, s, out distance, out normal);
            default:
                return RayCapsule(origin, dir, s, out distance, out normal);
        }
    }

    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var oc = o - c;
        // Positive only when the origin is strictly outside; starting on the surface is treated as
        // inside.
        var cc = oc.LengthSquared() - r * r;
        if (cc <= 0) return false; // starts inside
        var b = Vector3.Dot(oc, d);
        if (b > 0) return false; // pointing away
        var disc = b * b - cc;
        if (disc < 0) return false;
        // The smaller root is the entry point, and the checks above make it positive. From (0, 0,
        // -5) along +z at a unit sphere on the origin: cc = 24, b = -5, disc = 1, distance = 4.
        distance = -b - MathF.Sqrt(disc);
        // A radius near zero cannot be divided by, so the normal faces back along the ray.
        normal = r > Epsilon ? (o + d * distance - c) / r : -d;
        return true;
    }

    private static bool RayBox(Vector3 o, Vector3 d, in Shape box, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var inverse = Quaternion.Conjugate(box.Rotation);
        // The ray is moved into the box's frame, where the box is three pairs of parallel planes.
        // Rotation keeps lengths, so the distances found there hold in world space.
        var lo = Vector3.Transform(o - box.Center, inverse);
        var ld = Vector3.Transform(d, inverse);
        var h = box.HalfExtents;
        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            var di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            var hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            // A ray parallel to this pair of planes either stays between them, adding no limit, or
            // misses the box.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            // Moving towards plus, the ray enters through the minus face, hence the sign -1; the
            // swap below handles the opposite direction. With half size 1, origin -3 and direction
            // +1, it enters at 2 and leaves at 4.
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            // The ray is inside the box only once it is inside all pairs, so the latest entry
            // counts, and its axis gives the normal. An entry later than the earliest exit means a
            // miss.
            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = i;
                enterSign = sign;
            }
            tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit) return false;
        }
        if (enterAxis < 0 || tEnter <= 0) return false; // behind, or starting inside
        distance = tEnter;
        var n = enterAxis == 0 ? new Vector3(enterSign, 0, 0) : enterAxis == 1 ? new Vector3(0, enterSign, 0) : new Vector3(0, 0, enterSign);
        normal = Vector3.Transform(n, box.Rotation);
        return true;
    }

    private static bool RayCapsule(Vector3 o, Vector3 d, in Shape s, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var r = s.Radius;
        // Tested for the whole capsule first, because the side and end tests below would each
        // report a surface lying inside it.
        if (Vector3.DistanceSquared(o, ClosestOnSegment(o, s.A, s.B)) <= r * r) return false; // starts inside
        var ba = s.B - s.A;
        var oa = o - s.A;
        var baba = ba.LengthSquared();
        var best = float.PositiveInfinity;
        if (baba > Epsilon)
        {
            // The side of the capsule: an infinite cylinder cut to the segment.
            var bard = Vector3.Dot(ba, d);
            var baoa = Vector3.Dot(ba, oa);
            var rdoa = Vector3.Dot(d, oa);
            var oaoa = oa.LengthSquared();
            // Coefficients of the quadratic for the distance to the axis, scaled by baba to avoid
            // a square root. qa falls to zero when the ray runs parallel to the axis; then only
            // the end spheres can be hit.
            var qa = baba - bard * bard;
            var qb = baba * rdoa - baoa * bard;
            var qc = baba * oaoa - baoa * baoa - r * r * baba;
            var h = qb * qb - qa * qc;
            if (qa > Epsilon && h >= 0)
            {
                var t = (-qb - MathF.Sqrt(h)) / qa;
                // y is the hit's position along the axis multiplied by the segment length squared,
                // so values between 0 and baba lie beside the segment. Outside that range the end
                // spheres decide.
                var y = baoa + t * bard;
                if (t > 0 && y > 0 && y < baba) best = t;
            }
        }
        // The nearest of side and end hits is the entry point. A segment too short for the side
        // test is covered by the spheres alone.
        foreach (var end in (ReadOnlySpan<Vector3>)[s.A, s.B])
            if (RaySphere(o, d, end, r, out var t, out _) && t < best) best = t;
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        var p = o + d * best;
        // The nearest axis point serves side and round ends alike, so the normal needs no record
        // of which part was hit.
        var axis = ClosestOnSegment(p, s.A, s.B);
        normal = r > Epsilon ? Vector3.Normalize(p - axis) : -d;
        return true;
    }
}

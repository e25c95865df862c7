using System.Numerics;

namespace Fernmill.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Collider> _queryScratch = new();
    private readonly List<RaycastHit> _rayHits = new();

    /// <summary>
    /// The nearest collider on a layer of <paramref name="layerMask"/> that a ray from <paramref name="origin"/> along
    /// <paramref name="direction"/> enters within <paramref name="maxDistance"/>. Triggers count only with
    /// <paramref name="includeTriggers"/>; a collider the ray starts inside is not hit. Colliders are seen as of
    /// the last physics step; those activated since then as they are now.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance, out var dir)) return false;
        SyncFresh();
        return CastRay(origin, dir, maxDistance, layerMask, includeTriggers, null, out hit);
    }

    /// <summary>Every collider the ray enters within <paramref name="maxDistance"/>, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask, bool includeTriggers = false)
    {
        if (!PrepareRay(origin, direction, maxDistance, out var dir)) return [];
        SyncFresh();
        _rayHits.Clear();
        CastRay(origin, dir, maxDistance, layerMask, includeTriggers, _rayHits, out _);
        _rayHits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return _rayHits.ToArray();
    }

    /// <summary>The colliders on a layer of <paramref name="layerMask"/> that overlap or touch the sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, LayerMask layerMask, bool includeTriggers = false)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, includeTriggers);
        return list.ToArray();
    }

    /// <summary>Appends the colliders that overlap or touch the sphere to <paramref name="results"/>; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, LayerMask layerMask, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Geometry.IsFinite(center) || !float.IsFinite(radius) || radius < 0) return 0;
        SyncFresh();
        var probe = Shape.Sphere(center, radius);
        _queryScratch.Clear();
        _grid.Query(probe.Bounds, _queryScratch);
        var count = 0;
        foreach (var c in _queryScratch)
        {
            if (!Accepts(c, layerMask, includeTriggers)) continue;
            if (Geometry.Depth(probe, c.Shape, out _) < 0) continue;
            results.Add(c);
            count++;
        }
        return count;
    }

    private bool Accepts(Collider c, LayerMask mask, bool includeTriggers) =>
        c.Owner == this && c.Valid && (includeTriggers || !c.IsTrigger) && mask.Contains(c.GameObject.Layer);

    private static bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        if (!Geometry.IsFinite(origin) || !Geometry.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        var length = direction.Length();
        if (length < 1e-12f) return false;
        dir = direction / length;
        return true;
    }

    /// <summary>Tests the oversized colliders, then walks the grid cells the ray crosses, nearest first.</summary>
    private bool CastRay(Vector3 o, Vector3 d, float maxDistance, LayerMask mask, bool includeTriggers, List<RaycastHit>? all, out RaycastHit best)
    {
        best = default;
        var found = false;
        var bestDistance = maxDistance;
        var stamp = _grid.NextStamp();
        foreach (var c in _grid.Oversized)
        {
            c.QueryStamp = stamp;
            TestRay(c, o, d, mask, includeTriggers, all, ref found, ref bestDistance, ref best);
        }
        if (!_grid.HasCells) return found;

        var size = _grid.CellSize;
        var t0 = 0f;
        var t1 = maxDistance;
        if (!ClipSlab(o.X, d.X, _grid.MinX * size, (_grid.MaxX + 1) * size, ref t0, ref t1) ||
            !ClipSlab(o.Z, d.Z, _grid.MinZ * size, (_grid.MaxZ + 1) * size, ref t0, ref t1))
            return found;

        var entry = o + d * t0;
        var cx = Math.Clamp(_grid.Cell(entry.X), _grid.MinX, _grid.MaxX);
        var cz = Math.Clamp(_grid.Cell(entry.Z), _grid.MinZ, _grid.MaxZ);
        var sx = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
        var sz = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        var tMaxX = sx > 0 ? ((cx + 1) * size - o.X) / d.X : sx < 0 ? (cx * size - o.X) / d.X : float.PositiveInfinity;
        var tMaxZ = sz > 0 ? ((cz + 1) * size - o.Z) / d.Z : sz < 0 ? (cz * size - o.Z) / d.Z : float.PositiveInfinity;
        var tDeltaX = sx != 0 ? size / MathF.Abs(d.X) : float.PositiveInfinity;
        var tDeltaZ = sz != 0 ? size / MathF.Abs(d.Z) : float.PositiveInfinity;
        var guard = (long)(_grid.MaxX - _grid.MinX) + (_grid.MaxZ - _grid.MinZ) + 4;
        for (long n = 0; n < guard; n++)
        {
            var cell = _grid.GetCell(cx, cz);
            if (cell != null)
                foreach (var c in cell)
                {
                    if (c.QueryStamp == stamp) continue;
                    c.QueryStamp = stamp;
                    TestRay(c, o, d, mask, includeTriggers, all, ref found, ref bestDistance, ref best);
                }
            var tExit = MathF.Min(tMaxX, tMaxZ);
            // Every hit nearer than the cell's far side lies in a cell already walked.
            if (all == null && found && bestDistance <= tExit) break;
            if (tExit > t1) break;
            if (tMaxX < tMaxZ)
            {
                cx += sx;
                tMaxX += tDeltaX;
            }
            else
            {
                cz += sz;
                tMaxZ += tDeltaZ;
            }
            if (cx < _grid.MinX || cx > _grid.MaxX || cz < _grid.MinZ || cz > _grid.MaxZ) break;
        }
        return found;
    }

    private void TestRay(Collider c, Vector3 o, Vector3 d, LayerMask mask, bool includeTriggers, List<RaycastHit>? all,
        ref bool found, ref float bestDistance, ref RaycastHit best)
    {
        if (!Accepts(c, mask, includeTriggers)) return;
        if (!Geometry.Raycast(c.Shape, o, d, out var distance, out var normal) || distance > bestDistance) return;
        var hit = new RaycastHit(c, o + d * distance, normal, distance);
        if (all != null)
        {
            all.Add(hit);
            found = true;
            return;
        }
        found = true;
        bestDistance = distance;
        best = hit;
    }

    private static bool ClipSlab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        var ta = (min - o) / d;
        var tb = (max - o) / d;
        if (ta > tb) (ta, tb) = (tb, ta);
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 <= t1;
    }
}

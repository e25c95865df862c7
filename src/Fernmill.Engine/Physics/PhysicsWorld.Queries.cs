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
        var found = false;
        var best = maxDistance;
        CastRay(_solids, origin, dir, layerMask, includeTriggers, null, ref found, ref best, ref hit);
        if (includeTriggers) CastRay(_triggers, origin, dir, layerMask, includeTriggers, null, ref found, ref best, ref hit);
        return found;
    }

    /// <summary>Every collider the ray enters within <paramref name="maxDistance"/>, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask, bool includeTriggers = false)
    {
        if (!PrepareRay(origin, direction, maxDistance, out var dir)) return [];
        SyncFresh();
        _rayHits.Clear();
        var found = false;
        var best = maxDistance;
        RaycastHit unused = default;
        CastRay(_solids, origin, dir, layerMask, includeTriggers, _rayHits, ref found, ref best, ref unused);
        if (includeTriggers) CastRay(_triggers, origin, dir, layerMask, includeTriggers, _rayHits, ref found, ref best, ref unused);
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
        _solids.Query(probe.Bounds, _queryScratch);
        if (includeTriggers) _triggers.Query(probe.Bounds, _queryScratch);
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

    /// <summary>
    /// Tests the grid's oversized colliders, then walks the cells the ray crosses, nearest first. The nearest hit so
    /// far (<paramref name="found"/>, <paramref name="bestDistance"/>, <paramref name="best"/>) goes in and out, so
    /// two grids can be walked one after the other; <paramref name="all"/> collects every hit instead.
    /// </summary>
    private void CastRay(SpatialGrid grid, Vector3 o, Vector3 d, LayerMask mask, bool includeTriggers, List<RaycastHit>? all,
        ref bool found, ref float bestDistance, ref RaycastHit best)
    {
        var maxDistance = bestDistance;
        var stamp = grid.NextStamp();
        foreach (var c in grid.Oversized)
        {
            c.QueryStamp = stamp;
            TestRay(c, o, d, mask, includeTriggers, all, ref found, ref bestDistance, ref best);
        }
        if (!grid.HasCells) return;

        var size = grid.CellSize;
        var t0 = 0f;
        var t1 = maxDistance;
        if (!ClipSlab(o.X, d.X, grid.MinX * size, (grid.MaxX + 1) * size, ref t0, ref t1) ||
            !ClipSlab(o.Z, d.Z, grid.MinZ * size, (grid.MaxZ + 1) * size, ref t0, ref t1))
            return;

        var entry = o + d * t0;
        var cx = Math.Clamp(grid.Cell(entry.X), grid.MinX, grid.MaxX);
        var cz = Math.Clamp(grid.Cell(entry.Z), grid.MinZ, grid.MaxZ);
        var sx = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
        var sz = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        var tMaxX = sx > 0 ? ((cx + 1) * size - o.X) / d.X : sx < 0 ? (cx * size - o.X) / d.X : float.PositiveInfinity;
        var tMaxZ = sz > 0 ? ((cz + 1) * size - o.Z) / d.Z : sz < 0 ? (cz * size - o.Z) / d.Z : float.PositiveInfinity;
        var tDeltaX = sx != 0 ? size / MathF.Abs(d.X) : float.PositiveInfinity;
        var tDeltaZ = sz != 0 ? size / MathF.Abs(d.Z) : float.PositiveInfinity;
        var guard = (long)(grid.MaxX - grid.MinX) + (grid.MaxZ - grid.MinZ) + 4;
        for (long n = 0; n < guard; n++)
        {
            var cell = grid.GetCell(cx, cz);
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
            if (cx < grid.MinX || cx > grid.MaxX || cz < grid.MinZ || cz > grid.MaxZ) break;
        }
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

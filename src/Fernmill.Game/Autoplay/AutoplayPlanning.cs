using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Game.Field;

namespace Fernmill.Game.Autoplay;

/// <summary>What the errand choice looks at, read from the game each frame.</summary>
public readonly record struct ErrandFacts
{
    /// <summary>Harvest items on the vehicle, and whether the load is at its capacity.</summary>
    public int Carrying { get; init; }
    public bool LoadFull { get; init; }
    /// <summary>Whether the island counts as harvested (<see cref="AutoplayPlanning.IsHarvested"/>).</summary>
    public bool Harvested { get; init; }
    /// <summary>Whether the next-level gate is open (a star is lit).</summary>
    public bool GateOpen { get; init; }
    /// <summary>Whether the dollars buy some upgrade now.</summary>
    public bool CanAffordUpgrade { get; init; }
    /// <summary>Whether the vehicle is on the island (past its edge), not on the base.</summary>
    public bool OnIsland { get; init; }
    /// <summary>The errand under way.</summary>
    public ErrandKind Current { get; init; }
    /// <summary>Whether this workshop visit is over: the sheet has come and gone and nothing more is affordable.</summary>
    public bool WorkshopDone { get; init; }
    /// <summary>Which doors the scene has (a scene without one keeps mowing).</summary>
    public bool HasStore { get; init; }
    public bool HasWorkshop { get; init; }
    public bool HasGate { get; init; }
}

/// <summary>
/// The unattended player's planning, as functions of what it sees: which errand comes next, whether an island
/// counts as harvested, the sweep of lanes, the chase point, the way round a block, the way over the island's
/// edge and the steering of a less steady hand.
/// </summary>
public static class AutoplayPlanning
{
    /// <summary>
    /// The errand to be on: with a load to the recycling store when it is full, the island is harvested, or a sale
    /// is under way; with nothing carried on a harvested island with the gate open, to the gate; after a sale the
    /// dollars can spend, to the workshop; after a sale or a finished workshop visit, back to the field while on
    /// the base. None: mow.
    /// </summary>
    public static ErrandKind ChooseErrand(in ErrandFacts f)
    {
        var kind = ErrandKind.None;
        if (f.Carrying > 0 && (f.Current == ErrandKind.Sell || f.LoadFull || f.Harvested)) kind = ErrandKind.Sell;
        else if (f.Carrying == 0 && f.Harvested && f.GateOpen) kind = ErrandKind.NextIsland;
        else if (f.Carrying == 0 && (f.Current == ErrandKind.Upgrade || (f.Current == ErrandKind.Sell && f.CanAffordUpgrade))) kind = ErrandKind.Upgrade;
        else if (f.Current is ErrandKind.Return or ErrandKind.Sell && !f.OnIsland) kind = ErrandKind.Return;
        var door = kind switch
        {
            ErrandKind.Sell => f.HasStore,
            ErrandKind.Upgrade => f.HasWorkshop,
            ErrandKind.NextIsland => f.HasGate,
            _ => true,
        };
        if (!door) return ErrandKind.None;
        if (kind == ErrandKind.Upgrade && f.Current == ErrandKind.Upgrade && f.WorkshopDone) return ErrandKind.Return;
        return kind;
    }

    /// <summary>
    /// Whether an island counts as harvested: nothing standing the player can still reach, or, with the gate open
    /// and the chase begun, no more than <paramref name="share"/> of the field left (stragglers not worth the drive).
    /// </summary>
    public static bool IsHarvested(int standing, int givenUpStanding, int allPlants, bool chasing, bool gateOpen, float share) =>
        standing <= givenUpStanding || (chasing && gateOpen && standing <= allPlants * share);

    /// <summary>
    /// Lanes along x, <paramref name="spacing"/> apart, covering <paramref name="min"/> … <paramref name="max"/>
    /// (x, z) and run in alternating directions; each lane gives its two ends. From the bottom (lowest z) up, or
    /// from the top down.
    /// </summary>
    public static List<Vector3> PlanSweep(Vector2 min, Vector2 max, float spacing, float height, bool fromBottom = true)
    {
        if (!(spacing > 0)) throw new ArgumentOutOfRangeException(nameof(spacing), spacing, "lanes need a positive spacing");
        var points = new List<Vector3>();
        var lanes = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / spacing));
        var first = (max.Y - min.Y - (lanes - 1) * spacing) / 2 + min.Y;
        for (var i = 0; i < lanes; i++)
        {
            var z = first + (fromBottom ? i : lanes - 1 - i) * spacing;
            var leftToRight = i % 2 == 0;
            points.Add(new Vector3(leftToRight ? min.X : max.X, height, z));
            points.Add(new Vector3(leftToRight ? max.X : min.X, height, z));
        }
        return points;
    }

    /// <summary>
    /// A sweep as an unsteady hand drives it: every point moved by up to <paramref name="stray"/> × spacing across
    /// its lane and along it, drawn from <paramref name="dice"/>. Zero stray leaves the sweep as it is.
    /// </summary>
    public static List<Vector3> Stray(IReadOnlyList<Vector3> sweep, float spacing, float stray, Random dice)
    {
        var points = new List<Vector3>(sweep.Count);
        var reach = spacing * stray;
        foreach (var p in sweep)
        {
            if (reach <= 0)
            {
                points.Add(p);
                continue;
            }
            var dx = ((float)dice.NextDouble() * 2 - 1) * reach;
            var dz = ((float)dice.NextDouble() * 2 - 1) * reach;
            points.Add(p + new Vector3(dx, 0, dz));
        }
        return points;
    }

    /// <summary>The lane spacing for a cut <paramref name="width"/> across the direction of travel: a few cut widths
    /// (the first pass opens the whole field quickly, and the chase after it clears the strips between the lanes;
    /// on the first islands a tighter sweep was slower to 95 %), a default without cutters.</summary>
    public static float LaneSpacing(float width, float min, float max, float fallback) =>
        width > 0.05f ? Math.Clamp(width * 3, min, max) : fallback;

    /// <summary>
    /// The standing plant nearest to <paramref name="here"/>, leaving out <paramref name="skip"/>: nearest on the
    /// ground, or by the way <paramref name="wayLength"/> measures to it (round a barrier, say).
    /// </summary>
    public static TreeData? NearestStanding(IEnumerable<TreeData> trees, Vector3 here, IReadOnlySet<TreeData> skip, Func<Vector3, float>? wayLength = null)
    {
        TreeData? best = null;
        var bestDistance = float.MaxValue;
        foreach (var t in trees)
        {
            if (!t.CheckTreeState(TreeState.NoCut) || skip.Contains(t)) continue;
            var d = wayLength?.Invoke(t.treePos) ?? Flat(t.treePos - here);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = t;
            }
        }
        return best;
    }

    /// <summary>
    /// Where to aim to cut a plant at <paramref name="plant"/>: <paramref name="overshoot"/> past it as seen from
    /// <paramref name="here"/>, shifted left by <paramref name="across"/> so that the cutter that far right of the
    /// vehicle's centre line runs over it.
    /// </summary>
    public static Vector3 ChasePoint(Vector3 plant, Vector3 here, float across, float overshoot)
    {
        var towards = (plant - here) with { Y = 0 };
        var dir = towards.Length() > 1e-3f ? Vector3.Normalize(towards) : Vector3.UnitZ;
        var right = new Vector3(dir.Z, 0, -dir.X);
        return (plant + dir * overshoot - right * across) with { Y = here.Y };
    }

    /// <summary>
    /// The way over the island's edge (at <paramref name="edge"/>, <paramref name="inward"/> pointing into the
    /// island): null once the vehicle is <paramref name="approach"/> inside it; else a point in line in front of the
    /// edge, and once lined up (or past that point) a point well inside, so that it drives straight across.
    /// </summary>
    public static Vector3? EdgeCrossing(Vector3 here, Vector3 edge, Vector3 inward, float approach, float reach)
    {
        if (Vector3.Dot(here - edge, inward) >= approach) return null;
        var before = edge - inward * approach;
        var lined = Flat(here - before) < reach * 2 || Vector3.Dot(here - before, inward) > 0;
        return (lined ? edge + inward * approach * 1.5f : before) with { Y = here.Y };
    }

    /// <summary>A point to back off to when pressed against something on the way to <paramref name="target"/>:
    /// behind and to one side (the other side when <paramref name="otherSide"/>).</summary>
    public static Vector3 BackOff(Vector3 here, Vector3 target, bool otherSide)
    {
        var ahead = (target - here) with { Y = 0 };
        var dir = ahead.Length() > 1e-3f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
        var side = new Vector3(-dir.Z, 0, dir.X) * (otherSide ? -1 : 1);
        return here - dir * 0.3f + side * 0.4f;
    }

    /// <summary>
    /// The direction a finger drags towards <paramref name="to"/> (screen-plane x, z) when it wanders up to
    /// <paramref name="degrees"/> off the straight line, swinging <paramref name="hz"/> times a second; the
    /// straight direction with no wobble.
    /// </summary>
    public static Vector2 Wobble(Vector2 to, float degrees, float hz, float time, float phase)
    {
        if (to.LengthSquared() < 1e-12f) return to;
        var dir = Vector2.Normalize(to);
        if (degrees <= 0) return dir;
        // Two swings of unrelated periods, so the line does not repeat exactly.
        var angle = degrees * MathF.PI / 180f * (0.7f * MathF.Sin(2 * MathF.PI * hz * time + phase) + 0.3f * MathF.Sin(2 * MathF.PI * hz * 2.7f * time + phase * 1.9f));
        var (s, c) = MathF.SinCos(angle);
        return new Vector2(dir.X * c - dir.Y * s, dir.X * s + dir.Y * c);
    }

    /// <summary>
    /// The way from <paramref name="here"/> to <paramref name="target"/> past an axis-aligned box on the ground:
    /// the target when the straight line misses the box grown by <paramref name="margin"/>, else the grown box's
    /// corner reachable in a straight line that makes the shorter way.
    /// </summary>
    public static Vector3 SteerAround(Vector3 here, Vector3 target, Bounds box, float margin)
    {
        var min = new Vector2(box.Min.X - margin, box.Min.Z - margin);
        var max = new Vector2(box.Max.X + margin, box.Max.Z + margin);
        var a = new Vector2(here.X, here.Z);
        var b = new Vector2(target.X, target.Z);
        if (!SegmentHitsBox(a, b, min, max)) return target;
        // A little inside the grown box, so that a way along its side does not count as crossing it.
        var innerMin = min + new Vector2(margin * 0.5f);
        var innerMax = max - new Vector2(margin * 0.5f);
        // The shortest way over the grown box's corners (a corner it stands at already is left out), as a tiny
        // graph: here, the four corners, the target; an edge where the straight line misses the inner box.
        var nodes = new List<Vector2> { a };
        foreach (var c in new[] { min, new Vector2(min.X, max.Y), max, new Vector2(max.X, min.Y) })
            if (Vector2.Distance(a, c) >= margin * 0.5f) nodes.Add(c);
        nodes.Add(b);
        var n = nodes.Count;
        var cost = new float[n];
        var first = new int[n];
        Array.Fill(cost, float.MaxValue);
        cost[0] = 0;
        first[0] = -1;
        var done = new bool[n];
        for (var round = 0; round < n; round++)
        {
            var u = -1;
            for (var i = 0; i < n; i++)
                if (!done[i] && cost[i] < float.MaxValue && (u < 0 || cost[i] < cost[u])) u = i;
            if (u < 0) break;
            done[u] = true;
            for (var v = 0; v < n; v++)
            {
                if (done[v] || SegmentHitsBox(nodes[u], nodes[v], innerMin, innerMax)) continue;
                var c = cost[u] + Vector2.Distance(nodes[u], nodes[v]);
                if (c >= cost[v]) continue;
                cost[v] = c;
                first[v] = u == 0 ? v : first[u];
            }
        }
        // No way round (it stands inside the grown box already): straight on.
        if (cost[n - 1] == float.MaxValue || first[n - 1] == n - 1) return target;
        var corner = nodes[first[n - 1]];
        return new Vector3(corner.X, here.Y, corner.Y);
    }

    /// <summary>Whether the segment <paramref name="a"/>–<paramref name="b"/> passes through the box's inside.</summary>
    public static bool SegmentHitsBox(Vector2 a, Vector2 b, Vector2 min, Vector2 max)
    {
        var d = b - a;
        float t0 = 0, t1 = 1;
        for (var axis = 0; axis < 2; axis++)
        {
            var p = axis == 0 ? a.X : a.Y;
            var v = axis == 0 ? d.X : d.Y;
            var lo = axis == 0 ? min.X : min.Y;
            var hi = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(v) < 1e-6f)
            {
                if (p <= lo || p >= hi) return false;
                continue;
            }
            var ta = (lo - p) / v;
            var tb = (hi - p) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 >= t1) return false;
        }
        return true;
    }

    /// <summary>The length of <paramref name="v"/> on the ground (x, z).</summary>
    public static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}

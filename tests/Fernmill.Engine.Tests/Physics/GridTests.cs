/*
 * Checks the physics broad phase on fields of up to about twenty thousand plants by comparing it
 * with plain loops over every plant. Field fills _plants, and Touches and NearestAlongX work out
 * the right answer from each plant's placement alone, without asking the physics world. The tests
 * then compare trigger events, overlap and ray queries with those answers, read the step
 * statistics to see that the work does not grow with the field, and drive a SpatialGrid directly.
 * Random numbers come from fixed seeds, so a failure repeats.
 */
using System.Numerics;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;

namespace Fernmill.Engine.Tests.Physics;

/// <summary>A field of thousands of idle plant colliders, as a level makes from its map picture.</summary>
public sealed class GridTests : PhysicsTestBase
{
    /// <summary>
    /// Each plant is nudged by up to 0.1 on either axis, so neighbours stay at least 0.3 apart,
    /// more than two plant radii, and plants never overlap.
    /// </summary>
    private const float Spacing = 0.5f;
    private const float PlantRadius = 0.1f;

    private readonly List<Collider> _plants = new();

    /// <summary>Plants on a square of side √count, spheres and boxes in turn, each nudged off its grid point.</summary>
    private void Field(int count)
    {
        // The root is cut to a whole number, so 10,000 gives 100 by 100, but 20,000 gives 141 by
        // 141, which is 19,881 plants.
        var side = (int)MathF.Sqrt(count);
        var random = new Random(7);
        for (var i = 0; i < side; i++)
        for (var j = 0; j < side; j++)
        {
            var p = new Vector3(i * Spacing + (float)random.NextDouble() * 0.2f - 0.1f, 0, j * Spacing + (float)random.NextDouble() * 0.2f - 0.1f);
            _plants.Add((i + j) % 2 == 0
                ? Sphere($"p{i}_{j}", p, PlantRadius, layer: 3)
                : Box($"p{i}_{j}", p, new Vector3(2 * PlantRadius), layer: 3));
        }
    }

    /// <summary>Whether a sphere touches a plant, worked out directly from the plant's placement.</summary>
    private static bool Touches(Collider plant, Vector3 center, float radius)
    {
        var p = plant.Transform.Position;
        if (plant is SphereCollider) return Vector3.Distance(p, center) < radius + PlantRadius;
        // Clamping the centre to the box yields the box's nearest point, or the centre itself when
        // it lies inside. This holds because the plant boxes are never rotated.
        var closest = Vector3.Clamp(center, p - new Vector3(PlantRadius), p + new Vector3(PlantRadius));
        return Vector3.Distance(closest, center) < radius;
    }

    /// <summary>
    /// Over frames 0 to 1000 x runs from 1 to 41 while z swings between 14 and 26, so the path
    /// stays inside a field of 10,000. A frame moves the blade by less than 0.13, well under its
    /// radius of 0.3.
    /// </summary>
    private static Vector3 PathPoint(int frame) =>
        new(1 + frame * 0.04f, 0, 20 + 6 * MathF.Sin(frame * 0.02f));

    [Fact]
    public void Blade_over_ten_thousand_plants_enters_and_leaves_exactly_the_ones_it_touches()
    {
        Field(10_000);
        var blade = Sphere("blade", PathPoint(0), 0.3f, trigger: true, layer: 8);
        var log = Record(blade);
        // The recorder is already listening, so plants touched at the start are logged here. Frame
        // 0 of the loop is at the same point and adds them to the expected set.
        Tick(2);
        var expected = new HashSet<string>();
        for (var f = 0; f <= 1000; f++)
        {
            var at = PathPoint(f);
            blade.Transform.Position = at;
            Tick();
            foreach (var plant in _plants)
                if (Touches(plant, at, 0.3f)) expected.Add(plant.GameObject.Name);
        }
        // Takes the blade off the field so that the plants it still touches get their exit as
        // well.
        blade.Transform.Position = new Vector3(-10, 0, -10);
        Tick();

        // Kept as a list, not a set: a plant entered twice would make it longer than the expected
        // names and fail the comparison.
        var entered = log.Events.Where(e => e.StartsWith("enter:")).Select(e => e[6..]).ToList();
        var exited = log.Events.Where(e => e.StartsWith("exit:")).Select(e => e[5..]).ToList();
        Assert.True(expected.Count > 100, $"the path should cross many plants, crossed {expected.Count}");
        // Sorted on both sides, since the order of events within a step is not what is tested.
        Assert.Equal(expected.Order(), entered.Order());
        Assert.Equal(expected.Order(), exited.Order());
    }

    [Fact]
    public void Overlap_and_ray_queries_over_the_field_match_a_direct_count()
    {
        Field(10_000);
        var random = new Random(11);
        for (var n = 0; n < 20; n++)
        {
            var center = new Vector3((float)random.NextDouble() * 50, 0, (float)random.NextDouble() * 50);
            var radius = 0.2f + (float)random.NextDouble() * 2f;
            var expected = _plants.Where(p => Touches(p, center, radius)).Select(p => p.GameObject.Name).Order();
            var actual = PhysicsWorld.OverlapSphere(center, radius, LayerMask.GetMask(3)).Select(c => c.GameObject.Name).Order();
            Assert.Equal(expected, actual);
            // The plants are on layer 3, so a mask for layer 4 must find none even where they are
            // dense.
            Assert.Empty(PhysicsWorld.OverlapSphere(center, radius, LayerMask.GetMask(4)));
        }

        var hits = 0;
        for (var n = 0; n < 40; n++)
        {
            // A ray between two rows of plants rightly meets nothing.
            var origin = new Vector3(-3, 0, (float)random.NextDouble() * 50);
            // The ray starts left of the field and, at a length of 100, runs past its far side, so
            // every plant in its row can be met.
            var found = PhysicsWorld.Raycast(origin, Vector3.UnitX, 100, LayerMask.Everything, out var hit);
            Assert.Equal(NearestAlongX(origin), found ? hit.Collider : null);
            if (found) hits++;
        }
        // Guards against a test that passes because nearly every ray misses on both sides of the
        // comparison.
        Assert.True(hits > 5, $"only {hits} rays met a plant");
    }

    /// <summary>The plant a ray along +x from <paramref name="o"/> meets first, from the plants' placement.</summary>
    private Collider? NearestAlongX(Vector3 o)
    {
        Collider? best = null;
        var bestX = float.MaxValue;
        foreach (var plant in _plants)
        {
            var p = plant.Transform.Position;
            var dz = MathF.Abs(p.Z - o.Z);
            // Rays and plant centres all lie at y = 0, so the offset in z alone decides whether
            // the ray meets the plant.
            if (dz >= PlantRadius) continue;
            // A sphere is met earlier the nearer the ray is to its centre: with dz = 0.06 the half
            // chord is 0.08, so x is p.X - 0.08. A box has a flat face at p.X - 0.1 for any dz.
            var x = plant is SphereCollider ? p.X - MathF.Sqrt(PlantRadius * PlantRadius - dz * dz) : p.X - PlantRadius;
            if (x < bestX)
            {
                bestX = x;
                best = plant;
            }
        }
        return best;
    }

    [Theory]
    [InlineData(2_500)]
    [InlineData(20_000)]
    public void A_step_with_one_moving_blade_looks_at_the_same_few_colliders_however_large_the_field(int plants)
    {
        Field(plants);
        var blade = Sphere("blade", new Vector3(2, 0, 2), 0.3f, trigger: true, layer: 8);
        // Enough idle steps for the plants to fall asleep, so the figures below belong to the
        // moving blade and not to the newly made field.
        Tick(PhysicsWorld.SleepAfterSteps + 2);
        var worst = new PhysicsStepStats();
        for (var f = 0; f < 60; f++)
        {
            blade.Transform.Position = new Vector3(2 + f * 0.05f, 0, 2);
            Tick();
            var s = PhysicsWorld.LastStep;
            // Keeps the highest value of each figure over the 60 frames, which may come from
            // different frames. The last two are not checked and stay 0.
            worst = new PhysicsStepStats(Math.Max(worst.AwakeColliders, s.AwakeColliders), Math.Max(worst.SweptColliders, s.SweptColliders),
                Math.Max(worst.RefreshedColliders, s.RefreshedColliders), Math.Max(worst.ShapeTests, s.ShapeTests), 0, 0);
        }
        Assert.Equal(1, worst.AwakeColliders);
        Assert.Equal(1, worst.RefreshedColliders);
        // The same limit holds for both field sizes, which is what shows that the cost depends on
        // the blade's surroundings and not on the plant count.
        Assert.InRange(worst.ShapeTests, 1, 12);
        // The sweep looks at a fixed number of colliders per step, whatever the size of the field.
        Assert.Equal(PhysicsWorld.SweepBudget, worst.SweptColliders);
    }

    [Fact]
    public void Idle_plant_moved_into_an_idle_trigger_is_found_by_the_sweep_within_one_round()
    {
        Field(10_000);
        var store = Box("store", new Vector3(-5, 0, -5), new Vector3(1), trigger: true, layer: 9);
        var log = Record(store);
        // Everything must be asleep first; otherwise the move below could be noticed without the
        // sweep.
        Tick(PhysicsWorld.SleepAfterSteps + 2);
        Assert.Equal(0, PhysicsWorld.LastStep.AwakeColliders);

        var plant = _plants[^1];
        plant.Transform.Position = new Vector3(-5, 0, -5);
        // The number of steps the sweep needs to visit each collider once, rounded up because the
        // last step of a round may be only partly used. The loop allows one step more.
        var round = (int)Math.Ceiling((double)PhysicsWorld.ColliderCount / PhysicsWorld.SweepBudget);
        var frames = 0;
        while (log.Events.Count == 0 && frames < round + 1)
        {
            Tick();
            frames++;
        }
        Assert.Equal(["enter:" + plant.GameObject.Name], log.Events);
    }

    [Fact]
    public void Plants_recycled_every_frame_from_the_pool_keep_enter_and_exit_paired()
    {
        Field(2_500);
        var blade = Sphere("blade", new Vector3(-3, 0, -3), 0.3f, trigger: true, layer: 8);
        var log = Record(blade);
        Tick(PhysicsWorld.SleepAfterSteps + 2);
        for (var f = 0; f < 50; f++)
        {
            // The pool hides a plant, moves it under the blade and shows it; the next frame it is taken away again.
            var plant = _plants[f * 37 % _plants.Count].GameObject;
            plant.SetActive(false);
            plant.Transform.Position = new Vector3(-3, 0, -3);
            plant.SetActive(true);
            Tick();
            plant.SetActive(false);
            // Each plant is parked at its own spot far from the blade, so only the blade can raise
            // events.
            plant.Transform.Position = new Vector3(100 + f, 0, 100);
            plant.SetActive(true);
            Tick();
        }
        // Fifty rounds of one enter and one exit; the loop then checks that each exit directly
        // follows the enter of the same plant.
        Assert.Equal(100, log.Events.Count);
        for (var i = 0; i < 100; i += 2)
        {
            Assert.StartsWith("enter:", log.Events[i]);
            Assert.Equal("exit:" + log.Events[i][6..], log.Events[i + 1]);
        }
    }

    [Fact]
    public void Colliders_crowding_the_same_cells_come_and_go_in_any_order_and_each_cell_lists_exactly_the_present_ones()
    {
        // The pool parks thousands of objects at one point: colliders of one cell and of four (straddling a
        // corner) and of nine, mixed, in the same few cells.
        var grid = new SpatialGrid(1f);
        var colliders = new List<Collider>();
        for (var i = 0; i < 300; i++)
        {
            // Never active: the grid alone holds them.
            var go = new GameObject($"c{i}");
            go.SetActive(false);
            colliders.Add(go.AddComponent<SphereCollider>());
        }
        // With cells of size 1, 0.4 to 0.6 lies in one cell, -0.1 to 0.1 touches cells -1 and 0 on
        // each axis, and -0.6 to 1.6 touches -1, 0 and 1.
        Bounds BoundsOf(int i) => (i % 3) switch
        {
            0 => Around(new Vector3(0.5f, 0, 0.5f), 0.1f),
            1 => Around(Vector3.Zero, 0.1f),
            _ => Around(new Vector3(0.5f, 0, 0.5f), 1.1f),
        };
        var present = new HashSet<int>();
        void Check(string when)
        {
            // The bounds reach only cells -1 to 1, so the outer ring at -2 and 2 must list
            // nothing.
            for (var x = -2; x <= 2; x++)
            for (var z = -2; z <= 2; z++)
            {
                var listed = grid.GetCell(x, z) ?? [];
                var expected = present.Where(i => Covers(BoundsOf(i), x, z)).Select(i => colliders[i]).ToList();
                // The count is compared as well as the set, because a collider listed twice in a
                // cell would vanish in the set.
                Assert.True(listed.Count == expected.Count && listed.ToHashSet().SetEquals(expected),
                    $"{when}: cell ({x}, {z}) lists {listed.Count}, {expected.Count} are there");
            }
        }
        // Placed, then taken out in the order they came (as the pool returns what it made), then at random.
        for (var i = 0; i < colliders.Count; i++) { grid.Place(colliders[i], BoundsOf(i)); present.Add(i); }
        for (var i = 0; i < 150; i++) { grid.Remove(colliders[i]); present.Remove(i); }
        Check("after the first half left in order");
        var random = new Random(3);
        for (var n = 0; n < 2000; n++)
        {
            var i = random.Next(colliders.Count);
            // Remove returns true only if the index was present, so each draw toggles one
            // collider. Place is thus called only for absent colliders and grid.Remove only for
            // placed ones.
            if (present.Remove(i)) grid.Remove(colliders[i]);
            else { grid.Place(colliders[i], BoundsOf(i)); present.Add(i); }
            if (n % 97 == 0) Check($"after {n + 1} random changes");
        }
        foreach (var i in present) grid.Remove(colliders[i]);
        // Cells must disappear when their last collider leaves, not stay behind empty.
        Assert.Equal(0, grid.CellCount);
    }

    private static Bounds Around(Vector3 centre, float half) => new(centre - new Vector3(half), centre + new Vector3(half));

    /// <summary>
    /// Takes the cell size to be 1, as in the grid above, so a cell's index is the floor of the
    /// coordinate.
    /// </summary>
    private static bool Covers(Bounds b, int x, int z) =>
        MathF.Floor(b.Min.X) <= x && x <= MathF.Floor(b.Max.X) && MathF.Floor(b.Min.Z) <= z && z <= MathF.Floor(b.Max.Z);

    [Fact]
    public void Ground_larger_than_the_cell_limit_is_still_seen_by_every_query()
    {
        Field(400);
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), layer: 11);
        // Both points lie far from the ground's centre and outside the plant field, so a ground
        // entered only in cells near its centre would be missed.
        Assert.True(PhysicsWorld.Raycast(new Vector3(73, 3, -61), -Vector3.UnitY, 10, LayerMask.GetMask(11), out var hit));
        Assert.Same(ground, hit.Collider);
        Assert.Contains(ground, PhysicsWorld.OverlapSphere(new Vector3(-90, 0, 90), 0.1f, LayerMask.Everything));
    }
}

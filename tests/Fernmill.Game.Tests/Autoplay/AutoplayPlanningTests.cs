/*
 * Tests the unattended player's decisions as pure calculations, with no host or scene. ErrandFacts
 * go in and an errand comes out; other calls take positions, counts or times and return a target
 * point, a verdict or a direction. The cases are tables where a rule has many branches, and single
 * tests where a random or swinging result can only be held to bounds. Randomness comes in through
 * a seeded Random, so the results repeat.
 */
using System.Numerics;
using Fernmill.Game.Autoplay;

namespace Fernmill.Game.Tests.Autoplay;

public sealed class AutoplayPlanningTests
{
    /// <summary>A vehicle mowing on the island with room on board, in a scene with all three doors.</summary>
    private static readonly ErrandFacts Mowing = new()
    {
        Carrying = 10,
        OnIsland = true,
        HasStore = true,
        HasWorkshop = true,
        HasGate = true,
    };

    /// <summary>
    /// Must stay below Mowing: static initialisers run in textual order, and these rows copy it. A
    /// row changes only the facts it is about, and Current is the errand already under way, so the
    /// same load can give different answers: nothing carried and an affordable upgrade leads to the
    /// workshop after a sale but not while mowing.
    /// </summary>
    public static readonly TheoryData<string, ErrandFacts, ErrandKind> Errands = new()
    {
        { "room on board: mow on", Mowing, ErrandKind.None },
        { "a full load goes to be sold", Mowing with { LoadFull = true }, ErrandKind.Sell },
        { "a harvested island sends what is carried to be sold, gate open or not", Mowing with { Harvested = true, GateOpen = true }, ErrandKind.Sell },
        { "a sale goes on until the load is gone", Mowing with { Current = ErrandKind.Sell, OnIsland = false }, ErrandKind.Sell },
        { "sold out with dollars for an upgrade: to the workshop", Mowing with { Carrying = 0, Current = ErrandKind.Sell, OnIsland = false, CanAffordUpgrade = true }, ErrandKind.Upgrade },
        { "sold out with nothing affordable: back to the field", Mowing with { Carrying = 0, Current = ErrandKind.Sell, OnIsland = false }, ErrandKind.Return },
        { "spare dollars alone do not send a mowing vehicle to the workshop", Mowing with { Carrying = 0, CanAffordUpgrade = true }, ErrandKind.None },
        { "at the workshop until the visit is done", Mowing with { Carrying = 0, Current = ErrandKind.Upgrade, OnIsland = false, CanAffordUpgrade = true }, ErrandKind.Upgrade },
        { "the workshop visit done: back to the field", Mowing with { Carrying = 0, Current = ErrandKind.Upgrade, OnIsland = false, WorkshopDone = true }, ErrandKind.Return },
        { "harvested, nothing carried, a star lit: to the gate", Mowing with { Carrying = 0, Harvested = true, GateOpen = true }, ErrandKind.NextIsland },
        { "the gate outranks the workshop", Mowing with { Carrying = 0, Harvested = true, GateOpen = true, Current = ErrandKind.Upgrade }, ErrandKind.NextIsland },
        { "harvested without a star: nothing to go to", Mowing with { Carrying = 0, Harvested = true }, ErrandKind.None },
        { "the way back ends on the island", Mowing with { Carrying = 0, Current = ErrandKind.Return }, ErrandKind.None },
        { "the way back goes on while on the base", Mowing with { Carrying = 0, Current = ErrandKind.Return, OnIsland = false }, ErrandKind.Return },
        { "a scene without the store keeps mowing", Mowing with { LoadFull = true, HasStore = false }, ErrandKind.None },
        { "a scene without the workshop returns from the sale", Mowing with { Carrying = 0, Current = ErrandKind.Sell, CanAffordUpgrade = true, HasWorkshop = false, OnIsland = false }, ErrandKind.None },
        { "a scene without the gate keeps mowing", Mowing with { Carrying = 0, Harvested = true, GateOpen = true, HasGate = false }, ErrandKind.None },
    };

    /// <summary>
    /// The row's first text serves only the failure message, which is why this asserts a condition
    /// instead of comparing with Assert.Equal.
    /// </summary>
    [Theory]
    [MemberData(nameof(Errands))]
    public void The_next_errand_follows_the_load_the_dollars_and_the_island(string why, ErrandFacts facts, ErrandKind expected) =>
        Assert.True(expected == AutoplayPlanning.ChooseErrand(facts), $"{why}: expected {expected}, chose {AutoplayPlanning.ChooseErrand(facts)}");

    // 1000 plants, 5 % share.
    [Theory]
    [InlineData(0, 0, false, false, true)]     // all cut
    [InlineData(12, 12, false, false, true)]   // all that stand are given up
    [InlineData(12, 11, false, false, false)]  // one still reachable
    [InlineData(50, 0, true, true, true)]      // stragglers, chase begun, gate open
    [InlineData(51, 0, true, true, false)]     // more than the share
    [InlineData(50, 0, false, true, false)]    // still on the first sweep
    [InlineData(50, 0, true, false, false)]    // no star: every plant counts
    public void An_island_is_harvested_when_nothing_reachable_stands_or_only_stragglers_once_the_gate_opened(
        int standing, int givenUp, bool chasing, bool gateOpen, bool harvested) =>
        Assert.Equal(harvested, AutoplayPlanning.IsHarvested(standing, givenUp, 1000, chasing, gateOpen, 0.05f));

    // The edge at the origin, the island towards +z, approach 0.5: (x, z) of the vehicle, the point it drives to
    // (null: already on the island).
    [Theory]
    [InlineData(0f, 0.6f, null, null)]         // inside already
    [InlineData(2f, -3f, 0f, -0.5f)]             // off to one side: line up in front first
    [InlineData(0.1f, -0.45f, 0f, 0.75f)]      // lined up: straight across
    [InlineData(0.3f, 0.2f, 0f, 0.75f)]        // past the line-up point, not yet in: on across
    public void Off_the_island_the_way_lines_up_before_the_edge_then_crosses_it(float x, float z, float? tx, float? tz)
    {
        // From (2, -3) the target is (0, -0.5), on the centre line and the approach distance of
        // 0.5 before the edge. From (0.1, -0.45), close enough to that line, it is a point beyond
        // the edge. The vehicle's height of 0.1 must pass through unchanged.
        var to = AutoplayPlanning.EdgeCrossing(new Vector3(x, 0.1f, z), Vector3.Zero, Vector3.UnitZ, 0.5f, 0.12f);
        // A null expectation stands for a vehicle that is already inside and needs no crossing
        // point.
        if (tx == null)
        {
            Assert.Null(to);
            return;
        }
        Assert.NotNull(to);
        Assert.Equal(new Vector3(tx.Value, 0.1f, tz!.Value), to.Value);
    }

    [Fact]
    public void A_chase_aims_past_the_plant_with_the_chosen_cutter_over_it()
    {
        // Driving north (+z) to a plant at (0, 2): 0.2 past it, and moved left so that a cutter 0.3 right of the
        // centre line passes over it.
        var aim = AutoplayPlanning.ChasePoint(new Vector3(0, 0, 2), new Vector3(0, 0.1f, 0), across: 0.3f, overshoot: 0.2f);
        // Facing +z, right is +x, so the centre line must pass at 0 - 0.3 for the cutter to run
        // over x = 0.
        Assert.Equal(-0.3f, aim.X, 4);
        // The plant's 2 plus the overshoot of 0.2 along the driving direction.
        Assert.Equal(2.2f, aim.Z, 4);
        // Height comes from the vehicle, not from the plant, which lies at 0.
        Assert.Equal(0.1f, aim.Y);
    }

    [Fact]
    public void An_unsteady_hand_strays_within_its_reach_the_same_way_for_the_same_seed_and_not_at_all_without_stray()
    {
        var sweep = AutoplayPlanning.PlanSweep(new Vector2(-2, -2), new Vector2(2, 2), 0.5f, 0);
        // With a stray of zero the points must come back unchanged, whatever the random source
        // gives.
        Assert.Equal(sweep, AutoplayPlanning.Stray(sweep, 0.5f, 0, new Random(1)));
        var a = AutoplayPlanning.Stray(sweep, 0.5f, 0.4f, new Random(7));
        // A Random advances as it is used, so repeating the result takes a new one with the same
        // seed.
        Assert.Equal(a, AutoplayPlanning.Stray(sweep, 0.5f, 0.4f, new Random(7)));
        Assert.NotEqual(a, AutoplayPlanning.Stray(sweep, 0.5f, 0.4f, new Random(8)));
        // Pairs each planned point with its strayed one and clears the height, leaving only
        // movement over the ground.
        var moved = sweep.Zip(a, (p, q) => (q - p) with { Y = 0 }).ToList();
        // The reach is the spacing times the stray share, 0.5 × 0.4 = 0.2, and it holds for each
        // axis separately, so a diagonal move may be longer.
        Assert.All(moved, d => Assert.True(MathF.Abs(d.X) <= 0.2f && MathF.Abs(d.Z) <= 0.2f, $"strayed {d}"));
        // The bounds alone would also pass if nothing moved, so more than half the points must
        // shift noticeably.
        Assert.True(moved.Count(d => d.Length() > 0.02f) > moved.Count / 2, "most points strayed");
    }

    [Fact]
    public void A_wobbling_finger_swings_both_ways_within_its_angle_and_a_steady_one_points_straight()
    {
        var to = new Vector2(3, 4);
        // (3, 4) has length 5, so a steady finger gives the unit direction (3 / 5, 4 / 5): the
        // distance to the target does not matter.
        Assert.Equal(new Vector2(0.6f, 0.8f), AutoplayPlanning.Wobble(to, 0, 0.3f, 5, 1));
        // Samples times from 0 to 9.95 and measures each direction against (0.6, 0.8). The first
        // argument of Atan2 is the part across that direction and the second the part along it, so
        // straight ahead is 0 degrees and clockwise is positive.
        var angles = Enumerable.Range(0, 200)
            .Select(i => AutoplayPlanning.Wobble(to, 20, 0.3f, i * 0.05f, 1))
            .Select(d => MathF.Atan2(d.X * 0.8f - d.Y * 0.6f, d.X * 0.6f + d.Y * 0.8f) * 180 / MathF.PI)
            .ToList();
        // The extra hundredth of a degree allows for rounding in the conversion back from a
        // vector.
        Assert.All(angles, a => Assert.InRange(a, -20.01f, 20.01f));
        // Requires clear swings to both sides; a finger that stayed straight or leaned one way
        // would pass the range check above.
        Assert.True(angles.Min() < -8 && angles.Max() > 8, $"swings {angles.Min():F1}..{angles.Max():F1}");
    }
}

/*
 * Exercises tweens that drive transforms, paths, numbers and colours, and checks the values they
 * leave behind. Tests set up their objects and tweens first, then advance the fixture's host in
 * fixed steps with Frames and read the properties back. Nothing plays between those calls, so
 * frame count times step length decides which moment of a tween an assertion sees. Checks of an
 * end value run at least one frame past the nominal duration, which leaves room for rounding in
 * the summed steps.
 */
using System.Numerics;
using Fernmill.Engine.Mathematics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Tweens;

namespace Fernmill.Engine.Tests.Tweens;

public sealed class TransformAndValueTweenTests : TweenFixture
{
    /// <summary>
    /// Angle in degrees of the turn that leads from one rotation to the other. The dot product of
    /// unit quaternions is the cosine of half that angle, hence the doubling: a dot of 0.7071 gives
    /// 2 × 45 = 90. Abs is needed because q and -q are the same rotation, and Clamp because
    /// rounding can push the dot past 1, where Acos returns NaN.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * MathUtil.Rad2Deg;

    [Fact]
    public void Move_works_in_world_space_and_local_move_in_the_parents_space()
    {
        var parent = NewTransform("parent");
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2);
        var a = NewTransform("a");
        var b = NewTransform("b");
        a.SetParent(parent, false);
        b.SetParent(parent, false);
        // World x 12 under a parent at x 10 with scale 2 is local x (12 - 10) / 2 = 1. The local
        // move to z 1 becomes world z 2, while x stays at the parent's 10.
        Animate.Move(a, new Vector3(12, 0, 0), 1f);
        Animate.LocalMove(b, new Vector3(0, 0, 1), 1f);
        Frames(11, 0.1f);
        Assert.Equal(12f, a.Position.X, 4);
        Assert.Equal(1f, a.LocalPosition.X, 4);
        Assert.Equal(new Vector3(10, 0, 2), b.Position);
    }

    [Fact]
    public void Single_axis_moves_leave_the_other_axes_to_other_tweens()
    {
        var t = NewTransform();
        // The two tweens overlap from 0.2 s to 0.7 s on the same LocalPosition. If either wrote
        // the whole vector from its own start values, it would wipe out the other's axis.
        Animate.LocalMoveX(t, 355f, 1f);
        Animate.LocalMoveY(t, -700f, 0.5f).WithDelay(0.2f);
        Frames(12, 0.1f);
        Assert.Equal(new Vector3(355, -700, 0), t.LocalPosition);
    }

    [Fact]
    public void An_endless_blade_spin_turns_half_a_circle_per_cycle_and_restarts()
    {
        var blade = NewTransform("blade");
        // EulerAngles mode with a linear ease gives a steady 180 degrees per second, so the
        // expected angles follow from the time alone: 0.25 s is 45 and 0.75 s is 135.
        var spin = Animate.LocalRotate(blade, new Vector3(0, 180, 0), 1f, RotateMode.EulerAngles).Linear().WithLoops(-1);
        Frames(5, 0.05f);
        Assert.Equal(45f, blade.LocalEulerAngles.Y, 2);
        Frames(10, 0.05f);
        Assert.Equal(135f, blade.LocalEulerAngles.Y, 2);
        // Now at 1.25 s, a quarter into the second cycle. Restart jumps back to 0 degrees, so the
        // angle is 45 again; a spin that carried on from the first cycle would show 225.
        Frames(10, 0.05f);
        Assert.Equal(45f, blade.LocalEulerAngles.Y, 2);
        Frames(200, 0.05f);
        Assert.True(spin.IsActive);
    }

    [Theory]
    [InlineData(0f, -90f)] // the bridge closing
    [InlineData(-90f, 0f)] // and opening
    public void Shortest_rotation_takes_the_short_way_both_ways(float fromX, float toX)
    {
        // -90 and 270 degrees name the same rotation. A tween over raw angles from 270 to 0 would
        // stand at 135 halfway, whereas the short way passes through -45 in both directions.
        var bridge = NewTransform("bridge");
        bridge.LocalEulerAngles = new Vector3(fromX, 0, 0);
        Animate.LocalRotate(bridge, new Vector3(toX, 0, 0), 0.5f).Linear();
        Frames(5, 0.05f);
        // Rotations are compared as quaternions because one orientation can be written as several
        // sets of Euler angles.
        Assert.True(AngleBetween(bridge.LocalRotation, MathUtil.Euler(-45, 0, 0)) < 0.1f);
        Frames(6, 0.05f);
        Assert.True(AngleBetween(bridge.LocalRotation, MathUtil.Euler(toX, 0, 0)) < 0.1f);
    }

    [Fact]
    public void Relative_rotations_add_to_the_start()
    {
        var a = NewTransform("a");
        a.LocalEulerAngles = new Vector3(0, 30, 0);
        // Starts at 30 degrees, so a relative 90 ends at 120, not at 90.
        Animate.LocalRotate(a, new Vector3(0, 90, 0), 1f).Relative();
        var b = NewTransform("b");
        // A full turn begins and ends at the same orientation, so a shortest-way rotation would
        // have nothing to do. EulerAngles mode keeps the 360 degrees, which the reading of 180 at
        // half time proves.
        Animate.LocalRotate(b, new Vector3(0, 360, 0), 1f, RotateMode.EulerAngles).Relative().Linear();
        Frames(5, 0.1f);
        Assert.Equal(180f, b.LocalEulerAngles.Y, 2);
        Frames(6, 0.1f);
        Assert.Equal(120f, a.LocalEulerAngles.Y, 2);
        Assert.True(AngleBetween(b.LocalRotation, Quaternion.Identity) < 0.1f);
    }

    [Fact]
    public void World_rotation_to_a_quaternion_under_a_turned_parent()
    {
        var parent = NewTransform("parent");
        parent.EulerAngles = new Vector3(0, 90, 0);
        var child = NewTransform("child");
        child.SetParent(parent, false);
        var goal = MathUtil.Euler(30, 10, 0);
        // The goal is a world rotation, so the child's local rotation has to offset the parent's
        // 90 degrees. Writing the goal as a local rotation would leave the child turned by the
        // parent as well.
        Animate.Rotate(child, goal, 1f);
        Frames(11, 0.1f);
        Assert.True(AngleBetween(child.Rotation, goal) < 0.1f);
    }

    [Fact]
    public void Look_at_turns_until_forward_points_at_the_point()
    {
        var t = NewTransform();
        // The point lies 45 degrees to the side of the starting forward axis, +Z. Halfway the turn
        // is 22.5 degrees, and for a turn about Y the ratio X / Z of forward is the tangent of
        // that angle, about 0.414.
        Animate.LookAt(t, new Vector3(5, 0, 5), 1f).Linear();
        Frames(5, 0.1f);
        Assert.Equal(MathF.Tan(22.5f * MathUtil.Deg2Rad), t.Forward.X / t.Forward.Z, 3);
        Frames(6, 0.1f);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 0, 1)), t.Forward) < 1e-4f);
    }

    [Fact]
    public void A_straight_path_goes_through_its_points_at_constant_speed()
    {
        var t = NewTransform();
        // The first point is the start itself, as callers that build [current, middle, target] pass it.
        Animate.Path(t, [Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 1, 0)], 1f, PathKind.Linear, 10).Linear();
        // The path is two sides of length 1, so 1 s covers 2 units. At 0.5 s the tween has covered
        // 1 unit and stands on the corner; at 0.7 s it has covered 1.4 and is 0.4 up the second
        // side. The repeated start point has no length and takes no time.
        Frames(5, 0.1f);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), t.Position) < 1e-4f);
        Frames(2, 0.1f);
        Assert.True(Vector3.Distance(new Vector3(1, 0.4f, 0), t.Position) < 1e-4f);
        Frames(4, 0.1f);
        Assert.Equal(new Vector3(1, 1, 0), t.Position);
    }

    [Theory]
    [InlineData(PathKind.Linear, false)]
    [InlineData(PathKind.CatmullRom, false)]
    [InlineData(PathKind.Linear, true)]
    [InlineData(PathKind.CatmullRom, true)]
    public void A_path_visits_its_points_in_order(PathKind kind, bool relative)
    {
        var t = NewTransform();
        var start = new Vector3(2, 0, 3);
        t.Position = start;
        // Read as world positions, or as offsets from the start when the tween is relative.
        Vector3[] points = [new(1, 0.5f, 0), new(2, 0.2f, 0), new(1, 0, 1)];
        var tween = Animate.Path(t, points, 0.7f, kind, 10).WithEase(Ease.InSine).Relative(relative);
        var trace = new List<Vector3>();
        // Ticks of 1 ms for 0.8 s outlast the 0.7 s tween. They are this fine so that some sample
        // falls close to each point: the longest straight route is about 5.7 units, and at the
        // steepest part of the ease one tick covers about 0.013.
        for (var i = 0; i < 800; i++)
        {
            Host.Tick(0.001f);
            trace.Add(t.Position);
        }
        Assert.True(tween.IsComplete);
        var lastIndex = -1;
        foreach (var p in points)
        {
            var point = relative ? start + p : p;
            var nearest = Enumerable.Range(0, trace.Count).MinBy(i => Vector3.Distance(trace[i], point));
            Assert.True(Vector3.Distance(trace[nearest], point) < 0.02f, $"{point} missed ({trace[nearest]})");
            // The closest samples must come at strictly rising times, so a path that touched its
            // points in another order fails here.
            Assert.True(nearest > lastIndex);
            lastIndex = nearest;
        }
        Assert.Equal(relative ? start + points[^1] : points[^1], t.Position);
    }

    [Fact]
    public void Whole_number_counters_round_and_land_on_the_end()
    {
        var seen = new List<int>();
        Animate.Value(0, 100, 1.3f, v => seen.Add(v)).Linear();
        // Too large for a float, which holds only about seven digits; the trailing 1 survives only
        // if the tween interpolates in a wider type.
        var money = 1_000_000_000_001L;
        Animate.To(() => money, v => money = v, 3_000_000_000_001L, 1f).Linear();
        Frames(5, 0.1f);
        Assert.Equal(2_000_000_000_001L, money);
        Assert.Equal(38, seen[^1]); // 0.5 s of 1.3 s is 38.46
        Frames(10, 0.1f);
        Assert.Equal(100, seen[^1]);
        // Sorting changes nothing, so the counter never stepped back.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(3_000_000_000_001L, money);
    }

    [Fact]
    public void Colours_alpha_and_anchored_positions_go_through_getters_and_setters()
    {
        var color = new Color(1, 0, 0, 1);
        var text = new Color(0, 0, 1, 0);
        var anchored = new Vector2(0, -700);
        Animate.To(() => color, c => color = c, new Color(0, 1, 0, 0.5f), 1f).Linear();
        Animate.ToAlpha(() => text, c => text = c, 1f, 1f).Linear();
        Animate.To(() => anchored, v => anchored = v, new Vector2(0, 300), 0.6f).Linear();
        Frames(5, 0.1f);
        // Halfway, red has gone from 1 to 0.5, green from 0 to 0.5 and alpha from 1 to 0.75.
        Assert.Equal(0.5f, color.R, 4);
        Assert.Equal(0.5f, color.G, 4);
        Assert.Equal(0.75f, color.A, 4);
        text = text with { B = 0.2f }; // another writer changes the colour; the alpha tween keeps it
        Frames(6, 0.1f);
        // Compared without a tolerance, so the last write has to be the end value itself.
        Assert.Equal(new Color(0, 0, 0.2f, 1f), text);
        Assert.Equal(new Vector2(0, 300), anchored);
        Assert.Equal(new Color(0, 1, 0, 0.5f), color);
    }
}

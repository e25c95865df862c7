/*
 * Checks the numbers ValueSystem derives from the player's upgrade levels, and how plant hardness
 * slows the vehicle down. The simple tests write levels into PlayerData or flags into
 * ArchiveSystem and read the resulting value. The slowdown tests call the overloads of
 * SetSpeedScaleAgainstWeed and step frames while a tween moves the two speed factors. Those
 * factors, the last colour and the running tween are static, so one call's outcome depends on the
 * calls before it.
 */
using Fernmill.Engine.Assets;
using Fernmill.Game.Base;
using Fernmill.Game.Economy;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Vehicle;
using Timer = Fernmill.Game.Kit.Timer;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Economy;

public sealed class ValueSystemTests : VehicleHost
{
    /// <summary>
    /// Tiers are ten long and count from 1, so 10 and 20 give 10, not 0, while 11 and 21 start
    /// again at 1. Level 0, no upgrade yet, stays 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(10, 10)]
    [InlineData(11, 1)]
    [InlineData(20, 10)]
    [InlineData(21, 1)]
    [InlineData(105, 5)]
    public void Levels_step_through_1_to_10_in_tiers(int level, int step)
    {
        Assert.Equal(step, ValueSystem.ParseIntUnderTen(level));
        PlayerData.FanSpeedLevel = level;
        PlayerData.FanNumLevel = level;
        PlayerData.FanSizeLevel = level;
        Assert.Equal(step, ValueSystem.FanSpeedGear);
        Assert.Equal(step, ValueSystem.TruckFanNumValue);
        Assert.Equal(step, ValueSystem.FanSizeLevel);
    }

    /// <summary>
    /// For 1 this is 1 + atan(1) = 1 + 0.7854. The arctangent levels off at pi / 2, so even 1e9
    /// gives no more than about 2.5708.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1.7854f)]
    [InlineData(-1f, 0.2146f)]
    [InlineData(1e9f, 2.5708f)]
    public void CalculateCoefficient_is_one_plus_the_arctangent(float input, float expected) =>
        Assert.Equal(expected, ValueSystem.CalculateCoefficient(input), 4);

    [Fact]
    public void The_max_flags_lift_capacity_and_blade_size_whatever_the_record_says()
    {
        PlayerData.TruckIndex = 1;
        PlayerData.TruckCapacityLevel = 3;
        Assert.Equal(1100, ValueSystem.TruckCapacity);
        Assert.Equal(1100, ValueSystem.BackpackCapacity);
        // The level written above is still 3 when the flag takes over. For blade size the flag
        // gives 10, the top step of a tier.
        ArchiveSystem.MaxCapacity = true;
        Assert.Equal(int.MaxValue, ValueSystem.TruckCapacity);
        Assert.Equal(int.MaxValue, ValueSystem.BackpackCapacity);

        PlayerData.FanSizeLevel = 3;
        Assert.Equal(3, ValueSystem.FanSizeLevel);
        ArchiveSystem.MaxFanSize = true;
        Assert.Equal(10, ValueSystem.FanSizeLevel);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1.08f)]
    [InlineData(5, 1.4f)]
    [InlineData(10, 1.8f)]
    public void The_truck_speed_factor_rises_by_0_08_a_level(int level, float factor)
    {
        PlayerData.TruckSpeedLevel = level;
        Assert.Equal(factor, ValueSystem.TruckSpeedScale, 3);
        Assert.Equal(1f, ValueSystem.HumanSpeedScale, 3); // the driver's level is never raised
    }

    [Fact]
    public void The_fan_speed_factor_is_1_until_the_upgrade_table_is_read()
    {
        PlayerData.FanSpeedLevel = 10;
        Assert.Equal(1.8f, ValueSystem.FanSpeedScale, 3);
        // The recorded level is still 10, but without the table the factor falls back to 1.
        BaseBuildConfig.ResetInstance();
        Assert.Equal(1f, ValueSystem.FanSpeedScale);
    }

    /// <summary>The cutter's recovery: 0.3 s after the last cut the factors tween back and the colour is forgotten.</summary>
    private Fernmill.Game.Kit.DelayTimer? _recovery;

    /// <summary>
    /// Acts as one cut. Cancelling the pending timer first leaves only the latest cut's recovery
    /// running; otherwise an earlier timer would restore full speed in the middle of cutting.
    /// </summary>
    private float Cut(string color, int level = 1)
    {
        var rate = ValueSystem.SetSpeedScaleAgainstWeed(true, level, color);
        _recovery?.Cancel();
        _recovery = Timer.DelayAction(0.3f, () => ValueSystem.SetSpeedScaleAgainstWeed(1, true));
        return rate;
    }

    [Fact]
    public void A_hard_colour_applies_its_resistance_once_then_again_after_the_recovery()
    {
        // Level 21: gray is plant level 26, hardness ~ 6.5 times the power of a fresh vehicle: the slowest row.
        var first = Cut(WeedColorConfig.Gray, 21);
        Assert.Equal(0.25f, first);
        var tween = ValueSystem.speedRateTweener;
        // Three steps are 0.05 s, so the repeated cuts fall at steps 3, 6, 9 and 12, and each one
        // postpones the recovery before its 0.3 s are up.
        Steps(3);
        for (var i = 0; i < 4; i++)
        {
            var again = Cut(WeedColorConfig.Gray, 21);
            Assert.Equal(ValueSystem.SpeedScaleAgainstWeed, again); // the current factor, nothing new applied
            Assert.Same(tween, ValueSystem.speedRateTweener);
            Steps(3);
        }
        // This makes 25 steps since the first cut: past the 18 its tween needs, but short of step
        // 30, when the recovery from the cut at step 12 is due.
        Steps(10); // the 0.3 s tween has finished
        Assert.Equal(0.25f, ValueSystem.SpeedScaleAgainstWeed);
        Assert.Equal(0.25f, ValueSystem.RotateSpeedScaleAgainstWeed);

        Steps(12); // 0.3 s after the last cut: recovery starts
        Assert.Equal("", ValueSystem.lastColor);
        // The recovery begins at step 30 and its tween takes another 18 steps; this brings the
        // count to 57.
        Steps(20);
        Assert.Equal(1f, ValueSystem.SpeedScaleAgainstWeed);
        Assert.Equal(1f, ValueSystem.RotateSpeedScaleAgainstWeed);

        // With the colour forgotten, the same gray counts as new: the resistance applies again and
        // a different tween runs.
        Assert.Equal(0.25f, Cut(WeedColorConfig.Gray, 21));
        Assert.NotSame(tween, ValueSystem.speedRateTweener);
    }

    /// <summary>
    /// Hardness grows with colour and island, power with the three blade levels set together. A
    /// ratio of 0.75 costs nothing and one of about 1.7 gives 0.6; twenty blade levels bring both
    /// slowed cases back to 1.
    /// </summary>
    [Theory]
    [InlineData(WeedColorConfig.Green, 1, 0, 1f)]     // ratio 0.75
    [InlineData(WeedColorConfig.Gray, 1, 0, 0.6f)]    // ratio ~1.7
    [InlineData(WeedColorConfig.Gray, 1, 20, 1f)]     // a full tier of blade upgrades
    [InlineData(WeedColorConfig.Green, 21, 0, 0.6f)]  // a new block of islands, no upgrades
    [InlineData(WeedColorConfig.Green, 21, 20, 1f)]
    public void The_rate_follows_hardness_over_the_raw_upgrade_levels_power(string color, int level, int bladeLevels, float expected)
    {
        PlayerData.FanNumLevel = bladeLevels;
        PlayerData.FanSizeLevel = bladeLevels;
        PlayerData.FanSpeedLevel = bladeLevels;
        Assert.Equal(expected, ValueSystem.SetSpeedScaleAgainstWeed(false, level, color));
    }

    [Fact]
    public void With_MaxPower_a_hard_plant_still_starts_a_tween_to_full_speed()
    {
        ArchiveSystem.MaxPower = true;
        // The same cut gives 0.25 without the flag. A tween is still created, here from 1 to 1, so
        // speedRateTweener is set and active.
        Assert.Equal(1f, Cut(WeedColorConfig.Gray, 21));
        Assert.NotNull(ValueSystem.speedRateTweener);
        Assert.True(ValueSystem.speedRateTweener!.IsActive);
        Steps(30);
        Assert.Equal(1f, ValueSystem.SpeedScaleAgainstWeed);
    }

    [Fact]
    public void A_new_change_stops_the_running_one_and_starts_from_the_current_value()
    {
        ValueSystem.SetSpeedScaleAgainstWeed(0.2f, false);
        var first = ValueSystem.speedRateTweener!;
        Steps(9); // half way: 1 → 0.6
        var mid = ValueSystem.SpeedScaleAgainstWeed;
        Assert.Equal(0.6f, mid, 2);
        ValueSystem.SetSpeedScaleAgainstWeed(1f, false);
        Assert.False(first.IsActive);
        // One step of the new tween covers about 0.4 / 18 = 0.02, which the 0.1 margin below
        // allows for.
        Step();
        Assert.InRange(ValueSystem.SpeedScaleAgainstWeed, mid, mid + 0.1f); // from where it was, not from 1 or 0.2
        Steps(18);
        Assert.Equal(1f, ValueSystem.SpeedScaleAgainstWeed);
        Assert.Equal(1f, ValueSystem.RotateSpeedScaleAgainstWeed);
    }

    [Fact]
    public void A_power_of_zero_or_a_missing_row_gives_full_speed()
    {
        // A table without row 0: a fresh vehicle's power sums to 0, so no ratio qualifies.
        BaseBuildConfig.Instance.InitUpgradeConfig(new TextAsset("t", "ResID,WeedHardness,FanNumValue\n1,50,10\n"));
        // Green on level 1 is plant level 1, with hardness 50. Set against a power of 0 it must
        // not count as an endlessly hard plant; the rate stays 1.
        Assert.Equal(1f, ValueSystem.SetSpeedScaleAgainstWeed(true, 1, WeedColorConfig.Green));
        // Plant level 2 has no row: hardness 0 against a power of 10 is the easiest row.
        PlayerData.FanNumLevel = 1;
        Assert.Equal(1f, ValueSystem.SetSpeedScaleAgainstWeed(true, 1, WeedColorConfig.Blue));
    }
}

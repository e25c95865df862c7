using Fernmill.Engine.Tweens;
using Fernmill.Game.Base;
using Fernmill.Game.Boosters;
using Fernmill.Game.Persistence;

namespace Fernmill.Game.Economy;

/// <summary>
/// Turns the stored upgrade levels, bought products and running boosters into the numbers the vehicle uses:
/// capacity, blade size step, fan speed step and speed factors, the fan count of a truck, and the resistance
/// factors by which a hard plant slows the vehicle while it is cut. Nothing here is saved; apart from the two
/// resistance factors every value is recomputed on each read.
/// </summary>
public static class ValueSystem
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public string? lastColor;
        public Tween? speedRateTweener;
        public float SpeedScaleAgainstWeed = 1f;
        public float RotateSpeedScaleAgainstWeed = 1f;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    /// <summary>Duration of a change of the resistance factors, in seconds.</summary>
    public const float SpeedRateTweenDuration = 0.3f;

    /// <summary>Colour code of the plant whose resistance was applied last; null at start, "" after a recovery.</summary>
    public static ref string? lastColor => ref G.lastColor;

    /// <summary>The running tween of the two resistance factors, or null.</summary>
    public static ref Tween? speedRateTweener => ref G.speedRateTweener;

    /// <summary>The base catalogue.</summary>
    public static BaseBuildConfig data => BaseBuildConfig.Instance;

    /// <summary>Whether the next-level gate is open.</summary>
    public static bool enableNext => Progress.IslandProgressController.EnableNext;

    /// <summary>Factor on the vehicle's forward speed; starts at 1 and changes through the resistance tween.</summary>
    public static float SpeedScaleAgainstWeed
    {
        get => G.SpeedScaleAgainstWeed;
        set => G.SpeedScaleAgainstWeed = value;
    }

    /// <summary>Factor on the vehicle's turning; moves together with <see cref="SpeedScaleAgainstWeed"/>.</summary>
    public static float RotateSpeedScaleAgainstWeed
    {
        get => G.RotateSpeedScaleAgainstWeed;
        set => G.RotateSpeedScaleAgainstWeed = value;
    }

    /// <summary>Carrying capacity of the walking driver.</summary>
    public static int BackpackCapacity => Capacity();

    /// <summary>Carrying capacity of a truck.</summary>
    public static int TruckCapacity => Capacity();

    /// <summary>Blade size step 0..10.</summary>
    public static int FanSizeLevel =>
        ArchiveSystem.MaxFanSize || BoosterSystem.IsActive(BoosterType.LargerBlade) ? 10 : Step(PlayerData.FanSizeLevel);

    /// <summary>Fan speed step 0..10.</summary>
    public static int FanSpeedGear => Step(PlayerData.FanSpeedLevel);

    /// <summary>Spin factor of the walking driver's harvester: 1 until the catalogue has its upgrade table.</summary>
    public static float FanSpeedScale => data.HasUpgradeConfig ? CalculateCoefficient(data[FanSpeedGear].SpeedScale) : 1f;

    /// <summary>Speed factor of the walking driver.</summary>
    public static float HumanSpeedScale => CalculateCoefficient(data[PlayerData.SpeedLevel].SpeedScale);

    /// <summary>Speed factor of a truck.</summary>
    public static float TruckSpeedScale => CalculateCoefficient(data[PlayerData.TruckSpeedLevel].SpeedScale);

    /// <summary>Number of fans on a truck: the fan count step 0..10.</summary>
    public static int TruckFanNumValue => Step(PlayerData.FanNumLevel);

    /// <summary>1 + the arctangent of <paramref name="input"/> (radians, in double precision): 1 at 0, towards 2.5708.</summary>
    public static float CalculateCoefficient(float input) => (float)(Math.Atan(input) + 1.0);

    /// <summary>Levels 1..10 map to themselves, 11..20 to 1..10 again and so on; 0 maps to 0.</summary>
    public static int ParseIntUnderTen(int num) => Step(num);

    /// <summary>
    /// Applies the resistance of a plant of colour <paramref name="currentColor"/> cut at game level
    /// <paramref name="currentLevel"/> and returns the factor the vehicle slows to. A plant of the colour applied
    /// last changes nothing until a recovery clears that colour. <paramref name="isTruck"/> has no effect.
    /// </summary>
    public static float SetSpeedScaleAgainstWeed(bool isTruck, int currentLevel, string currentColor)
    {
        if (currentColor == lastColor) return SpeedScaleAgainstWeed;
        lastColor = currentColor;

        float rate;
        if (ArchiveSystem.MaxPower || BoosterSystem.IsActive(BoosterType.IgnoreResistance))
        {
            rate = 1f;
        }
        else
        {
            var catalogue = data;
            var hardness = catalogue[catalogue.GetWeedLevelByColor(currentLevel, currentColor)].WeedHardness;
            // Summed in 64 bits: four values near the 32-bit limit must not wrap round to a negative power.
            long power = (long)catalogue[PlayerData.FanNumLevel].FanNumValue
                + catalogue[PlayerData.FanSizeLevel].FanSizeValue
                + catalogue[PlayerData.FanSpeedLevel].FanSpeedValue
                + catalogue[PlayerData.SpeedLevel].SpeedValue;
            var ratio = (float)hardness / power; // a power of 0 gives no finite ratio: no row qualifies
            rate = RateForRatio(ratio);
        }

        SetSpeedScaleAgainstWeed(rate, false);
        return rate;
    }

    /// <summary>
    /// Moves both factors from the current forward factor to <paramref name="rate"/> over 0.3 seconds, linearly,
    /// replacing a change still running. With <paramref name="recovreColor"/> the last colour is forgotten, so the
    /// next plant applies its resistance even if it has the same colour.
    /// </summary>
    public static void SetSpeedScaleAgainstWeed(float rate, bool recovreColor)
    {
        if (recovreColor) lastColor = "";
        var origin = SpeedScaleAgainstWeed;
        // The earlier change is stopped for good: killed rather than left paused, so cut after cut does not pile
        // up tweens that never run again.
        if (speedRateTweener is { IsActive: true } previous) previous.Kill();
        speedRateTweener = Animate.Value(origin, rate, SpeedRateTweenDuration, v =>
            {
                SpeedScaleAgainstWeed = v;
                RotateSpeedScaleAgainstWeed = v;
            })
            .Linear();
    }

    /// <summary>The resistance table's speed factor for a hardness ratio: the first row (ascending by
    /// <c>hardRate</c>) whose <c>hardRate</c> is not below the ratio; 1 when none is, or without a table.</summary>
    public static float RateForRatio(float ratio)
    {
        var table = InGameStaticConfig.instance?.hardnessAndSpeed;
        if (table == null) return 1f;
        foreach (var row in table)
            if (ratio <= row.hardRate) return row.speedRate;
        return 1f;
    }

    /// <summary>Back to the state of a fresh process (test hosts call it).</summary>
    public static void Reset()
    {
        SpeedScaleAgainstWeed = 1f;
        RotateSpeedScaleAgainstWeed = 1f;
        lastColor = null;
        speedRateTweener = null;
    }

    private static int Step(int n) => (n - 1) % 10 + 1;

    private static int Capacity() =>
        ArchiveSystem.MaxCapacity || BoosterSystem.IsActive(BoosterType.InfinityCapacity) ? int.MaxValue : PlayerData.CurrentCapacity;
}

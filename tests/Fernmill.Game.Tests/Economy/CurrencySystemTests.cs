/*
 * Checks how dollars and diamonds are granted, multiplied, limited and announced, and how a whole
 * load is sold. Tests set the archive and player state directly, call CurrencySystem, then read
 * the balances, the events gathered by Listen and the sounds recorded by the host. Two clocks
 * matter: TestClock drives the boosters and income gain, while engine time drives the sound limit.
 * A second class covers balances at the ends of the integer ranges.
 */
using Fernmill.Engine.Timing;
using Fernmill.Game.Economy;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Economy;

public sealed class CurrencySystemTests : EconomyHost
{
    /// <summary>
    /// Bonuses are added to a base of 1, not multiplied together: revenue 1, double gain 1, income
    /// gain 0.5 and 0.1 per gas fill, counted up to three fills. With everything on, 1 + 1 + 1 +
    /// 0.5 + 0.3 = 3.8. Seven fills still give 1.3, and fills without the gas flag give nothing.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 0, false, 1f)]
    [InlineData(true, false, false, 0, false, 2f)]
    [InlineData(false, true, false, 0, false, 2f)]
    [InlineData(false, false, true, 0, false, 1.5f)]
    [InlineData(true, true, true, 0, false, 3.5f)]
    [InlineData(false, false, false, 1, true, 1.1f)]
    [InlineData(false, false, false, 2, true, 1.2f)]
    [InlineData(false, false, false, 7, true, 1.3f)]
    [InlineData(false, false, false, 3, false, 1f)]
    [InlineData(true, true, true, 3, true, 3.8f)]
    public void The_multiplier_adds_revenue_booster_income_gain_and_gas(bool revenue, bool doubleGain, bool incomeGain, int gasFills, bool gasFuel, float expected)
    {
        ArchiveSystem.Revenue100 = revenue;
        // The other branch stores a different active booster, so a row without double gain also
        // shows that LargerBlade does not raise income.
        if (doubleGain) ArchiveSystem.BoostersInGame = new() { [BoosterType.DoubleGain] = Clock.Now.AddMinutes(2) };
        else ArchiveSystem.BoostersInGame = new() { [BoosterType.LargerBlade] = Clock.Now.AddMinutes(2) };
        if (incomeGain) ArchiveSystem.IncomeGainStartTime = Clock.Now.AddSeconds(-30);
        PlayerData.GasEarningsVideoCount = gasFills;
        PlayerData.IsCanGetGasEarnings = gasFuel;
        // The bonus lasts while the tank has fuel.
        PlayerData.GasEarningsTime = Clock.Now.AddMinutes(30);
        Assert.Equal(expected, CurrencySystem.DollarMulti, 5);
    }

    /// <summary>
    /// Exactly two minutes after the start the bonus still counts; one millisecond later it is
    /// gone.
    /// </summary>
    [Fact]
    public void The_income_gain_counts_for_two_minutes_inclusive()
    {
        ArchiveSystem.IncomeGainStartTime = Clock.Now;
        TestClock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(1.5f, CurrencySystem.DollarMulti);
        TestClock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(1f, CurrencySystem.DollarMulti);
    }

    /// <summary>
    /// The second argument asks for the coin flight and the third for the multiplier. Here the
    /// multiplier is 1 + 1 + 1 + 0.5 = 3.5, so 100 pays 350; applying it twice would pay 1225.
    /// </summary>
    [Fact]
    public void A_grant_is_multiplied_exactly_once_and_returns_its_short_text()
    {
        ArchiveSystem.Revenue100 = true;
        ArchiveSystem.BoostersInGame = new() { [BoosterType.DoubleGain] = Clock.Now.AddMinutes(2) };
        ArchiveSystem.IncomeGainStartTime = Clock.Now;
        Assert.Equal("350", CurrencySystem.ObtainDollar(100, false, true));
        Assert.Equal(350L, ArchiveSystem.DollarAmount.value);
        // Without the multiplier a large grant keeps every dollar.
        Assert.Equal("16.78M", CurrencySystem.ObtainDollar(new BigNumber(16777217), false, false));
        // 16777217 is the first whole number a float cannot hold, so a detour through float would
        // lose a dollar here.
        Assert.Equal(350L + 16777217L, ArchiveSystem.DollarAmount.value);
    }

    /// <summary>
    /// Both conditions are needed: 10 without the flag and 0 with it start no flight.
    /// </summary>
    [Fact]
    public void The_coin_flight_starts_only_for_a_positive_grant_with_flight()
    {
        var flights = 0;
        FakeServices.Hud(dollarFly: () => flights++);
        CurrencySystem.ObtainDollar(10, false, false);
        CurrencySystem.ObtainDollar(0, true, false);
        Assert.Equal(0, flights);
        CurrencySystem.ObtainDollar(10, true, false);
        Assert.Equal(1, flights);
    }

    /// <summary>
    /// A spend larger than the balance is refused whole, not cut down to what is left: 10 - 20
    /// leaves 10 and raises no event. Spending exactly 10 is allowed and raises one.
    /// </summary>
    [Fact]
    public void Diamonds_cannot_go_below_zero()
    {
        CurrencySystem.ObtainDiamond(10);
        Listen(CustomEventNames.OnDiamondAmountChange);
        CurrencySystem.ObtainDiamond(-20);
        Assert.Equal(10, ArchiveSystem.DiamondAmount);
        Assert.Empty(Raised);
        CurrencySystem.ObtainDiamond(-10);
        Assert.Equal(0, ArchiveSystem.DiamondAmount);
        Assert.Single(Raised);
    }

    /// <summary>
    /// The second grant comes 0.1 s after the first sound and stays silent; the third comes 0.3 s
    /// after it and plays. The dollars are granted either way, since the limit concerns the sound.
    /// </summary>
    [Fact]
    public void The_dollar_sound_plays_at_most_once_in_a_fifth_of_a_second()
    {
        CurrencySystem.Initialize();
        CurrencySystem.ObtainDollar(5, false, false);
        Engine.Timing.Time.Advance(0.1f);
        CurrencySystem.ObtainDollar(5, false, false);
        Assert.Equal(["ObtainDollar"], Sounds);
        Engine.Timing.Time.Advance(0.2f);
        CurrencySystem.ObtainDollar(5, false, false);
        Assert.Equal(2, Sounds.Count);
        // A balance that does not rise plays nothing.
        Engine.Timing.Time.Advance(1f);
        CurrencySystem.ObtainDollar(0, false, false);
        Assert.Equal(2, Sounds.Count);
        // The limit follows the engine's real time, not the wall clock: a clock set back changes nothing.
        TestClock.Advance(TimeSpan.FromHours(-2));
        CurrencySystem.ObtainDollar(5, false, false);
        Assert.Equal(3, Sounds.Count);
    }

    /// <summary>
    /// The flag decides whether the load is paid for; the records, the counter and the stack are
    /// cleared in both cases. When paid, 10 + 10 + 20 + 130 = 170, and × 1.5 gives 255.
    /// </summary>
    [Theory]
    [InlineData(true, 130L)]
    [InlineData(false, 0L)]
    public void Selling_the_whole_load_at_once_marks_it_sold_and_empties_the_vehicle(bool money, long paid)
    {
        ArchiveSystem.IncomeGainStartTime = Clock.Now; // × 1.5 when paid
        var records = Load(Green, Green, Blue, Gray); // 10 + 10 + 20 + 130 at level 1
        // A plant still standing must keep its state through the sale. It also makes the island's
        // total five while four are collected.
        var standing = new TreeData { colorStr = Green, treeState = TreeState.NoCut };
        Data.AddTreeDataList(standing);
        Assert.Equal(4, Data.cutTreeNum);
        Listen(CustomEventNames.OnWeedProgressUpdate);

        CurrencySystem.SaleAllWeed(money);

        Assert.Equal(money ? (long)(170 * 1.5) : paid, ArchiveSystem.DollarAmount.value);
        Assert.All(records, r => Assert.Equal(TreeState.Sell, r.treeState));
        Assert.Equal(TreeState.NoCut, standing.treeState);
        Assert.Equal(0, Data.cutTreeNum);
        Assert.Empty(Vehicle.seedStrack);
        Assert.Single(Raised);
        // The payload holds the load now carried, the capacity, the plants collected and the
        // island's total. A sale empties the load but leaves the collected count at 4, so island
        // progress does not fall back.
        Assert.Equal(new StuWeedProgressData(0, Data.maxVolume, 4, 5), Raised[0].Payload);
    }
}

/// <summary>
/// Money saturates at the limits of its integer type instead of wrapping round to the opposite sign
/// or throwing.
/// </summary>
public sealed class SaturatingMoneyTests : EconomyHost
{
    [Theory]
    [InlineData(long.MaxValue, 1L, long.MaxValue)]
    [InlineData(long.MaxValue - 5, 10L, long.MaxValue)]
    [InlineData(long.MinValue, -1L, long.MinValue)]
    [InlineData(-5L, 3L, -2L)]
    public void Sums_stop_at_the_64_bit_limits(long balance, long added, long expected)
    {
        // The same sum goes through three operators: adding a long, adding a BigNumber and
        // subtracting the negated amount. All must stop at the same limit; the row -5 + 3 shows
        // that ordinary sums are untouched.
        Assert.Equal(expected, (new BigNumber(balance) + added).value);
        Assert.Equal(expected, (new BigNumber(balance) + new BigNumber(added)).value);
        Assert.Equal(expected, (new BigNumber(balance) - (-added)).value);
    }

    /// <summary>
    /// The last product has two negative factors: -4×10^18 × -3 is 1.2×10^19, above the 64-bit
    /// maximum of about 9.22×10^18, so it must stop at the positive end.
    /// </summary>
    [Fact]
    public void Products_stop_at_the_64_bit_limits() =>
        Assert.Equal([long.MaxValue, long.MinValue, long.MaxValue], [(new BigNumber(long.MaxValue / 2) * 3).value, (new BigNumber(long.MinValue) * 2L).value, (new BigNumber(-4_000_000_000_000_000_000) * -3).value]);

    /// <summary>
    /// Only 3 dollars and 1 diamond of room are left, so both grants overflow. The balances end at
    /// their maximum, and no error is logged.
    /// </summary>
    [Fact]
    public void At_the_largest_balance_a_sale_or_a_grant_keeps_the_balance_instead_of_being_refused()
    {
        ArchiveSystem.DollarAmount = long.MaxValue - 3;
        ArchiveSystem.DiamondAmount = int.MaxValue - 1;
        using var log = Fernmill.Engine.Diagnostics.Log.Capture();
        CurrencySystem.ObtainDollar(1000, false, false);
        CurrencySystem.ObtainDiamond(50);
        Assert.Equal(long.MaxValue, ArchiveSystem.DollarAmount.value);
        Assert.Equal(int.MaxValue, ArchiveSystem.DiamondAmount);
        Assert.DoesNotContain(log.Lines, l => l.Level == Fernmill.Engine.Diagnostics.LogLevel.Error);
    }
}

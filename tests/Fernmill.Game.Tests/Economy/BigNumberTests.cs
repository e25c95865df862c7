/*
 * Pins the money type's text, multiplication, arithmetic and comparisons on plain values. Two
 * theories run tables through ValueString and the float multiplier, and one fact walks through the
 * operators with a balance of 1500. No scene or shared state is needed.
 */
using Fernmill.Game.Economy;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Economy;

public sealed class BigNumberTests
{
    /// <summary>
    /// The unit is chosen before rounding, so 999999 becomes 999.999 and prints as "1000K", not
    /// "1M". A tie goes to the even digit: 1.125 gives 1.12, 1.375 gives 1.38. Negative values and
    /// those from 10^15 up print in full.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(7L, "7")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1K")]
    [InlineData(1500L, "1.5K")]
    [InlineData(12345L, "12.35K")]
    [InlineData(1005L, "1K")]
    [InlineData(1125L, "1.12K")]
    [InlineData(1625L, "1.62K")]
    [InlineData(1375L, "1.38K")]
    [InlineData(999999L, "1000K")]
    [InlineData(1000000L, "1M")]
    [InlineData(1234567L, "1.23M")]
    [InlineData(2147483648L, "2.15B")]
    [InlineData(5000000000000L, "5T")]
    [InlineData(999999999999999L, "1000T")]
    [InlineData(1000000000000000L, "1000000000000000")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    [InlineData(-1500L, "-1500")]
    [InlineData(-16777217L, "-16777217")]
    public void ValueString_shortens_by_units_with_two_decimals_ties_to_even(long value, string expected) =>
        Assert.Equal(expected, new BigNumber(value).ValueString);

    /// <summary>
    /// 1.3f is stored slightly below 1.3, so a plain binary product with 100 could truncate to 129;
    /// the expected 130 needs the written value. Truncation goes toward zero: ±1498.5 gives ±1498.
    /// NaN gives 0, and overflow stops at the limit.
    /// </summary>
    [Theory]
    [InlineData(16777217L, 1f, 16777217L)]
    [InlineData(100L, 3.5f, 350L)]
    [InlineData(100L, 1.3f, 130L)]
    [InlineData(1000L, 1.1f, 1100L)]
    [InlineData(999L, 1.5f, 1498L)]
    [InlineData(-999L, 1.5f, -1498L)]
    [InlineData(123456789012L, 2.9f, 358024688134L)]
    [InlineData(long.MaxValue, 2f, long.MaxValue)]
    [InlineData(long.MinValue, 2f, long.MinValue)]
    [InlineData(5L, float.NaN, 0L)]
    public void A_multiplier_counts_at_its_written_value_and_truncates_once(long value, float multiplier, long expected) =>
        Assert.Equal(expected, (new BigNumber(value) * multiplier).value);

    [Fact]
    public void Arithmetic_and_comparisons_work_on_the_values()
    {
        BigNumber a = 1500;
        Assert.Equal(1750L, (a + 250L).RealValue);
        Assert.Equal(3000L, (a + a).RealValue);
        Assert.Equal(1000L, (a - 500L).RealValue);
        Assert.Equal(0L, (a - a).RealValue);
        Assert.Equal(4500L, (a * 3).RealValue);
        // The product is past int.MaxValue, so it must be computed in 64 bits.
        Assert.Equal(3_000_000_000L, (new BigNumber(1_500_000_000) * 2).RealValue);
        Assert.True(a > 1499 && a >= 1500 && a < 1501L && a <= new BigNumber(1500) && a == 1500 && a != 1501L);
        Assert.False(a < 1500 || a > 1500L || a != new BigNumber(1500));
        Assert.True(a.Equals(new BigNumber(1500)));
        Assert.True(a.Equals((object)new BigNumber(1500)));
        Assert.False(a.Equals((object)1500L));
        Assert.Equal(1500L.GetHashCode(), a.GetHashCode());
    }
}

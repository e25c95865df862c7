using System.Globalization;

namespace Fernmill.Game.Kit;

/// <summary>
/// A signed 64-bit money value with its short text form (<see cref="ValueString"/>: 1500 reads "1.5K"). The
/// operators return new values; a sum, difference or product beyond the 64-bit range saturates at its limit (a
/// balance at the largest value stays there instead of wrapping round to a negative one).
/// </summary>
public readonly struct BigNumber(long value) : IEquatable<BigNumber>, IComparable<BigNumber>
{
    /// <summary>The unit suffixes of the short text form: ones, thousands, millions, billions, trillions.</summary>
    public static readonly string[] Units = ["", "K", "M", "B", "T"];

    public readonly long value = value;

    /// <summary>The value.</summary>
    public long RealValue => value;

    public static implicit operator BigNumber(long value) => new(value);

    public static BigNumber operator +(BigNumber a, BigNumber b) => new(SaturatingAdd(a.value, b.value));
    public static BigNumber operator +(BigNumber a, long b) => new(SaturatingAdd(a.value, b));
    public static BigNumber operator -(BigNumber a, BigNumber b) => new(SaturatingSubtract(a.value, b.value));
    public static BigNumber operator -(BigNumber a, long b) => new(SaturatingSubtract(a.value, b));
    public static BigNumber operator *(BigNumber a, int b) => new(SaturatingMultiply(a.value, b));
    public static BigNumber operator *(BigNumber a, long b) => new(SaturatingMultiply(a.value, b));

    /// <summary><paramref name="a"/> + <paramref name="b"/>, held at the 64-bit limits.</summary>
    public static long SaturatingAdd(long a, long b)
    {
        var sum = unchecked(a + b);
        // Overflow: both operands have the same sign and the sum the other one.
        return ((a ^ sum) & (b ^ sum)) < 0 ? (a < 0 ? long.MinValue : long.MaxValue) : sum;
    }

    public static long SaturatingSubtract(long a, long b)
    {
        var difference = unchecked(a - b);
        return ((a ^ b) & (a ^ difference)) < 0 ? (a < 0 ? long.MinValue : long.MaxValue) : difference;
    }

    public static long SaturatingMultiply(long a, long b)
    {
        var product = (Int128)a * b;
        return product > long.MaxValue ? long.MaxValue : product < long.MinValue ? long.MinValue : (long)product;
    }

    /// <summary>
    /// The value times a multiplier, truncated toward zero. The multiplier is taken at the decimal value it was
    /// written as (1.3f counts as 1.3, not 1.2999999523) and the product is exact, so a grant of 16777217 at 1 stays
    /// 16777217 and 100 at 1.3 is 130; a product beyond the 64-bit range saturates.
    /// </summary>
    public static BigNumber operator *(BigNumber a, float b)
    {
        if (float.IsNaN(b)) return new(0);
        if (float.IsInfinity(b)) return new(a.value == 0 ? 0 : (a.value > 0) == (b > 0) ? long.MaxValue : long.MinValue);
        decimal multiplier;
        try
        {
            multiplier = (decimal)b;
        }
        catch (OverflowException)
        {
            multiplier = b > 0 ? decimal.MaxValue : decimal.MinValue;
        }
        decimal product;
        try
        {
            product = decimal.Truncate(a.value * multiplier);
        }
        catch (OverflowException)
        {
            return new((a.value > 0) == (b > 0) ? long.MaxValue : long.MinValue);
        }
        if (product >= long.MaxValue) return new(long.MaxValue);
        if (product <= long.MinValue) return new(long.MinValue);
        return new((long)product);
    }

    public static bool operator <(BigNumber a, BigNumber b) => a.value < b.value;
    public static bool operator <=(BigNumber a, BigNumber b) => a.value <= b.value;
    public static bool operator >(BigNumber a, BigNumber b) => a.value > b.value;
    public static bool operator >=(BigNumber a, BigNumber b) => a.value >= b.value;
    public static bool operator ==(BigNumber a, BigNumber b) => a.value == b.value;
    public static bool operator !=(BigNumber a, BigNumber b) => a.value != b.value;

    public static bool operator <(BigNumber a, long b) => a.value < b;
    public static bool operator <=(BigNumber a, long b) => a.value <= b;
    public static bool operator >(BigNumber a, long b) => a.value > b;
    public static bool operator >=(BigNumber a, long b) => a.value >= b;
    public static bool operator ==(BigNumber a, long b) => a.value == b;
    public static bool operator !=(BigNumber a, long b) => a.value != b;

    public static bool operator <(BigNumber a, int b) => a.value < b;
    public static bool operator <=(BigNumber a, int b) => a.value <= b;
    public static bool operator >(BigNumber a, int b) => a.value > b;
    public static bool operator >=(BigNumber a, int b) => a.value >= b;
    public static bool operator ==(BigNumber a, int b) => a.value == b;
    public static bool operator !=(BigNumber a, int b) => a.value != b;

    /// <summary>
    /// The short text form: the value in the largest unit it reaches ("", "K", "M", "B", "T"), divided in single
    /// precision and rounded to two decimals with ties to the even neighbour, without trailing zeros ("1.5K",
    /// "12.35K", "1000K"). From 10^15 on, and for negative values, the plain integer.
    /// </summary>
    public string ValueString
    {
        get
        {
            if (value < 0) return value.ToString(CultureInfo.InvariantCulture);
            var i = 0;
            while (Math.Pow(10, 3 * i + 3) <= value) i++;
            if (i >= Units.Length) return value.ToString(CultureInfo.InvariantCulture);
            var quotient = (float)value / (float)Math.Pow(10, 3 * i);
            var rounded = Math.Round((double)quotient, 2, MidpointRounding.ToEven);
            return rounded.ToString("0.##", CultureInfo.InvariantCulture) + Units[i];
        }
    }

    public bool Equals(BigNumber other) => value == other.value;
    public override bool Equals(object? obj) => obj is BigNumber other && Equals(other);
    public override int GetHashCode() => value.GetHashCode();
    public int CompareTo(BigNumber other) => value.CompareTo(other.value);

    public override string ToString() => value.ToString(CultureInfo.InvariantCulture);
}

/*
 * Animates a value of any type by blending between two stored end points and handing each result
 * to a setter. Capture fixes those end points, Distance measures the gap between them, and Apply
 * blends and writes. Capture has to run first, because the end points hold only default values
 * until then. The arithmetic comes from the struct given as TMath, through static interface
 * methods, so no instance of it is needed.
 */
using System.Numerics;
using Fernmill.Engine.Rendering;

namespace Fernmill.Engine.Tweens;

/// <summary>Arithmetic a value tween needs of its value type.</summary>
internal interface ITweenMath<T>
{
    /// <summary>a + (b − a)·k, not clamped (eases overshoot).</summary>
    static abstract T Lerp(T a, T b, float k);
    static abstract T Add(T a, T b);
    static abstract double Distance(T a, T b);
}

/// <summary>Any value reached through a getter and a setter, or a fixed start handed to a setter.</summary>
internal sealed class ValueTween<T, TMath> : PropertyTween where TMath : ITweenMath<T>
{
    private readonly Func<T>? _getter;
    private readonly Action<T> _setter;
    private readonly T _fixedStart;
    /// <summary>
    /// An absolute end value, or an offset from the start when the tween is relative.
    /// </summary>
    private readonly T _end;
    private T _from = default!;
    private T _to = default!;

    public ValueTween(Func<T>? getter, T fixedStart, Action<T> setter, T end, float durationOrSpeed) : base(durationOrSpeed)
    {
        _getter = getter;
        _fixedStart = fixedStart;
        _setter = setter;
        _end = end;
    }

    private protected override void Capture()
    {
        // The getter is read here, not at construction, so changes made to the value in between
        // count. A relative tween from 10 with end 5 then runs to 15.
        _from = _getter != null ? _getter() : _fixedStart;
        _to = IsRelativeValue ? TMath.Add(_from, _end) : _end;
    }

    private protected override double Distance() => TMath.Distance(_from, _to);

    private protected override void Apply(float k) => _setter(TMath.Lerp(_from, _to, k));
}

internal readonly struct FloatMath : ITweenMath<float>
{
    /// <summary>
    /// Returning b itself avoids rounding: from 1e8 to 1, the formula at k = 1 gives 0.
    /// </summary>
    public static float Lerp(float a, float b, float k) => k == 1f ? b : a + (b - a) * k;
    public static float Add(float a, float b) => a + b;
    public static double Distance(float a, float b) => Math.Abs((double)b - a);
}

/// <summary>Whole numbers are interpolated in double precision and rounded to the nearest.</summary>
internal readonly struct IntMath : ITweenMath<int>
{
    public static int Lerp(int a, int b, float k)
    {
        if (k == 1f) return b;
        // Halves round away from zero, so 0 to 5 at k = 0.5 gives 3, not 2.
        var v = Math.Round(a + ((double)b - a) * k, MidpointRounding.AwayFromZero);
        return (int)Math.Clamp(v, int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// Summing as long makes overflow stop at the int limits instead of wrapping.
    /// </summary>
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
    public static double Distance(int a, int b) => Math.Abs((double)b - a);
}

internal readonly struct LongMath : ITweenMath<long>
{
    public static long Lerp(long a, long b, float k)
    {
        if (k == 1f) return b;
        // A double cannot hold every long above 2^53, so both ends bypass the formula to stay
        // exact.
        if (k == 0f) return a;
        var v = Math.Round(a + ((double)b - a) * k, MidpointRounding.AwayFromZero);
        // As a double, long.MaxValue becomes 2^63, which is out of range for the cast, hence the
        // test with >= first.
        return v >= long.MaxValue ? long.MaxValue : v <= long.MinValue ? long.MinValue : (long)v;
    }

    public static long Add(long a, long b) => a + b;
    public static double Distance(long a, long b) => Math.Abs((double)b - a);
}

internal readonly struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float k) => k == 1f ? b : a + (b - a) * k;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static double Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);
}

internal readonly struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float k) => k == 1f ? b : a + (b - a) * k;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static double Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
}

/// <summary>Colours are interpolated per channel, without clamping; distance is the largest channel change.</summary>
internal readonly struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color a, Color b, float k) => k == 1f
        ? b
        : new Color(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k, a.A + (b.A - a.A) * k);

    /// <summary>
    /// Alpha is summed too, so an offset that should keep the opacity needs alpha 0.
    /// </summary>
    public static Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public static double Distance(Color a, Color b) =>
        Math.Max(Math.Max(Math.Abs(b.R - a.R), Math.Abs(b.G - a.G)), Math.Max(Math.Abs(b.B - a.B), Math.Abs(b.A - a.A)));
}

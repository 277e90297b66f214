using System.Globalization;
using Engine;

namespace Base;

/// <summary>
/// A signed fixed-point number with 14 fraction bits (raw = value × 16384) whose every result comes from integer
/// arithmetic, so peers compute the same numbers. Multiplication and division work in 128 bits and saturate with a
/// log line; addition, subtraction and the conversions wrap. The rounding of division and the sign rule of
/// <see cref="Create"/> are part of the contract that peers share; do not "fix" them.
/// </summary>
public readonly struct LNumber : IEquatable<LNumber>, IComparable<LNumber>
{
    public const int FRACTION_BITS = 14;
    public const int INTEGER_BITS = 50;
    public const long FRACTION_MASK = 16383;
    public const long INTEGER_MASK = -16384;
    public const long FRACTION_RANGE = 16384;
    public const long Muti_FACTOR = 16384;
    public const long Max = 562949953421311;
    public const long FMax = 9999;

    public static readonly LNumber MaxValue = new(Max);
    public static readonly LNumber MinValue = new(-Max);
    public static readonly LNumber zero = new(0);
    public static readonly LNumber Zero = new(0);
    public static readonly LNumber one = new(FRACTION_RANGE);
    public static readonly LNumber minus_one = new(-FRACTION_RANGE);
    public static readonly LNumber epsilon = new(1);

    internal const string MulOverflowText = "LNumber*已越界>";
    internal const string DivOverflowText = "LNumber/已越界>";

    private const long half = FRACTION_RANGE / 2;
    private const long fractionDivisor = 10000;
    private const string defaultFormat = "f4";

    /// <summary>The value × 16384.</summary>
    public readonly long raw;

    private LNumber(long raw) => this.raw = raw;

    // Wide results must lie strictly between these bounds to be kept.
    private static Int128 Upper => long.MaxValue;

    private static Int128 Lower => long.MinValue;

    /// <summary>The whole part rounded toward minus infinity.</summary>
    public long Floor => raw >> FRACTION_BITS;

    /// <summary>The whole part rounded toward plus infinity.</summary>
    public long Ceiling => unchecked(raw + FRACTION_MASK) >> FRACTION_BITS;

    /// <summary>
    /// From an integer part and a fraction in ten-thousandths: ±(|i| × 16384 + |f| × 16384 / 10000), negative when
    /// exactly one of them is negative (so (−1, −5000) is +1.5).
    /// </summary>
    public static LNumber Create(long i, long f)
    {
        unchecked
        {
            var magnitude = (Abs(i) * FRACTION_RANGE) + (Abs(f) * FRACTION_RANGE / fractionDivisor);
            return new LNumber((i < 0) != (f < 0) ? -magnitude : magnitude);
        }
    }

    /// <summary>The number with this raw value.</summary>
    public static LNumber Create_Row(long raw) => new(raw);

    public static implicit operator LNumber(int value) => new(unchecked((long)value * FRACTION_RANGE));

    public static implicit operator LNumber(long value) => new(unchecked(value * FRACTION_RANGE));

    /// <summary>Truncates toward zero.</summary>
    public static explicit operator long(LNumber value) =>
        value.raw > 0 ? value.raw >> FRACTION_BITS : unchecked(value.raw + FRACTION_MASK) >> FRACTION_BITS;

    public static explicit operator double(LNumber value) =>
        ((value.raw & FRACTION_MASK) * (1.0 / FRACTION_RANGE)) + (value.raw >> FRACTION_BITS);

    public static implicit operator float(LNumber value) => (float)(double)value;

    public static LNumber operator +(LNumber a, LNumber b) => new(unchecked(a.raw + b.raw));

    public static LNumber operator -(LNumber a, LNumber b) => new(unchecked(a.raw - b.raw));

    public static LNumber operator -(LNumber a) => new(unchecked(-a.raw));

    /// <summary>Rounds to the nearest raw unit, ties toward plus infinity; saturates and logs on overflow.</summary>
    public static LNumber operator *(LNumber a, LNumber b)
    {
        var x = a.raw;
        var y = b.raw;
        if (x is >= int.MinValue and <= int.MaxValue && y is >= int.MinValue and <= int.MaxValue)
        {
            return new LNumber(((x * y) + half) >> FRACTION_BITS);
        }

        var r = (((Int128)x * y) + half) >> FRACTION_BITS;
        return Narrow(r, x, y, MulOverflowText);
    }

    /// <summary>
    /// Exact quotient in 15 fraction bits, then halved with a rounding step whose sign comes from the divisor alone.
    /// A zero on either side gives 0; saturates and logs on overflow.
    /// </summary>
    public static LNumber operator /(LNumber a, LNumber b)
    {
        var x = a.raw;
        var y = b.raw;
        if (x == 0 || y == 0)
        {
            return zero;
        }

        Int128 s = y > 0 ? 1 : -1;
        var q = ((Int128)x << (FRACTION_BITS + 1)) / y;
        var r = (q + s) >> 1;
        return Narrow(r, x, y, DivOverflowText);
    }

    /// <summary>The raw remainder with the dividend's sign; by zero the dividend, by raw −1 zero.</summary>
    public static LNumber operator %(LNumber a, LNumber b)
    {
        if (b.raw == 0)
        {
            return a;
        }

        if (b.raw == -1)
        {
            return zero;
        }

        return new LNumber(a.raw % b.raw);
    }

    public static bool operator ==(LNumber a, LNumber b) => a.raw == b.raw;

    public static bool operator !=(LNumber a, LNumber b) => a.raw != b.raw;

    public static bool operator <(LNumber a, LNumber b) => a.raw < b.raw;

    public static bool operator <=(LNumber a, LNumber b) => a.raw <= b.raw;

    public static bool operator >(LNumber a, LNumber b) => a.raw > b.raw;

    public static bool operator >=(LNumber a, LNumber b) => a.raw >= b.raw;

    public bool Equals(LNumber other) => raw == other.raw;

    public override bool Equals(object? obj) => obj is LNumber other && raw == other.raw;

    public override int GetHashCode() => raw.GetHashCode();

    public int CompareTo(LNumber other) => raw.CompareTo(other.raw) switch { < 0 => -1, > 0 => 1, _ => 0 };

    /// <summary>Compares the raw value with <paramref name="rawValue"/> taken as a raw value, not as a whole number.</summary>
    public int CompareTo(long rawValue) => raw.CompareTo(rawValue) switch { < 0 => -1, > 0 => 1, _ => 0 };

    /// <summary>The value with four digits after the point, in the invariant culture ("1.0000").</summary>
    public override string ToString() => ((double)this).ToString(defaultFormat, CultureInfo.InvariantCulture);

    /// <summary>The value as double in this numeric format, in the invariant culture.</summary>
    public string ToString(string? format) => ((double)this).ToString(format, CultureInfo.InvariantCulture);

    private static long Abs(long v) => unchecked(v < 0 ? -v : v);

    private static LNumber Narrow(Int128 r, long x, long y, string overflowText)
    {
        if (r > Lower && r < Upper)
        {
            return new LNumber((long)r);
        }

        EngineLog.Error(overflowText + r.ToString(CultureInfo.InvariantCulture));
        return new LNumber((x > 0) == (y > 0) ? long.MaxValue : long.MinValue);
    }
}

/*
 * Checks the fixed-point type LNumber, whose raw long holds a value times 16384. Tables pin single
 * roundings and edge cases, while two random tests recompute products and quotients with
 * BigInteger, taking operands from RandomRaw and rounding with Floor. The two overflow tests start
 * a FrameworkSession before they calculate, because they read the logged errors from it.
 */
using System.Globalization;
using System.Numerics;
using Base;
using Engine;

namespace Framework.Tests.Core.Util;

public class LNumberTests
{
    /// <summary>
    /// The fraction counts ten-thousandths and is cut, not rounded: (2, 9999) gives 32768 + 16382 =
    /// 49150, from 16382.36. One negative argument makes the result negative and two make it
    /// positive. A fraction above 9999 carries, so (0, 20000) is 2.
    /// </summary>
    [Theory]
    [InlineData(1, 5000, 24576)]
    [InlineData(-1, 5000, -24576)]
    [InlineData(-1, -5000, 24576)]
    [InlineData(1, -5000, -24576)]
    [InlineData(0, -5000, -8192)]
    [InlineData(0, 1, 1)]
    [InlineData(2, 9999, 49150)]
    [InlineData(3, 0, 49152)]
    [InlineData(-3, 0, -49152)]
    [InlineData(0, 20000, 32768)]
    public void Create_table(long i, long f, long raw)
    {
        Assert.Equal(raw, LNumber.Create(i, f).raw);
    }

    /// <summary>
    /// The expected raw value is floor((a * b + 8192) / 16384). For -3 and 8192 that is
    /// floor(-16384 / 16384) = -1, so the tie at -1.5 goes up; for -1 and 8193 it is floor(-1 /
    /// 16384) = -1.
    /// </summary>
    [Theory]
    [InlineData(24576, 24576, 36864)]
    [InlineData(1, 8192, 1)]
    [InlineData(-1, 8192, 0)]
    [InlineData(-1, 8193, -1)]
    [InlineData(-1, 8191, 0)]
    [InlineData(-3, 8192, -1)]
    [InlineData(16384, -16384, -16384)]
    [InlineData(2147483647, 2147483647, 281474976448512)]
    [InlineData(2147483648, 2147483648, 281474976710656)]
    public void Multiplication_rounds_to_nearest_with_ties_up(long a, long b, long raw)
    {
        Assert.Equal(raw, (LNumber.Create_Row(a) * LNumber.Create_Row(b)).raw);
    }

    [Fact]
    public void Multiplication_matches_exact_wide_arithmetic_on_both_branches()
    {
        // The fixed seed repeats the same operands on each run, so a failure can be reproduced.
        var random = new Random(11);
        for (var n = 0; n < 2000; n++)
        {
            var a = RandomRaw(random);
            var b = RandomRaw(random);
            var exact = Floor((new BigInteger(a) * b) + 8192, 16384);
            // Results at or past the ends of long are left out, because there the operator
            // saturates and the exact value no longer applies.
            if (exact <= long.MinValue || exact >= long.MaxValue)
            {
                continue;
            }

            Assert.Equal((long)exact, (LNumber.Create_Row(a) * LNumber.Create_Row(b)).raw);
        }
    }

    [Fact]
    public void Multiplication_overflow_saturates_and_logs_the_exact_product()
    {
        using var session = FrameworkSession.Start();
        var max = LNumber.MaxValue.raw;
        var product = Floor((new BigInteger(max) * max) + 8192, 16384);

        Assert.Equal(long.MaxValue, (LNumber.MaxValue * LNumber.MaxValue).raw);
        Assert.Equal(long.MinValue, (LNumber.MaxValue * LNumber.MinValue).raw);
        Assert.Equal(long.MaxValue, (LNumber.MinValue * LNumber.MinValue).raw);

        var errors = session.Engine.Logged(LogKind.Error);
        Assert.Equal(3, errors.Count);
        // The newline closes the match, so the whole number is compared and not just its first
        // digits. Errors come in the order of the calls above.
        Assert.StartsWith("LNumber*已越界>" + product.ToString(CultureInfo.InvariantCulture) + "\n", errors[0], StringComparison.Ordinal);
        Assert.StartsWith("LNumber*已越界>-" + product.ToString(CultureInfo.InvariantCulture) + "\n", errors[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// The expected value is floor((q + s) / 2), where q is a * 32768 / b cut towards zero and s is
    /// the divisor's sign. For 16384 / -49152, q is -10922, then -10923, and the floor of its half
    /// is -5462. A zero divisor gives 0 instead of raising.
    /// </summary>
    [Theory]
    [InlineData(16384, 49152, 5461)]
    [InlineData(-16384, 49152, -5461)]
    [InlineData(16384, -49152, -5462)]
    [InlineData(-16384, -49152, 5460)]
    [InlineData(32768, 16384, 32768)]
    [InlineData(-32768, 16384, -32768)]
    [InlineData(32768, -16384, -32769)]
    [InlineData(-32768, -16384, 32767)]
    [InlineData(16384L << 34, 32768, 16384L << 33)]
    [InlineData(-(16384L << 34), 32768, -(16384L << 33))]
    [InlineData(5, 0, 0)]
    [InlineData(0, 7, 0)]
    public void Division_rounds_with_the_divisors_sign(long a, long b, long raw)
    {
        Assert.Equal(raw, (LNumber.Create_Row(a) / LNumber.Create_Row(b)).raw);
    }

    [Fact]
    public void Division_matches_exact_wide_arithmetic()
    {
        var random = new Random(12);
        for (var n = 0; n < 2000; n++)
        {
            var a = RandomRaw(random);
            var b = RandomRaw(random);
            // A zero divisor would make BigInteger raise. With a zero dividend and a negative
            // divisor the formula below would give floor(-1 / 2) = -1, so zeros are left to the
            // table.
            if (a == 0 || b == 0)
            {
                continue;
            }

            var q = BigInteger.Divide(new BigInteger(a) * 32768, b);
            var exact = Floor(q + (b > 0 ? 1 : -1), 2);
            if (exact <= long.MinValue || exact >= long.MaxValue)
            {
                continue;
            }

            Assert.Equal((long)exact, (LNumber.Create_Row(a) / LNumber.Create_Row(b)).raw);
        }
    }

    [Fact]
    public void Division_overflow_saturates_by_the_signs_and_logs()
    {
        using var session = FrameworkSession.Start();
        var big = LNumber.Create_Row(long.MaxValue);
        // This is the quotient before saturation: epsilon has the raw value 1, so the dividend is
        // only scaled by 32768, rounded and halved.
        var expected = Floor((new BigInteger(long.MaxValue) * 32768) + 1, 2);

        Assert.Equal(long.MaxValue, (big / LNumber.epsilon).raw);
        Assert.Equal(long.MinValue, (big / -LNumber.epsilon).raw);

        var errors = session.Engine.Logged(LogKind.Error);
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("LNumber/已越界>" + expected.ToString(CultureInfo.InvariantCulture) + "\n", errors[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// A zero divisor returns the dividend unchanged. The long.MinValue and -1 row needs care,
    /// since the plain C# remainder of those two can raise an overflow error; here it must be 0.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 1)]
    [InlineData(-7, 3, -1)]
    [InlineData(7, -3, 1)]
    [InlineData(12345, 0, 12345)]
    [InlineData(long.MinValue, -1, 0)]
    [InlineData(long.MinValue, 1, 0)]
    public void Remainder_keeps_the_dividends_sign(long a, long b, long raw)
    {
        Assert.Equal(raw, (LNumber.Create_Row(a) % LNumber.Create_Row(b)).raw);
    }

    /// <summary>
    /// The cast to long cuts towards zero while Floor goes down, which differs only for negative
    /// fractions: raw -24576 is -1.5 and gives -1 and -2.
    /// </summary>
    [Theory]
    [InlineData(-24576, -1, -2, -1, -1.5)]
    [InlineData(24576, 1, 1, 2, 1.5)]
    [InlineData(-16384, -1, -1, -1, -1.0)]
    [InlineData(-1, 0, -1, 0, -1.0 / 16384)]
    [InlineData(16383, 0, 0, 1, 16383.0 / 16384)]
    public void Conversions_floor_and_ceiling(long raw, long truncated, long floor, long ceiling, double value)
    {
        var x = LNumber.Create_Row(raw);
        Assert.Equal(truncated, (long)x);
        Assert.Equal(floor, x.Floor);
        Assert.Equal(ceiling, x.Ceiling);
        Assert.Equal(value, (double)x);
        Assert.Equal((float)value, (float)x);
    }

    /// <summary>
    /// Unlike products and quotients, sums, negation and conversion from long wrap silently:
    /// long.MaxValue * 16384 keeps only its low 64 bits, which are -16384.
    /// </summary>
    [Fact]
    public void From_integers_and_wrapping_arithmetic()
    {
        LNumber three = 3;
        LNumber bigLong = long.MaxValue;
        Assert.Equal(49152, three.raw);
        Assert.Equal(unchecked(long.MaxValue * 16384), bigLong.raw);
        Assert.Equal(long.MinValue, (LNumber.Create_Row(long.MaxValue) + LNumber.epsilon).raw);
        Assert.Equal(long.MaxValue, (LNumber.Create_Row(long.MinValue) - LNumber.epsilon).raw);
        Assert.Equal(long.MinValue, (-LNumber.Create_Row(long.MinValue)).raw);
    }

    [Fact]
    public void Comparison_equality_and_the_raw_CompareTo_of_an_integer()
    {
        LNumber five = 5;
        Assert.True(five < 6);
        Assert.True(five >= 5);
        // CompareTo with a long compares the raw value, 81920 against 5, and does not convert the
        // integer first. The operators above do convert it.
        Assert.Equal(1, five.CompareTo(5L));
        Assert.Equal(0, five.CompareTo(5 * 16384L));
        Assert.Equal(-1, five.CompareTo((LNumber)6));
        Assert.True(five.Equals((object)LNumber.Create_Row(81920)));
        // A boxed long is not equal even when it holds the same raw value and has the same hash
        // code.
        Assert.False(five.Equals((object)81920L));
        Assert.Equal(81920L.GetHashCode(), five.GetHashCode());
        Assert.Equal(LNumber.zero, LNumber.Zero);
    }

    [Fact]
    public void Text_form_is_invariant_under_a_comma_culture()
    {
        // German text uses a decimal comma, so a culture-dependent format would show here. The
        // finally block puts the old culture back so that it can't affect later tests.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("1.0000", LNumber.one.ToString());
            Assert.Equal("-1.0000", LNumber.minus_one.ToString());
            Assert.Equal("1.50", LNumber.Create(1, 5000).ToString("F2"));
            // Raw 1 is about 0.000061, which rounds up to 0.0001 at four decimals.
            Assert.Equal("0.0001", LNumber.Create(0, 1).ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Mixes operand sizes so that both small and wide intermediate products occur. Two int-sized
    /// operands can't overflow a product, since 2^62 / 2^14 is 2^48; the wider ranges often do.
    /// </summary>
    private static long RandomRaw(Random random) => random.Next(4) switch
    {
        0 => random.Next(int.MinValue, int.MaxValue),
        1 => random.NextInt64(long.MinValue, long.MaxValue),
        2 => random.NextInt64(-(1L << 50), 1L << 50),
        _ => random.NextInt64(-(1L << 40), 1L << 40),
    };

    /// <summary>
    /// Rounds down for a positive divisor only. DivRem cuts towards zero and gives the remainder
    /// the dividend's sign, so a negative remainder means the quotient is one too high: -1 by 16384
    /// gives 0, then -1.
    /// </summary>
    private static BigInteger Floor(BigInteger value, int divisor)
    {
        var q = BigInteger.DivRem(value, divisor, out var rem);
        return rem < 0 ? q - 1 : q;
    }
}

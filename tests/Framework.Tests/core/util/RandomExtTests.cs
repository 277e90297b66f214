/*
 * Checks RandomExt against a model of the same 48-bit generator written with BigInteger. Step
 * advances the model, and the tests take the top bits of its state to predict Next and NextInt.
 * Model and generator must draw equally often, so a redraw in NextInt has to be repeated in the
 * model.
 */
using System.Numerics;
using Base;

namespace Framework.Tests.Core.Util;

public class RandomExtTests
{
    private static readonly BigInteger modulus = BigInteger.One << 48;

    [Fact]
    public void A_seed_gives_the_drand48_sequence()
    {
        // The well-known first 32-bit draw of this generator for the seed 42.
        Assert.Equal(-1170105035, (int)new RandomExt(42).Next(32));

        // A given seed is first XORed with the multiplier, and Next(31) then returns the top 31 of
        // the 48 state bits, hence the shift by 17.
        var state = (new BigInteger(42) ^ 0x5DEECE66D) % modulus;
        var random = new RandomExt(42);
        for (var i = 0; i < 50; i++)
        {
            state = Step(state);
            Assert.Equal((long)(state >> 17), random.Next(31));
        }
    }

    /// <summary>
    /// State 100 is used as it is, without the XOR: 100 * 0x5DEECE66D + 11 is 2521490391711, and
    /// shifted right by 17 that is 19237445.
    /// </summary>
    [Fact]
    public void The_unseeded_generator_starts_from_state_100()
    {
        var random = new RandomExt();
        Assert.Equal(19237445, random.Next(31));
        Assert.Equal(209945816, random.Next(31));
        Assert.Equal(187242049, random.Next(31));
    }

    [Fact]
    public void Same_seed_same_sequence_and_SetSeed_restarts_it()
    {
        var a = new RandomExt(-7);
        var b = new RandomExt(-7);
        var first = new int[20];
        for (var i = 0; i < first.Length; i++)
        {
            first[i] = a.NextInt(1000);
            Assert.Equal(first[i], b.NextInt(1000));
        }

        a.SetSeed(-7);
        for (var i = 0; i < first.Length; i++)
        {
            Assert.Equal(first[i], a.NextInt(1000));
        }
    }

    [Fact]
    public void Next_shifts_by_48_minus_bits_modulo_64()
    {
        var state = (new BigInteger(3) ^ 0x5DEECE66D) % modulus;
        state = Step(state);

        // 48 − 50 = −2, which as a shift count modulo 64 is 62: a 48-bit state shifted that far is 0.
        Assert.Equal(0, new RandomExt(3).Next(50));
        // With 48 bits the shift is 0 and the whole state comes back. Both calls use a new
        // generator, so each sees the state after one step.
        Assert.Equal((long)state, new RandomExt(3).Next(48));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(1 << 30)]
    [InlineData(10)]
    [InlineData(1000)]
    [InlineData((1 << 30) + 1)]
    [InlineData(int.MaxValue)]
    public void NextInt_follows_its_reference_with_both_branches(int n)
    {
        var random = new RandomExt(12345);
        var state = (new BigInteger(12345) ^ 0x5DEECE66D) % modulus;
        var redraws = 0;
        for (var i = 0; i < 200; i++)
        {
            long expected;
            // A power of two has a single set bit, so this test finds it. The result is then the
            // top bits of the draw: for 16, the highest 4 of 31. The product is a BigInteger and
            // can't overflow.
            if ((n & (n - 1)) == 0)
            {
                state = Step(state);
                expected = (long)((n * (state >> 17)) >> 31);
            }
            else
            {
                while (true)
                {
                    state = Step(state);
                    var bits = (long)(state >> 17);
                    var val = bits % n;
                    // Draws from the last, incomplete block of n values are thrown away to keep
                    // the results even. For 10, a draw of 2147483640 or more is redrawn, since
                    // 2147483640 + 9 passes int.MaxValue.
                    if (bits - val + (n - 1) <= int.MaxValue)
                    {
                        expected = val;
                        break;
                    }

                    redraws++;
                }
            }

            var actual = random.NextInt(n);
            Assert.Equal(expected, actual);
            Assert.InRange(actual, 0, n - 1);
        }

        if (n == (1 << 30) + 1)
        {
            Assert.True(redraws > 0, "a bound just above 2^30 must redraw about half of the draws");
        }
    }

    /// <summary>
    /// The bound must be checked before the power-of-two test, which 0 and int.MinValue would also
    /// pass.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    public void NextInt_of_a_bound_below_1_raises_the_exact_text(int n)
    {
        var error = Assert.Throws<ArgumentException>(() => new RandomExt().NextInt(n));
        Assert.Equal("n must be positive", error.Message);
    }

    /// <summary>
    /// The remainder takes the dividend's sign, so the state must not be negative; the seeds
    /// modelled here are positive.
    /// </summary>
    private static BigInteger Step(BigInteger state) => ((state * 0x5DEECE66D) + 11) % modulus;
}

namespace Base;

/// <summary>
/// A seedable 48-bit linear congruential generator (the drand48 step), so a seed reproduces its sequence on every
/// device. One thread at a time.
/// </summary>
public sealed class RandomExt
{
    private const long multiplier = 0x5DEECE66DL;
    private const long addend = 11;
    private const long mask = (1L << 48) - 1;
    private const long unseededState = 100;
    private const string notPositiveText = "n must be positive";

    private long seed;

    /// <summary>A generator whose state starts at 100 directly.</summary>
    public RandomExt() => seed = unseededState;

    /// <summary>A generator seeded as <see cref="SetSeed"/> does.</summary>
    public RandomExt(long seed) => SetSeed(seed);

    /// <summary>State = (seed XOR 0x5DEECE66D) AND (2^48 − 1).</summary>
    public void SetSeed(long seed) => this.seed = (seed ^ multiplier) & mask;

    /// <summary>Advances the state and returns its top <paramref name="bits"/> of 48 (the shift taken modulo 64).</summary>
    public long Next(int bits)
    {
        seed = unchecked((seed * multiplier) + addend) & mask;
        return seed >> (48 - bits);
    }

    /// <summary>A value from 0 to <paramref name="n"/> − 1; n below 1 raises "n must be positive".</summary>
    public int NextInt(int n)
    {
        if (n < 1)
        {
            throw new ArgumentException(notPositiveText);
        }

        if ((n & -n) == n)
        {
            return (int)((n * Next(31)) >> 31);
        }

        int bits;
        int val;
        do
        {
            bits = (int)Next(31);
            val = bits % n;
        }
        while (unchecked(bits - val + (n - 1)) < 0);

        return val;
    }
}

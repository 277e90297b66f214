namespace Engine;

/// <summary>The engine's random numbers: a shared generator that tests can seed. Main thread.</summary>
public static class EngineRandom
{
    private static Random generator = new();

    /// <summary>A whole number from <paramref name="min"/> up to, but not including, <paramref name="maxExclusive"/> (min when the range is empty).</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : generator.Next(min, maxExclusive);

    /// <summary>A number from 0 up to, but not including, 1.</summary>
    public static float Value => generator.NextSingle();

    /// <summary>Restarts the generator from a seed, so the numbers that follow repeat.</summary>
    public static void SetSeed(int seed) => generator = new Random(seed);

    internal static void ResetForTests() => generator = new Random();
}

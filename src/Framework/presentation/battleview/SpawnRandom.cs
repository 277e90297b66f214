using Engine;

/// <summary>
/// The random numbers of the spawn helpers: a uniform value in [0, 1], a range, and a new generator of the language
/// library for shuffles. The engine's generator serves by default; tests put scripted sources in. Main thread only.
/// </summary>
public static class SpawnRandom
{
    private static Func<float>? value;
    private static Func<Random>? newGenerator;

    /// <summary>A uniform value in [0, 1].</summary>
    public static float Value => value?.Invoke() ?? EngineRandom.Value;

    /// <summary>A uniform value between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public static float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>A new generator of the language library, seeded from the clock unless a test gives another.</summary>
    public static Random NewGenerator() => newGenerator?.Invoke() ?? new Random();

    /// <summary>Puts scripted sources in (null keeps the default).</summary>
    internal static void UseForTests(Func<float>? uniform, Func<Random>? generator = null)
    {
        value = uniform;
        newGenerator = generator;
    }

    internal static void ResetForTests() => UseForTests(null);
}

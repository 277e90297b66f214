using Base;

/// <summary>
/// Builds the parameter-holder instances the keep-alive tables keep: every ordered combination of the given value
/// kinds, first type argument varying slowest, each constructed once.
/// </summary>
public static class ParamKinds
{
    /// <summary>The ten value kinds, in table order.</summary>
    public static readonly Type[] All =
        [typeof(int), typeof(short), typeof(bool), typeof(long), typeof(float), typeof(double), typeof(byte), typeof(char), typeof(object), typeof(IntEnum)];

    /// <summary>The six kinds of the four-argument table.</summary>
    public static readonly Type[] Four = [typeof(int), typeof(bool), typeof(long), typeof(float), typeof(object), typeof(IntEnum)];

    /// <summary>The four kinds of the five-argument table.</summary>
    public static readonly Type[] Five = [typeof(int), typeof(float), typeof(object), typeof(IntEnum)];

    /// <summary>Every instance the tables keep, in table order.</summary>
    public static IEnumerable<Type> KeptInstances()
    {
        foreach (var t in Combinations(typeof(OneParam<>), All, 1)) yield return t;
        foreach (var t in Combinations(typeof(TwoParam<,>), All, 2)) yield return t;
        foreach (var t in Combinations(typeof(ThreeParam<,,>), All, 3)) yield return t;
        foreach (var t in Combinations(typeof(FourParam<,,,>), Four, 4)) yield return t;
        foreach (var t in Combinations(typeof(FiveParam<,,,,>), Five, 5)) yield return t;
    }

    /// <summary>The instances of one holder definition over every ordered tuple of the kinds.</summary>
    public static IEnumerable<Type> Combinations(Type definition, Type[] kinds, int arity)
    {
        var index = new int[arity];
        var args = new Type[arity];
        while (true)
        {
            for (var i = 0; i < arity; i++) args[i] = kinds[index[i]];
            yield return definition.MakeGenericType(args);
            var k = arity - 1;
            while (k >= 0 && ++index[k] == kinds.Length) index[k--] = 0;
            if (k < 0) yield break;
        }
    }

    /// <summary>Constructs one holder of every instance of the definition and drops it.</summary>
    public static void Touch(Type definition, Type[] kinds, int arity)
    {
        foreach (var t in Combinations(definition, kinds, arity)) Activator.CreateInstance(t);
    }
}

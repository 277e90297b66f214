/*
 * Runs the corpus methods twice, natively by reflection and then through a script domain, and
 * demands the same result from both. CorpusMethods picks the methods for the theory and for the
 * coverage check. Outcome folds a return value or an exception into one string, so both endings
 * compare with a plain string test. CorpusSink.Take drains the sink between the runs, which keeps
 * their output apart. The domain is built on first use and then shared by the cases.
 */
using System.Globalization;
using System.Reflection;
using Engine.Interpreter;
using ScriptCorpus.Host;

namespace Engine.Tests.Scripting.Interpreter;

/// <summary>Every corpus method, run natively and interpreted: equal results, equal exceptions, equal sink output.</summary>
public sealed class CorpusTests
{
    private static readonly Lazy<ScriptDomain> Domain = new(() => CorpusDomain.Create());

    /// <summary>Every public static parameterless non-generic method of the corpus's case classes.</summary>
    public static TheoryData<string, string> Methods()
    {
        var data = new TheoryData<string, string>();
        foreach (var (type, method) in CorpusMethods()) data.Add(type.FullName!, method.Name);
        return data;
    }

    /// <summary>
    /// Sorts types and methods ordinally, so the order doesn't depend on reflection or on the
    /// current culture.
    /// </summary>
    internal static IEnumerable<(Type Type, MethodInfo Method)> CorpusMethods()
    {
        var asm = typeof(ScriptCorpus.Cases.Objects).Assembly;
        foreach (var t in asm.GetTypes().OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            // IsPublic is false for nested types, even public ones, so they add no cases.
            if (t.Namespace != "ScriptCorpus.Cases" || !t.IsPublic) continue;
            foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly).OrderBy(m => m.Name, StringComparer.Ordinal))
                if (m.GetParameters().Length == 0 && !m.IsGenericMethodDefinition && !m.IsSpecialName) yield return (t, m);
        }
    }

    [Fact]
    public void CorpusCoversEveryArea()
    {
        var types = CorpusMethods().Select(m => m.Type.Name).Distinct().ToArray();
        // Types arrive in ordinal order, so a new case class must be listed here at its sorted
        // place.
        Assert.Equal(["Arithmetic", "Arrays", "Async", "Delegates", "Dispatch", "Exceptions", "Generics", "Iterators", "Objects", "Patterns", "Statics", "Strings"], types);
        Assert.True(CorpusMethods().Count() >= 45);
    }

    [Theory]
    [MemberData(nameof(Methods))]
    public void InterpretedEqualsNative(string typeName, string methodName)
    {
        var native = typeof(ScriptCorpus.Cases.Objects).Assembly.GetType(typeName)!.GetMethod(methodName, BindingFlags.Public | BindingFlags.Static, [])!;
        var script = Domain.Value.GetMethod(typeName, methodName, 0);
        Assert.True(script != null, $"the interpreted corpus has no {typeName}.{methodName}");

        // Discards lines left by earlier work, so that expectedLines holds the native run's output
        // alone.
        CorpusSink.Take();
        // DoNotWrapExceptions lets the method's own exception through instead of a
        // TargetInvocationException, which the interpreted run would not match.
        var expected = Outcome(() => native.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [], CultureInfo.InvariantCulture));
        var expectedLines = CorpusSink.Take();
        var actual = Outcome(() => Domain.Value.Invoke(script!, null));
        var actualLines = CorpusSink.Take();

        if (expected != actual) Assert.Fail($"native:      {expected}\ninterpreted: {actual}\n{_lastTrace}");
        Assert.Equal(expectedLines, actualLines);
    }

    /// <summary>
    /// Trace of the last exception Outcome caught. The interpreted run comes second, so its trace
    /// replaces the native one when it throws.
    /// </summary>
    private static string _lastTrace = "";

    private static string Outcome(Func<object?> run)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var r = run();
            // The type name keeps equal-looking values apart: an int 1 gives "value Int32:1", a
            // long 1 gives "value Int64:1".
            return "value " + (r == null ? "null" : r.GetType().Name + ":" + Convert.ToString(r, CultureInfo.InvariantCulture));
        }
        catch (Exception e)
        {
            // A script exception reaches the host as an adaptor object, whose own CLR type differs
            // from the native one, so the script type's name is compared.
            var name = e is IAdaptorObject a ? a.Instance.Type.FullName : e.GetType().FullName;
            _lastTrace = e.Data[ScriptDomain.ScriptStackKey] as string ?? "";
            return "throws " + name + ": " + e.Message;
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}

/*
 * Exercises ScriptDomain through its public calls, with the corpus assembly as the script. Most
 * tests build a domain of their own, since registrations, budgets and loaded images belong to a
 * domain. CorpusDomain.Create gives one that is ready to run the corpus, while a plain
 * ScriptDomain with LoadAssembly shows what happens when adaptors, shapes or symbols are absent.
 * Tests that damage the assembly work on a clone of CorpusDomain.Image, because that array is
 * shared.
 */
using System.Reflection;
using Engine.Interpreter;
using ScriptCorpus.Host;

namespace Engine.Tests.Scripting.Interpreter;

/// <summary>The domain's API: loading and refusal, lookups, instantiation, text form, registrations, errors, budgets, threads.</summary>
public sealed class DomainTests
{
    public static TheoryData<string> BadImages() => ["empty", "noise", "truncated", "no signature"];

    private static byte[] BadImage(string kind)
    {
        var image = (byte[])CorpusDomain.Image.Clone();
        switch (kind)
        {
            case "empty": return [];
            case "noise":
                // The fixed seed gives the same noise on each run, so a failure can be repeated.
                new Random(7).NextBytes(image);
                return image;
            case "truncated": return image[..600];
            default:
                // A PE file starts with the letters MZ; changing the first one breaks the
                // signature and leaves the rest intact.
                image[0] = (byte)'X';
                return image;
        }
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void MalformedAssembliesAreRefused(string kind)
    {
        var e = Assert.Throws<ScriptLoadException>(() => new ScriptDomain().LoadAssembly(BadImage(kind)));
        Assert.Contains("script assembly", e.Message);
    }

    /// <summary>
    /// Rows hold a label, the IL bytes to plant and a part of the expected message. In "branch out"
    /// the two-byte short branch ends at offset 2 and jumps 0x70 further, which gives IL_0072.
    /// "unbalanced" pops from an empty stack.
    /// </summary>
    public static TheoryData<string, byte[], string> BadBodies() => new()
    {
        { "unsupported", [0xFE, 0x0F], "IL_0000 (localloc): unsupported instruction" },
        { "branch out", [0x2B, 0x70], "branch to IL_0072, outside the body" },
        { "unbalanced", [0x26], "unbalanced stack" },
        { "past the end", [0x00, 0x20], "reads past the end of the body" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void BadMethodBodiesAreRefusedWhenFirstDecoded(string kind, byte[] code, string expected)
    {
        _ = kind;
        var image = (byte[])CorpusDomain.Image.Clone();
        var fib = MethodBodies.Find(image).Single(b => b.Type == "ScriptCorpus.Cases.Arithmetic" && b.Method == "Fib");
        var il = fib.FileOffset + fib.HeaderSize;
        // Blanks the whole body with nop first, so that leftovers of the real Fib can't cause a
        // different error before the planted bytes are reached.
        for (var i = 0; i < fib.ILSize; i++) image[il + i] = 0x00;
        // An operand can run past the end only if its opcode is the last byte, so this row is
        // planted at the end of the body and the others at its start. The choice reads the
        // expected message, so rewording that row moves its bytes.
        if (expected.Contains("past the end")) Array.Copy(code, 0, image, il + fib.ILSize - code.Length, code.Length);
        else Array.Copy(code, 0, image, il, code.Length);
        var domain = CorpusDomain.Create();
        domain = new ScriptDomain();
        domain.LoadAssembly(image);
        var m = domain.GetMethod("ScriptCorpus.Cases.Arithmetic", "Fib", 1)!;
        // Loading and lookup accept the damaged body; the refusal comes with the first call, when
        // the body is decoded.
        var e = Assert.Throws<ScriptLoadException>(() => domain.Invoke(m, null, 5));
        Assert.Contains("ScriptCorpus.Cases.Arithmetic::Fib", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void EscapingExceptionsCarryTheScriptStackWithSourceLines()
    {
        var domain = CorpusDomain.Create();
        var m = domain.GetMethod("ScriptCorpus.Cases.Exceptions", "Escapes", 0)!;
        var e = Assert.Throws<InvalidOperationException>(() => domain.Invoke(m, null));
        var frames = domain.GetScriptStackTrace(e);
        // Frames run from the innermost outwards: the method that threw comes before its caller.
        Assert.Equal(["ScriptCorpus.Cases.Exceptions::Thrower", "ScriptCorpus.Cases.Exceptions::Escapes"], frames.Select(f => f.Method));
        Assert.All(frames, f => Assert.StartsWith("Flow.cs:", f.SourceLine));
        Assert.Contains("at ScriptCorpus.Cases.Exceptions::Thrower IL_", (string)e.Data[ScriptDomain.ScriptStackKey]!);

        // The image is loaded here without symbols, so the frames are still there but their
        // SourceLine is null.
        var withoutPdb = new ScriptDomain();
        CorpusAdaptors.Register(withoutPdb);
        withoutPdb.LoadAssembly(CorpusDomain.Image);
        var e2 = Assert.Throws<InvalidOperationException>(() => withoutPdb.Invoke(withoutPdb.GetMethod("ScriptCorpus.Cases.Exceptions", "Escapes", 0)!, null));
        Assert.All(withoutPdb.GetScriptStackTrace(e2), f => Assert.Null(f.SourceLine));
    }

    [Fact]
    public void ScriptExceptionsDerivedThroughAnAdaptorReachTheHostAsTheAdaptorObject()
    {
        var domain = CorpusDomain.Create();
        // Assert.Throws accepts the exact type only, so this proves that the adaptor object itself
        // arrives, not a wrapper around it. Its Instance leads back to the script object.
        var e = Assert.Throws<CorpusAdaptors.ErrorAdaptor.Adaptor>(() => domain.Invoke(domain.GetMethod("ScriptCorpus.Cases.Exceptions", "ScriptExceptionEscapes", 0)!, null));
        Assert.Equal("ScriptCorpus.Cases.ScriptError", e.Instance.Type.FullName);
        Assert.Equal("script error E1", e.Message);
    }

    [Fact]
    public void UnregisteredDelegateShapesAndConvertersAreClearErrors()
    {
        // With no shapes registered, the first delegate the script needs fails, and the message
        // must spell out the registration that cures it.
        var bare = new ScriptDomain();
        bare.LoadAssembly(CorpusDomain.Image);
        var e = Assert.Throws<InvalidOperationException>(() => bare.Invoke(bare.GetMethod("ScriptCorpus.Cases.Delegates", "Lambdas", 0)!, null));
        Assert.Contains("register it with RegisterFunctionShape<int, int>()", e.Message);

        var shapesOnly = new ScriptDomain();
        // Supplies the shape that Comparison<int> maps to, two ints in and an int out, so the call
        // gets past the shape check and fails on the missing converter instead.
        shapesOnly.Delegates.RegisterFunctionShape<int, int, int>();
        shapesOnly.LoadAssembly(CorpusDomain.Image);
        var e2 = Assert.Throws<InvalidOperationException>(() => shapesOnly.Invoke(shapesOnly.GetMethod("ScriptCorpus.Cases.Delegates", "HostCallsScript", 0)!, null));
        Assert.Contains("no delegate converter is registered for it; register one with RegisterConverter<Comparison<int>>", e2.Message);
    }

    [Fact]
    public void AHostBaseWithoutAnAdaptorIsAClearErrorNamingIt()
    {
        var domain = new ScriptDomain();
        domain.LoadAssembly(CorpusDomain.Image);
        // Loading succeeds without the adaptor; the error appears when a call first needs the type
        // derived from the host class.
        var e = Assert.Throws<ScriptLoadException>(() => domain.Invoke(domain.GetMethod("ScriptCorpus.Cases.Objects", "HostBase", 0)!, null));
        Assert.Contains("derives from the host class ScriptCorpus.Host.HostShape, which has no cross-binding adaptor: register one for ScriptCorpus.Host.HostShape", e.Message);
    }

    [Fact]
    public void LookupsInstantiationAndTextForm()
    {
        var domain = CorpusDomain.Create();
        var dog = domain.GetType("ScriptCorpus.Cases.Dog")!;
        Assert.Equal("ScriptCorpus.Cases.Animal", dog.BaseScriptType!.FullName);
        // GetMethod also searches base types, while GetDeclaredMethod looks at the type alone, so
        // the inherited Intro is found by the first and not by the second. The number is the
        // parameter count, and a wrong count gives null.
        Assert.NotNull(dog.GetMethod("Intro", 0));
        Assert.Null(dog.GetDeclaredMethod("Intro", 0));
        Assert.Null(dog.GetMethod("Intro", 1));
        Assert.Null(domain.GetType("ScriptCorpus.Cases.Nope"));
        // Generic types go by their metadata name, with a backtick and the number of type
        // parameters.
        Assert.NotNull(domain.GetType("ScriptCorpus.Cases.Box`1"));

        var d = domain.Instantiate(dog);
        Assert.Equal("Animal(dog)", domain.ToText(d));
        Assert.Equal("Animal(dog)", d.ToString());
        Assert.Equal("Woof", domain.Invoke(dog.GetMethod("Speak", 0)!, d));
        // An auto-property's value is read under the name of its backing field, since GetField
        // takes field names.
        Assert.Equal(4, d.GetField("<Legs>k__BackingField"));
        var greeter = domain.Instantiate(domain.GetType("ScriptCorpus.Cases.Greeter")!);
        // The greeter's text is its full type name, where the dog's came from script code.
        Assert.Equal("ScriptCorpus.Cases.Greeter", domain.ToText(greeter));

        var circleType = domain.GetType("ScriptCorpus.Cases.Circle")!;
        var circle = domain.Instantiate(circleType, [1.0]);
        // The script object and its adaptor point at each other: HostObject leads to the adaptor
        // and Instance leads back. Host code such as Report takes the adaptor and reaches the
        // script's overrides through it.
        var host = Assert.IsType<CorpusAdaptors.ShapeAdaptor.Adaptor>(circle.HostObject);
        Assert.Same(circle, host.Instance);
        Assert.Equal("report round circle:3.14", HostShape.Report(host));

        // Without a host object the instance can't be passed as a HostShape. Attaching an adaptor
        // built for the same instance makes host calls such as Area work.
        var bare = domain.Instantiate(domain.GetType("ScriptCorpus.Cases.UnitShape")!, createHostObject: false);
        Assert.Null(bare.HostObject);
        bare.HostObject = new CorpusAdaptors.ShapeAdaptor.Adaptor(domain, bare);
        Assert.Equal(1.0, ((HostShape)bare.HostObject).Area());
    }

    [Fact]
    public void EveryRegistrationIsToldInOrderIncludingIgnoredRepeatsButNotAnEmptyMethod()
    {
        var told = new List<(RegistrationKind, object)>();
        var domain = new ScriptDomain(new ScriptDomainOptions { Registered = (k, s) => told.Add((k, s)) });
        // Drops whatever the constructor itself announced, so the list below starts with this
        // test's first registration.
        told.Clear();
        var sqrt = typeof(Math).GetMethod(nameof(Math.Sqrt))!;
        var field = typeof(HostShape).GetFields().First();
        var adaptor = new CorpusAdaptors.ShapeAdaptor();
        domain.RegisterCrossBindingAdaptor(adaptor);
        // A null method is accepted and announces nothing, so the expected list has no entry for
        // it. The repeated sqrt below is announced twice.
        domain.RegisterRedirection(null, (_, top, _, _, _) => top);
        domain.RegisterRedirection(sqrt, (_, top, _, _, _) => top);
        domain.RegisterRedirection(sqrt, (_, top, _, _, _) => top);
        // One field binding makes two announcements, the getter and then the setter.
        domain.RegisterFieldBinding(field, _ => null, (_, _) => { });
        domain.RegisterDefaultInstanceCreator(typeof(DateTime), () => DateTime.MinValue);
        domain.RegisterArrayCreator(typeof(DateTime), n => new DateTime[n]);
        domain.Delegates.RegisterActionShape<int>();
        domain.Delegates.RegisterConverter<Predicate<int>>(d => new Predicate<int>(((Func<int, bool>)d).Invoke));

        Assert.Equal(
            [
                (RegistrationKind.Adaptor, adaptor), (RegistrationKind.Redirection, sqrt), (RegistrationKind.Redirection, sqrt),
                (RegistrationKind.FieldGetter, field), (RegistrationKind.FieldSetter, field),
                (RegistrationKind.DefaultInstanceCreator, typeof(DateTime)), (RegistrationKind.ArrayCreator, typeof(DateTime)),
                (RegistrationKind.Shape, typeof(Action<int>)), (RegistrationKind.Converter, typeof(Predicate<int>)),
            ],
            told);
    }

    [Fact]
    public void RedirectionsServeHostCallsThroughTheStackApiAndTheFirstRegistrationHolds()
    {
        var domain = CorpusDomain.Create();
        HostMethod? seen = null;
        var empty = typeof(Array).GetMethod(nameof(Array.Empty))!;
        domain.RegisterRedirection(null, (_, top, _, _, _) => top);
        // A redirection gets the stack top, pushes its result and returns the new top. The array
        // of 3 elements can't be mistaken for what Array.Empty returns, so the result 5 below
        // shows that this handler ran.
        domain.RegisterRedirection(empty, (d, top, managed, method, isConstructor) =>
        {
            seen = method;
            Assert.False(isConstructor);
            return managed.PushObject(top, Array.CreateInstance(method.GenericArguments[0].HostType, 3));
        });
        // Must be ignored because empty already has a handler; if it took over, the script would
        // get null instead of an array.
        domain.RegisterRedirection(empty, (_, top, managed, _, _) => managed.PushObject(top, null));
        var sqrt = typeof(Math).GetMethod(nameof(Math.Sqrt))!;
        domain.RegisterRedirection(sqrt, (_, top, managed, _, _) =>
        {
            // The one argument sits just below top. Its slot is read, freed and then reused for
            // the result, so the call leaves one value where one was taken.
            var entry = ScriptStack.Minus(top, 1);
            var x = managed.ReadDouble(entry);
            managed.Free(entry);
            // Multiplying by zero spoils the square root on purpose, so Doubles must differ from
            // the native result if the redirection is used.
            return managed.PushDouble(entry, x * 0);
        });

        Assert.Equal(5, domain.Invoke(domain.GetMethod("ScriptCorpus.Cases.Generics", "HostGenericWithScriptArgument", 0)!, null));
        // The script type stays visible as the generic argument, although the handler creates the
        // array from its HostType.
        Assert.Equal("ScriptCorpus.Cases.Dog", Assert.IsType<ScriptType>(seen!.GenericArguments[0]).FullName);
        Assert.Equal(nameof(Array.Empty), seen.Name);

        var doubles = (double)domain.Invoke(domain.GetMethod("ScriptCorpus.Cases.Arithmetic", "Doubles", 0)!, null)!;
        Assert.NotEqual(ScriptCorpus.Cases.Arithmetic.Doubles(), doubles);
        Assert.Contains(sqrt, domain.RedirectedMethods);
    }

    [Fact]
    public void BudgetsStopRunawayCalls()
    {
        var steps = CorpusDomain.Create(new ScriptDomainOptions { StepBudget = 1_000 });
        Assert.Throws<ScriptBudgetException>(() => steps.Invoke(steps.GetMethod("ScriptCorpus.Cases.Arithmetic", "Fibonacci20", 0)!, null));
        // The same domain runs again after exhausting its budget: Fib(10) gives 55, so the spent
        // steps don't count against the next call.
        Assert.Equal(55, steps.Invoke(steps.GetMethod("ScriptCorpus.Cases.Arithmetic", "Fib", 1)!, null, 10));

        var memory = CorpusDomain.Create(new ScriptDomainOptions { AllocationCap = 500 });
        Assert.Throws<ScriptBudgetException>(() => memory.Invoke(memory.GetMethod("ScriptCorpus.Cases.Arrays", "Sieve", 0)!, null));

        var depth = CorpusDomain.Create(new ScriptDomainOptions { MaxCallDepth = 5 });
        Assert.Throws<ScriptBudgetException>(() => depth.Invoke(depth.GetMethod("ScriptCorpus.Cases.Arithmetic", "Fib", 1)!, null, 10));
    }

    [Fact]
    public void InvokeIsSafeFromSeveralThreadsAtOnce()
    {
        var domain = CorpusDomain.Create();
        var names = new[] { "Fibonacci20", "Virtuals", "Sieve", "Interfaces", "Closures", "Foreach" };
        // Single demands that each name occurs once in the whole corpus; a second case method with
        // one of these names would make it throw.
        var methods = names.Select(n => CorpusTests.CorpusMethods().Single(m => m.Method.Name == n)).ToArray();
        var expected = methods.Select(m => m.Method.Invoke(null, null)).ToArray();
        // Empties the sink of what the native runs wrote, as this test compares return values
        // alone.
        ScriptCorpus.Host.CorpusSink.Take();
        // 160 calls share 6 methods, with i % 6 choosing the method here and its expected value
        // below; call 7, for example, runs "Virtuals". Each call writes its own slot, so the array
        // needs no lock.
        var results = new object?[8 * 20];
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var m = methods[i % methods.Length];
            results[i] = domain.Invoke(domain.GetMethod(m.Type.FullName!, m.Method.Name, 0)!, null);
        });
        // Checked after the parallel loop, so a mismatch is reported as itself and not inside an
        // AggregateException.
        for (var i = 0; i < results.Length; i++)
        {
            Assert.Equal(expected[i % methods.Length], results[i]);
        }
    }
}

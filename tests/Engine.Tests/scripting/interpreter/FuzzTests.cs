using Engine.Interpreter;

namespace Engine.Tests.Scripting.Interpreter;

/// <summary>
/// Mutated copies of the corpus assembly: each is refused with an error or runs, within its step budget and its
/// allocation cap, and none brings the host down. SCRIPT_FUZZ_COUNT raises the count for a longer run.
/// </summary>
public sealed class FuzzTests
{
    private const long AllocationCapBytes = 8 << 20;
    private const long MeasuredCapBytes = 64 << 20;

    [Fact]
    public void MutatedCorpusCopiesAreRefusedOrRunWithinTheirBudgets()
    {
        var count = int.TryParse(Environment.GetEnvironmentVariable("SCRIPT_FUZZ_COUNT"), out var n) ? n : 10_000;
        var original = CorpusDomain.Image;
        var bodies = MethodBodies.Find(original);
        var callable = CorpusTests.CorpusMethods().Where(m => m.Type.Name != "Async").Select(m => (m.Type.FullName!, m.Method.Name)).ToArray();
        var callableBodies = bodies.Where(b => callable.Contains((b.Type, b.Method))).ToArray();
        var random = new Random(1234);
        var options = new ScriptDomainOptions { StepBudget = 20_000, AllocationCap = AllocationCapBytes, StackSlots = 1 << 13, MaxCallDepth = 40 };
        int refused = 0, ran = 0, threw = 0;
        for (var i = 0; i < count; i++)
        {
            var image = (byte[])original.Clone();
            (string Type, string Method) target;
            if (i % 10 < 8)
            {
                // Damage the IL (and now and then the header) of one callable method, then call it.
                var body = callableBodies[random.Next(callableBodies.Length)];
                var hits = 1 + random.Next(3);
                for (var h = 0; h < hits; h++)
                {
                    var at = body.FileOffset + random.Next(body.HeaderSize + body.ILSize);
                    image[at] = (byte)random.Next(256);
                }
                target = (body.Type, body.Method);
            }
            else
            {
                // Damage the image anywhere (metadata, headers, strings), then call any method.
                var hits = 1 + random.Next(4);
                for (var h = 0; h < hits; h++) image[random.Next(image.Length)] = (byte)random.Next(256);
                target = callable[random.Next(callable.Length)];
            }

            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                var domain = new ScriptDomain(options);
                CorpusAdaptors.Register(domain);
                CorpusDomain.RegisterShapes(domain);
                domain.LoadAssembly(image);
                var m = domain.GetMethod(target.Type, target.Method, 0);
                if (m == null)
                {
                    refused++;
                    continue;
                }
                domain.Invoke(m, null);
                ran++;
            }
            catch (ScriptLoadException)
            {
                refused++;
            }
            catch (Exception)
            {
                // Damaged code fails as code fails (a cast, a null, a budget): the host goes on.
                threw++;
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated < MeasuredCapBytes, $"copy {i} ({target.Type}.{target.Method}) allocated {allocated} bytes");
        }
        Assert.Equal(count, refused + ran + threw);
        Assert.True(refused > 0 && ran > 0 && threw > 0, $"refused {refused}, ran {ran}, threw {threw}");
    }
}

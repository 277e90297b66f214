using Engine.Interpreter;

namespace Engine.Tests.Scripting.Interpreter;

/// <summary>The corpus assembly's bytes from the test's build output, and a domain set up to run it.</summary>
internal static class CorpusDomain
{
    private static readonly Lazy<byte[]> LazyImage = new(() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "ScriptCorpus.dll")));
    private static readonly Lazy<byte[]> LazyPdb = new(() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "ScriptCorpus.pdb")));

    public static byte[] Image => LazyImage.Value;

    public static byte[] Pdb => LazyPdb.Value;

    /// <summary>A fresh domain with the corpus loaded, its adaptors and the delegate shapes it uses.</summary>
    public static ScriptDomain Create(ScriptDomainOptions? options = null)
    {
        var domain = new ScriptDomain(options);
        CorpusAdaptors.Register(domain);
        RegisterShapes(domain);
        domain.LoadAssembly(Image, Pdb);
        return domain;
    }

    public static void RegisterShapes(ScriptDomain domain)
    {
        var d = domain.Delegates;
        d.RegisterFunctionShape<int, int>();
        d.RegisterFunctionShape<int, int, int>();
        d.RegisterFunctionShape<int, bool>();
        d.RegisterFunctionShape<int, string>();
        d.RegisterFunctionShape<string, int>();
        d.RegisterFunctionShape<string, string, string>();
        d.RegisterFunctionShape<int>();
        d.RegisterFunctionShape<System.Linq.IGrouping<int, int>, string>();
        d.RegisterActionShape<int>();
        d.RegisterActionShape<string>();
        d.RegisterConverter<Comparison<int>>(f => new Comparison<int>(((Func<int, int, int>)f).Invoke));
        d.RegisterConverter<Predicate<int>>(f => new Predicate<int>(((Func<int, bool>)f).Invoke));
        d.RegisterConverter<Converter<int, string>>(f => new Converter<int, string>(((Func<int, string>)f).Invoke));
    }
}

using Engine.Interpreter;

namespace Framework.Tests.ScriptHost;

/// <summary>An interpreter domain with the test scripts loaded and, unless told otherwise, set up by the binder.</summary>
internal static class ScriptHostDomain
{
    private static readonly Lazy<byte[]> LazyImage = new(() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "ScriptHost.Scripts.dll")));
    private static readonly Lazy<byte[]> LazyPdb = new(() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "ScriptHost.Scripts.pdb")));

    public static ScriptDomain Create(bool bind = true, params CrossBindingAdaptor[] extra)
    {
        var domain = new ScriptDomain();
        if (bind) ILScriptBinder.Bind(domain);
        foreach (var adaptor in extra) domain.RegisterCrossBindingAdaptor(adaptor);
        domain.LoadAssembly(LazyImage.Value, LazyPdb.Value);
        return domain;
    }

    public static ScriptType Type(this ScriptDomain domain, string name) =>
        domain.GetType("HostScripts." + name) ?? throw new InvalidOperationException("no script type " + name);

    public static object? Call(this ScriptDomain domain, string type, string method, params object?[] args) =>
        domain.Invoke(domain.GetMethod("HostScripts." + type, method, args.Length) ?? throw new InvalidOperationException("no " + type + "." + method), null, args);

    public static ScriptObject New(this ScriptDomain domain, string type) => domain.Instantiate(domain.Type(type));
}

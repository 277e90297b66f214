using System.Reflection;
using System.Runtime.Loader;

namespace Engine;

/// <summary>
/// The load context of one hot-update assembly. Every reference it makes is answered from the host's context first,
/// so the loaded code binds to the very engine and framework types the host runs (one <see cref="Type"/> per class,
/// whichever side made the object). Only the loaded assembly itself lives in this context.
/// </summary>
internal sealed class GameLoadContext : AssemblyLoadContext
{
    private readonly AssemblyLoadContext host;

    internal GameLoadContext(string name, AssemblyLoadContext host)
        : base(name, isCollectible: false) => this.host = host;

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        foreach (var a in host.Assemblies)
        {
            if (AssemblyName.ReferenceMatchesDefinition(assemblyName, a.GetName()))
            {
                return a;
            }
        }

        if (host == Default)
        {
            return null;
        }

        try
        {
            return host.LoadFromAssemblyName(assemblyName);
        }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }
}

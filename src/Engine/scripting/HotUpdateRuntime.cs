using System.Reflection;
using System.Runtime.Loader;

namespace Engine;

/// <summary>
/// The hot-update runtime on .NET: each game assembly loads from bytes into a context of its own that shares the
/// host's assemblies, and supplementary metadata images are checked against the host's libraries and recorded.
/// The JIT compiles every generic instance at run time, so accepting metadata changes nothing about how code runs;
/// the check only proves that the shipped images belong to the libraries the host runs (docs/hot-update-runtime.md).
/// Main thread only.
/// </summary>
public sealed class HotUpdateRuntime : IHotUpdateRuntime
{
    private readonly AssemblyLoadContext host;
    private readonly List<Assembly> loaded = new();
    private readonly Dictionary<string, Guid> supplied = new(StringComparer.Ordinal);

    /// <summary>A runtime sharing the assemblies of the context that loaded the engine.</summary>
    public HotUpdateRuntime()
        : this(AssemblyLoadContext.GetLoadContext(typeof(HotUpdateRuntime).Assembly) ?? AssemblyLoadContext.Default)
    {
    }

    /// <summary>A runtime sharing the assemblies of the given context.</summary>
    public HotUpdateRuntime(AssemblyLoadContext host) => this.host = host ?? throw new ArgumentNullException(nameof(host));

    /// <summary>The assemblies loaded so far, in order.</summary>
    public IReadOnlyList<Assembly> LoadedAssemblies => loaded;

    /// <summary>The names of the libraries whose metadata was accepted.</summary>
    public IReadOnlyCollection<string> SuppliedMetadata => supplied.Keys;

    /// <summary>
    /// Loads an assembly from its bytes into a new context that shares the host's assemblies. Throws
    /// <see cref="BadImageFormatException"/> when the bytes are not an assembly or name one the host already has.
    /// </summary>
    public Assembly LoadAssembly(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var name = MetadataImage.AssemblyName(bytes) ?? throw new BadImageFormatException("the bytes are not an assembly image (" + bytes.Length + " bytes)");
        if (FindHostAssembly(name) != null)
        {
            throw new BadImageFormatException("an assembly named \"" + name + "\" is already part of the host; a game assembly needs a name of its own");
        }

        var context = new GameLoadContext("hot-update " + name + " #" + (loaded.Count + 1), host);
        using var stream = new MemoryStream(bytes, writable: false);
        var assembly = context.LoadFromStream(stream);
        loaded.Add(assembly);
        return assembly;
    }

    /// <summary>Checks a library's metadata image against the host's library of that name and records it when it fits the mode.</summary>
    public MetadataLoadResult LoadSupplementaryMetadata(byte[] image, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        var result = MetadataImage.Check(image, mode, FindOrLoadHostAssembly, out var name, out var mvid);
        if (result == MetadataLoadResult.Ok)
        {
            supplied[name!] = mvid;
        }

        return result;
    }

    private Assembly? FindHostAssembly(string simpleName)
    {
        foreach (var a in host.Assemblies)
        {
            if (string.Equals(a.GetName().Name, simpleName, StringComparison.OrdinalIgnoreCase))
            {
                return a;
            }
        }

        return null;
    }

    private Assembly? FindOrLoadHostAssembly(string simpleName)
    {
        if (FindHostAssembly(simpleName) is { } known)
        {
            return known;
        }

        try
        {
            return host.LoadFromAssemblyName(new AssemblyName(simpleName));
        }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException or ArgumentException)
        {
            return null;
        }
    }
}

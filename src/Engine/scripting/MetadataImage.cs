using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Engine;

/// <summary>Reads assembly images with System.Reflection.Metadata (without loading them) and checks one against a host library.</summary>
internal static class MetadataImage
{
    /// <summary>The simple name of the assembly an image defines, or null when the bytes are no readable assembly image.</summary>
    internal static string? AssemblyName(byte[] bytes)
    {
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(bytes));
            if (!pe.HasMetadata)
            {
                return null;
            }

            var reader = pe.GetMetadataReader();
            return reader.IsAssembly ? reader.GetString(reader.GetAssemblyDefinition().Name) : null;
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Checks an image against the host library of its name, found (or loaded) by <paramref name="findHost"/>.
    /// Exact mode compares module version ids; superset mode asks that the image define or forward every public
    /// type name the host library has.
    /// </summary>
    internal static MetadataLoadResult Check(byte[] bytes, MetadataMode mode, Func<string, Assembly?> findHost, out string? name, out Guid mvid)
    {
        name = null;
        mvid = Guid.Empty;
        if (bytes.Length == 0)
        {
            return MetadataLoadResult.BadImage;
        }

        try
        {
            using var pe = new PEReader(ImmutableArray.Create(bytes));
            if (!pe.HasMetadata)
            {
                return MetadataLoadResult.BadImage;
            }

            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                return MetadataLoadResult.NotAssembly;
            }

            name = reader.GetString(reader.GetAssemblyDefinition().Name);
            mvid = reader.GetGuid(reader.GetModuleDefinition().Mvid);
            var hostAssembly = findHost(name);
            if (hostAssembly == null)
            {
                return MetadataLoadResult.UnknownAssembly;
            }

            if (mode == MetadataMode.Exact)
            {
                return hostAssembly.ManifestModule.ModuleVersionId == mvid ? MetadataLoadResult.Ok : MetadataLoadResult.NotExact;
            }

            var defined = TypeNames(reader);
            foreach (var type in hostAssembly.GetExportedTypes())
            {
                if (!type.IsNested && !defined.Contains(type.FullName!))
                {
                    return MetadataLoadResult.NotSuperset;
                }
            }

            foreach (var type in hostAssembly.GetForwardedTypes())
            {
                if (!type.IsNested && type.IsPublic && !defined.Contains(type.FullName!))
                {
                    return MetadataLoadResult.NotSuperset;
                }
            }

            return MetadataLoadResult.Ok;
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException or ReflectionTypeLoadException)
        {
            return MetadataLoadResult.BadImage;
        }
    }

    /// <summary>The full names of the image's top-level types, defined or forwarded.</summary>
    private static HashSet<string> TypeNames(MetadataReader reader)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var handle in reader.TypeDefinitions)
        {
            var t = reader.GetTypeDefinition(handle);
            if (!t.GetDeclaringType().IsNil)
            {
                continue;
            }

            names.Add(FullName(reader.GetString(t.Namespace), reader.GetString(t.Name)));
        }

        foreach (var handle in reader.ExportedTypes)
        {
            var t = reader.GetExportedType(handle);
            names.Add(FullName(reader.GetString(t.Namespace), reader.GetString(t.Name)));
        }

        return names;
    }

    private static string FullName(string ns, string name) => ns.Length == 0 ? name : ns + "." + name;
}

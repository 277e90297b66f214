using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Engine.Tests.Scripting.Interpreter;

/// <summary>Where each method body of an assembly image sits in the file, so tests can damage it on purpose.</summary>
internal static class MethodBodies
{
    public readonly record struct Body(string Type, string Method, int FileOffset, int HeaderSize, int ILSize);

    public static List<Body> Find(byte[] image)
    {
        var list = new List<Body>();
        using var pe = new PEReader(new MemoryStream(image));
        var md = pe.GetMetadataReader();
        foreach (var th in md.TypeDefinitions)
        {
            var t = md.GetTypeDefinition(th);
            var typeName = md.GetString(t.Namespace) + "." + md.GetString(t.Name);
            foreach (var mh in t.GetMethods())
            {
                var m = md.GetMethodDefinition(mh);
                if (m.RelativeVirtualAddress == 0) continue;
                var body = pe.GetMethodBody(m.RelativeVirtualAddress);
                var offset = FileOffset(pe, m.RelativeVirtualAddress);
                var header = body.Size - body.GetILBytes()!.Length;
                // The fat header may be followed by exception sections; the IL comes right after the header.
                var fat = (image[offset] & 0x3) == 0x3;
                var headerSize = fat ? 12 : 1;
                list.Add(new Body(typeName, md.GetString(m.Name), offset, headerSize, body.GetILBytes()!.Length));
                _ = header;
            }
        }
        return list;
    }

    private static int FileOffset(PEReader pe, int rva)
    {
        foreach (var s in pe.PEHeaders.SectionHeaders)
            if (rva >= s.VirtualAddress && rva < s.VirtualAddress + s.VirtualSize) return rva - s.VirtualAddress + s.PointerToRawData;
        throw new InvalidOperationException("RVA outside every section");
    }
}

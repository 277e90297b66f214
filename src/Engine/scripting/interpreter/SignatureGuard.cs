using System.Reflection.Metadata;

namespace Engine.Interpreter;

/// <summary>
/// Walks a local signature before the metadata decoder reads it, and refuses one whose counts (locals, generic
/// arguments, parameters, array bounds) exceed the bytes left: the decoder sizes its lists by those counts, so a
/// damaged count would otherwise allocate gigabytes before the read fails.
/// </summary>
internal static class SignatureGuard
{
    private const int MaxDepth = 64;

    public static bool LocalsFit(BlobReader blob)
    {
        try
        {
            blob.ReadSignatureHeader();
            var count = blob.ReadCompressedInteger();
            if (count > blob.RemainingBytes) return false;
            for (var i = 0; i < count; i++)
                if (!TypeFits(ref blob, 0)) return false;
            return true;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }

    private static bool TypeFits(ref BlobReader b, int depth)
    {
        if (depth > MaxDepth || b.RemainingBytes == 0) return false;
        var code = b.ReadByte();
        switch (code)
        {
            case >= 0x01 and <= 0x0E: case 0x16: case 0x18: case 0x19: case 0x1C:
                return true;
            case 0x0F: case 0x10: case 0x1D: case 0x41: case 0x45: // pointer, by-ref, vector, sentinel, pinned
                return TypeFits(ref b, depth + 1);
            case 0x1F: case 0x20: // custom modifiers
                b.ReadCompressedInteger();
                return TypeFits(ref b, depth + 1);
            case 0x11: case 0x12: case 0x13: case 0x1E: // value type, class, generic parameters
                b.ReadCompressedInteger();
                return true;
            case 0x14: // general array: element, rank, sizes, lower bounds
            {
                if (!TypeFits(ref b, depth + 1)) return false;
                b.ReadCompressedInteger();
                var sizes = b.ReadCompressedInteger();
                if (sizes > b.RemainingBytes) return false;
                for (var i = 0; i < sizes; i++) b.ReadCompressedInteger();
                var bounds = b.ReadCompressedInteger();
                if (bounds > b.RemainingBytes) return false;
                for (var i = 0; i < bounds; i++) b.ReadCompressedSignedInteger();
                return true;
            }
            case 0x15: // generic instance: class or value type, its type, its arguments
            {
                b.ReadByte();
                b.ReadCompressedInteger();
                var count = b.ReadCompressedInteger();
                if (count > b.RemainingBytes) return false;
                for (var i = 0; i < count; i++)
                    if (!TypeFits(ref b, depth + 1)) return false;
                return true;
            }
            case 0x1B: // function pointer: a method signature
            {
                var header = b.ReadSignatureHeader();
                if (header.IsGeneric) b.ReadCompressedInteger();
                var count = b.ReadCompressedInteger();
                if (count > b.RemainingBytes) return false;
                for (var i = 0; i <= count; i++)
                    if (!TypeFits(ref b, depth + 1)) return false;
                return true;
            }
            default:
                return code == 0x01;
        }
    }
}

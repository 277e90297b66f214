using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Engine;

namespace Base.Resource;

/// <summary>
/// The compact binary form in which every saved JSON document lives on disk: one node from the first byte, a tag
/// byte and a body (little-endian numbers, strings as a 7-bit-group length and UTF-8). A value's tag is chosen by
/// round-trip tests on its text, so the text survives a save and a read unchanged. Reads of bad bytes fail with an
/// exception (unknown tag, end of data, bad count, too deep), never with an unbounded allocation. Any thread.
/// </summary>
public static class JsonBinary
{
    public const byte TagArray = 1;
    public const byte TagObject = 2;
    public const byte TagText = 3;
    public const byte TagInt = 4;
    public const byte TagDouble = 5;
    public const byte TagBool = 6;
    public const byte TagFloat = 7;

    /// <summary>Most nesting levels of arrays and objects that are written or read.</summary>
    public const int MaxDepth = JsonDoc.MaxDepth;

    internal const string UnknownTagText = "Error deserializing JSON. Unknown tag: ";
    internal const string EndOfDataText = "Error deserializing JSON. Unexpected end of data at byte ";
    internal const string BadCountText = "Error deserializing JSON. Invalid count: ";
    internal const string TooDeepText = "Error deserializing JSON. Nested deeper than ";

    private const int FloatDigits = 7;
    private const int DoubleDigits = 15;

    /// <summary>Smallest body of a node: a tag byte and at least one body byte.</summary>
    private const int MinNodeBytes = 2;

    /// <summary>Smallest member of an object: an empty key's one length byte and the smallest node.</summary>
    private const int MinMemberBytes = 1 + MinNodeBytes;

    private static readonly UTF8Encoding Utf8 = new(false, false);

    /// <summary>The bytes of a document.</summary>
    public static byte[] Serialize(JsonDoc doc)
    {
        ArgumentNullException.ThrowIfNull(doc);
        var buffer = new ArrayBufferWriter<byte>(256);
        WriteNode(buffer, doc, 0);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads one node from the start of the bytes; bytes after it are ignored.</summary>
    public static JsonDoc Deserialize(ReadOnlySpan<byte> data)
    {
        var pos = 0;
        return ReadNode(data, ref pos, 0);
    }

    /// <summary>Writes the document over the file atomically, creating its folder when missing.</summary>
    public static void SaveToFile(JsonDoc doc, string path) => AtomicFile.WriteAllBytes(path, Serialize(doc));

    /// <summary>Reads the document saved in the file; I/O failures and bad bytes raise.</summary>
    public static JsonDoc LoadFromFile(string path) => Deserialize(File.ReadAllBytes(path));

    /// <summary>The tag a value with this text is written with: int, float, double, bool, else text.</summary>
    public static byte ChooseTag(string text)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)
            && i.ToString(CultureInfo.InvariantCulture) == text)
        {
            return TagInt;
        }

        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
            && FormatGeneral(f, FloatDigits) == text)
        {
            return TagFloat;
        }

        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            && FormatGeneral(d, DoubleDigits) == text)
        {
            return TagDouble;
        }

        if (text is JsonDocValue.TrueText or JsonDocValue.FalseText)
        {
            return TagBool;
        }

        return TagText;
    }

    /// <summary>
    /// The general text form with at most <paramref name="digits"/> significant digits: fixed notation while the
    /// decimal exponent is at least -5 and below the digit count, else scientific ("1E-06", "1E+20"); trailing zeros
    /// and a trailing point dropped. .NET's "G" turns scientific one step earlier (at -5), so that case is rewritten.
    /// </summary>
    public static string FormatGeneral(double value, int digits)
    {
        var s = value.ToString("G" + digits.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        var e = s.IndexOf("E-05", StringComparison.Ordinal);
        if (e < 0)
        {
            return s;
        }

        var sb = new StringBuilder(e + 8);
        var start = 0;
        if (s[0] == '-')
        {
            sb.Append('-');
            start = 1;
        }

        sb.Append("0.0000");
        for (var k = start; k < e; k++)
        {
            if (s[k] != '.')
            {
                sb.Append(s[k]);
            }
        }

        return sb.ToString();
    }

    private static void WriteNode(ArrayBufferWriter<byte> w, JsonDoc node, int depth)
    {
        switch (node.Kind)
        {
            case JsonDocKind.Array:
            case JsonDocKind.Object:
                if (depth >= MaxDepth)
                {
                    throw new InvalidOperationException(TooDeepText + MaxDepth + " levels");
                }

                var isObject = node.Kind == JsonDocKind.Object;
                WriteByte(w, isObject ? TagObject : TagArray);
                WriteInt(w, node.Count);
                if (isObject)
                {
                    foreach (var (key, value) in (JsonDocObject)node)
                    {
                        WriteString(w, key);
                        WriteNode(w, value, depth + 1);
                    }
                }
                else
                {
                    foreach (var item in (JsonDocArray)node)
                    {
                        WriteNode(w, item, depth + 1);
                    }
                }

                break;
            default:
                WriteValue(w, node.Value);
                break;
        }
    }

    private static void WriteValue(ArrayBufferWriter<byte> w, string text)
    {
        var tag = ChooseTag(text);
        WriteByte(w, tag);
        switch (tag)
        {
            case TagInt:
                WriteInt(w, int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
                break;
            case TagFloat:
                BinaryPrimitives.WriteSingleLittleEndian(w.GetSpan(4), float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
                w.Advance(4);
                break;
            case TagDouble:
                BinaryPrimitives.WriteDoubleLittleEndian(w.GetSpan(8), double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
                w.Advance(8);
                break;
            case TagBool:
                WriteByte(w, text == JsonDocValue.TrueText ? (byte)1 : (byte)0);
                break;
            default:
                WriteString(w, text);
                break;
        }
    }

    private static void WriteByte(ArrayBufferWriter<byte> w, byte b)
    {
        w.GetSpan(1)[0] = b;
        w.Advance(1);
    }

    private static void WriteInt(ArrayBufferWriter<byte> w, int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(w.GetSpan(4), v);
        w.Advance(4);
    }

    private static void WriteString(ArrayBufferWriter<byte> w, string s)
    {
        var n = Utf8.GetByteCount(s);
        var span = w.GetSpan(5 + n);
        var pos = 0;
        var v = (uint)n;
        while (v >= 0x80)
        {
            span[pos++] = (byte)(v | 0x80);
            v >>= 7;
        }

        span[pos++] = (byte)v;
        pos += Utf8.GetBytes(s, span[pos..]);
        w.Advance(pos);
    }

    private static JsonDoc ReadNode(ReadOnlySpan<byte> data, ref int pos, int depth)
    {
        var tag = ReadByte(data, ref pos);
        switch (tag)
        {
            case TagArray:
            {
                var count = ReadCount(data, ref pos, depth, MinNodeBytes);
                var array = new JsonDocArray();
                for (var i = 0; i < count; i++)
                {
                    array.Add(ReadNode(data, ref pos, depth + 1));
                }

                return array;
            }

            case TagObject:
            {
                var count = ReadCount(data, ref pos, depth, MinMemberBytes);
                var obj = new JsonDocObject();
                for (var i = 0; i < count; i++)
                {
                    var key = ReadString(data, ref pos);
                    obj[key] = ReadNode(data, ref pos, depth + 1);
                }

                return obj;
            }

            case TagText:
                return new JsonDocValue(ReadString(data, ref pos));
            case TagInt:
                return JsonDocValue.FromNumberText(ReadInt(data, ref pos).ToString(CultureInfo.InvariantCulture));
            case TagDouble:
                Need(data, pos, 8);
                var d = BinaryPrimitives.ReadDoubleLittleEndian(data.Slice(pos, 8));
                pos += 8;
                return JsonDocValue.FromNumberText(FormatGeneral(d, DoubleDigits));
            case TagBool:
                return JsonDocValue.FromBool(ReadByte(data, ref pos) != 0);
            case TagFloat:
                Need(data, pos, 4);
                var f = BinaryPrimitives.ReadSingleLittleEndian(data.Slice(pos, 4));
                pos += 4;
                return JsonDocValue.FromNumberText(FormatGeneral(f, FloatDigits));
            default:
                throw new FormatException(UnknownTagText + tag.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>An element count, refused when negative, too deep, or more than the remaining bytes can hold.</summary>
    private static int ReadCount(ReadOnlySpan<byte> data, ref int pos, int depth, int minEntryBytes)
    {
        if (depth >= MaxDepth)
        {
            throw new FormatException(TooDeepText + MaxDepth + " levels");
        }

        var count = ReadInt(data, ref pos);
        if (count < 0)
        {
            throw new FormatException(BadCountText + count.ToString(CultureInfo.InvariantCulture));
        }

        if (count > (data.Length - pos) / minEntryBytes)
        {
            throw EndOfData(data.Length);
        }

        return count;
    }

    private static byte ReadByte(ReadOnlySpan<byte> data, ref int pos)
    {
        Need(data, pos, 1);
        return data[pos++];
    }

    private static int ReadInt(ReadOnlySpan<byte> data, ref int pos)
    {
        Need(data, pos, 4);
        var v = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos, 4));
        pos += 4;
        return v;
    }

    private static string ReadString(ReadOnlySpan<byte> data, ref int pos)
    {
        uint length = 0;
        for (var shift = 0; ; shift += 7)
        {
            if (shift > 28)
            {
                throw new FormatException(BadCountText + "string length over 5 bytes");
            }

            var b = ReadByte(data, ref pos);
            if (shift == 28 && (b & 0x70) != 0)
            {
                throw new FormatException(BadCountText + "string length over 32 bits");
            }

            length |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                break;
            }
        }

        if (length > (uint)(data.Length - pos))
        {
            throw EndOfData(data.Length);
        }

        var s = Utf8.GetString(data.Slice(pos, (int)length));
        pos += (int)length;
        return s;
    }

    private static void Need(ReadOnlySpan<byte> data, int pos, int n)
    {
        if (data.Length - pos < n)
        {
            throw EndOfData(data.Length);
        }
    }

    private static EndOfStreamException EndOfData(int length) =>
        new(EndOfDataText + length.ToString(CultureInfo.InvariantCulture));
}

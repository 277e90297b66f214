/*
 * Turns JSON text into a JsonDoc tree and back, using UTF-8 bytes in both directions. Both Parse
 * overloads drop a leading byte order mark and meet in ParseUtf8, which checks that there is
 * exactly one root value and lets ReadNode build the tree recursively. Malformed input reaches the
 * caller as a FormatException, whichever layer noticed it. Write runs the opposite way, with
 * WriteNode walking the tree into a memory buffer that is then decoded to a string.
 */
using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>The JSON text form of <see cref="JsonDoc"/> on System.Text.Json's reader and writer.</summary>
internal static class JsonDocText
{
    /// <summary>
    /// Skipping comments keeps comment tokens away from ReadNode, whose default case would reject
    /// them. MaxDepth also bounds ReadNode's recursion, since the reader throws on deeper nesting.
    /// </summary>
    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        MaxDepth = JsonDoc.MaxDepth,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly JsonWriterOptions CompactOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = JsonDoc.MaxDepth,
        SkipValidation = false,
    };

    private static readonly JsonWriterOptions IndentedOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = JsonDoc.MaxDepth,
        Indented = true,
    };

    internal static JsonDoc Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var span = text.AsSpan();
        if (span.Length > 0 && span[0] == '\uFEFF')
        {
            span = span[1..];
        }

        // The size is the worst case for the character count, and a rented array may be longer
        // still with old bytes in it, so only the first n bytes are parsed.
        var bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(span.Length));
        try
        {
            var n = Encoding.UTF8.GetBytes(span, bytes);
            return ParseUtf8(bytes.AsSpan(0, n));
        }
        finally
        {
            // Returning the array is possible here because the finished tree holds strings decoded
            // from the bytes, not spans over them.
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    internal static JsonDoc Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8))
        {
            utf8 = utf8[3..];
        }

        return ParseUtf8(utf8);
    }

    internal static string Write(JsonDoc doc, bool indented)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes its pending bytes into the buffer, so the block must end
        // before WrittenSpan is read.
        using (var writer = new Utf8JsonWriter(buffer, indented ? IndentedOptions : CompactOptions))
        {
            WriteNode(writer, doc);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static JsonDoc ParseUtf8(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        try
        {
            if (!reader.Read())
            {
                throw new FormatException("JSON text is empty");
            }

            var root = ReadNode(ref reader);
            // This extra read makes the reader look past the root. Trailing whitespace or comments
            // end it quietly, while text such as "1 2" ends in a FormatException.
            if (reader.Read())
            {
                throw new FormatException("JSON text goes on after its value at byte " + reader.TokenStartIndex);
            }

            return root;
        }
        catch (JsonException ex)
        {
            throw new FormatException(ex.Message, ex);
        }
    }

    /// <summary>Reads the value whose first token the reader is on; leaves the reader on its last token.</summary>
    private static JsonDoc ReadNode(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var obj = new JsonDocObject();
                // Each nested ReadNode stops on its value's last token, so the next Read lands on
                // a key or the closing brace. For {"a":[1],"b":2} the inner call stops on ], and
                // this Read then moves to "b". Input cut off midway makes Read throw.
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var key = ReadString(ref reader);
                    reader.Read();
                    obj[key] = ReadNode(ref reader);
                }

                return obj;
            }

            case JsonTokenType.StartArray:
            {
                var array = new JsonDocArray();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    array.Add(ReadNode(ref reader));
                }

                return array;
            }

            case JsonTokenType.String:
                return new JsonDocValue(ReadString(ref reader));
            case JsonTokenType.Number:
                // The raw digits are kept rather than converted to a double, so 1.10 stays 1.10
                // and long numbers lose no precision.
                return JsonDocValue.FromNumberText(Encoding.UTF8.GetString(reader.ValueSpan));
            case JsonTokenType.True:
                return JsonDocValue.FromBool(true);
            case JsonTokenType.False:
                return JsonDocValue.FromBool(false);
            case JsonTokenType.Null:
                return JsonDocValue.CreateNull();
            default:
                throw new FormatException("unexpected JSON token " + reader.TokenType + " at byte " + reader.TokenStartIndex);
        }
    }

    /// <summary>The string or key the reader is on; bytes that are not UTF-8 are bad input like any other.</summary>
    private static string ReadString(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException ex)
        {
            throw new FormatException("JSON text holds a string that is not UTF-8 at byte " + reader.TokenStartIndex, ex);
        }
    }

    private static void WriteNode(Utf8JsonWriter writer, JsonDoc node)
    {
        switch (node.Kind)
        {
            case JsonDocKind.Object:
                writer.WriteStartObject();
                foreach (var (key, value) in (JsonDocObject)node)
                {
                    writer.WritePropertyName(key);
                    WriteNode(writer, value);
                }

                writer.WriteEndObject();
                break;
            case JsonDocKind.Array:
                writer.WriteStartArray();
                foreach (var item in (JsonDocArray)node)
                {
                    WriteNode(writer, item);
                }

                writer.WriteEndArray();
                break;
            case JsonDocKind.Text:
                writer.WriteStringValue(node.Value);
                break;
            case JsonDocKind.Number:
                // JsonDocValue gives the Number kind only to text that passed IsJsonNumber or was
                // formatted from an int or long, so the text goes out unchanged without a second
                // check.
                writer.WriteRawValue(node.Value, skipInputValidation: true);
                break;
            case JsonDocKind.Bool:
                writer.WriteBooleanValue(node.Value == JsonDocValue.TrueText);
                break;
            default:
                writer.WriteNullValue();
                break;
        }
    }
}

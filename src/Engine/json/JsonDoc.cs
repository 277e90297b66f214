using System.Globalization;

namespace Engine;

/// <summary>
/// A node of a JSON document: an object with ordered members (<see cref="JsonDocObject"/>), an array
/// (<see cref="JsonDocArray"/>) or a value held as text (<see cref="JsonDocValue"/>). Looking up a member or element
/// that is not there gives <see cref="Missing"/>, which reads as empty text, so chained reads never fail.
/// Reading rules: <see cref="AsBool"/> is true for "true", false for "false" (any letter case) and true for any other
/// non-empty text; <see cref="AsInt"/> and the other numbers read 0 when the text is missing or not such a number.
/// Numbers are read and written in the invariant culture. Not thread-safe; a document belongs to one thread at a time.
/// </summary>
public abstract class JsonDoc
{
    /// <summary>Most nesting levels of objects and arrays that parsing, writing and copying accept.</summary>
    public const int MaxDepth = 512;

    private protected JsonDoc()
    {
    }

    /// <summary>The shared stand-in for an absent member or element. It holds nothing and refuses changes.</summary>
    public static JsonDoc Missing => JsonDocMissing.Instance;

    /// <summary>What this node is.</summary>
    public abstract JsonDocKind Kind { get; }

    public bool IsMissing => Kind == JsonDocKind.Missing;

    public bool IsNull => Kind == JsonDocKind.Null;

    public bool IsObject => Kind == JsonDocKind.Object;

    public bool IsArray => Kind == JsonDocKind.Array;

    /// <summary>True for text, number, bool and null values.</summary>
    public bool IsValue => Kind is JsonDocKind.Text or JsonDocKind.Number or JsonDocKind.Bool or JsonDocKind.Null;

    /// <summary>The text of a value; empty for null, missing, objects and arrays.</summary>
    public virtual string Value => string.Empty;

    /// <summary>Members of an object, elements of an array, 0 otherwise.</summary>
    public virtual int Count => 0;

    /// <summary>The member with this key, or <see cref="Missing"/>. Setting adds or replaces a member of an object.</summary>
    public virtual JsonDoc this[string key]
    {
        get => Missing;
        set => throw NotAContainer("members");
    }

    /// <summary>The element at this index (for an object, the value of the member at this position), or <see cref="Missing"/>.</summary>
    public virtual JsonDoc this[int index]
    {
        get => Missing;
        set => throw NotAContainer("elements");
    }

    /// <summary>The keys of an object in member order; empty otherwise.</summary>
    public virtual IEnumerable<string> Keys => System.Array.Empty<string>();

    /// <summary>The values of an object's members or an array's elements, in order; empty otherwise.</summary>
    public virtual IEnumerable<JsonDoc> Children => System.Array.Empty<JsonDoc>();

    public string AsString => Value;

    /// <summary>True for "true", false for "false" in any letter case, true for any other non-empty text.</summary>
    public bool AsBool
    {
        get
        {
            var text = Value;
            if (text.Length == 0 || string.Equals(text, "false", StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }

            return true;
        }
    }

    /// <summary>The text as a 32-bit integer (optional white space and sign); 0 when it is not one.</summary>
    public int AsInt => int.TryParse(Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>The text as a 64-bit integer; 0 when it is not one.</summary>
    public long AsLong => long.TryParse(Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0L;

    /// <summary>The text as a single float; 0 when it is not a number.</summary>
    public float AsFloat => float.TryParse(Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;

    /// <summary>The text as a double; 0 when it is not a number.</summary>
    public double AsDouble => double.TryParse(Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0d;

    /// <summary>This node as an object, or null.</summary>
    public JsonDocObject? AsObject => this as JsonDocObject;

    /// <summary>This node as an array, or null.</summary>
    public JsonDocArray? AsArray => this as JsonDocArray;

    /// <summary>True when this is an object with a member of this key.</summary>
    public virtual bool ContainsKey(string key) => false;

    /// <summary>The member with this key of an object.</summary>
    public virtual bool TryGetValue(string key, out JsonDoc value)
    {
        value = Missing;
        return false;
    }

    /// <summary>Sets a member of an object: replaces the value in place when the key exists, else appends.</summary>
    public virtual void Add(string key, JsonDoc? value) => throw NotAContainer("members");

    /// <summary>Appends an element to an array.</summary>
    public virtual void Add(JsonDoc? value) => throw NotAContainer("elements");

    /// <summary>Removes an object's member; false when there is none.</summary>
    public virtual bool Remove(string key) => false;

    /// <summary>Removes the element (or member) at the index.</summary>
    public virtual void RemoveAt(int index) => throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Removes every member or element.</summary>
    public virtual void Clear()
    {
    }

    /// <summary>A deep copy.</summary>
    public JsonDoc Clone() => CloneAt(0);

    /// <summary>The JSON text of this node (UTF-16 text; non-ASCII characters are written as they are).</summary>
    public string ToJson(bool indented = false) => JsonDocText.Write(this, indented);

    public override string ToString() => ToJson();

    /// <summary>Parses JSON text; throws <see cref="FormatException"/> with the reader's message on bad input.</summary>
    public static JsonDoc Parse(string text) => JsonDocText.Parse(text);

    /// <summary>Parses UTF-8 JSON bytes (a leading byte-order mark is skipped); throws <see cref="FormatException"/> on bad input.</summary>
    public static JsonDoc Parse(ReadOnlySpan<byte> utf8) => JsonDocText.Parse(utf8);

    /// <summary>Parses JSON text; on bad input returns false with the reader's message in <paramref name="error"/>.</summary>
    public static bool TryParse(string? text, out JsonDoc doc, out string error)
    {
        try
        {
            doc = JsonDocText.Parse(text ?? string.Empty);
            error = string.Empty;
            return true;
        }
        catch (FormatException ex)
        {
            doc = Missing;
            error = ex.Message;
            return false;
        }
    }

    public static implicit operator JsonDoc(string? text) => text is null ? JsonDocValue.CreateNull() : new JsonDocValue(text);

    public static implicit operator JsonDoc(int value) => JsonDocValue.FromInt(value);

    public static implicit operator JsonDoc(long value) => JsonDocValue.FromLong(value);

    public static implicit operator JsonDoc(float value) => JsonDocValue.FromFloat(value);

    public static implicit operator JsonDoc(double value) => JsonDocValue.FromDouble(value);

    public static implicit operator JsonDoc(bool value) => JsonDocValue.FromBool(value);

    internal abstract JsonDoc CloneAt(int depth);

    /// <summary>What a container stores for a value given to it: a missing node or null becomes a JSON null.</summary>
    private protected static JsonDoc Stored(JsonDoc? value) =>
        value is null || value.Kind == JsonDocKind.Missing ? JsonDocValue.CreateNull() : value;

    private protected static void CheckDepth(int depth)
    {
        if (depth >= MaxDepth)
        {
            throw new InvalidOperationException("JSON document nested deeper than " + MaxDepth + " levels");
        }
    }

    private InvalidOperationException NotAContainer(string what) =>
        new("a JSON " + Kind.ToString().ToLowerInvariant() + " node has no " + what);
}

using System.Collections;

namespace Engine;

/// <summary>A JSON object: members keyed by text, kept in the order they were first added.</summary>
public sealed class JsonDocObject : JsonDoc, IEnumerable<KeyValuePair<string, JsonDoc>>
{
    private readonly OrderedDictionary<string, JsonDoc> members = new(StringComparer.Ordinal);

    public override JsonDocKind Kind => JsonDocKind.Object;

    public override int Count => members.Count;

    /// <summary>The member with this key, or <see cref="JsonDoc.Missing"/>. Setting replaces in place or appends.</summary>
    public override JsonDoc this[string key]
    {
        get => members.TryGetValue(key, out var v) ? v : Missing;
        set => members[key] = Stored(value);
    }

    /// <summary>The value of the member at this position, or <see cref="JsonDoc.Missing"/>; setting needs a valid position.</summary>
    public override JsonDoc this[int index]
    {
        get => (uint)index < (uint)members.Count ? members.GetAt(index).Value : Missing;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, members.Count);
            members.SetAt(index, Stored(value));
        }
    }

    public override IEnumerable<string> Keys => members.Keys;

    public override IEnumerable<JsonDoc> Children => members.Values;

    /// <summary>The key of the member at this position.</summary>
    public string KeyAt(int index) => members.GetAt(index).Key;

    public override bool ContainsKey(string key) => members.ContainsKey(key);

    public override bool TryGetValue(string key, out JsonDoc value)
    {
        if (members.TryGetValue(key, out var v))
        {
            value = v;
            return true;
        }

        value = Missing;
        return false;
    }

    public override void Add(string key, JsonDoc? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        members[key] = Stored(value);
    }

    public override bool Remove(string key) => members.Remove(key);

    public override void RemoveAt(int index) => members.RemoveAt(index);

    public override void Clear() => members.Clear();

    public IEnumerator<KeyValuePair<string, JsonDoc>> GetEnumerator() => members.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal override JsonDoc CloneAt(int depth)
    {
        CheckDepth(depth);
        var copy = new JsonDocObject();
        foreach (var (key, value) in members)
        {
            copy.members.Add(key, value.CloneAt(depth + 1));
        }

        return copy;
    }
}

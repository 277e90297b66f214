/*
 * Stores JSON elements in a list; the setter and Add pass each value through Stored, so a null or
 * Missing node goes in as a JSON null.
 */
using System.Collections;

namespace Engine;

/// <summary>A JSON array of nodes.</summary>
public sealed class JsonDocArray : JsonDoc, IEnumerable<JsonDoc>
{
    private readonly List<JsonDoc> items = new();

    public override JsonDocKind Kind => JsonDocKind.Array;

    public override int Count => items.Count;

    /// <summary>The element at this index, or <see cref="JsonDoc.Missing"/>. Setting at <see cref="Count"/> appends.</summary>
    public override JsonDoc this[int index]
    {
        // The cast turns a negative index into a huge number, so one comparison covers both ends:
        // -1 becomes 4294967295 and reads as Missing.
        get => (uint)index < (uint)items.Count ? items[index] : Missing;
        set
        {
            // With two elements, index 2 appends, while 3 or -1 throws below.
            if (index == items.Count)
            {
                items.Add(Stored(value));
                return;
            }

            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(index, items.Count);
            items[index] = Stored(value);
        }
    }

    public override IEnumerable<JsonDoc> Children => items;

    public override void Add(JsonDoc? value) => items.Add(Stored(value));

    public override void RemoveAt(int index) => items.RemoveAt(index);

    public override void Clear() => items.Clear();

    public IEnumerator<JsonDoc> GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal override JsonDoc CloneAt(int depth)
    {
        // Checked before recursing, so an array that contains itself ends in an exception at depth
        // 512, not a stack overflow.
        CheckDepth(depth);
        var copy = new JsonDocArray();
        foreach (var item in items)
        {
            copy.items.Add(item.CloneAt(depth + 1));
        }

        return copy;
    }
}

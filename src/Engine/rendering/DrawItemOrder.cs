namespace Engine;

/// <summary>
/// The drawing order of a camera: opaque before transparent; then sorting layer, order in the layer and render queue;
/// then opaque near to far and transparent far to near; then the order renderers were found in. The first four go into
/// one packed key, so sorting compares two numbers and moves 16-byte keys rather than whole draws.
/// </summary>
internal struct DrawItemOrder : IComparer<DrawItemOrder.Key>
{
    /// <summary>The key of one draw: packed order, signed distance (negated for transparent draws) and its index.</summary>
    internal readonly record struct Key(ulong Packed, float Distance, int Index);

    public static Key KeyOf(in DrawItem item, int index)
    {
        var packed = (item.Transparent ? 1UL << 63 : 0UL)
            | ((ulong)(byte)Math.Clamp(item.Layer, 0, 255) << 55)
            | ((ulong)(ushort)(Math.Clamp(item.Order, short.MinValue, short.MaxValue) + 32768) << 39)
            | ((ulong)(ushort)Math.Clamp(item.Queue, 0, ushort.MaxValue) << 23);
        return new Key(packed, item.Transparent ? -item.Distance : item.Distance, index);
    }

    public readonly int Compare(Key a, Key b)
    {
        var c = a.Packed.CompareTo(b.Packed);
        if (c != 0)
        {
            return c;
        }

        c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }
}

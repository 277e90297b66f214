namespace Engine;

/// <summary>
/// The drawing order of a camera: opaque before transparent; then sorting layer, order in the layer and render queue;
/// then opaque near to far and transparent far to near; then the order renderers were found in.
/// </summary>
internal sealed class DrawItemOrder : IComparer<DrawItem>
{
    public static readonly DrawItemOrder Instance = new();

    public int Compare(DrawItem a, DrawItem b)
    {
        if (a.Transparent != b.Transparent)
        {
            return a.Transparent ? 1 : -1;
        }

        var c = a.Layer.CompareTo(b.Layer);
        if (c != 0)
        {
            return c;
        }

        c = a.Order.CompareTo(b.Order);
        if (c != 0)
        {
            return c;
        }

        c = a.Queue.CompareTo(b.Queue);
        if (c != 0)
        {
            return c;
        }

        c = a.Transparent ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }
}

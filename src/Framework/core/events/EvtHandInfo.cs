namespace Base;

/// <summary>
/// The listeners of one event id: <see cref="handler1"/> without argument, called first, then <see cref="handler2"/>
/// with the event. Each chain is an immutable array replaced on every change, so a running dispatch keeps the chain
/// it took even when its listeners change it.
/// </summary>
public sealed class EvtHandInfo
{
    internal Action[] handler1 = Array.Empty<Action>();

    internal Action<Event>[] handler2 = Array.Empty<Action<Event>>();

    /// <summary>Listeners in the chain without argument, counting repeats.</summary>
    public int Count1 => handler1.Length;

    /// <summary>Listeners in the chain that take the event, counting repeats.</summary>
    public int Count2 => handler2.Length;

    /// <summary>Appends each single listener of <paramref name="listener"/> (a combined delegate in its order).</summary>
    internal static T[] Append<T>(T[] chain, T listener) where T : Delegate
    {
        var parts = listener.GetInvocationList();
        var next = new T[chain.Length + parts.Length];
        chain.CopyTo(next, 0);
        for (var i = 0; i < parts.Length; i++)
        {
            next[chain.Length + i] = (T)parts[i];
        }

        return next;
    }

    /// <summary>
    /// Takes out, for each single listener of <paramref name="listener"/> in its order, its last appearance in the
    /// chain (same method on the same target); a listener not in the chain changes nothing.
    /// </summary>
    internal static T[] RemoveLast<T>(T[] chain, T listener) where T : Delegate
    {
        var list = new List<T>(chain);
        foreach (var part in listener.GetInvocationList())
        {
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (list[i].Equals(part))
                {
                    list.RemoveAt(i);
                    break;
                }
            }
        }

        return list.Count == chain.Length ? chain : list.ToArray();
    }
}

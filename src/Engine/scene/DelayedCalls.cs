using System.Reflection;

namespace Engine;

/// <summary>
/// The delayed calls of components' methods by name (<see cref="Component.Invoke(string, float)"/>), due in scaled
/// time. A call stays armed while its object is switched off and is dropped when its component is destroyed or the
/// call is cancelled. Due calls run once per frame after the every-frame callbacks, earliest first (calls due at the
/// same time in the order they were made). One list per engine host. Main thread only.
/// </summary>
public sealed class DelayedCalls
{
    private const BindingFlags AnyInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly List<Entry> pending = new();
    private readonly List<Entry> due = new();
    private long order;

    /// <summary>The number of calls armed.</summary>
    public int Count => pending.Count;

    /// <summary>Arms a call of the component's parameterless method after so many scaled seconds; false (logged) when it has no such method.</summary>
    internal bool Add(Component owner, string methodName, float seconds)
    {
        var method = Find(owner.GetType(), methodName);
        if (method == null)
        {
            EngineLog.Error("delayed call of " + owner.GetType().Name + "." + methodName + " not armed: it has no parameterless method of that name");
            return false;
        }

        var at = GameTime.TimeAsDouble + Math.Max(0f, float.IsNaN(seconds) ? 0f : seconds);
        pending.Add(new Entry(owner, method, at, order++));
        owner.PendingCalls++;
        return true;
    }

    /// <summary>Drops the component's armed calls of one method, or all of them for a null name.</summary>
    internal void Cancel(Component owner, string? methodName)
    {
        if (owner.PendingCalls == 0)
        {
            return;
        }

        for (var i = pending.Count - 1; i >= 0; i--)
        {
            var e = pending[i];
            if (ReferenceEquals(e.Owner, owner) && (methodName == null || e.Method.Name == methodName))
            {
                pending.RemoveAt(i);
                owner.PendingCalls--;
            }
        }
    }

    /// <summary>True while a call of the method (any, for a null name) is armed for the component.</summary>
    internal bool IsArmed(Component owner, string? methodName)
    {
        if (owner.PendingCalls == 0)
        {
            return false;
        }

        foreach (var e in pending)
        {
            if (ReferenceEquals(e.Owner, owner) && (methodName == null || e.Method.Name == methodName))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs the calls due by now; a call armed while they run waits for a later frame.</summary>
    internal void Run()
    {
        if (pending.Count == 0)
        {
            return;
        }

        var now = GameTime.TimeAsDouble;
        for (var i = 0; i < pending.Count; i++)
        {
            if (pending[i].At <= now)
            {
                due.Add(pending[i]);
            }
        }

        if (due.Count == 0)
        {
            return;
        }

        due.Sort(static (a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Order.CompareTo(b.Order));
        foreach (var e in due)
        {
            // A call cancelled by an earlier one of this round is not run.
            var index = pending.IndexOf(e);
            if (index < 0)
            {
                continue;
            }

            pending.RemoveAt(index);
            e.Owner.PendingCalls--;
            if (e.Owner.IsDestroyed)
            {
                continue;
            }

            try
            {
                e.Method.Invoke(e.Owner, null);
            }
            catch (TargetInvocationException ex)
            {
                EngineLog.Exception(ex.InnerException ?? ex);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }

        due.Clear();
    }

    internal void Clear()
    {
        foreach (var e in pending)
        {
            e.Owner.PendingCalls = 0;
        }

        pending.Clear();
    }

    private static MethodInfo? Find(Type type, string name)
    {
        lock (Methods)
        {
            if (!Methods.TryGetValue((type, name), out var method))
            {
                for (var t = type; t != null && method == null; t = t.BaseType)
                {
                    method = t.GetMethod(name, AnyInstance | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                }

                Methods[(type, name)] = method;
            }

            return method;
        }
    }

    private readonly record struct Entry(Component Owner, MethodInfo Method, double At, long Order);
}

namespace Engine.Interpreter;

/// <summary>
/// The evaluation stack of one thread as redirections and bindings see it: entries addressed by index, read and
/// released by the handler, results pushed at an entry. Numbers are held unboxed; objects sit in the entries.
/// </summary>
public sealed class ScriptStack
{
    internal readonly StackValue[] Slots;

    internal ScriptStack(int size) => Slots = new StackValue[size];

    /// <summary>The entry <paramref name="n"/> below <paramref name="top"/>.</summary>
    public static int Minus(int top, int n) => top - n;

    /// <summary>The object at an entry (a script instance for script objects).</summary>
    public object? ReadObject(int entry) => Slots[entry].O;

    /// <summary>The 32-bit integer at an entry.</summary>
    public int ReadInt32(int entry) => Slots[entry].I4;

    /// <summary>The bool at an entry.</summary>
    public bool ReadBoolean(int entry) => Slots[entry].I4 != 0;

    /// <summary>The 64-bit integer at an entry.</summary>
    public long ReadInt64(int entry) => Slots[entry].I8;

    /// <summary>The single-precision value at an entry.</summary>
    public float ReadSingle(int entry) => (float)Slots[entry].R;

    /// <summary>The double-precision value at an entry.</summary>
    public double ReadDouble(int entry) => Slots[entry].R;

    /// <summary>The value at an entry as a host object of the given type (numbers boxed, structs as their box).</summary>
    public object? ReadValue(int entry, DomainType type) => ValueConvert.ToHost(Slots[entry], type);

    /// <summary>Releases an entry's object so the stack does not keep it alive.</summary>
    public void Free(int entry) => Slots[entry].O = null;

    /// <summary>Pushes an object (an adaptor object becomes its script instance) and returns the new top.</summary>
    public int PushObject(int top, object? value)
    {
        Slots[top].O = value is IAdaptorObject a ? a.Instance : value;
        return top + 1;
    }

    /// <summary>Pushes a 32-bit integer and returns the new top.</summary>
    public int PushInt32(int top, int value)
    {
        Slots[top] = new StackValue { I4 = value };
        return top + 1;
    }

    /// <summary>Pushes a bool and returns the new top.</summary>
    public int PushBoolean(int top, bool value) => PushInt32(top, value ? 1 : 0);

    /// <summary>Pushes a 64-bit integer and returns the new top.</summary>
    public int PushInt64(int top, long value)
    {
        Slots[top] = new StackValue { I8 = value };
        return top + 1;
    }

    /// <summary>Pushes a single-precision value and returns the new top.</summary>
    public int PushSingle(int top, float value)
    {
        Slots[top] = new StackValue { R = value };
        return top + 1;
    }

    /// <summary>Pushes a double-precision value and returns the new top.</summary>
    public int PushDouble(int top, double value)
    {
        Slots[top] = new StackValue { R = value };
        return top + 1;
    }

    /// <summary>Pushes a host value of the given type and returns the new top.</summary>
    public int PushValue(int top, object? value, DomainType type)
    {
        Slots[top] = ValueConvert.FromHost(value, type);
        return top + 1;
    }
}

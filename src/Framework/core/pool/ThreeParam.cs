/*
 * Packs three values into one IParam, since FakeCtr takes a single argument.
 */
namespace Base;

/// <summary>A holder of three typed values.</summary>
public class ThreeParam<T1, T2, T3> : IParam
{
    /// <summary>
    /// The inherited FakeDtr is empty, so these values survive pooling.
    /// </summary>
    public T1 value1 = default!;
    public T2 value2 = default!;
    public T3 value3 = default!;

    public ThreeParam()
    {
    }

    public ThreeParam(T1 value1, T2 value2, T3 value3)
    {
        this.value1 = value1;
        this.value2 = value2;
        this.value3 = value3;
    }
}

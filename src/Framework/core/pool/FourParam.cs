/*
 * Bundles four values into the single IParam that ClassCacheManager.New hands to FakeCtr.
 */
namespace Base;

/// <summary>A holder of four typed values.</summary>
public class FourParam<T1, T2, T3, T4> : IParam
{
    public T1 value1 = default!;
    public T2 value2 = default!;
    public T3 value3 = default!;
    public T4 value4 = default!;

    /// <summary>
    /// Needed for the new() constraint of ClassCacheManager.New; values start at default.
    /// </summary>
    public FourParam()
    {
    }

    public FourParam(T1 value1, T2 value2, T3 value3, T4 value4)
    {
        this.value1 = value1;
        this.value2 = value2;
        this.value3 = value3;
        this.value4 = value4;
    }
}

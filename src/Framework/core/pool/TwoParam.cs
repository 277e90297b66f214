namespace Base;

/// <summary>A holder of two typed values.</summary>
public class TwoParam<T1, T2> : IParam
{
    public T1 value1 = default!;
    public T2 value2 = default!;

    public TwoParam()
    {
    }

    public TwoParam(T1 value1, T2 value2)
    {
        this.value1 = value1;
        this.value2 = value2;
    }
}

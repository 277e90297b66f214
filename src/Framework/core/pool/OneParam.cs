namespace Base;

/// <summary>A holder of one typed value.</summary>
public class OneParam<T> : IParam
{
    public T value = default!;

    public OneParam()
    {
    }

    public OneParam(T value) => this.value = value;
}

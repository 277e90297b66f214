namespace Engine;

/// <summary>
/// A tween of one value from a start to an end, written through a setter on every step. Made by
/// <see cref="Tweens"/>: float, 64-bit integer (rounded to the nearest) and colour (channel by channel).
/// </summary>
public sealed class ValueTween<T> : Tween
    where T : struct
{
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> interpolate;

    internal ValueTween(T from, T to, float duration, Action<T> setter, Func<T, T, float, T> interpolate)
        : base(duration)
    {
        From = from;
        To = to;
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.interpolate = interpolate;
        Value = from;
    }

    /// <summary>The value at the start.</summary>
    public T From { get; }

    /// <summary>The value at the end.</summary>
    public T To { get; }

    /// <summary>The value written last (the start value before the first step).</summary>
    public T Value { get; private set; }

    protected override void Apply(float easedProgress)
    {
        Value = easedProgress >= 1f ? To : interpolate(From, To, easedProgress);
        setter(Value);
    }
}

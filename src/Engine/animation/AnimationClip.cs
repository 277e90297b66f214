namespace Engine;

/// <summary>An authored motion: a name, a length in seconds, what happens at its end, and the curves it plays.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, AnimationWrap wrap, IReadOnlyList<TransformCurve> curves)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(length) || length < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "a clip's length is a finite number of seconds, 0 or more");
        }

        if (!Enum.IsDefined(wrap))
        {
            throw new ArgumentOutOfRangeException(nameof(wrap));
        }

        Name = name;
        Length = length;
        Wrap = wrap;
        Curves = curves?.ToArray() ?? throw new ArgumentNullException(nameof(curves));
    }

    public string Name { get; }

    /// <summary>Seconds from start to end.</summary>
    public float Length { get; }

    public AnimationWrap Wrap { get; }

    public IReadOnlyList<TransformCurve> Curves { get; }
}

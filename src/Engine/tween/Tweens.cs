using System.Numerics;

namespace Engine;

/// <summary>
/// Makes tweens and hands them to the running host's <see cref="TweenRunner"/>. Main thread only; a host must run.
/// </summary>
public static class Tweens
{
    /// <summary>The ease of a tween that chose none.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>The path resolution a path tween uses unless told otherwise.</summary>
    public const int DefaultPathResolution = 10;

    private static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + ((b - a) * t);
    private static readonly Func<long, long, float, long> LerpLong = static (a, b, t) => (long)Math.Round(a + ((double)(b - a) * t));
    private static readonly Func<Color, Color, float, Color> LerpColor = static (a, b, t) =>
        new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    /// <summary>The running host's tween runner.</summary>
    public static TweenRunner Runner =>
        EngineHost.Current?.Motion.Tweens ?? throw new InvalidOperationException("tweens need a running engine host");

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, each value handed to the setter.</summary>
    public static ValueTween<float> Float(float from, float to, float duration, Action<float> setter) =>
        Runner.Add(new ValueTween<float>(from, to, duration, setter, LerpFloat));

    /// <summary>A float read once now through the getter and moved to <paramref name="end"/> through the setter.</summary>
    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Runner.Add(new ValueTween<float>(Read(getter), end, duration, setter, LerpFloat));

    /// <summary>A 64-bit integer read once now and moved to <paramref name="end"/>, rounded to the nearest.</summary>
    public static ValueTween<long> To(Func<long> getter, Action<long> setter, long end, float duration) =>
        Runner.Add(new ValueTween<long>(Read(getter), end, duration, setter, LerpLong));

    /// <summary>A colour read once now and moved to <paramref name="end"/>, channel by channel.</summary>
    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Runner.Add(new ValueTween<Color>(Read(getter), end, duration, setter, LerpColor));

    /// <summary>Moves a transform's world position from where it is through the points, on straight segments in full 3D.</summary>
    public static PathTween Path(Transform transform, ReadOnlySpan<Vector3> points, float duration, int resolution = DefaultPathResolution) =>
        Runner.Add(new PathTween(transform, points, duration, resolution));

    /// <summary>Kills the running tweens of a target; returns how many. Without a host there are none.</summary>
    public static int Kill(EngineObject? target, bool complete = false) =>
        EngineHost.Current?.Motion.Tweens.Kill(target, complete) ?? 0;

    private static T Read<T>(Func<T> getter) => (getter ?? throw new ArgumentNullException(nameof(getter)))();
}

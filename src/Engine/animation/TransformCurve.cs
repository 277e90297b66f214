using System.Numerics;

namespace Engine;

/// <summary>
/// Keyframes of one transform value of one node, found by its path from the animated object ("" for the object
/// itself, "arm/hand" for a grandchild). Values between keys are interpolated linearly (rotations spherically);
/// before the first key and after the last the end keys hold.
/// </summary>
public sealed class TransformCurve
{
    private readonly Keyframe[] keys;

    /// <summary>A curve over keys in time order (at least one).</summary>
    public TransformCurve(string path, CurveProperty property, ReadOnlySpan<Keyframe> keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("a curve needs at least one key", nameof(keys));
        }

        if (!Enum.IsDefined(property))
        {
            throw new ArgumentOutOfRangeException(nameof(property));
        }

        for (var i = 0; i < keys.Length; i++)
        {
            if (!float.IsFinite(keys[i].Time) || (i > 0 && keys[i].Time < keys[i - 1].Time))
            {
                throw new ArgumentException("keys must have finite times in order", nameof(keys));
            }
        }

        Path = path ?? string.Empty;
        Property = property;
        this.keys = keys.ToArray();
    }

    public string Path { get; }

    public CurveProperty Property { get; }

    public ReadOnlySpan<Keyframe> Keys => keys;

    /// <summary>The value at a time.</summary>
    public Vector4 Sample(float time)
    {
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        if (time >= keys[^1].Time)
        {
            return keys[^1].Value;
        }

        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var a = keys[lo];
        var b = keys[hi];
        var span = b.Time - a.Time;
        var t = span > 0f ? (time - a.Time) / span : 1f;
        if (Property == CurveProperty.Rotation)
        {
            var q = Quaternion.Slerp(ToQuaternion(a.Value), ToQuaternion(b.Value), t);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }

        return Vector4.Lerp(a.Value, b.Value, t);
    }

    internal static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}

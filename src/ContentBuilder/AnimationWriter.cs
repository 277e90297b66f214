using System.Numerics;
using Engine;

namespace ContentBuilder;

/// <summary>
/// Authors one animation clip curve by curve: positions and scales as vectors, rotations as Euler degrees (the
/// engine's order), each key at a time in seconds; <see cref="Build"/> gives the clip for a bundle's animation set.
/// </summary>
public sealed class AnimationWriter
{
    private readonly string name;
    private readonly float length;
    private readonly AnimationWrap wrap;
    private readonly List<TransformCurve> curves = new();

    public AnimationWriter(string name, float length, AnimationWrap wrap = AnimationWrap.Once)
    {
        this.name = name;
        this.length = length;
        this.wrap = wrap;
    }

    /// <summary>Local positions of the node at a path ("" for the animated object itself).</summary>
    public AnimationWriter Position(string path, params (float Time, Vector3 Value)[] keys) => Add(path, CurveProperty.Position, keys, static v => new Vector4(v, 0));

    /// <summary>Local rotations as Euler degrees.</summary>
    public AnimationWriter Rotation(string path, params (float Time, Vector3 Degrees)[] keys) => Add(path, CurveProperty.Rotation, keys, static d =>
    {
        var q = Transform.FromEuler(d);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    });

    /// <summary>Local scales.</summary>
    public AnimationWriter Scale(string path, params (float Time, Vector3 Value)[] keys) => Add(path, CurveProperty.Scale, keys, static v => new Vector4(v, 0));

    public AnimationClip Build() => new(name, length, wrap, curves);

    private AnimationWriter Add(string path, CurveProperty property, (float Time, Vector3 Value)[] keys, Func<Vector3, Vector4> toValue)
    {
        var frames = new Keyframe[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            frames[i] = new Keyframe(keys[i].Time, toValue(keys[i].Value));
        }

        curves.Add(new TransformCurve(path, property, frames));
        return this;
    }
}

using System.Numerics;

namespace Engine;

/// <summary>A value at a time of a clip; positions and scales use x, y and z, rotations all four.</summary>
public readonly record struct Keyframe(float Time, Vector4 Value)
{
    public static Keyframe At(float time, Vector3 value) => new(time, new Vector4(value, 0f));

    public static Keyframe At(float time, Quaternion value) => new(time, new Vector4(value.X, value.Y, value.Z, value.W));
}

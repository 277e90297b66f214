/*
 * Packs a list of animation clips into a payload of bytes and builds an AnimationSet from such a
 * payload. Encode and Decode walk the same nesting of clips, curves and keys, and must write and
 * read each field in the same order and width. Decode leaves most rules to the constructors of
 * TransformCurve and AnimationClip, and runs them through Checked so that a refused value surfaces
 * as a BundleFormatException.
 */
namespace Engine;

/// <summary>The stored bytes of an <see cref="AnimationSet"/> (see docs/bundle-format.md).</summary>
internal static class AnimationSetFormat
{
    internal const ushort Version = 1;

    internal static byte[] Encode(IReadOnlyList<AnimationClip> clips)
    {
        var w = new PayloadWriter();
        w.U16(Version);
        w.U16(clips.Count);
        foreach (var clip in clips)
        {
            w.Text(clip.Name);
            w.F32(clip.Length);
            w.U8((byte)clip.Wrap);
            w.U16(clip.Curves.Count);
            foreach (var curve in clip.Curves)
            {
                w.Text(curve.Path);
                w.U8((byte)curve.Property);
                w.U16(curve.Keys.Length);
                foreach (var key in curve.Keys)
                {
                    w.F32(key.Time);
                    // The property was written before the keys because it decides their size: four
                    // floats for a rotation, three otherwise. The dropped W comes back as 0
                    // through Keyframe.At.
                    if (curve.Property == CurveProperty.Rotation)
                    {
                        w.Vec4(key.Value);
                    }
                    else
                    {
                        w.Vec3(new System.Numerics.Vector3(key.Value.X, key.Value.Y, key.Value.Z));
                    }
                }
            }
        }

        return w.ToArray();
    }

    internal static AnimationSet Decode(string name, ReadOnlySpan<byte> payload)
    {
        var r = new PayloadReader(payload);
        r.Version(Version, "animation set");

        var clips = new AnimationClip[r.U16("clip count")];
        for (var i = 0; i < clips.Length; i++)
        {
            var clipName = r.Text("clip name");
            var length = r.F32("clip length");
            var wrap = (AnimationWrap)r.U8("clip wrap");
            var curves = new TransformCurve[r.U16("curve count")];
            for (var j = 0; j < curves.Length; j++)
            {
                var path = r.Text("curve path");
                var property = (CurveProperty)r.U8("curve property");
                // Tested before the keys are read, since an unknown code such as 4 would otherwise
                // be read as three-float keys before the curve's constructor could refuse it.
                if (!Enum.IsDefined(property))
                {
                    throw new BundleFormatException("curve property " + (byte)property + " is unknown");
                }

                var keys = new Keyframe[r.U16("key count")];
                for (var k = 0; k < keys.Length; k++)
                {
                    var time = r.F32("key time");
                    keys[k] = property == CurveProperty.Rotation
                        ? new Keyframe(time, r.Vec4("key value"))
                        : Keyframe.At(time, r.Vec3("key value"));
                }

                // The constructor refuses an empty key list and times that are not finite or run
                // backwards; equal neighbouring times pass.
                curves[j] = Checked(() => new TransformCurve(path, property, keys));
            }

            // The wrap byte was cast unchecked, so a value such as 3 is refused only here, by the
            // clip's constructor.
            clips[i] = Checked(() => new AnimationClip(clipName, length, wrap, curves));
        }

        r.End("animation set");
        return new AnimationSet(name, clips);
    }

    /// <summary>
    /// Translates ArgumentException and its subclasses only, keeping just the message; other
    /// exceptions pass through unchanged.
    /// </summary>
    private static T Checked<T>(Func<T> make)
    {
        try
        {
            return make();
        }
        catch (ArgumentException ex)
        {
            throw new BundleFormatException(ex.Message);
        }
    }
}

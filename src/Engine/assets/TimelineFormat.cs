/*
 * Converts a timeline to bytes and back. Encode and Decode walk the same sequence: version,
 * tracks, their clips, and for each clip a type name and a counted list of named fields.
 * WriteAsset and ReadAsset handle a clip's fields by reflection, while WriteValue and ReadValue
 * put a one-byte code before a value so that it can be read without knowing the clip type. Fields
 * carry no overall length, so the two sides must change together, and a value must be consumed
 * even when it is ignored. TryConvert decides whether a value fits its field.
 */
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// The stored bytes of a <see cref="Timeline"/> (see docs/bundle-format.md). A clip is stored as its asset type's
/// full name and its public instance fields by name with a type code. Reading makes only types that derive from
/// <see cref="ClipAsset"/> and have a public parameterless constructor; an unknown type becomes a
/// <see cref="MissingClip"/> that keeps the stored fields, and a stored field a known type lacks, or of another type,
/// is skipped; both are logged. A type name found in several loaded assemblies (a game assembly loaded again) is
/// made from the one loaded last.
/// </summary>
internal static class TimelineFormat
{
    internal const ushort Version = 1;

    private const int MaxTextBytes = ushort.MaxValue;

    /// <summary>
    /// These numbers are stored in payloads, so an existing one must keep its meaning. A new code
    /// needs a case in both WriteValue and ReadValue, and one in TryConvert if the value read is
    /// not of the field's own type.
    /// </summary>
    private enum Code : byte
    {
        Bool = 1,
        Int32 = 2,
        Float = 3,
        Text = 4,
        Vector2 = 5,
        Vector3 = 6,
        Color = 7,
        Vector3List = 8,
        Exposed = 9,
        AssetRef = 10,
        Int16 = 11,
        Double = 12,
        Int64 = 13,
    }

    /// <summary>
    /// Counts are stored in 16 bits, so more than 65535 tracks, or clips in a track, throw from U16
    /// instead of wrapping; a start or duration that is not finite throws too.
    /// </summary>
    internal static byte[] Encode(Timeline timeline)
    {
        var w = new PayloadWriter();
        w.U16(Version);
        w.U16(timeline.Tracks.Count);
        foreach (var track in timeline.Tracks)
        {
            w.Text(track.Name);
            w.Bool(track.Muted);
            w.U16(track.Clips.Count);
            foreach (var clip in track.Clips)
            {
                w.Text(clip.Name);
                w.F64(clip.Start);
                w.F64(clip.Duration);
                WriteAsset(w, clip.Asset);
            }
        }

        return w.ToArray();
    }

    internal static Timeline Decode(Bundle? bundle, string name, ReadOnlySpan<byte> payload)
    {
        var r = new PayloadReader(payload);
        r.Version(Version, "timeline");

        var tracks = new TimelineTrack[r.U16("track count")];
        for (var i = 0; i < tracks.Length; i++)
        {
            var trackName = r.Text("track name");
            var muted = r.Bool("track muted flag");
            var clips = new TimelineClip[r.U16("clip count")];
            for (var j = 0; j < clips.Length; j++)
            {
                var clipName = r.Text("clip name");
                var start = r.F64("clip start");
                var duration = r.F64("clip duration");
                // Negative times reject the whole timeline, unlike an unknown clip type or field,
                // which ReadAsset logs and passes over.
                if (start < 0 || duration < 0)
                {
                    throw new BundleFormatException("clip \"" + clipName + "\" starts or lasts less than 0 seconds");
                }

                clips[j] = new TimelineClip(clipName, start, duration, ReadAsset(ref r, bundle, name));
            }

            tracks[i] = new TimelineTrack(trackName, clips, muted);
        }

        r.End("timeline");
        return new Timeline(name, tracks);
    }

    private static void WriteAsset(PayloadWriter w, ClipAsset asset)
    {
        var type = asset.GetType();
        // A clip whose type was unknown on load is written under its stored type name, not as
        // MissingClip, so it can become the real type again where that type exists.
        if (asset is MissingClip missing)
        {
            w.Text(missing.TypeName);
            w.U16(missing.Fields.Count);
            foreach (var (fieldName, value) in missing.Fields)
            {
                w.Text(fieldName);
                // The declared field type is not known here, so the value's runtime type chooses
                // the code: a point list, held as Vector3[], is written as Vector3List again.
                WriteValue(w, value.GetType(), value, missing.TypeName + "." + fieldName);
            }

            return;
        }

        w.Text(type.FullName);
        var fields = Fields(type);
        w.U16(fields.Length);
        foreach (var f in fields)
        {
            // A float field named Speed that holds 1.5 takes 12 bytes: 05 00, the five letters,
            // code 3, then 00 00 C0 3F.
            w.Text(f.Name);
            WriteValue(w, f.FieldType, f.GetValue(asset), type.Name + "." + f.Name);
        }
    }

    private static void WriteValue(PayloadWriter w, Type t, object? v, string where)
    {
        // Enums go first because a boxed enum does not match "case int" below. An enum over short
        // takes two bytes; others are stored as Int32, where a value outside its range throws
        // OverflowException.
        if (t.IsEnum)
        {
            var u = Enum.GetUnderlyingType(t);
            if (u == typeof(short))
            {
                w.U8((byte)Code.Int16);
                w.I16(Convert.ToInt16(v));
            }
            else
            {
                w.U8((byte)Code.Int32);
                w.I32(Convert.ToInt32(v));
            }

            return;
        }

        switch (v)
        {
            case bool b when t == typeof(bool):
                w.U8((byte)Code.Bool);
                w.Bool(b);
                return;
            case int i when t == typeof(int):
                w.U8((byte)Code.Int32);
                w.I32(i);
                return;
            case short s when t == typeof(short):
                w.U8((byte)Code.Int16);
                w.I16(s);
                return;
            case long l when t == typeof(long):
                w.U8((byte)Code.Int64);
                w.I64(l);
                return;
            case float f when t == typeof(float):
                w.U8((byte)Code.Float);
                w.F32(f);
                return;
            case double d when t == typeof(double):
                w.U8((byte)Code.Double);
                w.F64(d);
                return;
            case Vector2 v2:
                w.U8((byte)Code.Vector2);
                w.Vec2(v2);
                return;
            case Vector3 v3:
                w.U8((byte)Code.Vector3);
                w.Vec3(v3);
                return;
            case Color c:
                w.U8((byte)Code.Color);
                w.Vec4(new Vector4(c.R, c.G, c.B, c.A));
                return;
            case ExposedReference e:
                w.U8((byte)Code.Exposed);
                w.Text(e.Name);
                return;
        }

        if (t == typeof(string))
        {
            w.U8((byte)Code.Text);
            w.Text((string?)v, MaxTextBytes);
        }
        else if (t == typeof(Vector3[]) || t == typeof(List<Vector3>))
        {
            w.U8((byte)Code.Vector3List);
            // A null list is stored with count 0 and comes back as an empty one, just as null text
            // above comes back as empty text.
            var list = v as IReadOnlyList<Vector3> ?? [];
            w.U16(list.Count);
            foreach (var p in list)
            {
                w.Vec3(p);
            }
        }
        else if (typeof(Asset).IsAssignableFrom(t))
        {
            // The asset's content is not stored, just its kind and name, which ReadValue looks up
            // in the bundle; null becomes kind None with an empty name.
            w.U8((byte)Code.AssetRef);
            var a = v as Asset;
            w.U8((byte)(a is null ? AssetKind.None : a.Kind));
            w.Text(a?.Name);
        }
        else
        {
            throw new ArgumentException("clip field " + where + " of type " + t.Name + " cannot be stored");
        }
    }

    private static ClipAsset ReadAsset(ref PayloadReader r, Bundle? bundle, string timeline)
    {
        var typeName = r.Text("clip type");
        var count = r.U16("clip field count");
        var type = FindClipType(typeName);
        if (type == null)
        {
            EngineLog.Error("timeline \"" + timeline + "\": clip type \"" + typeName + "\" is not known; the clip does nothing");
            var kept = new List<(string, object)>(count);
            for (var i = 0; i < count; i++)
            {
                var fieldName = r.Text("clip field name");
                // The value is read even though no field can take it, to reach the next field
                // name. Null results, such as an asset that was not found, are left out, since
                // WriteAsset calls GetType on what is kept.
                if (ReadValue(ref r, bundle, out _) is { } value)
                {
                    kept.Add((fieldName, value));
                }
            }

            return new MissingClip(typeName, kept.ToArray());
        }

        var asset = (ClipAsset)Activator.CreateInstance(type)!;
        for (var i = 0; i < count; i++)
        {
            var fieldName = r.Text("clip field name");
            // Read before the field is looked up, so that a skipped field still leaves the reader
            // at the start of the next one.
            var value = ReadValue(ref r, bundle, out var code);

            var field = type.GetField(fieldName, BindingFlags.Public | BindingFlags.Instance);
            if (field == null || field.IsInitOnly || !TryConvert(value, code, field.FieldType, out var converted))
            {
                EngineLog.Warning("timeline \"" + timeline + "\": clip type \"" + typeName + "\" has no field \"" + fieldName + "\" of the stored type; it is skipped");
                continue;
            }

            field.SetValue(asset, converted);
        }

        return asset;
    }

    /// <summary>
    /// Returns the boxed value together with its code, which TryConvert needs because a null asset
    /// reference has no type to test.
    /// </summary>
    private static object? ReadValue(ref PayloadReader r, Bundle? bundle, out Code code)
    {
        code = (Code)r.U8("clip field type");
        switch (code)
        {
            case Code.Bool:
                return r.Bool("flag field");
            case Code.Int32:
                return r.I32("integer field");
            case Code.Int16:
                return r.I16("16-bit field");
            case Code.Int64:
                return r.I64("64-bit field");
            case Code.Float:
                return r.F32("number field");
            case Code.Double:
                return r.F64("number field");
            case Code.Text:
                return r.Text("text field", MaxTextBytes);
            case Code.Vector2:
                return r.Vec2("vector field");
            case Code.Vector3:
                return r.Vec3("vector field");
            case Code.Color:
                var c = r.Vec4("colour field");
                return new Color(c.X, c.Y, c.Z, c.W);
            case Code.Vector3List:
                var points = new Vector3[r.U16("point count")];
                for (var i = 0; i < points.Length; i++)
                {
                    points[i] = r.Vec3("point");
                }

                return points;
            case Code.Exposed:
                return new ExposedReference(r.Text("reference name"));
            case Code.AssetRef:
                var kind = (AssetKind)r.U8("asset kind");
                var assetName = r.Text("asset name");
                if (kind == AssetKind.None || bundle == null)
                {
                    return null;
                }

                var index = bundle.Find(assetName, kind);
                if (index < 0)
                {
                    EngineLog.Warning("timeline asset \"" + assetName + "\" of kind " + kind + " is not in the bundle");
                    return null;
                }

                return bundle.Get(index);
            default:
                // An unknown code gives no size to step over, so reading cannot go on past it.
                throw new BundleFormatException("clip field type " + (byte)code + " is unknown");
        }
    }

    /// <summary>
    /// Decides whether a value fits a field of type t, and adapts the two cases where the boxed
    /// type differs: integers for enums and arrays for lists.
    /// </summary>
    private static bool TryConvert(object? value, Code code, Type t, out object? converted)
    {
        converted = value;
        // Both widths fit an enum, so one whose underlying type has changed between int and short
        // still loads.
        if (t.IsEnum && code is Code.Int32 or Code.Int16)
        {
            converted = Enum.ToObject(t, value!);
            return true;
        }

        if (code == Code.Vector3List && t == typeof(List<Vector3>))
        {
            converted = new List<Vector3>((Vector3[])value!);
            return true;
        }

        if (code == Code.AssetRef)
        {
            return typeof(Asset).IsAssignableFrom(t) && (value == null || t.IsInstanceOfType(value));
        }

        if (code == Code.Text)
        {
            return t == typeof(string);
        }

        // There is no widening: a stored Int32 does not fit a long or float field, and ReadAsset
        // then skips it.
        return value != null && t == value.GetType();
    }

    /// <summary>
    /// Picks the fields to store: public instance ones, inherited included, but neither read-only
    /// nor marked [NonSerialized]. Their order is whatever reflection gives and is not relied on,
    /// as names are stored with the values.
    /// </summary>
    private static FieldInfo[] Fields(Type type)
    {
        var list = new List<FieldInfo>();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute), false))
            {
                list.Add(f);
            }
        }

        return list.ToArray();
    }

    private static Type? FindClipType(string fullName)
    {
        // Newest first: a game assembly loaded again (a restart in the same process) must not get the old load's types.
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        for (var i = assemblies.Length - 1; i >= 0; i--)
        {
            var assembly = assemblies[i];
            Type? t;
            try
            {
                // Passing false gives null for a missing type, but a malformed name or a
                // dependency that cannot be loaded still throws; the search then goes on with the
                // next assembly.
                t = assembly.GetType(fullName, false);
            }
            catch (Exception ex) when (ex is ArgumentException or IOException or BadImageFormatException)
            {
                continue;
            }

            // ReadAsset's cast and CreateInstance rely on these tests. A match that fails them
            // does not end the search, as an assembly loaded earlier may still hold a usable type
            // of that name.
            if (t != null && typeof(ClipAsset).IsAssignableFrom(t) && !t.IsAbstract && t != typeof(MissingClip)
                && t.GetConstructor(Type.EmptyTypes) != null)
            {
                return t;
            }
        }

        return null;
    }
}

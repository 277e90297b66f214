/*
 * Turns a Material into payload bytes and builds it again from them. Encode writes the fields
 * through a PayloadWriter, and Decode takes them back with a PayloadReader in the same order:
 * shader, values, keywords. Only counts, text lengths and kind bytes show where a field ends, so a
 * change of order or width in one method needs the same change in the other. Textures are stored
 * as asset names, which FindTexture resolves through the bundle during decoding.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The stored bytes of a material: the shader name; a u16 count of values, each a name, a kind byte and either a float
/// (float, int), four floats (vector, colour) or a texture's asset name ("" for none); a u16 count of keywords.
/// Textures are looked up in the same bundle. A shader the renderer does not know is replaced by the lit one, logged.
/// </summary>
internal static class MaterialCodec
{
    internal static byte[] Encode(Material material, Func<object, string> textureName)
    {
        var w = new PayloadWriter();
        w.Text(material.Shader.Name);
        w.U16(material.Values.Count);
        foreach (var (name, v) in material.Values)
        {
            w.Text(name);
            w.U8((byte)v.Kind);
            switch (v.Kind)
            {
                case MaterialValueKind.Float:
                case MaterialValueKind.Int:
                    w.F32(v.Vector.X);
                    break;
                case MaterialValueKind.Vector:
                case MaterialValueKind.Color:
                    w.F32(v.Vector.X);
                    w.F32(v.Vector.Y);
                    w.F32(v.Vector.Z);
                    w.F32(v.Vector.W);
                    break;
                default:
                    // Kinds not listed above store a name. The callback runs only when a texture
                    // is set, so it is not called with null.
                    w.Text(v.Texture == null ? string.Empty : textureName(v.Texture));
                    break;
            }
        }

        w.U16(material.Keywords.Count);
        foreach (var k in material.Keywords)
        {
            w.Text(k);
        }

        return w.ToArray();
    }

    internal static Material Decode(Bundle bundle, string name, ReadOnlySpan<byte> payload)
    {
        var what = "material \"" + name + "\"";
        var r = new PayloadReader(payload);
        var shaderName = r.Text(what);
        var shader = Shader.Find(shaderName);
        if (shader == null)
        {
            EngineLog.Error("material \"" + name + "\" uses the unknown shader \"" + shaderName + "\"; drawn with " + BuiltinShaders.Lit);
            // An unknown shader does not fail the load, but this relies on Shader.Find knowing the
            // lit one.
            shader = Shader.Find(BuiltinShaders.Lit)!;
        }

        var m = new Material(shader) { Name = name };
        // U16 runs before Count looks at the bytes left. A value takes at least 5 bytes (2 name
        // length, 1 kind, 2 for an empty texture name), so the looser 4 refuses no valid count;
        // with 40 bytes left, 11 is refused.
        var count = r.Count(r.U16(what), 4, what);
        for (var i = 0; i < count; i++)
        {
            var key = r.Text(what);
            var kind = (MaterialValueKind)r.U8(what);
            switch (kind)
            {
                case MaterialValueKind.Float:
                    m.SetFloat(key, r.F32(what));
                    break;
                case MaterialValueKind.Int:
                    // The number is stored as a float, and the cast drops any fraction: 2.9 gives
                    // 2.
                    m.SetInt(key, (int)r.F32(what));
                    break;
                case MaterialValueKind.Vector:
                    m.SetVector(key, new Vector4(r.F32(what), r.F32(what), r.F32(what), r.F32(what)));
                    break;
                case MaterialValueKind.Color:
                    m.SetColor(key, new Color(r.F32(what), r.F32(what), r.F32(what), r.F32(what)));
                    break;
                case MaterialValueKind.Texture:
                    var textureName = r.Text(what);
                    m.SetTexture(key, textureName.Length == 0 ? null : FindTexture(bundle, name, textureName));
                    break;
                default:
                    // The width of an unknown kind is not known, so the reader cannot skip to the
                    // next value.
                    throw new BundleFormatException("material \"" + name + "\" has a value of unknown kind " + (int)kind);
            }
        }

        var keywords = r.Count(r.U16(what), 2, what);
        for (var i = 0; i < keywords; i++)
        {
            m.EnableKeyword(r.Text(what));
        }

        r.End(what);
        return m;
    }

    private static Texture FindTexture(Bundle bundle, string material, string texture)
    {
        // A negative index means no such texture; an entry that Get does not return as a Texture,
        // null included, is refused the same way.
        var index = bundle.Find(texture, AssetKind.Texture);
        return index >= 0 && bundle.Get(index) is Texture t
            ? t
            : throw new BundleFormatException("material \"" + material + "\" uses the texture \"" + texture + "\", which is not in the bundle");
    }
}

/*
 * Turns a JSON tree of named objects into the bytes of a TemplateWriter, in passes over one flat
 * list. Collect first walks the tree and lists each object with its parent's index and its path,
 * then Compile maps paths to indexes. Objects are all added before any component, so a field may
 * refer to an object that comes later in the source. Value, Typed and ArrayOf convert field
 * values, and they look references up in the shared path map and node list. An object's position
 * in that list serves as its index in the writer, so the list must not be reordered between
 * passes.
 */
using System.Numerics;
using System.Text.Json;
using Engine;

namespace ContentBuilder;

/// <summary>
/// Compiles the readable source of an object template (a "&lt;name&gt;.template.json" file in a bundle folder,
/// docs/template-format.md) into its stored description. Faults throw <see cref="ArgumentException"/> naming the
/// source and the place.
/// </summary>
public static class TemplateSources
{
    /// <summary>The file-name ending that marks a template source inside a bundle folder.</summary>
    public const string Suffix = ".template.json";

    /// <summary>
    /// Quaternion.CreateFromAxisAngle takes radians, while the source gives Euler angles in
    /// degrees: 90 becomes about 1.571.
    /// </summary>
    private const float DegreesToRadians = MathF.PI / 180f;

    /// <summary>The template's stored description from its JSON source.</summary>
    public static byte[] Compile(ReadOnlySpan<byte> json, string source)
    {
        // Faults below surface as several exception types: FormatException from the checks here
        // and from numbers that do not fit, InvalidOperationException from reading a JSON value as
        // the wrong kind. The catch turns them into one type that names the source.
        try
        {
            // The elements in the node list point into this document, so all reading must finish
            // before it is disposed. Each level of children costs two levels of JSON depth, the
            // object and its array, so the 48th nested object sits at depth 95. The limit also
            // bounds Collect's recursion.
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 96 });
            var nodes = new List<(JsonElement Element, int Parent, string Path)>();
            Collect(doc.RootElement, -1, string.Empty, nodes);
            var paths = new Dictionary<string, int>(StringComparer.Ordinal);
            for (var i = 0; i < nodes.Count; i++)
            {
                // Siblings may share a name and so a path; TryAdd keeps the first in list order.
                // The root is listed first, so the empty path stays its own even if a child has no
                // name.
                paths.TryAdd(nodes[i].Path, i);
            }

            var writer = new TemplateWriter();
            foreach (var (element, parent, path) in nodes)
            {
                AddObject(writer, element, parent, path);
            }

            // Runs only after every object is in the writer; i is valid as the object's index
            // because the loop above added them in this same order.
            for (var i = 0; i < nodes.Count; i++)
            {
                AddComponents(writer, i, nodes[i].Element, nodes[i].Path, paths, nodes);
            }

            return writer.ToArray();
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException)
        {
            throw new ArgumentException("template " + source + ": " + ex.Message, nameof(json), ex);
        }
    }

    /// <summary>The asset name of a template source file: its file name without <see cref="Suffix"/>.</summary>
    public static string AssetName(string file)
    {
        var name = Path.GetFileName(file);
        // Cuts by length alone, so the file must already have passed IsSource; a name shorter than
        // the suffix throws. "Hero.template.json" gives "Hero", and so does "Hero.TEMPLATE.JSON",
        // since IsSource ignores case.
        return name[..^Suffix.Length];
    }

    /// <summary>True for a template source file.</summary>
    public static bool IsSource(string file) => file.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Lists an object before its children, depth first, so a parent's index is always lower than
    /// its children's. A root with children A and B, where A has a child C, is listed as root 0, A
    /// 1, C 2, B 3, with the paths "", "A", "A/C" and "B". The root's own name is not part of any
    /// path.
    /// </summary>
    private static void Collect(JsonElement element, int parent, string path, List<(JsonElement, int, string)> into)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("object \"" + path + "\" is not a JSON object");
        }

        var index = into.Count;
        into.Add((element, parent, path));
        if (element.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("\"children\" of \"" + path + "\" is not an array");
            }

            foreach (var child in children.EnumerateArray())
            {
                // A child that is not an object gets an empty name here, so that the recursive
                // call reports it with its path.
                var name = child.ValueKind == JsonValueKind.Object && child.TryGetProperty("name", out var n) ? n.GetString() ?? string.Empty : string.Empty;
                Collect(child, index, path.Length == 0 ? name : path + "/" + name, into);
            }
        }
    }

    private static void AddObject(TemplateWriter writer, JsonElement e, int parent, string path)
    {
        foreach (var p in e.EnumerateObject())
        {
            // Rejecting unknown members makes a misspelt one, such as "postion", fail the build
            // instead of silently leaving the default in place.
            if (p.Name is not ("name" or "active" or "layer" or "tag" or "position" or "rotation" or "scale" or "components" or "children"))
            {
                throw new FormatException("object \"" + path + "\" has an unknown member \"" + p.Name + "\"");
            }
        }

        var name = e.TryGetProperty("name", out var n) ? n.GetString() ?? string.Empty : string.Empty;
        var active = !e.TryGetProperty("active", out var a) || a.GetBoolean();
        var layer = 0;
        if (e.TryGetProperty("layer", out var l))
        {
            // A layer is given by name or by number; both end in the same range check, and the
            // message quotes the value as written.
            layer = l.ValueKind == JsonValueKind.String ? Layers.NameToLayer(l.GetString()) : l.GetInt32();
            if (layer is < 0 or >= Layers.Count)
            {
                throw new FormatException("object \"" + path + "\" has an unknown layer " + l.GetRawText());
            }
        }

        var tag = e.TryGetProperty("tag", out var t) ? t.GetString() ?? "Untagged" : "Untagged";
        var position = e.TryGetProperty("position", out var pos) ? Vector3Of(Floats(pos, 3, 3)) : Vector3.Zero;
        var scale = e.TryGetProperty("scale", out var sc) ? Vector3Of(Floats(sc, 3, 3)) : Vector3.One;
        var rotation = Quaternion.Identity;
        if (e.TryGetProperty("rotation", out var rot))
        {
            // Three numbers are Euler angles in degrees, four a quaternion in x, y, z, w order.
            // The quaternion need not have length 1: [0, 0, 0, 2] becomes [0, 0, 0, 1].
            var r = Floats(rot, 3, 4);
            rotation = r.Length == 4
                ? Quaternion.Normalize(new Quaternion(r[0], r[1], r[2], r[3]))
                : EulerDegrees(r[0], r[1], r[2]);
        }

        writer.AddObject(name, parent, active, layer, tag, position, rotation, scale);
    }

    // The engine's Euler order: about Z, then X, then Y.
    private static Quaternion EulerDegrees(float x, float y, float z) =>
        Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * DegreesToRadians)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * DegreesToRadians)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * DegreesToRadians));

    /// <summary>
    /// Adds the components in source order, which is what the "index" of a component reference
    /// counts by. The index passed in is the object's place in the node list.
    /// </summary>
    private static void AddComponents(TemplateWriter writer, int index, JsonElement e, string path, Dictionary<string, int> paths, List<(JsonElement Element, int, string)> nodes)
    {
        if (!e.TryGetProperty("components", out var list))
        {
            return;
        }

        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("\"components\" of \"" + path + "\" is not an array");
        }

        foreach (var c in list.EnumerateArray())
        {
            var type = c.TryGetProperty("type", out var t) ? t.GetString() : null;
            if (string.IsNullOrEmpty(type))
            {
                throw new FormatException("a component of \"" + path + "\" has no \"type\"");
            }

            var enabled = !c.TryGetProperty("enabled", out var en) || en.GetBoolean();
            var fields = new List<(string, TemplateValue)>();
            if (c.TryGetProperty("fields", out var f))
            {
                foreach (var field in f.EnumerateObject())
                {
                    // Describes the place of the field for error messages; it is handed down
                    // through all value conversions.
                    var at = "field \"" + field.Name + "\" of " + type + " on \"" + path + "\"";
                    fields.Add((field.Name, Value(field.Value, paths, nodes, at, true)));
                }
            }

            writer.AddComponent(index, type, enabled, fields.ToArray());
        }
    }

    /// <summary>
    /// Converts a field's value by its JSON kind: plain values directly, objects through Typed.
    /// ArrayOf passes false for arrayAllowed, so an array inside an array is refused in both the
    /// plain and the typed form. A bare null is refused too.
    /// </summary>
    private static TemplateValue Value(JsonElement v, Dictionary<string, int> paths, List<(JsonElement Element, int, string)> nodes, string at, bool arrayAllowed)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.True:
            case JsonValueKind.False:
                return TemplateValue.Bool(v.GetBoolean());
            case JsonValueKind.String:
                return TemplateValue.Text(v.GetString()!);
            case JsonValueKind.Number:
                var raw = v.GetRawText();
                // The spelling decides the type: 1 is an int, 1.0 and 1e3 are floats. A whole
                // number too big for 32 bits, such as 3000000000, also becomes a float.
                return raw.IndexOfAny(['.', 'e', 'E']) < 0 && v.TryGetInt32(out var whole) ? TemplateValue.Int(whole) : TemplateValue.Float(v.GetSingle());
            case JsonValueKind.Array when arrayAllowed:
                return ArrayOf(v, null, paths, nodes, at);
            case JsonValueKind.Object:
                return Typed(v, paths, nodes, at, arrayAllowed);
            default:
                throw new FormatException(at + " holds " + v.ValueKind + ", which no field can hold");
        }
    }

    private static TemplateValue Typed(JsonElement v, Dictionary<string, int> paths, List<(JsonElement Element, int, string)> nodes, string at, bool arrayAllowed)
    {
        // Only the first member names the kind, so order matters: {"asset": "a", "kind":
        // "UiPackage"} is accepted, but with "kind" written first it is an unknown value kind.
        var first = v.EnumerateObject().FirstOrDefault();
        var kind = first.Name ?? string.Empty;
        var x = first.Value;
        switch (kind)
        {
            case "int":
                return TemplateValue.Int(x.GetInt32());
            case "float":
                return TemplateValue.Float(x.GetSingle());
            case "bool":
                return TemplateValue.Bool(x.GetBoolean());
            case "text":
                return TemplateValue.Text(x.GetString() ?? string.Empty);
            case "enum":
                return TemplateValue.EnumMember(x.GetString() ?? string.Empty);
            case "color":
                var c = Floats(x, 3, 4);
                return TemplateValue.Colour(new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f));
            case "vector2":
                var v2 = Floats(x, 2, 2);
                return TemplateValue.Vector(new Vector2(v2[0], v2[1]));
            case "vector3":
                return TemplateValue.Vector(Vector3Of(Floats(x, 3, 3)));
            case "vector4":
                var v4 = Floats(x, 4, 4);
                return TemplateValue.Vector(new Vector4(v4[0], v4[1], v4[2], v4[3]));
            case "asset":
                var assetKind = AssetKind.None;
                // The kind is optional and stays None when absent; its name is matched with case,
                // unlike the "of" of an array.
                if (v.TryGetProperty("kind", out var k) && !Enum.TryParse(k.GetString(), false, out assetKind))
                {
                    throw new FormatException(at + ": unknown asset kind \"" + k.GetString() + "\"");
                }

                return TemplateValue.AssetRef(x.GetString() ?? string.Empty, assetKind);
            case "object":
                // An explicit null means no object and is stored as -1; any other path must exist.
                return TemplateValue.ObjectRef(x.ValueKind == JsonValueKind.Null ? -1 : PathIndex(x.GetString(), paths, at));
            case "component":
                var objectIndex = PathIndex(x.GetString(), paths, at);
                var componentIndex = v.TryGetProperty("index", out var ci) ? ci.GetInt32() : 0;
                // Counts the components in the JSON source, not the writer, because the target
                // object may come later and have none added yet.
                var count = nodes[objectIndex].Element.TryGetProperty("components", out var cs) ? cs.GetArrayLength() : 0;
                if (componentIndex < 0 || componentIndex >= count)
                {
                    throw new FormatException(at + ": \"" + x.GetString() + "\" has no component " + componentIndex);
                }

                return TemplateValue.ComponentRef(objectIndex, componentIndex);
            case "array" when arrayAllowed:
                TemplateValueKind? of = null;
                if (v.TryGetProperty("of", out var o))
                {
                    of = Enum.TryParse<TemplateValueKind>(o.GetString(), true, out var parsed) ? parsed : throw new FormatException(at + ": unknown element kind \"" + o.GetString() + "\"");
                }

                return ArrayOf(x, of, paths, nodes, at);
            default:
                throw new FormatException(at + ": unknown value kind \"" + kind + "\"");
        }
    }

    /// <summary>
    /// Takes the element kind from "of" when given, otherwise from the first element. An empty
    /// array has no first element, so it must be written like {"array": [], "of": "int"}.
    /// </summary>
    private static TemplateValue ArrayOf(JsonElement items, TemplateValueKind? of, Dictionary<string, int> paths, List<(JsonElement Element, int, string)> nodes, string at)
    {
        var values = new List<TemplateValue>();
        foreach (var item in items.EnumerateArray())
        {
            values.Add(Value(item, paths, nodes, at, false));
        }

        var kind = of ?? (values.Count > 0 ? values[0].Kind : throw new FormatException(at + ": an empty array needs \"of\" to name its element kind"));
        // An "of" of int is left as stated; only an inferred int kind is widened. For [1, 2.5] the
        // first element suggests int, the second makes the array float.
        if (of == null && kind == TemplateValueKind.Int && values.Exists(x => x.Kind == TemplateValueKind.Float))
        {
            // Plain numbers with and without a fraction make one float array.
            kind = TemplateValueKind.Float;
        }
        // Brings whole numbers in line with a float array, whether that kind was inferred or
        // stated: [1, 2.5] is stored as 1 and 2.5, both floats.
        for (var i = 0; i < values.Count; i++)
        {
            if (values[i].Kind == TemplateValueKind.Int && kind == TemplateValueKind.Float)
            {
                values[i] = TemplateValue.Float(values[i].AsInt);
            }
        }

        return TemplateValue.Array(kind, values.ToArray());
    }

    /// <summary>
    /// Looks up an object by its path below the root. Null, "" and "." all mean the root.
    /// </summary>
    private static int PathIndex(string? path, Dictionary<string, int> paths, string at)
    {
        var key = path is null or "." ? string.Empty : path;
        return paths.TryGetValue(key, out var index) ? index : throw new FormatException(at + ": no object at \"" + path + "\"");
    }

    /// <summary>
    /// Reads an array of min to max numbers and keeps its actual length, which callers test to tell
    /// optional parts apart, such as a colour's alpha. An item that is not a number throws from
    /// GetSingle.
    /// </summary>
    private static float[] Floats(JsonElement e, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max)
        {
            throw new FormatException("expected " + (min == max ? min.ToString(System.Globalization.CultureInfo.InvariantCulture) : min + " to " + max) + " numbers, got " + e.GetRawText());
        }

        var result = new float[e.GetArrayLength()];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            result[i++] = item.GetSingle();
        }

        return result;
    }

    /// <summary>
    /// Needs at least three elements, which callers ensure by asking Floats for exactly three.
    /// </summary>
    private static Vector3 Vector3Of(float[] f) => new(f[0], f[1], f[2]);
}

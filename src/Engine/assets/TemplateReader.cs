/*
 * Turns a JSON description into live scene objects by reflection, in two passes. Instantiate
 * parses the text, and MakeObject recursively creates the objects, inactive, with their
 * components, while queueing the components' values in a pending list. When the whole tree exists,
 * Assign and Convert fill in those values, so a value can refer to an object that comes later in
 * the text. The root is then parented, and activated last. Component and record types must be
 * registered before a template that uses them is instantiated; beyond those two tables the reader
 * keeps no state between calls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Makes object trees from <see cref="Template"/> descriptions (see docs/object-templates.md): objects with their
/// transforms and components, whose public fields and settable properties take the described values. Only the
/// component and record types registered here can be made, so a template from outside cannot name any other type.
/// Asset values are looked up in the template's bundle. Main thread only.
/// </summary>
public sealed class TemplateReader
{
    /// <summary>
    /// Keyed by the type's name without its namespace, so registering a second type of the same
    /// plain name replaces the first.
    /// </summary>
    private readonly Dictionary<string, Type> components = new(StringComparer.Ordinal);
    /// <summary>
    /// Matched by exact type in Convert: registering a base class does not admit a class derived
    /// from it.
    /// </summary>
    private readonly HashSet<Type> records = new();

    /// <summary>A reader that knows the engine's own components.</summary>
    public static TemplateReader WithEngineTypes() => new TemplateReader()
        .Register(typeof(MeshFilter))
        .Register(typeof(MeshRenderer))
        .Register(typeof(Camera))
        .Register(typeof(PostLayer))
        .Register(typeof(PostVolume))
        .Register(typeof(ParticleSystem));

    /// <summary>Allows a component type, named in templates by its plain name.</summary>
    public TemplateReader Register(Type componentType)
    {
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract || componentType.GetConstructor(Type.EmptyTypes) == null)
        {
            throw new ArgumentException(componentType + " is not a concrete component with a parameterless constructor", nameof(componentType));
        }

        components[componentType.Name] = componentType;
        return this;
    }

    /// <summary>Allows a plain class with a parameterless constructor as a value of fields (written as a JSON object).</summary>
    public TemplateReader RegisterRecord(Type recordType)
    {
        if (recordType.IsAbstract || recordType.GetConstructor(Type.EmptyTypes) == null)
        {
            throw new ArgumentException(recordType + " has no parameterless constructor", nameof(recordType));
        }

        records.Add(recordType);
        return this;
    }

    /// <summary>
    /// The object tree of a template under <paramref name="parent"/>, its creation callbacks run; null (with a logged
    /// error, and nothing left in the scene) when the description is damaged or names what this reader does not know.
    /// </summary>
    public SceneObject? Instantiate(Template template, Bundle? assets, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var made = new List<SceneObject>();
        try
        {
            // The depth limit also bounds the recursion of MakeObject: a child lies two JSON
            // levels below its parent, one for the array and one for the object, and deeper text
            // throws JsonException here. The document must outlive the pending list, whose
            // elements point into it.
            using var doc = JsonDocument.Parse(template.Description.ToArray(), new JsonDocumentOptions { MaxDepth = 32 });
            var pending = new List<(Component Target, JsonElement Values)>();
            var root = MakeObject(doc.RootElement, pending, made);
            var context = new Context(root, assets, template.Name);
            // Second pass, run when the tree is complete, so that FindObject and GetComponent can
            // reach objects and components made after the target. An object's components are
            // filled before those of its children; if a member is named twice, the later value
            // wins.
            foreach (var (target, values) in pending)
            {
                foreach (var v in values.EnumerateObject())
                {
                    Assign(target, v.Name, v.Value, context);
                }
            }

            root.Transform.SetParent(parent, false);
            // Activation waits until the values are set and the parent is in place. A missing
            // "active" counts as true.
            root.SetActive(!doc.RootElement.TryGetProperty("active", out var a) || a.GetBoolean());
            return root;
        }
        catch (Exception ex) when (ex is JsonException or TemplateFormatException or InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            EngineLog.Error("template \"" + template.Name + "\" cannot be made: " + ex.Message);
            // MakeObject records an object as soon as it is created, so this list also holds a
            // child whose making failed before it was parented, which destroying the root would
            // not reach.
            foreach (var o in made)
            {
                SceneObject.DestroyNow(o);
            }

            return null;
        }
    }

    /// <summary>
    /// Creates one object and, by recursion, its children, but leaves the component values to
    /// Instantiate. A null "name" gives an empty name, a missing one gives "Object".
    /// </summary>
    private SceneObject MakeObject(JsonElement e, List<(Component, JsonElement)> pending, List<SceneObject> made)
    {
        var o = new SceneObject(e.TryGetProperty("name", out var n) ? n.GetString() ?? string.Empty : "Object");
        made.Add(o);

        // Inactive until every value is in place, so no callback sees a half-made object.
        o.SetActive(false);
        if (e.TryGetProperty("tag", out var tag))
        {
            o.Tag = tag.GetString() ?? string.Empty;
        }

        if (e.TryGetProperty("layer", out var layer))
        {
            o.Layer = layer.GetInt32();
        }

        var t = o.Transform;
        t.LocalPosition = e.TryGetProperty("position", out var p) ? Vec3(p) : Vector3.Zero;
        t.LocalEulerAngles = e.TryGetProperty("rotation", out var r) ? Vec3(r) : Vector3.Zero;
        t.LocalScale = e.TryGetProperty("scale", out var s) ? Vec3(s) : Vector3.One;
        if (e.TryGetProperty("components", out var list))
        {
            foreach (var c in list.EnumerateArray())
            {
                var typeName = c.GetProperty("type").GetString() ?? string.Empty;
                if (!components.TryGetValue(typeName, out var type))
                {
                    throw new TemplateFormatException("the component type \"" + typeName + "\" is not allowed in templates");
                }

                var component = o.AddComponent(type);
                if (c.TryGetProperty("enabled", out var en))
                {
                    component.IsEnabled = en.GetBoolean();
                }

                if (c.TryGetProperty("values", out var values))
                {
                    pending.Add((component, values));
                }
            }
        }

        if (e.TryGetProperty("children", out var children))
        {
            foreach (var c in children.EnumerateArray())
            {
                var child = MakeObject(c, pending, made);
                // Parented first, so that the child already sits under an inactive object when its
                // own flag may turn it on.
                child.Transform.SetParent(t, false);
                child.SetActive(!c.TryGetProperty("active", out var a) || a.GetBoolean());
            }
        }

        return o;
    }

    /// <summary>
    /// Sets one member by its exact, case-sensitive name, on a component or, called back from
    /// Convert, on a record. A public field comes first; a read-only field is passed over in favour
    /// of a property with a public setter. With neither, the throw ends the whole template instead
    /// of skipping the value.
    /// </summary>
    private void Assign(object target, string member, JsonElement value, Context context)
    {
        var type = target.GetType();
        var field = type.GetField(member, BindingFlags.Public | BindingFlags.Instance);
        if (field != null && !field.IsInitOnly)
        {
            field.SetValue(target, Convert(value, field.FieldType, context));
            return;
        }

        var property = type.GetProperty(member, BindingFlags.Public | BindingFlags.Instance);
        if (property?.SetMethod is { IsPublic: true })
        {
            property.SetValue(target, Convert(value, property.PropertyType, context));
            return;
        }

        throw new TemplateFormatException(type.Name + " has no settable \"" + member + "\"");
    }

    /// <summary>
    /// Turns a JSON value into an object of the declared type t, calling itself for elements and
    /// Assign for record members. The choice goes by t, not by the shape of the JSON, so a number
    /// given for a string member throws instead of being converted.
    /// </summary>
    private object? Convert(JsonElement e, Type t, Context context)
    {
        // Tested before the type, because getters such as GetSingle throw on a JSON null.
        if (e.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null)
        {
            t = nullable;
        }

        if (t == typeof(string))
        {
            return e.GetString();
        }

        if (t == typeof(float))
        {
            return e.GetSingle();
        }

        if (t == typeof(int))
        {
            return e.GetInt32();
        }

        if (t == typeof(bool))
        {
            return e.GetBoolean();
        }

        if (t.IsEnum)
        {
            // Names are case-sensitive, and a comma-separated list such as "A, B" combines flags.
            // A number is taken as it is, even when no member of the enum has that value.
            return e.ValueKind == JsonValueKind.String ? Enum.Parse(t, e.GetString()!, false) : Enum.ToObject(t, e.GetInt32());
        }

        if (t == typeof(Vector2))
        {
            var f = Floats(e, 2);
            return new Vector2(f[0], f[1]);
        }

        if (t == typeof(Vector3))
        {
            return Vec3(e);
        }

        if (t == typeof(Vector4))
        {
            var f = Floats(e, 4);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }

        if (t == typeof(Color))
        {
            var f = Floats(e, 4);
            return new Color(f[0], f[1], f[2], f[3]);
        }

        if (t == typeof(Bounds))
        {
            return new Bounds(Vec3(e.GetProperty("center")), Vec3(e.GetProperty("size")));
        }

        if (t == typeof(Shader))
        {
            var name = e.GetString() ?? string.Empty;
            return Shader.Find(name) ?? throw new TemplateFormatException("the shader \"" + name + "\" is not known");
        }

        if (typeof(Asset).IsAssignableFrom(t))
        {
            return FindAsset(e.GetProperty("asset").GetString() ?? string.Empty, t, context);
        }

        if (t == typeof(SceneObject))
        {
            return FindObject(e.GetProperty("object").GetString() ?? string.Empty, context);
        }

        if (t == typeof(Transform))
        {
            return FindObject(e.GetProperty("object").GetString() ?? string.Empty, context).Transform;
        }

        if (typeof(Component).IsAssignableFrom(t))
        {
            // The path picks the object and the declared type picks the component: {"object": ""}
            // on a MeshFilter member gives the root's own MeshFilter, or a throw if it has none.
            var o = FindObject(e.GetProperty("object").GetString() ?? string.Empty, context);
            return o.GetComponent(t) ?? throw new TemplateFormatException("\"" + o.Name + "\" has no " + t.Name);
        }

        if (t.IsArray)
        {
            var element = t.GetElementType()!;
            var array = Array.CreateInstance(element, e.GetArrayLength());
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                array.SetValue(Convert(item, element, context), i++);
            }

            return array;
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in e.EnumerateArray())
            {
                list.Add(Convert(item, element, context));
            }

            return list;
        }

        if (records.Contains(t))
        {
            // Members the JSON leaves out keep what the constructor gave them.
            var record = Activator.CreateInstance(t)!;
            foreach (var v in e.EnumerateObject())
            {
                Assign(record, v.Name, v.Value, context);
            }

            return record;
        }

        throw new TemplateFormatException("values of type " + t.Name + " cannot be written in templates");
    }

    /// <summary>
    /// Looks in the bundle given to Instantiate and in no other. The kind derived from t narrows
    /// the search by name, and the type test then refuses an asset that is not a t even though its
    /// kind matched.
    /// </summary>
    private static Asset FindAsset(string name, Type t, Context context)
    {
        if (context.Assets == null || !AssetTypes.TryGetKind(t, out var kind))
        {
            throw new TemplateFormatException("the " + t.Name + " \"" + name + "\" has no bundle to come from");
        }

        var index = context.Assets.Find(name, kind);
        return index >= 0 && context.Assets.Get(index) is Asset a && t.IsInstanceOfType(a)
            ? a
            : throw new TemplateFormatException("the " + t.Name + " \"" + name + "\" is not in the bundle");
    }

    /// <summary>
    /// The search starts at the root's transform, whichever object holds the reference; an empty
    /// path means the root itself.
    /// </summary>
    private static SceneObject FindObject(string path, Context context)
    {
        if (path.Length == 0)
        {
            return context.Root;
        }

        return context.Root.Transform.Find(path)?.SceneObject ?? throw new TemplateFormatException("no object \"" + path + "\" in the template");
    }

    private static Vector3 Vec3(JsonElement e)
    {
        var f = Floats(e, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>
    /// Requires the exact count, so missing entries are not padded and extra ones are not dropped.
    /// GetSingle gives infinity for a number too large for a float, such as 1e39, hence the finite
    /// test.
    /// </summary>
    private static float[] Floats(JsonElement e, int count)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
        {
            throw new TemplateFormatException("expected " + count + " numbers, got " + e.GetRawText());
        }

        var f = new float[count];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            f[i++] = item.GetSingle();
            if (!float.IsFinite(f[i - 1]))
            {
                throw new TemplateFormatException("the number " + item.GetRawText().ToString(CultureInfo.InvariantCulture) + " is not finite");
            }
        }

        return f;
    }

    /// <summary>
    /// Handed down through Assign and Convert instead of being kept in fields, so one call's root
    /// and bundle do not carry over into another call on the same reader.
    /// </summary>
    private sealed record Context(SceneObject Root, Bundle? Assets, string Name);
}

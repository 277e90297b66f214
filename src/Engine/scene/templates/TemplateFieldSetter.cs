/*
 * Turns a decoded template value into a typed member write by reflection. Set looks the member up
 * with TryFind, shapes the value with Convert and stores it with Write; a dotted name goes to
 * SetEach instead, which calls Set again on the records of the list. The two kinds of failure are
 * kept apart: false means that the member is missing or not writable, while InvalidCastException
 * means that it is there but the value does not fit.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// A ready way for a component to read its authored fields: <see cref="Set"/> writes a template value into the public
/// instance field or settable property of that name, converted to the member's own type. A name "list.member" writes
/// the member of each element of a list or array field whose elements are plain records (made with the declared
/// element type's parameterless constructor, so the template never picks a type). Instantiation only; not a hot path.
/// </summary>
public static class TemplateFieldSetter
{
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;

    /// <summary>Writes the value into the member; false when the target has no such writable member. A value of the wrong kind throws <see cref="InvalidCastException"/>.</summary>
    public static bool Set(object target, string name, in TemplateValue value)
    {
        ArgumentNullException.ThrowIfNull(target);
        var dot = name.IndexOf('.');
        // Only the first dot splits: "points.pos" gives the list "points" and the member "pos",
        // and a later dot stays in the member name for the nested Set. A dot at index 0 does not
        // split, so that name is looked up as it stands.
        if (dot > 0)
        {
            return SetEach(target, name[..dot], name[(dot + 1)..], value);
        }

        if (!TryFind(target.GetType(), name, out var field, out var property, out var type))
        {
            return false;
        }

        Write(target, field, property, Convert(value, type));
        return true;
    }

    private static bool SetEach(object target, string listName, string member, in TemplateValue value)
    {
        if (!TryFind(target.GetType(), listName, out var field, out var property, out var type))
        {
            return false;
        }

        var element = type.IsArray ? type.GetElementType()! : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        // Missing records are created below without arguments, so the element must be a concrete
        // class with a public parameterless constructor. Lists of components or assets are refused
        // here; they are filled whole, with references, through Convert.
        if (element == null || !element.IsClass || element.IsAbstract || typeof(Component).IsAssignableFrom(element) || typeof(Asset).IsAssignableFrom(element) || element.GetConstructor(Type.EmptyTypes) == null)
        {
            throw new InvalidCastException(listName + " is not a list of records");
        }

        var items = value.AsArray;
        var current = field != null ? field.GetValue(target) : property!.GetValue(target);
        IList list;
        if (type.IsArray)
        {
            // An array cannot grow in place, so a new one takes over the old records. The larger
            // length wins: 2 old records and 3 values give 3 slots, 3 old records and 1 value keep
            // 3. Because old records survive, "list.a" and then "list.b" fill the same elements.
            var old = current as Array;
            var grown = Array.CreateInstance(element, Math.Max(items.Length, old?.Length ?? 0));
            old?.CopyTo(grown, 0);
            list = grown;
        }
        else
        {
            list = current as IList ?? (IList)Activator.CreateInstance(type)!;
            // The added nulls are slots for records that the loop below creates. A list longer
            // than the values keeps its tail.
            while (list.Count < items.Length)
            {
                list.Add(null);
            }
        }

        for (var i = 0; i < items.Length; i++)
        {
            var record = list[i] ?? Activator.CreateInstance(element)!;
            // An unknown member stops at the first element, before the list is written back. With
            // no values the loop does not run, so the member name is not checked and the result is
            // true.
            if (!Set(record, member, items[i]))
            {
                return false;
            }

            list[i] = record;
        }

        // Needed for an array, which is a new object here, and for a list that was null before.
        Write(target, field, property, list);
        return true;
    }

    /// <summary>
    /// On success exactly one of field and property is set, which Write and SetEach rely on. A
    /// readonly or const field is passed over and the search goes on to properties; indexers are
    /// refused.
    /// </summary>
    private static bool TryFind(Type owner, string name, out FieldInfo? field, out PropertyInfo? property, out Type type)
    {
        field = owner.GetField(name, Public);
        property = null;
        if (field is { IsInitOnly: false, IsLiteral: false })
        {
            type = field.FieldType;
            return true;
        }

        field = null;
        property = owner.GetProperty(name, Public);
        if (property?.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0)
        {
            type = property.PropertyType;
            return true;
        }

        property = null;
        type = typeof(void);
        return false;
    }

    private static void Write(object target, FieldInfo? field, PropertyInfo? property, object? v)
    {
        if (field != null)
        {
            field.SetValue(target, v);
        }
        else
        {
            property!.SetValue(target, v);
        }
    }

    private static object? Convert(in TemplateValue v, Type t)
    {
        // An int? member is treated as int, since a boxed int can be written to either.
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(int))
        {
            return v.AsInt;
        }

        if (t == typeof(float))
        {
            return v.AsFloat;
        }

        if (t == typeof(short) || t == typeof(ushort))
        {
            var i = v.AsInt;
            int min = t == typeof(short) ? short.MinValue : ushort.MinValue;
            int max = t == typeof(short) ? short.MaxValue : ushort.MaxValue;
            // The value is read as a full int and refused rather than cut: 40000 fits ushort but
            // not short, and -1 fits short but not ushort.
            if (i < min || i > max)
            {
                throw new InvalidCastException(i + " does not fit a 16-bit field of type " + t.Name);
            }

            // Each branch boxes its own type, because reflection does not narrow a boxed int into
            // a 16-bit member.
            return t == typeof(short) ? (object)(short)i : (ushort)i;
        }

        if (t == typeof(bool))
        {
            return v.AsBool;
        }

        if (t == typeof(string))
        {
            return v.AsText;
        }

        if (t.IsEnum)
        {
            // A stored number is taken without asking whether the enum defines it; any other kind
            // goes through EnumMember.
            return v.Kind == TemplateValueKind.Int ? Enum.ToObject(t, v.AsInt) : EnumMember(t, v);
        }

        if (t == typeof(Vector2))
        {
            return v.AsVector2;
        }

        if (t == typeof(Vector3))
        {
            return v.AsVector3;
        }

        if (t == typeof(Vector4))
        {
            return v.AsVector4;
        }

        if (t == typeof(Quaternion))
        {
            return v.AsQuaternion;
        }

        if (t == typeof(Color))
        {
            return v.AsColor;
        }

        if (t == typeof(Shader))
        {
            // A shader is stored as its name in a text value, not as an asset reference, so this
            // test must stay ahead of the Asset one.
            var name = v.AsText;
            return Shader.Find(name) ?? throw new InvalidCastException("the shader \"" + name + "\" is not known");
        }

        if (typeof(Asset).IsAssignableFrom(t))
        {
            var asset = v.AsAsset<Asset>();
            // Null passes and clears the member; only a real asset of the wrong type is an error.
            return asset == null || t.IsInstanceOfType(asset) ? asset : throw new InvalidCastException("the asset \"" + asset.Name + "\" is not a " + t.Name);
        }

        if (t == typeof(SceneObject))
        {
            return v.AsObject;
        }

        if (t == typeof(Transform))
        {
            return v.AsObject?.Transform;
        }

        if (typeof(Component).IsAssignableFrom(t))
        {
            // An object reference also serves for a component member: the object is asked for its
            // component of the member's type.
            var c = v.Kind == TemplateValueKind.Object ? v.AsObject?.GetComponent(t) : v.AsComponent<Component>();
            return c == null || t.IsInstanceOfType(c) ? c : throw new InvalidCastException("the component " + c.GetType().Name + " is not a " + t.Name);
        }

        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var element = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            var items = v.AsArray;
            IList list = t.IsArray ? Array.CreateInstance(element, items.Length) : (IList)Activator.CreateInstance(t)!;
            for (var i = 0; i < items.Length; i++)
            {
                var item = Convert(items[i], element);
                // A new array has its full length and is set by index, while a new list is empty
                // and must be added to.
                if (t.IsArray)
                {
                    list[i] = item;
                }
                else
                {
                    list.Add(item);
                }
            }

            return list;
        }

        throw new InvalidCastException("values of type " + t.Name + " cannot be written in templates");
    }

    private static object EnumMember(Type t, in TemplateValue v)
    {
        if (v.Kind != TemplateValueKind.Enum)
        {
            throw new InvalidCastException("the field holds a " + v.Kind + ", not an enum");
        }

        var text = v.RawText!;
        // TryParse also accepts numbers and comma-separated names, so IsDefined refuses a result
        // that is no defined member. Case must match.
        return Enum.TryParse(t, text, false, out var member) && Enum.IsDefined(t, member!)
            ? member!
            : throw new InvalidCastException("\"" + text + "\" is no member of " + t.Name);
    }
}

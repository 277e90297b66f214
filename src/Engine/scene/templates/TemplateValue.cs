using System.Numerics;

namespace Engine;

/// <summary>
/// One authored field value of a template's component, as the component reads it in
/// <see cref="ITemplateFields.ReadField"/>. References are already redirected: an object or component reference points
/// into the new copy, an asset reference to the loaded asset (null when missing). A read of the wrong kind throws
/// <see cref="InvalidCastException"/>, which the instantiation logs for the field and goes on.
/// </summary>
public readonly struct TemplateValue
{
    private readonly long whole;
    private readonly Vector4 numbers;
    private readonly string? text;
    private readonly object? reference;

    internal TemplateValue(TemplateValueKind kind, long whole = 0, Vector4 numbers = default, string? text = null, object? reference = null, AssetKind assetKind = AssetKind.None, int index = -1, int subIndex = -1)
    {
        Kind = kind;
        this.whole = whole;
        this.numbers = numbers;
        this.text = text;
        this.reference = reference;
        AssetKind = assetKind;
        Index = index;
        SubIndex = subIndex;
    }

    /// <summary>The stored kind.</summary>
    public TemplateValueKind Kind { get; }

    /// <summary>For an asset reference: the kind asked for.</summary>
    public AssetKind AssetKind { get; }

    internal int Index { get; }

    internal int SubIndex { get; }

    internal string? RawText => text;

    internal object? Reference => reference;

    internal Vector4 Numbers => numbers;

    internal long Whole => whole;

    public int AsInt => Kind == TemplateValueKind.Int ? (int)whole : throw Wrong("an int");

    /// <summary>A float (an int converts).</summary>
    public float AsFloat => Kind switch
    {
        TemplateValueKind.Float => numbers.X,
        TemplateValueKind.Int => whole,
        _ => throw Wrong("a float"),
    };

    public bool AsBool => Kind == TemplateValueKind.Bool ? whole != 0 : throw Wrong("a bool");

    public string AsText => Kind == TemplateValueKind.Text ? text! : throw Wrong("a text");

    public Color AsColor => Kind == TemplateValueKind.Color ? new Color(numbers.X, numbers.Y, numbers.Z, numbers.W) : throw Wrong("a colour");

    public Vector2 AsVector2 => Kind == TemplateValueKind.Vector2 ? new Vector2(numbers.X, numbers.Y) : throw Wrong("a vector2");

    public Vector3 AsVector3 => Kind == TemplateValueKind.Vector3 ? new Vector3(numbers.X, numbers.Y, numbers.Z) : throw Wrong("a vector3");

    public Vector4 AsVector4 => Kind == TemplateValueKind.Vector4 ? numbers : throw Wrong("a vector4");

    /// <summary>A quaternion stored as a vector4 (x, y, z, w).</summary>
    public Quaternion AsQuaternion => Kind == TemplateValueKind.Vector4 ? Quaternion.Normalize(new Quaternion(numbers.X, numbers.Y, numbers.Z, numbers.W)) : throw Wrong("a quaternion");

    /// <summary>The enumeration member of the stored name (case-sensitive).</summary>
    public T AsEnum<T>() where T : struct, Enum
    {
        if (Kind != TemplateValueKind.Enum)
        {
            throw Wrong("an enum");
        }

        return Enum.TryParse<T>(text, false, out var value) && Enum.IsDefined(value)
            ? value
            : throw new InvalidCastException("\"" + text + "\" is no member of " + typeof(T).Name);
    }

    /// <summary>The referenced asset as a <typeparamref name="T"/>, or null when it is missing.</summary>
    public T? AsAsset<T>() where T : Asset => Kind == TemplateValueKind.Asset ? reference as T : throw Wrong("an asset reference");

    /// <summary>The referenced object of the copy, or null for none.</summary>
    public SceneObject? AsObject => Kind == TemplateValueKind.Object ? reference as SceneObject : throw Wrong("an object reference");

    /// <summary>The referenced component of the copy as a <typeparamref name="T"/>, or null.</summary>
    public T? AsComponent<T>() where T : Component => Kind == TemplateValueKind.Component ? reference as T : throw Wrong("a component reference");

    /// <summary>The elements of an array.</summary>
    public ReadOnlySpan<TemplateValue> AsArray => Kind == TemplateValueKind.Array ? (TemplateValue[])reference! : throw Wrong("an array");

    /// <summary>The element kind of an array.</summary>
    public TemplateValueKind ElementKind => Kind == TemplateValueKind.Array ? (TemplateValueKind)whole : TemplateValueKind.None;

    /// <summary>An int array's elements.</summary>
    public int[] AsIntArray()
    {
        var items = AsArray;
        var result = new int[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            result[i] = items[i].AsInt;
        }

        return result;
    }

    /// <summary>A float array's elements.</summary>
    public float[] AsFloatArray()
    {
        var items = AsArray;
        var result = new float[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            result[i] = items[i].AsFloat;
        }

        return result;
    }

    /// <summary>A text array's elements.</summary>
    public string[] AsTextArray()
    {
        var items = AsArray;
        var result = new string[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            result[i] = items[i].AsText;
        }

        return result;
    }

    public static TemplateValue Int(int value) => new(TemplateValueKind.Int, value);

    public static TemplateValue Float(float value) => new(TemplateValueKind.Float, numbers: new Vector4(value, 0, 0, 0));

    public static TemplateValue Bool(bool value) => new(TemplateValueKind.Bool, value ? 1 : 0);

    public static TemplateValue Text(string value) => new(TemplateValueKind.Text, text: value ?? string.Empty);

    public static TemplateValue Colour(Color value) => new(TemplateValueKind.Color, numbers: new Vector4(value.R, value.G, value.B, value.A));

    public static TemplateValue Vector(Vector2 value) => new(TemplateValueKind.Vector2, numbers: new Vector4(value, 0, 0));

    public static TemplateValue Vector(Vector3 value) => new(TemplateValueKind.Vector3, numbers: new Vector4(value, 0));

    public static TemplateValue Vector(Vector4 value) => new(TemplateValueKind.Vector4, numbers: value);

    public static TemplateValue EnumMember(string memberName) => new(TemplateValueKind.Enum, text: memberName ?? string.Empty);

    /// <summary>A reference to an asset by name and kind (<see cref="AssetKind.None"/>: any kind).</summary>
    public static TemplateValue AssetRef(string assetName, AssetKind kind = AssetKind.None) => new(TemplateValueKind.Asset, text: assetName ?? string.Empty, assetKind: kind);

    /// <summary>A reference to the object of the tree at an index (depth-first order, 0 the root); -1 for none.</summary>
    public static TemplateValue ObjectRef(int objectIndex) => new(TemplateValueKind.Object, index: objectIndex);

    /// <summary>A reference to a component of the tree: the object's index and the component's index on it.</summary>
    public static TemplateValue ComponentRef(int objectIndex, int componentIndex) => new(TemplateValueKind.Component, index: objectIndex, subIndex: componentIndex);

    /// <summary>An array of elements of one kind (no arrays inside).</summary>
    public static TemplateValue Array(TemplateValueKind elementKind, params TemplateValue[] items)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (elementKind is TemplateValueKind.Array or TemplateValueKind.None)
        {
            throw new ArgumentException("an array holds plain values, not " + elementKind, nameof(elementKind));
        }

        foreach (var item in items)
        {
            if (item.Kind != elementKind)
            {
                throw new ArgumentException("an array of " + elementKind + " holds a " + item.Kind, nameof(items));
            }
        }

        return new TemplateValue(TemplateValueKind.Array, (long)elementKind, reference: items);
    }

    internal TemplateValue WithReference(object? resolved) => new(Kind, whole, numbers, text, resolved, AssetKind, Index, SubIndex);

    public override string ToString() => Kind switch
    {
        TemplateValueKind.Text or TemplateValueKind.Enum => Kind + " \"" + text + "\"",
        TemplateValueKind.Asset => "asset \"" + text + "\"",
        _ => Kind.ToString(),
    };

    private InvalidCastException Wrong(string wanted) => new("the field holds " + (Kind == TemplateValueKind.None ? "nothing" : "a " + Kind) + ", not " + wanted);
}

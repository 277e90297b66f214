using System.Numerics;

namespace Engine;

/// <summary>
/// One object of a UI package as the package describes it: kind, name, box, common settings, the kind's own
/// properties (checked against the package schema when read) and the children of a component. Read-only once the
/// package is read; objects are built from it by <see cref="UiComponent.ConstructFromLayout"/> and its overrides.
/// </summary>
public sealed class UiLayoutNode
{
    private readonly Dictionary<string, object> properties;

    internal UiLayoutNode(UiNodeKind kind, string name, Dictionary<string, object> properties, IReadOnlyList<UiLayoutNode> children)
    {
        Kind = kind;
        Name = name;
        this.properties = properties;
        Children = children;
    }

    public UiNodeKind Kind { get; }

    /// <summary>The object's name, by which its parent finds it.</summary>
    public string Name { get; }

    /// <summary>The children of a component, in drawing order (later ones on top).</summary>
    public IReadOnlyList<UiLayoutNode> Children { get; }

    /// <summary>The name of the package component this child is made from, or null.</summary>
    public string? Ref => properties.TryGetValue("ref", out var v) ? v as string : null;

    public float X => Number("x", 0);

    public float Y => Number("y", 0);

    public float Width => Number("width", 0);

    public float Height => Number("height", 0);

    /// <summary>True when the layout sets the property.</summary>
    public bool Has(string key) => properties.ContainsKey(key);

    public float Number(string key, float fallback) => properties.TryGetValue(key, out var v) && v is double d ? (float)d : fallback;

    public string Text(string key, string fallback) => properties.TryGetValue(key, out var v) && v is string s ? s : fallback;

    public bool Bool(string key, bool fallback) => properties.TryGetValue(key, out var v) && v is bool b ? b : fallback;

    public Color Color(string key, Color fallback) => properties.TryGetValue(key, out var v) && v is Color c ? c : fallback;

    public Vector2 Pair(string key, Vector2 fallback) => properties.TryGetValue(key, out var v) && v is Vector2 p ? p : fallback;

    /// <summary>A list of texts; empty when the layout has none.</summary>
    public IReadOnlyList<string> Texts(string key) => properties.TryGetValue(key, out var v) && v is string[] a ? a : Array.Empty<string>();

    /// <summary>A list of whole numbers (controller pages); empty when the layout has none.</summary>
    public IReadOnlyList<int> Numbers(string key) => properties.TryGetValue(key, out var v) && v is int[] a ? a : Array.Empty<int>();

    /// <summary>The controllers a component declares: name and page names.</summary>
    public IReadOnlyList<(string Name, string[] Pages)> Controllers =>
        properties.TryGetValue("controllers", out var v) && v is (string, string[])[] c ? c : Array.Empty<(string, string[])>();

    /// <summary>The "align" setting, or the current value when the layout has none.</summary>
    internal UiAlign AlignOr(UiAlign current) => Text("align", string.Empty) switch
    {
        "center" => UiAlign.Center,
        "right" => UiAlign.Right,
        "left" => UiAlign.Left,
        _ => current,
    };

    /// <summary>The "vAlign" setting, or the current value when the layout has none.</summary>
    internal UiVerticalAlign VerticalAlignOr(UiVerticalAlign current) => Text("vAlign", string.Empty) switch
    {
        "middle" => UiVerticalAlign.Middle,
        "bottom" => UiVerticalAlign.Bottom,
        "top" => UiVerticalAlign.Top,
        _ => current,
    };

    public override string ToString() => Kind + " \"" + Name + "\"";
}

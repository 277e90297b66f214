using System.Numerics;
using System.Text.Json.Nodes;
using Engine;

namespace ContentBuilder;

/// <summary>Small helpers that write the values of object-template descriptions (docs/object-templates.md).</summary>
public static class TemplateJson
{
    public static JsonArray Vec(Vector2 v) => [v.X, v.Y];

    public static JsonArray Vec(Vector3 v) => [v.X, v.Y, v.Z];

    public static JsonArray Vec(Vector4 v) => [v.X, v.Y, v.Z, v.W];

    public static JsonArray Rgba(Color c) => [c.R, c.G, c.B, c.A];

    /// <summary>An asset of the template's bundle.</summary>
    public static JsonObject Asset(string name) => new() { ["asset"] = name };

    /// <summary>An object of the template by its path of names below the root ("" for the root), or a component on it.</summary>
    public static JsonObject Ref(string path) => new() { ["object"] = path };

    /// <summary>An object with its transform, components (type and values) and children.</summary>
    public static JsonObject Node(string name, Vector3 position, Vector3? rotation = null, Vector3? scale = null, JsonArray? components = null, JsonArray? children = null)
    {
        var o = new JsonObject { ["name"] = name, ["position"] = Vec(position) };
        if (rotation is { } r)
        {
            o["rotation"] = Vec(r);
        }

        if (scale is { } s)
        {
            o["scale"] = Vec(s);
        }

        if (components != null)
        {
            o["components"] = components;
        }

        if (children != null)
        {
            o["children"] = children;
        }

        return o;
    }

    /// <summary>A component of a type with its values.</summary>
    public static JsonObject Component(string type, JsonObject? values = null)
    {
        var c = new JsonObject { ["type"] = type };
        if (values != null)
        {
            c["values"] = values;
        }

        return c;
    }

    /// <summary>A mesh filter and renderer drawing a mesh with materials of the bundle.</summary>
    public static JsonArray MeshComponents(string mesh, params string[] materials)
    {
        var list = new JsonArray();
        foreach (var m in materials)
        {
            list.Add(Asset(m));
        }

        return
        [
            Component("MeshFilter", new JsonObject { ["Mesh"] = Asset(mesh) }),
            Component("MeshRenderer", new JsonObject { ["SharedMaterials"] = list }),
        ];
    }
}

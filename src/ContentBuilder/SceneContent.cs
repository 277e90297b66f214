using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using static ContentBuilder.TemplateJson;

namespace ContentBuilder;

/// <summary>
/// The lit sample scene as content: one bundle with its textures (a checker board and a lightmap, both made here),
/// meshes (the engine's primitives and the OBJ models of "scenes/sample/"), materials, and the object template
/// "SampleScene", which carries a scene holder (lightmap, fog, ambient light), shapes with object effects, a bright
/// lamp, and each model with a shadow copy.
/// </summary>
public static class SceneContent
{
    /// <summary>The bundle's key in the built-in container.</summary>
    public const string BundleKey = "scenes/sample.9";

    /// <summary>The template's asset name.</summary>
    public const string TemplateName = "SampleScene";

    /// <summary>The holder tag of the sample scene.</summary>
    public const string HolderTag = "sample";

    /// <summary>The bundle; OBJ models come from "scenes/sample/" of the content folder when it has one.</summary>
    public static byte[] Build(string? contentFolder)
    {
        var writer = new BundleWriter(BundleKey);
        writer.AddTexture("checker", Checker(64, 8));
        writer.AddTexture("lightmap", Lightmap(64));
        writer.AddMesh("plane", MeshPrimitives.Plane());
        writer.AddMesh("cube", MeshPrimitives.Cube());
        writer.AddMesh("sphere", MeshPrimitives.Sphere());
        var models = new List<string>();
        var folder = contentFolder == null ? null : Path.Combine(contentFolder, "scenes", "sample");
        if (folder != null && Directory.Exists(folder))
        {
            var files = Directory.GetFiles(folder, "*.obj");
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                var name = Path.GetFileNameWithoutExtension(file);
                writer.AddMesh(name, ObjModel.Read(File.ReadAllText(file), name));
                models.Add(name);
            }
        }

        var names = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        var checkerStandIn = new Texture(1, 1, "checker");
        names[checkerStandIn] = "checker";
        AddMaterial(writer, names, "floor", BuiltinShaders.Lit, m =>
        {
            m.MainTexture = checkerStandIn;
            m.MainTextureScale = new Vector2(3, 3);
        });
        AddMaterial(writer, names, "rim", "Effect/RimLit", m => m.SetColor("_Color", new Color(0.9f, 0.3f, 0.25f)));
        AddMaterial(writer, names, "dissolve", "Effect/Dissolve", m => m.SetColor("_Color", new Color(0.3f, 0.7f, 0.35f)));
        AddMaterial(writer, names, "stone", BuiltinShaders.Lit, m => m.SetColor("_Color", new Color(0.7f, 0.7f, 0.75f)));
        AddMaterial(writer, names, "gold", BuiltinShaders.Lit, m => m.SetColor("_Color", new Color(0.95f, 0.8f, 0.3f)));
        AddMaterial(writer, names, "lamp", BuiltinShaders.Unlit, m => m.SetColor("_Color", new Color(1f, 1f, 0.9f)));
        writer.Add(TemplateName, AssetKind.Template, System.Text.Encoding.UTF8.GetBytes(Template(models).ToJsonString()));
        return writer.ToArray();
    }

    private static JsonObject Template(List<string> models)
    {
        var children = new JsonArray
        {
            Node("Floor", new Vector3(0, 0, 3), scale: new Vector3(1.6f, 1, 1.6f), components: MeshComponents("plane", "floor")),
            Node("RimCube", new Vector3(-2.2f, 0.75f, 0.5f), scale: new Vector3(1.5f), components: With(
                MeshComponents("cube", "rim"),
                Component("SM_TransRimShaderInOut", new JsonObject { ["Stay"] = 1000 }),
                Component("SelfRotate", new JsonObject { ["y"] = 25 }))),
            Node("DissolveSphere", new Vector3(0.2f, 0.9f, 1.5f), scale: new Vector3(1.8f), components: With(
                MeshComponents("sphere", "dissolve"),
                Component("DissolveCtr", new JsonObject { ["startTime"] = 0, ["endTime"] = 12 }))),
            Node("Lamp", new Vector3(-3.6f, 3.2f, 3f), scale: new Vector3(0.8f), components: MeshComponents("sphere", "lamp")),
        };
        var x = 2.4f;
        foreach (var model in models)
        {
            children.Add(Node(model, new Vector3(x, 0, -0.5f), components: With(
                MeshComponents(model, "stone", "gold"),
                Component("SortingLayer"),
                Component("UIShadow", new JsonObject { ["Pos"] = Vec(new Vector3(x, 0.01f, -0.5f)), ["Scale"] = Vec(new Vector3(1, -0.05f, 1)) }))));
            x += 1.2f;
        }

        var holder = Component("TemplateSceneHolder", new JsonObject
        {
            ["holderTag"] = HolderTag,
            ["autoSet"] = true,
            ["lightMapTexArr"] = new JsonArray { Asset("lightmap"), null, null },
            ["lightMapRenderArr"] = new JsonArray { new JsonObject { ["render"] = Ref("Floor"), ["lightMapIdx"] = 0, ["lightMapScaleOffset"] = Vec(new Vector4(1, 1, 0, 0)) } },
            ["fog"] = true,
            ["fogMode"] = "Linear",
            ["fogColor"] = Rgba(new Color(0.55f, 0.6f, 0.7f)),
            ["fogStartDistance"] = 6,
            ["fogEndDistance"] = 22,
            ["ambientMode"] = "Trilight",
            ["ambientSkyColor"] = Rgba(new Color(0.35f, 0.4f, 0.5f)),
            ["ambientEquatorColor"] = Rgba(new Color(0.25f, 0.25f, 0.25f)),
            ["ambientGroundColor"] = Rgba(new Color(0.12f, 0.1f, 0.08f)),
            ["ambientIntensity"] = 1,
        });
        return Node(TemplateName, Vector3.Zero, components: [holder], children: children);
    }

    private static JsonArray With(JsonArray list, params JsonObject[] more)
    {
        foreach (var m in more)
        {
            list.Add(m);
        }

        return list;
    }

    private static void AddMaterial(BundleWriter writer, Dictionary<object, string> names, string name, string shader, Action<Material> setUp)
    {
        // The builder runs without the client's shaders, so the material is written under a stand-in shader of the right name.
        var m = new Material(new Shader(shader, [ShaderPass.Fullscreen(string.Empty)]));
        setUp(m);
        writer.AddMaterial(name, m, t => names[t]);
    }

    private static Texture Checker(int size, int cells)
    {
        var t = new Texture(size, size, "checker");
        var cell = size / cells;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? new Color(0.9f, 0.9f, 0.88f) : new Color(0.55f, 0.55f, 0.58f));
            }
        }

        return t;
    }

    private static Texture Lightmap(int size)
    {
        var t = new Texture(size, size, "lightmap");
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size;
                var v = (y + 0.5f) / size;
                var d = MathF.Sqrt(((u - 0.4f) * (u - 0.4f)) + ((v - 0.55f) * (v - 0.55f)));
                var k = Math.Clamp(1f - (d * 2.2f), 0f, 1f);
                t.SetPixel(x, y, new Color(0.08f + (k * k), 0.1f + (0.85f * k * k), 0.2f + (0.45f * k * k)));
            }
        }

        return t;
    }
}

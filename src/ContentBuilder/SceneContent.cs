using System.Numerics;
using Engine;

namespace ContentBuilder;

/// <summary>
/// The lit sample scene as content: one bundle with its textures (a checker board and a lightmap, both made here),
/// meshes (the engine's primitives and the OBJ models of "scenes/sample/"), materials, and the object template
/// "SampleScene", which carries a scene holder (lightmap, fog, ambient light), shapes with object effects, a bright
/// lamp, each model with a shadow copy, and the main camera "Main Camera" with a post-processing layer.
/// </summary>
public static class SceneContent
{
    /// <summary>The bundle's key in the built-in container.</summary>
    public const string BundleKey = "scenes/sample.9";

    /// <summary>The template's asset name.</summary>
    public const string TemplateName = "SampleScene";

    /// <summary>The camera object below the root.</summary>
    public const string CameraName = "Main Camera";

    /// <summary>The holder tag of the sample scene.</summary>
    public const string HolderTag = "sample";

    /// <summary>The index of the mesh renderer among a shape's components (after its mesh filter).</summary>
    private const int RendererIndex = 1;

    /// <summary>The scene holder's template name.</summary>
    private const string TemplateSceneHolderName = "TemplateSceneHolder";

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
        writer.AddTemplate(TemplateName, Template(models));
        return writer.ToArray();
    }

    private static byte[] Template(List<string> models)
    {
        var w = new TemplateWriter();
        var root = w.AddObject(TemplateName);
        var floor = Shape(w, root, "Floor", new Vector3(0, 0, 3), new Vector3(1.6f, 1, 1.6f), "plane", "floor");
        var rim = Shape(w, root, "RimCube", new Vector3(-2.2f, 0.75f, 0.5f), new Vector3(1.5f), "cube", "rim");
        w.AddComponent(rim, "SM_TransRimShaderInOut", true, ("Stay", TemplateValue.Float(1000)));
        w.AddComponent(rim, "SelfRotate", true, ("y", TemplateValue.Float(25)));
        var sphere = Shape(w, root, "DissolveSphere", new Vector3(0.2f, 0.9f, 1.5f), new Vector3(1.8f), "sphere", "dissolve");
        w.AddComponent(sphere, "DissolveCtr", true, ("startTime", TemplateValue.Float(0)), ("endTime", TemplateValue.Float(12)));
        Shape(w, root, "Lamp", new Vector3(-3.6f, 3.2f, 3f), new Vector3(0.8f), "sphere", "lamp");
        var x = 2.4f;
        foreach (var model in models)
        {
            var o = Shape(w, root, model, new Vector3(x, 0, -0.5f), Vector3.One, model, "stone", "gold");
            w.AddComponent(o, "SortingLayer");
            w.AddComponent(o, "UIShadow", true, ("Pos", TemplateValue.Vector(new Vector3(x, 0.01f, -0.5f))), ("Scale", TemplateValue.Vector(new Vector3(1, -0.05f, 1))));
            x += 1.2f;
        }

        // The camera; whoever shows the scene gives its post-processing layer a profile.
        var camera = w.AddObject(CameraName, root, tag: Camera.MainCameraTag, position: new Vector3(0, 3.2f, -8f), rotation: Transform.FromEuler(new Vector3(18f, 0, 0)));
        w.AddComponent(camera, "Camera", true, ("BackgroundColor", TemplateValue.Colour(new Color(0.55f, 0.6f, 0.7f))), ("FarClip", TemplateValue.Float(100f)));
        w.AddComponent(camera, "PostLayer");

        // The holder is added last, once the floor's renderer has its index.
        w.AddComponent(root, TemplateSceneHolderName, true,
            ("holderTag", TemplateValue.Text(HolderTag)),
            ("autoSet", TemplateValue.Bool(true)),
            ("lightMapTexArr", TemplateValue.Array(TemplateValueKind.Asset, TemplateValue.AssetRef("lightmap", AssetKind.Texture), TemplateValue.AssetRef(string.Empty), TemplateValue.AssetRef(string.Empty))),
            ("lightMapRenderArr.render", TemplateValue.Array(TemplateValueKind.Component, TemplateValue.ComponentRef(floor, RendererIndex))),
            ("lightMapRenderArr.lightMapIdx", TemplateValue.Array(TemplateValueKind.Int, TemplateValue.Int(0))),
            ("lightMapRenderArr.lightMapScaleOffset", TemplateValue.Array(TemplateValueKind.Vector4, TemplateValue.Vector(new Vector4(1, 1, 0, 0)))),
            ("fog", TemplateValue.Bool(true)),
            ("fogMode", TemplateValue.EnumMember("Linear")),
            ("fogColor", TemplateValue.Colour(new Color(0.55f, 0.6f, 0.7f))),
            ("fogStartDistance", TemplateValue.Float(6)),
            ("fogEndDistance", TemplateValue.Float(22)),
            ("ambientMode", TemplateValue.EnumMember("Trilight")),
            ("ambientSkyColor", TemplateValue.Colour(new Color(0.35f, 0.4f, 0.5f))),
            ("ambientEquatorColor", TemplateValue.Colour(new Color(0.25f, 0.25f, 0.25f))),
            ("ambientGroundColor", TemplateValue.Colour(new Color(0.12f, 0.1f, 0.08f))),
            ("ambientIntensity", TemplateValue.Float(1)));
        return w.ToArray();
    }

    /// <summary>An object under the root with a mesh filter and a mesh renderer drawing a mesh with materials of the bundle.</summary>
    internal static int Shape(TemplateWriter w, int root, string name, Vector3 position, Vector3 scale, string mesh, params string[] materials)
    {
        var o = w.AddObject(name, root, position: position, scale: scale);
        w.AddComponent(o, "MeshFilter", true, ("Mesh", TemplateValue.AssetRef(mesh, AssetKind.Mesh)));
        var list = new TemplateValue[materials.Length];
        for (var i = 0; i < materials.Length; i++)
        {
            list[i] = TemplateValue.AssetRef(materials[i], AssetKind.Material);
        }

        w.AddComponent(o, "MeshRenderer", true, ("SharedMaterials", TemplateValue.Array(TemplateValueKind.Asset, list)));
        return o;
    }

    internal static void AddMaterial(BundleWriter writer, Dictionary<object, string> names, string name, string shader, Action<Material> setUp)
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

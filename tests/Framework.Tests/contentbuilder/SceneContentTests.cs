using System.Numerics;
using Base.Resource;
using ContentBuilder;
using Engine;

namespace Framework.Tests.ContentBuilding;

public sealed class SceneContentTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();

    public SceneContentTests() => PresentationShaders.Install();

    public void Dispose() => session.Dispose();

    private static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content-samples");

    [Fact]
    public void Sample_scene_template_makes_the_lit_scene_with_its_holder_applied()
    {
        var bundle = Bundle.LoadFromMemory(SceneContent.Build(SamplesFolder()))!;
        var root = bundle.LoadAsset<Template>(SceneContent.TemplateName)!.Instantiate()!;

        Assert.NotNull(root);
        var holder = root.GetComponent<TemplateSceneHolder>()!;
        Assert.Same(holder, TemplateSceneHolder.currentHolder);
        var floor = root.Transform.Find("Floor")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Same(floor, holder.lightMapRenderArr![0].render);
        Assert.Equal(0, floor.LightmapIndex);
        var system = RenderSystem.Current;
        Assert.Equal(1, system.Lightmaps.Count);
        Assert.Equal("lightmap", system.Lightmaps.ColorAt(0)!.Name);
        Assert.True(system.Settings.Fog);
        Assert.Equal(FogMode.Linear, system.Settings.FogMode);
        Assert.Equal(22f, system.Settings.FogEndDistance);

        var floorMaterial = floor.SharedMaterial!;
        Assert.Equal(BuiltinShaders.Lit, floorMaterial.Shader.Name);
        Assert.Equal("checker", floorMaterial.MainTexture!.Name);
        Assert.Equal(new Vector2(3, 3), floorMaterial.MainTextureScale);

        var pillar = root.Transform.Find("pillar")!.SceneObject;
        var mesh = pillar.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(24, mesh.GetIndices(0).Length);
        Assert.Equal(["stone", "gold"], Array.ConvertAll(pillar.GetComponent<MeshRenderer>()!.SharedMaterials, m => m!.Name));
        Assert.Equal(SortingLayers.Floor, pillar.GetComponent<MeshRenderer>()!.SortingLayerName);
        Assert.Equal(new Vector3(1, -0.05f, 1), pillar.GetComponent<UIShadow>()!.Scale);
        Assert.Equal(1000f, root.Transform.Find("RimCube")!.SceneObject.GetComponent<SM_TransRimShaderInOut>()!.Stay);

        // The template brings its main camera; whoever shows the scene gives its layer a profile.
        var camera = root.Transform.Find(SceneContent.CameraName)!.SceneObject;
        Assert.Equal((Camera.MainCameraTag, 100f), (camera.Tag, camera.GetComponent<Camera>()!.FarClip));
        Assert.Null(camera.GetComponent<PostLayer>()!.Profile);
        new SceneObject("camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 3, -8);
        session.Step(2);
        Assert.Single(Scene.AllObjects, o => o.Name == UIShadow.CopyName);
        var drawn = ((RecordingRenderDevice)system.Device).Of(RenderRecordKind.DrawMesh);
        Assert.Contains(drawn, d => d.Material!.Shader.Name == "Effect/Dissolve");
        Assert.Contains(drawn, d => d.Material!.Shader.Name == UIShadow.TransparentShader);
    }

    [Theory]
    [InlineData("unregistered type", "unknown type \"System.Diagnostics.Process\"")]
    [InlineData("unknown field", "has no field \"Nope\"")]
    [InlineData("missing asset", "asset \"missing\" is in no loaded bundle")]
    [InlineData("wrong kind", "field \"Mesh\" of component \"MeshFilter\" on \"x\" does not read")]
    [InlineData("unknown enum member", "\"Sideways\" is no member of FogMode")]
    [InlineData("record of a list not a record", "field \"fogColor.r\" of component \"TemplateSceneHolder\" on \"x\" does not read")]
    public void A_field_or_component_that_does_not_read_is_left_out_and_logged(string fault, string why)
    {
        var w = new TemplateWriter();
        var root = w.AddObject("x");
        switch (fault)
        {
            case "unregistered type":
                w.AddComponent(root, "System.Diagnostics.Process");
                break;
            case "unknown field":
                w.AddComponent(root, "MeshFilter", true, ("Nope", TemplateValue.Int(1)));
                break;
            case "missing asset":
                w.AddComponent(root, "MeshFilter", true, ("Mesh", TemplateValue.AssetRef("missing", AssetKind.Mesh)));
                break;
            case "wrong kind":
                w.AddComponent(root, "MeshFilter", true, ("Mesh", TemplateValue.Int(3)));
                break;
            case "unknown enum member":
                w.AddComponent(root, "TemplateSceneHolder", true, ("fogMode", TemplateValue.EnumMember("Sideways")));
                break;
            default:
                w.AddComponent(root, "TemplateSceneHolder", true, ("fogColor.r", TemplateValue.Array(TemplateValueKind.Float, TemplateValue.Float(1))));
                break;
        }

        var bundle = Bundle.LoadFromMemory(new BundleWriter("t.9").AddTemplate("t", w.ToArray()).ToArray())!;
        var made = bundle.LoadAsset<Template>("t")!.Instantiate()!;
        session.Step();

        Assert.NotNull(made);
        Assert.Contains(session.Engine.Logged(LogKind.Error), t => t.Contains(why));
        foreach (var c in made.GetComponents<Component>())
        {
            Assert.True(c is MeshFilter or TemplateSceneHolder, c.GetType().Name + " was made");
        }

        var filter = made.GetComponent<MeshFilter>();
        Assert.True(filter == null || filter.Mesh == null);
        var holder = made.GetComponent<TemplateSceneHolder>();
        Assert.True(holder == null || (holder.fogMode == FogMode.ExponentialSquared && holder.fogColor == Color.Gray));
    }

    [Theory]
    [InlineData("reference outside the tree")]
    [InlineData("cut short")]
    public void Damaged_template_makes_nothing_and_logs_why(string fault)
    {
        var before = Scene.AllObjects.Count;
        var w = new TemplateWriter();
        var root = w.AddObject("x");
        w.AddObject("child", root);
        w.AddComponent(root, "TemplateSceneHolder", true, ("lightMapRenderArr.render", TemplateValue.Array(TemplateValueKind.Component, TemplateValue.ComponentRef(fault == "cut short" ? 0 : 7, 0))));
        var bytes = w.ToArray();
        if (fault == "cut short")
        {
            bytes = bytes[..^3];
        }

        var bundle = Bundle.LoadFromMemory(new BundleWriter("t.9").AddTemplate("t", bytes).ToArray())!;
        var result = bundle.LoadAsset<Template>("t")!.Instantiate();
        session.Step();
        Assert.Null(result);
        Assert.Equal(before, Scene.AllObjects.Count);
        Assert.Contains(session.Engine.Logged(LogKind.Error), t => t.Contains("template \"t\" cannot be instantiated"));
    }

    [Fact]
    public void Record_lists_take_their_members_from_parallel_arrays()
    {
        var w = new TemplateWriter();
        var root = w.AddObject("x");
        var a = w.AddObject("a", root);
        w.AddComponent(a, "MeshRenderer");
        var b = w.AddObject("b", root);
        w.AddComponent(b, "MeshRenderer");
        w.AddComponent(root, "TemplateSceneHolder", true,
            ("lightMapRenderArr.render", TemplateValue.Array(TemplateValueKind.Component, TemplateValue.ComponentRef(a, 0), TemplateValue.ComponentRef(b, 0))),
            ("lightMapRenderArr.lightMapIdx", TemplateValue.Array(TemplateValueKind.Int, TemplateValue.Int(2), TemplateValue.Int(5))),
            ("lightMapTexArr", TemplateValue.Array(TemplateValueKind.Asset, TemplateValue.AssetRef(string.Empty))));
        var bundle = Bundle.LoadFromMemory(new BundleWriter("t.9").AddTemplate("t", w.ToArray()).ToArray())!;
        var made = bundle.LoadAsset<Template>("t")!.Instantiate()!;

        var list = made.GetComponent<TemplateSceneHolder>()!.lightMapRenderArr!;
        Assert.Equal(2, list.Length);
        Assert.Same(made.Transform.Find("a")!.SceneObject.GetComponent<MeshRenderer>(), list[0].render);
        Assert.Same(made.Transform.Find("b")!.SceneObject.GetComponent<MeshRenderer>(), list[1].render);
        Assert.Equal([2, 5], new[] { list[0].lightMapIdx, list[1].lightMapIdx });
        Assert.Equal(new Vector4(1, 1, 0, 0), list[1].lightMapScaleOffset);
        Assert.Equal([null], made.GetComponent<TemplateSceneHolder>()!.lightMapTexArr!);
        Assert.DoesNotContain(session.Engine.Logged(LogKind.Error), t => t.Contains("asset"));
    }

    [Fact]
    public void Material_and_mesh_survive_a_bundle_round_trip()
    {
        var texture = new Texture(2, 2, "tex");
        var material = new Material(Shader.Find(BuiltinShaders.Lit)!);
        material.SetFloat("_F", 1.5f);
        material.SetInt("_I", 3);
        material.SetVector("_V", new Vector4(1, 2, 3, 4));
        material.SetColor("_C", Color.Red);
        material.MainTexture = texture;
        material.SetTexture("_Empty", null);
        material.EnableKeyword("K");
        var mesh = MeshPrimitives.Cube();
        var bytes = new BundleWriter("m.9").AddTexture("tex", texture).AddMaterial("mat", material, _ => "tex").AddMesh("cube", mesh).ToArray();
        var bundle = Bundle.LoadFromMemory(bytes)!;

        var m = bundle.LoadAsset<Material>("mat")!;
        Assert.Equal(BuiltinShaders.Lit, m.Shader.Name);
        Assert.Equal(1.5f, m.GetFloat("_F"));
        Assert.Equal(3, m.GetInt("_I"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_V"));
        Assert.Equal(Color.Red, m.GetColor("_C"));
        Assert.Same(bundle.LoadAsset<Texture>("tex"), m.MainTexture);
        Assert.Null(m.GetTexture("_Empty"));
        Assert.True(m.IsKeywordEnabled("K"));
        var c = bundle.LoadAsset<Mesh>("cube")!;
        Assert.Equal(mesh.Vertices.ToArray(), c.Vertices.ToArray());
        Assert.Equal(mesh.Uv2.ToArray(), c.Uv2.ToArray());
        Assert.Equal(mesh.GetIndices(0).ToArray(), c.GetIndices(0).ToArray());
    }

    [Theory]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2 3\n", "line 3")]
    [InlineData("v 0 0 x\n", "line 1")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2\n", "line 4")]
    public void Obj_reader_names_the_bad_line(string text, string where)
    {
        var ex = Assert.Throws<FormatException>(() => ObjModel.Read(text, "bad"));
        Assert.Contains(where, ex.Message);
    }

    [Fact]
    public void Obj_quads_fan_into_triangles_that_face_out_in_engine_axes()
    {
        // A quad facing +Z in the file's right-handed axes faces -Z in the engine's.
        var mesh = ObjModel.Read("v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nf 1 2 3 4\n", "quad");
        Assert.Equal(6, mesh.GetIndices(0).Length);
        var i = mesh.GetIndices(0);
        var v = mesh.Vertices;
        var normal = Vector3.Normalize(Vector3.Cross(v[i[1]] - v[i[0]], v[i[2]] - v[i[0]]));
        Assert.Equal(-1f, normal.Z, 4);
        Assert.Equal(-1f, mesh.Normals[0].Z, 4);
    }

    private static string SamplesFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "content");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new InvalidOperationException("samples/content not found above " + AppContext.BaseDirectory);
    }
}

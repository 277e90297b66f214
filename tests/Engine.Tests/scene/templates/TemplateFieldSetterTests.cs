using System.Numerics;

namespace Engine.Tests.Scenes.Templates;

public sealed class TemplateFieldSetterTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void Engine_components_take_their_fields_converted_to_the_members_types()
    {
        var material = new Material(Shader.Find(BuiltinShaders.Lit)!);
        var w = new TemplateWriter();
        var root = w.AddObject("root");
        w.AddComponent(root, "MeshFilter", true, ("Mesh", TemplateValue.AssetRef("cube", AssetKind.Mesh)));
        w.AddComponent(root, "MeshRenderer", true,
            ("SharedMaterials", TemplateValue.Array(TemplateValueKind.Asset, TemplateValue.AssetRef("mat", AssetKind.Material), TemplateValue.AssetRef(string.Empty))),
            ("SortingOrder", TemplateValue.Int(7)),
            ("LightmapScaleOffset", TemplateValue.Vector(new Vector4(0.5f, 0.5f, 0.25f, 0))),
            ("ShadowCastingMode", TemplateValue.EnumMember("Off")),
            ("LightProbeUsage", TemplateValue.Int(0)));
        var eye = w.AddObject("eye", root);
        w.AddComponent(eye, "Camera", true, ("Orthographic", TemplateValue.Bool(true)), ("FieldOfView", TemplateValue.Int(40)));
        var bundle = Bundle.LoadFromMemory(new BundleWriter("t.9").AddMesh("cube", MeshPrimitives.Cube()).AddMaterial("mat", material, _ => string.Empty).AddTemplate("t", w.ToArray()).ToArray())!;

        var made = bundle.LoadAsset<Template>("t")!.Instantiate()!;

        Assert.Same(bundle.LoadAsset<Mesh>("cube"), made.GetComponent<MeshFilter>()!.Mesh);
        var renderer = made.GetComponent<MeshRenderer>()!;
        Assert.Equal(2, renderer.SharedMaterials.Length);
        Assert.Same(bundle.LoadAsset<Material>("mat"), renderer.SharedMaterials[0]);
        Assert.Null(renderer.SharedMaterials[1]);
        Assert.Equal(7, renderer.SortingOrder);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0), renderer.LightmapScaleOffset);
        Assert.Equal(ShadowCastingMode.Off, renderer.ShadowCastingMode);
        Assert.Equal((ProbeUsage)0, renderer.LightProbeUsage);
        var camera = made.Transform.Find("eye")!.SceneObject.GetComponent<Camera>()!;
        Assert.True(camera.Orthographic);
        Assert.Equal(40f, camera.FieldOfView);
        Assert.Empty(session.Logged(LogKind.Error));
    }

    [Theory]
    [InlineData("SortingOrder", "float", "does not read")]
    [InlineData("ShadowCastingMode", "unknown member", "is no member of ShadowCastingMode")]
    [InlineData("Mesh", "wrong asset kind", "is not a Mesh")]
    [InlineData("Nothing", "int", "has no field \"Nothing\"")]
    [InlineData("IsVisible", "bool", "has no field \"IsVisible\"")]
    public void A_value_that_does_not_fit_its_member_is_logged_and_leaves_the_member_as_it_was(string field, string value, string why)
    {
        var w = new TemplateWriter();
        var root = w.AddObject("x");
        var type = field == "Mesh" ? "MeshFilter" : "MeshRenderer";
        w.AddComponent(root, type, true, (field, value switch
        {
            "float" => TemplateValue.Float(1.5f),
            "unknown member" => TemplateValue.EnumMember("Sideways"),
            "wrong asset kind" => TemplateValue.AssetRef("words"),
            "bool" => TemplateValue.Bool(true),
            _ => TemplateValue.Int(1),
        }));
        var bundle = Bundle.LoadFromMemory(new BundleWriter("t.9").AddText("words", "hi").AddTemplate("t", w.ToArray()).ToArray())!;

        var made = bundle.LoadAsset<Template>("t")!.Instantiate()!;

        Assert.Contains(session.Logged(LogKind.Error), e => e.Contains(why));
        var renderer = made.GetComponent<MeshRenderer>();
        Assert.True(renderer == null || (renderer.SortingOrder == 0 && renderer.ShadowCastingMode == ShadowCastingMode.On));
        Assert.True(made.GetComponent<MeshFilter>()?.Mesh == null);
    }
}

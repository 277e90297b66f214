using System.Numerics;
using System.Text;
using Base.Resource;
using ContentBuilder;
using Engine;

namespace Framework.Tests.ContentBuilding;

public sealed class TemplateSourcesTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void EveryValueKindCompilesAndReadsBackThroughAComponent()
    {
        const string json = """
        {
          "name": "root", "layer": "UI", "tag": "T", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
          "components": [ { "type": "SourceProbe", "fields": {
            "int": 3, "float": 1.5, "whole float": {"float": 2}, "bool": true, "text": "hi", "enum": {"enum": "Friday"},
            "color": {"color": [1, 0, 0]}, "v2": {"vector2": [1, 2]}, "v3": {"vector3": [1, 2, 3]}, "v4": {"vector4": [1, 2, 3, 4]},
            "asset": {"asset": "note", "kind": "TextAsset"}, "object": {"object": "Body/Head"}, "root": {"object": "."},
            "none": {"object": null}, "component": {"component": "Body", "index": 0}, "floats": [1, 2.5], "empty": {"array": [], "of": "Text"}
          } } ],
          "children": [ { "name": "Body", "active": false, "components": [ { "type": "SourceProbe", "enabled": false } ],
                          "children": [ { "name": "Head", "rotation": [0, 0, 0, 2] } ] } ]
        }
        """;
        var description = TemplateSources.Compile(Encoding.UTF8.GetBytes(json), "root.template.json");
        var bundle = Bundle.LoadFromMemory(new BundleWriter("root.9").AddTemplate("root", description).AddText("note", "n").ToArray())!;

        var copy = bundle.LoadAsset<Template>("root")!.Instantiate()!;

        Assert.Equal(5, copy.Layer);
        Assert.Equal("T", copy.Tag);
        Assert.Equal(90f, copy.Transform.LocalEulerAngles.Y, 3);
        var body = copy.Transform.GetChild(0).SceneObject;
        Assert.False(body.ActiveSelf);
        var read = copy.GetComponent<SourceProbe>()!.Read;
        Assert.Equal(3, read["int"].AsInt);
        Assert.Equal(1.5f, read["float"].AsFloat);
        Assert.Equal(TemplateValueKind.Float, read["whole float"].Kind);
        Assert.True(read["bool"].AsBool);
        Assert.Equal("hi", read["text"].AsText);
        Assert.Equal(DayOfWeek.Friday, read["enum"].AsEnum<DayOfWeek>());
        Assert.Equal(new Color(1, 0, 0, 1), read["color"].AsColor);
        Assert.Equal(new Vector2(1, 2), read["v2"].AsVector2);
        Assert.Equal(new Vector3(1, 2, 3), read["v3"].AsVector3);
        Assert.Equal(new Vector4(1, 2, 3, 4), read["v4"].AsVector4);
        Assert.Equal("n", read["asset"].AsAsset<TextAsset>()!.Text);
        Assert.Same(body.Transform.GetChild(0).SceneObject, read["object"].AsObject);
        Assert.Same(copy, read["root"].AsObject);
        Assert.Null(read["none"].AsObject);
        Assert.Same(body.GetComponent<SourceProbe>(), read["component"].AsComponent<SourceProbe>());
        Assert.False(body.GetComponent<SourceProbe>()!.IsEnabled);
        Assert.Equal(new[] { 1f, 2.5f }, read["floats"].AsFloatArray());
        Assert.Empty(read["empty"].AsTextArray());
        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }

    [Theory]
    [InlineData("[1]", "is not a JSON object")]
    [InlineData("{\"colour\": 1}", "unknown member \"colour\"")]
    [InlineData("{\"layer\": \"Nowhere\"}", "unknown layer")]
    [InlineData("{\"position\": [1, 2]}", "expected 3 numbers")]
    [InlineData("{\"components\": [ { \"fields\": {} } ]}", "has no \"type\"")]
    [InlineData("{\"components\": [ { \"type\": \"X\", \"fields\": { \"f\": {\"object\": \"Nope\"} } } ]}", "no object at \"Nope\"")]
    [InlineData("{\"components\": [ { \"type\": \"X\", \"fields\": { \"f\": {\"component\": \".\", \"index\": 1} } } ]}", "has no component 1")]
    [InlineData("{\"components\": [ { \"type\": \"X\", \"fields\": { \"f\": [1, \"a\"] } } ]}", "an array of Int holds a Text")]
    [InlineData("{\"components\": [ { \"type\": \"X\", \"fields\": { \"f\": [] } } ]}", "needs \"of\"")]
    [InlineData("{\"components\": [ { \"type\": \"X\", \"fields\": { \"f\": {\"matrix\": 1} } } ]}", "unknown value kind \"matrix\"")]
    [InlineData("{\"components\": [ { \"type\": \"X\", \"fields\": { \"f\": [[1]] } } ]}", "which no field can hold")]
    [InlineData("{", "template bad.template.json")]
    public void AFaultySourceNamesItselfAndThePlace(string json, string expected)
    {
        var ex = Assert.Throws<ArgumentException>(() => TemplateSources.Compile(Encoding.UTF8.GetBytes(json), "bad.template.json"));

        Assert.StartsWith("template bad.template.json: ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void TheSampleTemplateIsPackedIntoItsBundleAndLoadsThroughTheFrontDoor()
    {
        var content = Path.Combine(PackageBuilderTests.RepositoryRoot(), "samples", "content");
        var offsets = PackageBuilder.Build(content, Platform.PackageFolder);
        BibManager.Singleton.Init(Path.Combine(Platform.PackageFolder, PackagePaths.DesktopFolderName, PackageBuilder.ContainerName), offsets);

        var hero = Assert.IsType<SceneObject>(ResManager.Singleton.LoadObjSync("hero"));

        Assert.Equal("hero", hero.Name);
        Assert.Equal(["Body", "Shadow"], hero.Transform.Children.Select(c => c.Name));
        Assert.Equal("Head", hero.Transform.GetChild(0).GetChild(0).Name);
        Assert.False(hero.Transform.GetChild(1).SceneObject.ActiveSelf);
    }
}

/// <summary>Keeps every field it is given.</summary>
[TemplateComponent("SourceProbe")]
public sealed class SourceProbe : Component, ITemplateFields
{
    public Dictionary<string, TemplateValue> Read { get; } = new();

    public bool ReadField(string name, in TemplateValue value)
    {
        Read[name] = value;
        return true;
    }
}

using System.Numerics;

namespace Engine.Tests.Scenes.Templates;

public sealed class TemplateTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    /// <summary>root "hero" (layer 5, tag "Player") with a probe; children "Body" (with "Head") and an inactive "Shadow" with a probe.</summary>
    private static byte[] Hero()
    {
        var w = new TemplateWriter();
        var root = w.AddObject("hero", layer: 5, tag: "Player", position: new Vector3(1, 2, 3), scale: new Vector3(2, 2, 2));
        var body = w.AddObject("Body", root, position: new Vector3(0, 1, 0));
        var head = w.AddObject("Head", body, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        var shadow = w.AddObject("Shadow", root, active: false);
        w.AddComponent(root, "Probe", true,
            ("count", TemplateValue.Int(7)),
            ("speed", TemplateValue.Float(1.5f)),
            ("flag", TemplateValue.Bool(true)),
            ("title", TemplateValue.Text("héros")),
            ("tint", TemplateValue.Colour(new Color(1, 0.5f, 0, 1))),
            ("size", TemplateValue.Vector(new Vector2(3, 4))),
            ("offset", TemplateValue.Vector(new Vector3(5, 6, 7))),
            ("turn", TemplateValue.Vector(new Vector4(0, 0, 0, 2))),
            ("mood", TemplateValue.EnumMember("Angry")),
            ("text", TemplateValue.AssetRef("notes", AssetKind.TextAsset)),
            ("target", TemplateValue.ObjectRef(head)),
            ("buddy", TemplateValue.ComponentRef(shadow, 0)),
            ("weights", TemplateValue.Array(TemplateValueKind.Float, TemplateValue.Float(0.25f), TemplateValue.Float(0.75f))),
            ("targets", TemplateValue.Array(TemplateValueKind.Object, TemplateValue.ObjectRef(body), TemplateValue.ObjectRef(-1))));
        w.AddComponent(shadow, "Probe", false, ("target", TemplateValue.ObjectRef(root)));
        return w.ToArray();
    }

    private static Template LoadHero()
    {
        var bundle = Bundle.LoadFromMemory(new BundleWriter("hero.9").AddTemplate("hero", Hero()).AddText("notes", "hi").ToArray())!;
        return bundle.LoadAsset<Template>("hero")!;
    }

    [Fact]
    public void ACopyHoldsTheTreeWithItsComponentsAndEveryFieldKind()
    {
        var template = LoadHero();

        var copy = template.Instantiate()!;

        Assert.Equal("hero", copy.Name);
        Assert.Equal("Player", copy.Tag);
        Assert.Equal(5, copy.Layer);
        Assert.Null(copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        Assert.Equal(new[] { "Body", "Shadow" }, Names(copy.Transform.Children));
        var body = copy.Transform.GetChild(0);
        var head = body.GetChild(0);
        Assert.Equal("Head", head.Name);
        Assert.Equal(0.5f, 2 * MathF.Acos(head.LocalRotation.W), 4);
        Assert.False(copy.Transform.GetChild(1).SceneObject.ActiveSelf);

        var probe = copy.GetComponent<TemplateProbe>()!;
        Assert.Equal(7, probe.Count);
        Assert.Equal(1.5f, probe.Speed);
        Assert.True(probe.Flag);
        Assert.Equal("héros", probe.Title);
        Assert.Equal(new Color(1, 0.5f, 0, 1), probe.Tint);
        Assert.Equal(new Vector2(3, 4), probe.Size);
        Assert.Equal(new Vector3(5, 6, 7), probe.Offset);
        Assert.Equal(Quaternion.Identity, probe.Turn);
        Assert.Equal(Mood.Angry, probe.Mood);
        Assert.Equal("hi", probe.Text!.Text);
        Assert.Same(head.SceneObject, probe.Target);
        Assert.Same(copy.Transform.GetChild(1).SceneObject.GetComponent<TemplateProbe>(), probe.Buddy);
        Assert.Equal(new[] { 0.25f, 0.75f }, probe.Weights);
        Assert.Same(body.SceneObject, probe.Targets[0]);
        Assert.Null(probe.Targets[1]);
        Assert.Empty(session.Logged(LogKind.Error));
    }

    [Fact]
    public void EachCopysReferencesPointIntoItself()
    {
        var template = LoadHero();

        var first = template.Instantiate()!;
        var second = template.Instantiate()!;

        Assert.NotSame(first, second);
        Assert.Same(first.Transform.GetChild(0).GetChild(0).SceneObject, first.GetComponent<TemplateProbe>()!.Target);
        Assert.Same(second.Transform.GetChild(0).GetChild(0).SceneObject, second.GetComponent<TemplateProbe>()!.Target);
        Assert.Same(second, second.Transform.GetChild(1).SceneObject.GetComponent<TemplateProbe>()!.Target);
    }

    [Fact]
    public void CreationCallbacksRunAtOnceAfterTheFieldsAndStartWaitsForTheFrame()
    {
        var copy = LoadHero().Instantiate()!;
        var probe = copy.GetComponent<TemplateProbe>()!;
        var inactive = copy.Transform.GetChild(1).SceneObject.GetComponent<TemplateProbe>()!;

        Assert.Equal(new[] { "created", "enabled" }, probe.Calls);
        Assert.True(probe.TargetKnownAtCreation);
        Assert.Empty(inactive.Calls);

        session.Step();
        Assert.Equal(new[] { "created", "enabled", "started" }, probe.Calls);

        inactive.SceneObject.SetActive(true);
        Assert.Equal(new[] { "created" }, inactive.Calls);
        Assert.False(inactive.IsEnabled);
    }

    [Fact]
    public void UnderAParentTheStoredValuesAreLocal()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);

        var copy = SceneObject.Instantiate(LoadHero(), parent.Transform)!;

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(11, 2, 3), copy.Transform.Position);
        Assert.Equal(new Vector3(11, 2, 3), copy.GetComponent<TemplateProbe>()!.PositionAtCreation);
    }

    [Fact]
    public void UnderAnInactiveParentNothingIsCreatedUntilItShows()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);

        var probe = LoadHero().Instantiate(parent.Transform)!.GetComponent<TemplateProbe>()!;
        Assert.Empty(probe.Calls);

        parent.SetActive(true);
        Assert.Equal(new[] { "created", "enabled" }, probe.Calls);
    }

    [Fact]
    public void APlacedCopyIsInPlaceBeforeItsCallbacks()
    {
        var copy = LoadHero().Instantiate(new Vector3(4, 5, 6), Quaternion.Identity)!;

        Assert.Equal(new Vector3(4, 5, 6), copy.Transform.Position);
        Assert.Equal(new Vector3(4, 5, 6), copy.GetComponent<TemplateProbe>()!.PositionAtCreation);
    }

    [Fact]
    public void AMissingOriginalIsRefused()
    {
        var ex = Assert.Throws<ArgumentNullException>(() => SceneObject.Instantiate(null!));
        Assert.Contains("no template", ex.Message);
    }

    [Theory]
    [InlineData(new byte[0], "the template is empty")]
    [InlineData(new byte[] { 1 }, "not a template description (wrong magic)")]
    public void AnEmptyOrForeignDescriptionGivesNoCopyAndALoggedError(byte[] description, string reason)
    {
        var template = new Template("broken", description);

        Assert.Null(template.Instantiate());
        Assert.Null(template.Instantiate());

        var errors = session.Logged(LogKind.Error);
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("template \"broken\" cannot be instantiated: " + reason, e));
        Assert.Empty(Scene.AllObjects);
    }

    [Fact]
    public void EveryTruncationIsAFormatFault()
    {
        var full = Hero();
        for (var n = 0; n < full.Length; n++)
        {
            Assert.Throws<BundleFormatException>(() => TemplateFormat.Read(full.AsSpan(0, n)));
        }

        var longer = new byte[full.Length + 1];
        full.CopyTo(longer, 0);
        Assert.Throws<BundleFormatException>(() => TemplateFormat.Read(longer));
        Assert.Equal(4, TemplateFormat.Read(full).Nodes.Length);
    }

    [Fact]
    public void AReferenceOutsideTheTreeIsRefused()
    {
        var w = new TemplateWriter();
        w.AddComponent(w.AddObject("a"), "Probe", true, ("target", TemplateValue.ObjectRef(1)));

        var ex = Assert.Throws<BundleFormatException>(() => TemplateFormat.Read(w.ToArray()));
        Assert.Contains("points outside the template", ex.Message);
    }

    [Fact]
    public void UnknownTypesFieldsAndWrongKindsAreLoggedAndTheRestIsRead()
    {
        var w = new TemplateWriter();
        var root = w.AddObject("a");
        w.AddComponent(root, "NoSuchComponent");
        w.AddComponent(root, "Probe", true, ("count", TemplateValue.Text("seven")), ("colour", TemplateValue.Int(1)), ("mood", TemplateValue.EnumMember("Sad")), ("speed", TemplateValue.Int(2)));

        var copy = new Template("a", w.ToArray()).Instantiate()!;

        var probe = Assert.Single(copy.Components) as TemplateProbe;
        Assert.Equal(2f, probe!.Speed);
        Assert.Equal(0, probe.Count);
        var errors = session.Logged(LogKind.Error);
        Assert.Equal(4, errors.Count);
        Assert.Contains(errors, e => e.Contains("unknown type \"NoSuchComponent\""));
        Assert.Contains(errors, e => e.Contains("field \"count\"") && e.Contains("not an int"));
        Assert.Contains(errors, e => e.Contains("no field \"colour\""));
        Assert.Contains(errors, e => e.Contains("\"Sad\" is no member of Mood"));
    }

    [Fact]
    public void ATemplateUnloadedWithItsBundleMakesNoCopy()
    {
        var template = LoadHero();
        Bundle.GetAllLoaded()[0].Unload(true);

        Assert.Null(template.Instantiate());
        Assert.Contains(session.Logged(LogKind.Error), e => e.Contains("was unloaded"));
    }

    private static string[] Names(IReadOnlyList<Transform> list)
    {
        var names = new string[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            names[i] = list[i].Name;
        }

        return names;
    }
}

/*
 * Drives the GoLoader component through whole frames. A test packs bundles, adds the component to
 * a node and sets its fields before the first step, because the load begins during a step. It then
 * looks at Instance, loaded and the bundle record's refNum. The rule behind the checks is that a
 * loader holds at most one reference, and that destroying its node gives back exactly what it
 * holds.
 */
using System.Numerics;
using Base;
using Base.Resource;
using Engine;

namespace Framework.Tests.Resources.Front;

public sealed class GoLoaderTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly SourceWorld world = new();

    public GoLoaderTests()
    {
        session.AddRoutineManager();
        ResFixtures.LogWorking();
    }

    private static ResManager Res => ResManager.Singleton;

    public void Dispose() => session.Dispose();

    [Fact]
    public void AnImmediateLoadAttachesAtTheOriginOnTheLayerAndReturnsOneReference()
    {
        world.BuiltInTemplate("hero").Apply();
        var node = new SceneObject("node");
        // The node stands away from the origin, so a zero local position proves that the instance
        // was placed relative to its parent.
        node.Transform.Position = new Vector3(5, 0, 0);
        var loader = node.AddComponent<GoLoader>();
        loader.resName = "hero";
        loader.layer = "UI";

        session.Step();

        var instance = loader.Instance!;
        Assert.Same(node.Transform, instance.Transform.Parent);
        Assert.Equal(Vector3.Zero, instance.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, instance.Transform.LocalRotation);
        // The grandchild is inactive in the template; the layer must reach it all the same, so
        // setting it may not skip inactive objects.
        var hidden = instance.Transform.GetChild(0).GetChild(0).SceneObject;
        Assert.False(hidden.ActiveSelf);
        Assert.All((SceneObject[])[instance, instance.Transform.GetChild(0).SceneObject, hidden], o => Assert.Equal(5, o.Layer));
        Assert.Equal(1, Res.GetGameAsset("hero")!.refNum);

        // Destroying the node takes the count from 1 to 0. A surplus text in the log would mean
        // that the reference was returned twice.
        SceneObject.DestroyNow(node);
        Assert.Equal(0, Res.GetGameAsset("hero")!.refNum);
        Assert.DoesNotContain(Debuger.PendingTexts(), t => t.StartsWith(GameAsset.SurplusReturnText, StringComparison.Ordinal));
    }

    [Fact]
    public void DestroyedBeforeTheBackgroundLoadEndsItMakesNoInstanceAndReturnsNothing()
    {
        world.BuiltInTemplate("hero").Apply();
        var node = new SceneObject("node");
        var loader = node.AddComponent<GoLoader>();
        loader.resName = "hero";
        loader.async = true;
        // This step only starts the load; with async set, the bundle is still loading afterwards.
        session.Step();
        Assert.True(Res.IsLoading("hero"));

        SceneObject.DestroyNow(node);
        // The load runs to its end without the loader, and the extra frames after it give a late
        // callback the chance to do harm.
        session.StepUntil(() => Res.IsResLoaded("hero"));
        session.Step(5);

        Assert.Null(loader.Instance);
        Assert.False(loader.loaded);
        Assert.Equal(0, Res.GetGameAsset("hero")!.refNum);
        Assert.Single(Scene.AllObjects, o => o.Name == "Boot");
    }

    [Fact]
    public void ABackgroundLoadAttachesAfterTheBundleAndTheAsset()
    {
        world.BuiltInTemplate("hero").Apply();
        var loader = new SceneObject("node").AddComponent<GoLoader>();
        loader.resName = "hero";
        loader.async = true;

        session.StepUntil(() => loader.Instance != null);

        // The bundle and the asset are loaded in two background stages, yet one reference remains
        // once the instance is attached.
        Assert.Equal(1, Res.GetGameAsset("hero")!.refNum);
    }

    /// <summary>
    /// "withText" holds an asset under the bundle's own name that is no template; "empty" holds
    /// nothing under that name.
    /// </summary>
    [Theory]
    [InlineData("withText", true)]
    [InlineData("empty", false)]
    public void ABundleWithoutATemplateSetsLoadedAndTheCountEndsWhereItStarted(string name, bool holdsText)
    {
        world.Container.Add(name + ".9", holdsText
            ? new BundleWriter(name + ".9").AddText(name, "not a template").ToArray()
            : new BundleWriter(name + ".9").AddText("other", "x").ToArray());
        world.Apply();
        var node = new SceneObject("node");
        var loader = node.AddComponent<GoLoader>();
        loader.resName = name;

        session.Step();

        Assert.True(loader.loaded);
        Assert.Null(loader.Instance);
        // The text was found and handed out, so it counts 1 although no instance can be made of
        // it. In the empty bundle the lookup fails and keeps no reference.
        Assert.Equal(holdsText ? 1 : 0, Res.GetGameAsset(name)!.refNum);
        SceneObject.DestroyNow(node);
        // Both cases end at 0: the loader returns the text's reference and must return nothing for
        // the empty bundle.
        Assert.Equal(0, Res.GetGameAsset(name)!.refNum);
        Assert.DoesNotContain(Debuger.PendingTexts(), t => t.StartsWith(GameAsset.SurplusReturnText, StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnknownLayerIsSkippedWithAWarning()
    {
        world.BuiltInTemplate("hero").Apply();
        var loader = new SceneObject("node").AddComponent<GoLoader>();
        loader.resName = "hero";
        loader.layer = "NoSuchLayer";

        session.Step();

        // The instance is still made and keeps layer 0; the unknown name costs only a warning.
        Assert.Equal(0, loader.Instance!.Layer);
        Assert.Contains(GoLoader.NoLayerText + "NoSuchLayer", Debuger.PendingTexts());
    }

    [Fact]
    public void ALoaderInsideATemplateReadsItsFieldsAndLoadsItsOwnBundle()
    {
        var w = new TemplateWriter();
        var root = w.AddObject("shell");
        // The fields are stored in the template itself, so the copy of "shell" arrives with its
        // loader already set up and nothing is assigned by hand.
        w.AddComponent(root, nameof(GoLoader), true, ("resName", TemplateValue.Text("hero")), ("layer", TemplateValue.Text("Water")), ("async", TemplateValue.Bool(false)));
        world.BuiltInTemplate("hero").BuiltInTemplate("shell", w.ToArray()).Apply();

        var shell = (SceneObject)Res.LoadObjSync("shell")!;
        // The loader in the copy runs in this step, and one step is enough because async is false.
        session.Step();

        var loader = shell.GetComponent<GoLoader>()!;
        Assert.Equal("hero", loader.Instance!.Name);
        Assert.Equal(4, loader.Instance.Layer);
        // The copy of "shell" counts on its own record, so "hero" has just the loader's reference.
        Assert.Equal(1, Res.GetGameAsset("hero")!.refNum);
        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }
}

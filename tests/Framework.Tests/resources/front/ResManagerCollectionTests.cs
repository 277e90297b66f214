/*
 * Exercises ResManager through the reference count of each bundle record. Handing out an object
 * raises refNum, ReturnObj lowers it, and a collection may unload a bundle only at zero and when
 * its name is not constant. Pooled objects and loaded dependents hold references too, so the tests
 * follow the count through recycling, trimming and unloading. Request at Sync priority loads a
 * bundle without leaving a reference, and session.Step with a second argument lets that many
 * seconds pass for the idle rules.
 */
using System.Numerics;
using Base;
using Base.Resource;
using Engine;

namespace Framework.Tests.Resources.Front;

/// <summary>The loaded side: objects handed out, references, the pool and every collection.</summary>
public sealed class ResManagerCollectionTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly SourceWorld world = new();

    public ResManagerCollectionTests()
    {
        session.AddRoutineManager();
        ResFixtures.LogWorking();
    }

    /// <summary>
    /// Names the collection calls that Collect can make, so that one theory can put the same rule
    /// to each of them.
    /// </summary>
    public enum Collection
    {
        GCObj,
        GCByName,
        StepGC,
        GC,
        GCByTime,
    }

    private static ResManager Res => ResManager.Singleton;

    public void Dispose() => session.Dispose();

    [Fact]
    public void EachObjectHandedOutHoldsOneReferenceAndASurplusReturnIsLoggedAndIgnored()
    {
        world.BuiltInTemplate("hero").Apply();

        var copy = Assert.IsType<SceneObject>(Res.LoadObjSync("hero"));
        var text = Res.GetLoadedObj<TextAsset>("hero", "t");
        var placed = Res.LoadGoSync("hero", new Vector3(1, 2, 3), Quaternion.Identity, false)!;

        Assert.Equal("hero", copy.Name);
        Assert.Equal("builtin", text!.Text);
        Assert.Equal(new Vector3(1, 2, 3), placed.Transform.Position);
        var record = Res.GetGameAsset("hero")!;
        // The template copy, the text asset and the placed copy count alike: three objects, three
        // references.
        Assert.Equal(3, record.refNum);

        // Four returns meet three references: the count goes 3, 2, 1, 0, and the fourth return is
        // logged and leaves it at 0 instead of going negative.
        for (var i = 0; i < 4; i++)
        {
            Res.ReturnObj("hero");
        }

        Assert.Equal(0, record.refNum);
        Assert.Single(Debuger.PendingTexts(), t => t == GameAsset.SurplusReturnText + "hero");
    }

    [Fact]
    public void ALookupThatFindsNothingOrTheWrongTypeKeepsNoReferenceAndMakesNoCopy()
    {
        world.BuiltInTemplate("hero").Apply();
        Res.Request("hero", null, ResPriority.Sync);
        // Counting the scene's objects first shows whether a failed lookup leaves a stray copy
        // behind.
        var objects = Scene.AllObjects.Count;

        Assert.Null(Res.GetLoadedObj("hero", "missing"));
        Assert.Null(Res.GetLoadedObj<Texture>("hero", "t"));
        // Without an asset name the lookup goes to the bundle's own name, which is the template
        // and not a text.
        Assert.Null(Res.GetLoadedObj<TextAsset>("hero"));
        Assert.Null(Res.LoadObjSync<Sprite>("hero", "tex"));
        Assert.Equal(objects, Scene.AllObjects.Count);
        Assert.Equal(0, Res.GetGameAsset("hero")!.refNum);

        Assert.Equal("hero", Res.LoadGoSync("hero", Vector3.Zero, Quaternion.Identity, false)!.Name);
        // The template has three nested objects, so one copy adds 3 to the scene.
        Assert.Equal(objects + 3, Scene.AllObjects.Count);
        Assert.Equal(1, Res.GetGameAsset("hero")!.refNum);
        Assert.Contains("hero" + GameAsset.NotInBundleText + "missing", Debuger.PendingTexts());
    }

    [Fact]
    public void ATemplateThatDoesNotReadGivesNoCopyAndNoReference()
    {
        // The three bytes are no readable template: the asset is found but cannot be copied, so
        // both ways of loading must give their reference back.
        world.BuiltInTemplate("hero", [1, 2, 3]).Apply();

        Assert.Null(Res.LoadObjSync("hero"));
        Assert.Null(Res.LoadGoSync("hero", Vector3.Zero, Quaternion.Identity, true));

        Assert.Equal(0, Res.GetGameAsset("hero")!.refNum);
        Assert.Contains(session.Engine.Logged(LogKind.Error), e => e.Contains("cannot be instantiated"));
    }

    [Fact]
    public void ThePoolHoldsOneReferencePerObjectAndHandsItToTheTaker()
    {
        world.BuiltInTemplate("hero").Apply();
        var parent = new SceneObject("parent");
        var copies = new List<SceneObject>();
        for (var i = 0; i < 3; i++)
        {
            var copy = (SceneObject)Res.LoadObjSync("hero")!;
            // The copies get a parent so that the check for null below proves that recycling
            // detaches them.
            copy.Transform.SetParent(parent.Transform, false);
            copies.Add(copy);
        }

        foreach (var copy in copies)
        {
            // RecycleObj takes a reference for the pool, and ReturnObj then gives up the caller's.
            // Each pair leaves the count as it was, so three copies still make 3.
            Res.RecycleObj(copy);
            Res.ReturnObj("hero");
        }

        var record = Res.GetGameAsset("hero")!;
        Assert.Equal(3, record.refNum);
        Assert.True(Res.HasCache("hero"));
        Assert.All(copies, c => Assert.False(c.ActiveSelf));
        Assert.All(copies, c => Assert.Null(c.Transform.Parent));

        var taken = Res.GetLoadedObj("hero");
        // The object recycled last is handed out first. The count stays 3 because the pool's
        // reference passes to the taker.
        Assert.Same(copies[2], taken);
        Assert.True(copies[2].ActiveSelf);
        Assert.Equal(3, record.refNum);

        // Two objects are pooled, so a limit of 1 destroys one of them and returns its reference:
        // 3 becomes 2. The check accepts either of the two as the one destroyed.
        Res.SetMaxCacheNum(1);
        Assert.Equal(1, Res.CachedCount("hero"));
        Assert.Equal(2, record.refNum);
        Assert.True(copies[0].IsDestroyed ^ copies[1].IsDestroyed);

        // The pool is already full with one object, so this one is destroyed and the pool takes no
        // reference for it. The count stays 2: one for the pooled object, one that the taker has
        // not returned.
        Res.RecycleObj(copies[2]);
        Assert.True(copies[2].IsDestroyed);
        Assert.Equal(2, record.refNum);

        // Emptying the pool returns its last reference, which leaves the taker's 1.
        Res.ClearCache(0);
        Assert.False(Res.HasCache("hero"));
        Assert.Equal(1, record.refNum);
    }

    [Fact]
    public void ThePoolServesOnlyRequestsForTheTemplatesOwnInstances()
    {
        world.BuiltInTemplate("hero").Apply();
        var copy = (SceneObject)Res.LoadObjSync("hero")!;
        Res.RecycleObj(copy);

        // Requests for another asset of the bundle must not use up the pooled copy, so the cached
        // count is still 1 after both.
        Assert.Equal("builtin", Res.GetLoadedObj<TextAsset>("hero", "t")!.Text);
        Assert.IsType<Texture>(Res.GetLoadedObj("hero", "tex", typeof(Texture)));
        Assert.Equal(1, Res.CachedCount("hero"));

        // Asking for a SceneObject without an asset name means the template, so the pool serves
        // it.
        Assert.Same(copy, Res.GetLoadedObj<SceneObject>("hero"));
        Assert.Equal(0, Res.CachedCount("hero"));
    }

    [Fact]
    public void DestroyedPooledObjectsAreSkippedAndGiveTheirReferencesBack()
    {
        world.BuiltInTemplate("hero").Apply();
        var copies = new List<SceneObject>();
        for (var i = 0; i < 3; i++)
        {
            copies.Add((SceneObject)Res.LoadObjSync("hero")!);
        }

        foreach (var copy in copies)
        {
            Res.RecycleObj(copy);
            Res.ReturnObj("hero");
        }

        // The two objects destroyed here are the ones the pool would hand out first, so the next
        // request has to pass over both to reach copies[0].
        SceneObject.DestroyNow(copies[1]);
        SceneObject.DestroyNow(copies[2]);

        Assert.Same(copies[0], Res.LoadGoSync("hero", Vector3.One, Quaternion.Identity, true));
        // The count was 3; the two skipped objects gave back one each, and the last reference went
        // with copies[0].
        Assert.Equal(1, Res.GetGameAsset("hero")!.refNum);
        Assert.Contains(ResManager.PooledDestroyedText + "hero", Debuger.PendingTexts());
        // A pooled object is moved to the requested position just like a new copy.
        Assert.Equal(Vector3.One, copies[0].Transform.Position);
    }

    [Fact]
    public void UnloadRefusesWhileReferencedAndGivesBackAndCollectsItsDependencies()
    {
        world.BuiltIn("a").BuiltIn("b").BuiltIn("c").Apply();
        SourceWorld.Dependencies(("a", ["b"]), ("b", ["c"]));
        Res.Request("a", null, ResPriority.Sync);
        Res.AddRef("a");

        // "a" has one reference, so this call must leave it loaded.
        Res.GCObj("a");
        Assert.True(Res.IsResLoaded("a"));

        Res.ReturnObj("a");
        // Unloading "a" returns its reference on "b", which is then free and does the same for
        // "c", so one call clears the chain.
        Res.GCObj("a");

        Assert.False(Res.IsResLoaded("a"));
        Assert.False(Res.IsResLoaded("b"));
        Assert.False(Res.IsResLoaded("c"));
        Assert.Equal(0, Bundle.LoadedCount);
        // "a" is no longer loaded, so this call only logs that the name is unknown.
        Res.GCObj("a");
        Assert.Contains(ResManager.GCObjUnknownText + "a", Debuger.PendingTexts());
    }

    [Theory]
    [InlineData(Collection.GCObj)]
    [InlineData(Collection.GCByName)]
    [InlineData(Collection.StepGC)]
    [InlineData(Collection.GC)]
    [InlineData(Collection.GCByTime)]
    public void AConstantNameSurvivesEveryCollection(Collection collection)
    {
        world.BuiltIn("keep").BuiltIn("other").Apply();
        Res.Request("keep", null, ResPriority.Sync);
        Res.Request("other", null, ResPriority.Sync);
        Res.AddConstRes("keep");
        // One frame of 700 seconds makes both names idle long enough for the collection that goes
        // by time.
        session.Step(1, 700);

        Collect(collection);

        Assert.True(Res.IsResLoaded("keep"));
        Assert.False(Res.IsResLoaded("other"));
        Res.RemoveConstRes("keep");
        // The same collection now takes "keep", which proves that only the constant mark had
        // protected it.
        Collect(collection);
        Assert.False(Res.IsResLoaded("keep"));
    }

    [Fact]
    public void GCByNameTakesEveryUnreferencedNameThatContainsTheText()
    {
        world.BuiltIn("ui_a").BuiltIn("ui_b").BuiltIn("map").Apply();
        foreach (var name in (string[])["ui_a", "ui_b", "map"])
        {
            Res.Request(name, null, ResPriority.Sync);
        }

        // The reference lets "ui_b" survive although its name contains "ui"; "map" survives
        // because its name does not.
        Res.AddRef("ui_b");
        Res.GCByName("ui_a", true, false);
        Assert.False(Res.IsResLoaded("ui_a"));

        // Loaded again so that the wider call below has an unreferenced match to unload.
        Res.Request("ui_a", null, ResPriority.Sync);
        Res.GCByName("ui", false, false);

        Assert.False(Res.IsResLoaded("ui_a"));
        Assert.True(Res.IsResLoaded("ui_b"));
        Assert.True(Res.IsResLoaded("map"));
    }

    [Fact]
    public void StepGCUnloadsUntilTheNumberIsReachedAndAtLeastOne()
    {
        world.BuiltIn("a").BuiltIn("b").BuiltIn("c").Apply();
        foreach (var name in (string[])["a", "b", "c"])
        {
            Res.Request(name, null, ResPriority.Sync);
        }

        // A number of 0 still unloads one bundle, 3 down to 2, and the result is true because the
        // number was reached.
        Assert.True(Res.StepGC(0));
        Assert.Equal(2, Res.LoadedCount);
        // Only two bundles are left for a number of 5, so both go and the result is false.
        Assert.False(Res.StepGC(5));
        Assert.Equal(0, Res.LoadedCount);
    }

    [Fact]
    public void GCWithDependenciesCollectsAChainInSuccessivePasses()
    {
        world.BuiltIn("a").BuiltIn("b").BuiltIn("c").Apply();
        SourceWorld.Dependencies(("a", ["b"]), ("b", ["c"]));
        Res.Request("a", null, ResPriority.Sync);

        Res.GC(false);
        Assert.False(Res.IsResLoaded("a"));
        // With false, "c" outlives the call that unloaded "a"; its turn would come only after "b"
        // had gone and released it.
        Assert.True(Res.IsResLoaded("c"));

        Res.Request("a", null, ResPriority.Sync);
        // With true, the passes go on as long as unloading frees further names: "a", then "b",
        // then "c".
        Res.GC(true);
        Assert.Equal(0, Res.LoadedCount);
    }

    [Fact]
    public void GCByTimePicksIdleLogicNamesMostIdleFirstAndStopsOneAboveTheNumber()
    {
        var names = new[] { "n0", "n1", "n2", "n3", "n4", "dep", "busy" };
        foreach (var name in names)
        {
            world.BuiltIn(name);
        }

        world.Apply();
        SourceWorld.Dependencies(("busy", ["dep"]));

        // Idle times at the end: n0 never referenced (since start), n1 610 s, n2 310 s, n3 190 s, n4 exactly 60 s.
        Res.Request("n0", null, ResPriority.Sync);
        Res.Request("busy", null, ResPriority.Sync);
        // "busy" stays referenced and thereby keeps "dep" loaded, whatever their idle times are.
        Res.AddRef("busy");
        foreach (var (name, wait) in new[] { ("n1", 300.0), ("n2", 120.0), ("n3", 130.0), ("n4", 60.0) })
        {
            Res.Request(name, null, ResPriority.Sync);
            // Taking and returning a reference sets the moment of release. The waits add up from
            // there: for n1, 300 + 120 + 130 + 60 = 610 seconds.
            Res.AddRef(name);
            Res.ReturnObj(name);
            session.Step(1, wait);
        }

        // A number of 1 takes two names, the most idle ones, n0 and n1; n2 has been idle for 310
        // seconds and still stays.
        Res.GCByTime(1);
        Assert.False(Res.IsResLoaded("n0"));
        Assert.False(Res.IsResLoaded("n1"));
        Assert.True(Res.IsResLoaded("n2"));

        Res.GCByTime(20);
        Assert.False(Res.IsResLoaded("n2"));
        Assert.False(Res.IsResLoaded("n3"));
        // Exactly 60 seconds is not enough, so n4 stays although the number 20 would leave room
        // for it.
        Assert.True(Res.IsResLoaded("n4"));
        Assert.True(Res.IsResLoaded("busy"));
        Assert.True(Res.IsResLoaded("dep"));

        Res.ReturnObj("busy");
        // After 61 more seconds n4 stands at 121 and "busy" at 61, so both go, and "dep" goes with
        // "busy".
        session.Step(1, 61);
        Res.GCByTime(20);
        Assert.Equal(0, Res.LoadedCount);
    }

    [Fact]
    public void IdleTimeCountsFromTheLastRelease()
    {
        world.BuiltIn("a").Apply();
        Res.Request("a", null, ResPriority.Sync);
        Res.AddRef("a");
        // These 1000 seconds pass while "a" is referenced and must not count as idle time.
        session.Step(1, 1000);

        Res.ReturnObj("a");
        Res.GCByTime(20);
        Assert.True(Res.IsResLoaded("a"));

        // 61 seconds after the release is just past the limit of 60.
        session.Step(1, 61);
        Res.GCByTime(20);
        Assert.False(Res.IsResLoaded("a"));
    }

    [Fact]
    public void TheTwentiethNewTaskRunsTheSimplePolicyAndJoinsAndAnswersDoNotCount()
    {
        world.BuiltInTemplate("hero").Apply();
        var copies = new List<SceneObject>();
        for (var i = 0; i < 8; i++)
        {
            copies.Add((SceneObject)Res.LoadObjSync("hero")!);
        }

        foreach (var copy in copies)
        {
            Res.RecycleObj(copy);
        }

        // The hero's load was the first new task.
        for (var i = 1; i < 18; i++)
        {
            // Each missing name is a new task, 17 in all, which makes 18 with the hero's load. The
            // hero request beside it is answered at once and must not count.
            Res.Request("missing" + i, null, ResPriority.Sync);
            Res.Request("hero");
        }

        Res.Request("slow", null, ResPriority.Async);
        // The first "slow" request is the nineteenth task and this one joins it, so the count
        // stays at 19 and the pool still holds 8.
        Res.Request("slow", null, ResPriority.Async);
        Assert.Equal(8, Res.CachedCount("hero"));

        Res.Request("twentieth", null, ResPriority.Sync);
        // The twentieth new task sets off the policy, which trims the pool from 8 objects to 5.
        Assert.Equal(5, Res.CachedCount("hero"));
    }

    [Fact]
    public void TwoBackgroundLoadsOfOneAssetMergeAndGiveTheirReferencesBack()
    {
        world.BuiltInTemplate("hero").Apply();
        // The bundle is loaded beforehand, so only the asset is left to load in the background.
        Res.Request("hero", null, ResPriority.Sync);
        var calls = new List<string>();

        Res.RequestDep("hero", "tex", typeof(Texture), (r, d, t) => calls.Add("texture " + t?.Name), ResPriority.Async);
        Res.RequestDep("hero", "tex", typeof(Sprite), (r, d, t) => calls.Add("sprite " + t?.Name), ResPriority.Async);
        // Each waiting call holds a reference of its own, although both wait for the same asset.
        Assert.Equal(2, Res.GetGameAsset("hero")!.refNum);

        session.StepUntil(() => calls.Count == 2);
        // The extra frames would bring to light a callback that came twice or a reference returned
        // late.
        session.Step(3);

        // The call that asked for a Sprite is answered with Texture as well, because it joined the
        // load that the first call had started.
        Assert.Equal(["texture Texture", "sprite Texture"], calls);
        Assert.Equal(0, Res.GetGameAsset("hero")!.refNum);

        Res.RequestDep("hero", "tex", null, (r, d, t) => calls.Add("loaded already"), ResPriority.Async);
        // No frame is stepped here: an asset that is loaded already is answered inside the call,
        // even at Async priority.
        Assert.Equal("loaded already", calls[^1]);
    }

    /// <summary>
    /// Runs one collection with arguments wide enough to reach both "keep" and "other", so that a
    /// name which survives does so by its constant mark and not by a limit.
    /// </summary>
    private static void Collect(Collection collection)
    {
        switch (collection)
        {
            case Collection.GCObj:
                Res.GCObj("keep");
                Res.GCObj("other");
                break;
            case Collection.GCByName:
                // The letter "e" occurs in both names, so matching by contained text covers the
                // two.
                Res.GCByName("e", false, true);
                break;
            case Collection.StepGC:
                Res.StepGC(10);
                break;
            case Collection.GC:
                Res.GC(true);
                break;
            case Collection.GCByTime:
                Res.Request("keep", null, ResPriority.Sync);
                // In the second round this loads "other" again, since the first round unloaded it.
                Res.Request("other", null, ResPriority.Sync);
                Res.GCByTime(10);
                break;
        }
    }
}

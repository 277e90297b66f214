/*
 * Checks how ResManager answers a load request: from a record it already holds, by joining a
 * pending task, or by loading dependencies before the asset itself. Each test describes its
 * bundles through SourceWorld, sends requests to the ResManager singleton, and either expects the
 * answer inside the call (Sync) or steps the session's frames until it comes. Callbacks write into
 * one list, so both their number and their order can be compared. The state under test lives in
 * singletons, and xUnit creates a new instance for each test case, so the session starts with the
 * instance and is disposed after the case.
 */
using Base;
using Base.Resource;
using Engine;

namespace Framework.Tests.Resources.Front;

/// <summary>The request side: answers, merging, priorities, dependencies first and failures.</summary>
public sealed class ResManagerRequestTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly SourceWorld world = new();
    /// <summary>
    /// Filled by the request callbacks in the order they run; a callback that ran twice would show
    /// up as an extra item.
    /// </summary>
    private readonly List<string> calls = new();

    public ResManagerRequestTests()
    {
        session.AddRoutineManager();
        ResFixtures.LogWorking();
    }

    private static ResManager Res => ResManager.Singleton;

    public void Dispose() => session.Dispose();

    [Fact]
    public void ALoadedNameAnswersInsideTheCallWithoutTakingAReference()
    {
        // The Sync request finishes inside the call, which is why the record can be checked
        // without stepping a frame.
        world.BuiltIn("a").Apply();
        Res.Request("a", null, ResPriority.Sync);
        Assert.True(Res.IsResLoaded("a"));

        // Async would normally need frames, but "a" already has a record, so the callback has run
        // by the next line. The count stays 0 because a request by itself holds no reference.
        Res.Request("a", n => calls.Add(n + " answered"), ResPriority.Async);

        Assert.Equal(["a answered"], calls);
        Assert.Equal(0, Res.GetGameAsset("a")!.refNum);
    }

    /// <summary>
    /// 1, 2 and 3 are kept as given. 0, 5 and -3 match no usable priority, so the task is created
    /// as Async and the warning text is logged.
    /// </summary>
    [Theory]
    [InlineData(0, ResPriority.Async, true)]
    [InlineData(5, ResPriority.Async, true)]
    [InlineData(-3, ResPriority.Async, true)]
    [InlineData(1, ResPriority.Slow, false)]
    [InlineData(2, ResPriority.Frame, false)]
    [InlineData(3, ResPriority.Async, false)]
    public void AnInvalidPriorityBecomesAsyncWithAWarning(int given, ResPriority used, bool warned)
    {
        world.BuiltIn("a").Apply();

        // No frame is stepped after this, so the task is still pending and GetTask can return it.
        Res.Request("a", null, (ResPriority)given);

        Assert.Equal(used, Res.GetTask("a")!.priority);
        Assert.Equal(warned, Debuger.PendingTexts().Contains(ResManager.PriorityIllegalText));
    }

    [Fact]
    public void AUnitedPriorityReplacesAValidOneAndAnInvalidUnionChangesNothing()
    {
        world.BuiltIn("a").BuiltIn("b").Apply();
        Res.UnitePriority(true, ResPriority.Slow);
        // 9 is not a valid priority, so this call must leave the earlier union at Slow. The
        // request below asks for Frame and still gets Slow, which shows both that the union wins
        // and that 9 was ignored.
        Res.UnitePriority(true, (ResPriority)9);

        Res.Request("a", null, ResPriority.Frame);
        Assert.Equal(ResPriority.Slow, Res.GetTask("a")!.priority);

        // Passing false switches the union off, and the next request keeps its own priority,
        // Frame.
        Res.UnitePriority(false, ResPriority.Slow);
        Res.Request("b", null, ResPriority.Frame);
        Assert.Equal(ResPriority.Frame, Res.GetTask("b")!.priority);
    }

    [Fact]
    public void ASyncJoinOfAPendingTaskLoadsInsideTheCallAndCallsEveryoneOnceInJoinOrder()
    {
        world.BuiltInTemplate("hero").Apply();
        Res.Request("hero", n => calls.Add("first"), ResPriority.Async);
        Res.Request("hero", n => calls.Add("second"), ResPriority.Frame);
        Assert.Empty(calls);

        // LoadObjSync finds the pending task and finishes it on the spot, so the two waiting
        // callbacks run before it returns the copy.
        var copy = Res.LoadObjSync("hero") as SceneObject;

        Assert.NotNull(copy);
        Assert.Equal("hero", copy!.Name);
        Assert.Equal(["first", "second"], calls);
        Assert.False(Res.IsLoading("hero"));
        // Gives any leftover queued load time to arrive; if one still answered, the list would
        // grow past two items.
        session.Step(5);
        Assert.Equal(["first", "second"], calls);
        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }

    [Fact]
    public void ARepeatArrivalLogsTheDuplicateAndKeepsTheFirstRecord()
    {
        world.BuiltIn("a").Apply();
        Res.Request("a", null, ResPriority.Sync);
        var first = Res.GetGameAsset("a");

        // Hands in a second arrival by a direct call. The null bundle must not replace the record,
        // because users of "a" already hold the first one.
        Res._OnABLoaded("a", null);

        Assert.Same(first, Res.GetGameAsset("a"));
        Assert.Contains(ResManager.DuplicateText + "a", Debuger.PendingTexts());
    }

    [Theory]
    [InlineData(ResPriority.Sync)]
    [InlineData(ResPriority.Async)]
    public void DependenciesLoadFirstInOrderEachTakingOneReferenceEvenWhenListedTwice(ResPriority priority)
    {
        world.BuiltIn("a").BuiltIn("b").BuiltIn("c").Apply();
        // "a" lists "c" twice and also itself. The repeat and the self entry are dropped, so the
        // stored list is "c", "b" and each of the two gets a count of 1.
        SourceWorld.Dependencies(("a", ["c", "b", "c", "a"]));

        Res.Request("a", n => calls.Add(n), priority);
        session.StepUntil(() => calls.Count == 1);

        Assert.Equal(1, Res.GetGameAsset("b")!.refNum);
        Assert.Equal(1, Res.GetGameAsset("c")!.refNum);
        Assert.Equal(["c", "b"], Res.GetGameAsset("a")!.Dependences);
        // A name counts as logic when it was requested directly; "b" and "c" came in as
        // dependencies and do not.
        Assert.True(Res.IsLogicName("a"));
        Assert.False(Res.IsLogicName("b"));
        Assert.False(Res.IsLogicName("c"));
        Res.DebugAllRefNow();
        // The prefix "resName:" is eight characters long, so the slice [8..9] is the one-letter
        // name behind it. The texts come out as "c", "b", "a", dependencies before the asset that
        // needs them.
        var order = Debuger.PendingTexts().Where(t => t.StartsWith("resName:", StringComparison.Ordinal)).Select(t => t[8..9]).ToList();
        Assert.Equal(["c", "b", "a"], order);
    }

    [Fact]
    public void ARerunAtAHigherPriorityStillTakesOneReferencePerDependency()
    {
        world.BuiltIn("a").BuiltIn("b").BuiltIn("c").Apply();
        SourceWorld.Dependencies(("a", ["b", "c"]));
        // "b" is loaded beforehand and "c" is not, so the reruns of "a" meet one dependency that
        // answers at once and one that is still to come.
        Res.Request("b", null, ResPriority.Sync);
        Res.Request("a", n => calls.Add("async"), ResPriority.Slow);
        Assert.True(Res.IsLoading("a"));

        Res.Request("a", n => calls.Add("frame"), ResPriority.Frame);
        // The Sync request ends the task that the Slow and Frame requests share, so all three
        // callbacks run here in the order they joined. Counts of 2 or 3 would mean that each rerun
        // had taken its own reference.
        Res.Request("a", n => calls.Add("sync"), ResPriority.Sync);

        Assert.Equal(["async", "frame", "sync"], calls);
        Assert.Equal(1, Res.GetGameAsset("b")!.refNum);
        Assert.Equal(1, Res.GetGameAsset("c")!.refNum);
        session.Step(5);
        Assert.Equal(1, Res.GetGameAsset("c")!.refNum);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void ATaskThatEndsWhileARerunStillAsksItsDependencyServesNoLaterRequestUntilThatAnswerCame()
    {
        // "a" is raised to Sync while "b" loads: "b"'s chain then holds "a"'s answer twice, and "a" ends at the first.
        // A request made from "a"'s callback, between the two answers, must not be served by "a"'s ended task.
        world.BuiltIn("a").BuiltIn("b").BuiltIn("c").BuiltIn("d").Apply();
        SourceWorld.Dependencies(("a", ["b"]), ("c", ["d"]));
        Res.Request("a", null, ResPriority.Async);
        // The callback runs while "a" is finishing, so "c" is requested at the moment when a stale
        // answer from "b" is still on its way.
        Res.Request("a", _ => Res.Request("c", n => calls.Add(n), ResPriority.Async), ResPriority.Sync);

        Assert.True(Res.IsResLoaded("a"));
        Assert.Equal(1, Res.GetGameAsset("b")!.refNum);
        Assert.True(Res.IsLoading("c"));
        Assert.False(Res.IsResLoaded("c"));

        session.StepUntil(() => calls.Count == 1);
        // "c" must end up with its own dependency "d" and nothing of "a", and the late answer must
        // not raise the count of "b".
        Assert.Equal(["d"], Res.GetGameAsset("c")!.Dependences);
        Assert.Equal(1, Res.GetGameAsset("d")!.refNum);
        Assert.Equal(1, Res.GetGameAsset("b")!.refNum);

        // Many tasks later, every one served from the kept ones, the counts still hold.
        for (var i = 0; i < 3; i++)
        {
            Res.GC(true);
            Res.Request("c", null, ResPriority.Sync);
            Res.Request("a", null, ResPriority.Sync);
            Assert.Equal(1, Res.GetGameAsset("b")!.refNum);
            Assert.Equal(1, Res.GetGameAsset("d")!.refNum);
        }
    }

    [Fact]
    public void AFailedLoadCallsBackRecordsNothingGivesBackItsDependenciesAndALaterRequestTriesAgain()
    {
        // "a" has a dependency entry but no bundle anywhere, so its load fails after "b" has
        // loaded.
        world.BuiltIn("b").Apply();
        SourceWorld.Dependencies(("a", ["b"]));

        Res.Request("a", n => calls.Add(n), ResPriority.Sync);

        // The callback also comes on failure, so a requester has to check IsResLoaded. The
        // reference on "b" is given back, otherwise nothing would ever release it.
        Assert.Equal(["a"], calls);
        Assert.False(Res.IsResLoaded("a"));
        Assert.Null(Res.GetLoadedObj("a"));
        Assert.Equal(0, Res.GetGameAsset("b")!.refNum);

        // Once a copy exists, the same name loads. The earlier failure left no record that would
        // block the retry, and "b" is back at 1.
        SourceWorld.InUpdateFolder("a");
        Res.Request("a", n => calls.Add("again"), ResPriority.Sync);
        Assert.True(Res.IsResLoaded("a"));
        Assert.Equal(1, Res.GetGameAsset("b")!.refNum);
        Assert.Equal("update", SourceWorld.Source(Res.GetGameAsset("a")!.Bundle));
    }

    [Fact]
    public void ABackgroundFailureWaitsForTheDownloadAndThenCallsBack()
    {
        world.Apply();

        Res.Request("a", n => calls.Add(n), ResPriority.Async);
        // With no local source the Async request turns into a download, and the callback is held
        // back until that download reports its result.
        session.StepUntil(() => world.Downloads.Count == 1);
        Assert.Empty(calls);
        world.Downloads[0].Failed!("a", string.Empty, null);

        Assert.Equal(["a"], calls);
        Assert.False(Res.IsResLoaded("a"));
        Assert.False(Res.IsLoading("a"));
    }

    [Fact]
    public void AThrowingRequesterDoesNotStopTheOthers()
    {
        world.BuiltIn("a").Apply();
        // Both requests join one task, so the second callback runs after the first has thrown in
        // the same round.
        Res.Request("a", _ => throw new InvalidOperationException("first throws"), ResPriority.Async);
        Res.Request("a", n => calls.Add("second"), ResPriority.Async);

        session.StepUntil(() => calls.Count == 1);

        Assert.Contains(Debuger.PendingTexts(), t => t.StartsWith("first throws", StringComparison.Ordinal));
        // "a" is loaded by now, so this callback runs inside Request. Its exception is logged
        // there and does not reach the caller.
        Res.Request("a", _ => throw new InvalidOperationException("loaded throws"), ResPriority.Async);
        Res.Request("a", n => calls.Add("third"), ResPriority.Async);
        Assert.Equal(["second", "third"], calls);
    }

    [Fact]
    public void AThrowingPolicyIsLoggedAndTheRequestGoesOn()
    {
        world.BuiltIn("a").Apply();
        // The policy runs in the course of a request; its exception is logged and the load still
        // completes.
        Res.SetGCPolicy(() => throw new InvalidOperationException("policy throws"));

        Res.Request("a", n => calls.Add(n), ResPriority.Sync);

        Assert.Equal(["a"], calls);
        Assert.Contains(Debuger.PendingTexts(), t => t.StartsWith("policy throws", StringComparison.Ordinal));
    }

    [Fact]
    public void EmptyNamesAreRefusedWithTheirTexts()
    {
        world.Apply();

        // An empty name still gets its callback, so a caller that waits for the answer is not left
        // hanging.
        Res.Request(string.Empty, n => calls.Add("called"));
        Assert.Null(Res.LoadObjSync(string.Empty));
        Assert.Null(Res.GetLoadedObj(string.Empty));
        Res.ReturnObj(string.Empty);
        Res.ReturnObj("nobody");
        Res.AddRef("nobody");
        // The asker "nobody" was not requested before, which is logged, yet the dependency
        // callback still comes with both names.
        Res.RequestDep("nobody", "x", null, (r, d, t) => calls.Add("dep " + r + " " + d));

        Assert.Equal(["called", "dep nobody x"], calls);
        var texts = Debuger.PendingTexts();
        Assert.Contains(ResManager.RequestEmptyText, texts);
        Assert.Contains(ResManager.LoadObjSyncEmptyText, texts);
        Assert.Contains(ResManager.GetLoadedObjEmptyText, texts);
        Assert.Contains(ResManager.ReturnEmptyText, texts);
        Assert.Contains(ResManager.ReturnUnknownText + "nobody", texts);
        Assert.Contains(ResManager.AddRefUnknownText + "nobody", texts);
        Assert.Contains(ResManager.RequestFirstText + ",nobody", texts);
    }
}

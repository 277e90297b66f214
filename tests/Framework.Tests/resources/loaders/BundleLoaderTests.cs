/*
 * Checks the queue that ABLoader (loose files in folders) and BibManager (many bundles in one
 * container file) have in common. A request names a bundle, a priority and a callback; requests
 * for the same bundle share one load, a limited number of workers serve the waiting names, and a
 * Sync request takes over whatever is waiting or in flight. The tests write real bundle files,
 * send requests, then step the session frame by frame and compare the answers, the worker count
 * and the loaded bundles. Loader state sits in singletons, so each test runs in its own session.
 */
using System.Collections;
using Base;
using Base.Resource;
using ContentBuilder;
using Engine;

namespace Framework.Tests.Resources.Loaders;

/// <summary>The queued and synchronous loads that the bundle loaders share, shown on the folder loader and the container loader.</summary>
public sealed class BundleLoaderTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    /// <summary>
    /// Holds "name=loaded" or "name=null" in the order the callbacks ran.
    /// </summary>
    private readonly List<string> answers = new();

    public BundleLoaderTests()
    {
        session.AddRoutineManager();

        // One engine load a frame, so the order of loads can be watched.
        AssetLoadQueue.BytesPerFrame = 1;
    }

    public void Dispose() => session.Dispose();

    /// <summary>
    /// The expected count is half the names, rounded up, with a ceiling of 13: 5 names give 3
    /// workers, 24 give 12, 25 give 13, and 40 stay at 13.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    [InlineData(5, 3)]
    [InlineData(24, 12)]
    [InlineData(25, 13)]
    [InlineData(40, 13)]
    public void NewNamesInOneFrameStartAWorkerForEveryOtherNameUpToThirteen(int names, int workers)
    {
        var loader = ABLoader.Singleton;
        var seen = new List<int>();
        for (var i = 0; i < names; i++)
        {
            BackFile("n" + i);
            loader.LoadBundleAsync("n" + i, Record, ResPriority.Async);
            // Sampled after every request, so a count that passed the ceiling for a moment would
            // be noticed too.
            seen.Add(loader.nowWorkerNum);
        }

        Assert.Equal(workers, loader.nowWorkerNum);
        Assert.All(seen, w => Assert.InRange(w, 1, BundleLoader.maxWorkerNum));
        Assert.Empty(answers);

        // Names outnumber workers from 2 upward, so this ends only if a worker goes on to the
        // waiting names after its first load.
        session.StepUntil(() => answers.Count == names);

        Assert.Equal(names, answers.Distinct().Count());
        Assert.All(answers, a => Assert.EndsWith("=loaded", a));
        Assert.Equal(0, loader.nowWorkerNum);
        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }

    [Fact]
    public void ARequestBeforeTheLoadStartsReplacesItsPriorityAndBothShareOneLoad()
    {
        var loader = ABLoader.Singleton;
        BackFile("busy");
        BackFile("late");
        // "busy" takes the one worker, so "late" stays in the queue with no engine load started;
        // that is the state in which its priority can still change.
        loader.LoadBundleAsync("busy", Record, ResPriority.Slow);
        loader.LoadBundleAsync("late", (n, b) => Record("first:" + n, b), ResPriority.Slow);
        loader.LoadBundleAsync("late", (n, b) => Record("second:" + n, b), ResPriority.Frame);
        Assert.Single(AssetLoadQueue.Pending());

        session.Step();

        // The worker has served "busy" and started "late" at the priority of the second request.
        Assert.Equal(new[] { "busy=loaded" }, answers);
        var started = Assert.Single(AssetLoadQueue.Pending());
        Assert.Equal((int)ResPriority.Frame, started.Priority);

        // Both callbacks of "late" run from one load, in the order of their requests.
        session.StepUntil(() => answers.Count == 3);
        Assert.Equal(new[] { "busy=loaded", "first:late=loaded", "second:late=loaded" }, answers);
        Assert.Equal(0, AssetLoadQueue.PendingCount);
        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }

    [Fact]
    public void ARequestAfterTheLoadStartedOnlyAddsItsCallback()
    {
        var loader = ABLoader.Singleton;
        BackFile("a");
        Bundle? first = null;
        Bundle? second = null;
        // The worker starts its engine load inside this call, so the Frame request on the next
        // line comes too late to change the priority and just joins.
        loader.LoadBundleAsync("a", (_, b) => first = b, ResPriority.Slow);
        loader.LoadBundleAsync("a", (_, b) => second = b, ResPriority.Frame);

        Assert.Equal((int)ResPriority.Slow, Assert.Single(AssetLoadQueue.Pending()).Priority);
        session.StepUntil(() => first != null);
        Assert.Same(first, second);
        // Two requests, one bundle: a second load of the same file would make this 2.
        Assert.Equal(1, Bundle.LoadedCount);
    }

    [Fact]
    public void ASyncRequestForAWaitingNameAnswersEveryoneAtOnceAndDropsTheQueuedLoad()
    {
        var loader = ABLoader.Singleton;
        BackFile("busy");
        BackFile("late");
        loader.LoadBundleAsync("busy", Record, ResPriority.Slow);
        loader.LoadBundleAsync("late", (n, b) => Record("old1:" + n, b), ResPriority.Slow);
        loader.LoadBundleAsync("late", (n, b) => Record("old2:" + n, b), ResPriority.Frame);
        Assert.Equal(1, loader.QueuedCount);

        // The caller of the Sync request is answered first, then the older waiting callbacks in
        // their order. The entry leaves the queue, so the worker will not load "late" again.
        loader.LoadBundleAsync("late", (n, b) => Record("new:" + n, b), ResPriority.Sync);

        Assert.Equal(new[] { "new:late=loaded", "old1:late=loaded", "old2:late=loaded" }, answers);
        Assert.Equal(0, loader.QueuedCount);
        Assert.False(loader.IsPending("late"));

        // "busy" was not touched by the takeover and still has to finish; it is the fourth answer
        // and the second loaded bundle.
        session.StepUntil(() => loader.nowWorkerNum == 0);
        Assert.Equal(4, answers.Count);
        Assert.Equal(2, Bundle.LoadedCount);
        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }

    [Fact]
    public void ASyncRequestTakesOverALoadInFlight()
    {
        var loader = ABLoader.Singleton;
        BackFile("a");
        loader.LoadBundleAsync("a", (n, b) => Record("queued:" + n, b), ResPriority.Async);
        Assert.Equal(1, AssetLoadQueue.PendingCount);

        Bundle? got = null;
        // The load has already been handed to the engine. The Sync request completes it, answers
        // the queued callback as well and leaves nothing pending in the engine's queue.
        loader.LoadBundleAsync("a", (n, b) => got = b, ResPriority.Sync);

        Assert.NotNull(got);
        Assert.Equal(new[] { "queued:a=loaded" }, answers);
        Assert.Equal(0, AssetLoadQueue.PendingCount);

        // The worker that started the load resumes during these frames. It must find its work
        // done: no second answer, no second bundle, and the worker count back at 0.
        session.Step(3);
        Assert.Single(answers);
        Assert.Equal(0, loader.nowWorkerNum);
        Assert.Equal(new[] { got }, Bundle.GetAllLoaded());
        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }

    [Fact]
    public void ASyncRequestBetweenTheFinishedLoadAndItsWorkerGetsThatBundle()
    {
        var loader = ABLoader.Singleton;
        BackFile("a");
        Bundle? got = null;

        // Routines resume in order of start: this one runs after the engine finished the load, before the worker.
        RoutineManager.Singleton.startRoutine(Then(() => loader.LoadBundleAsync("a", (_, b) => got = b, ResPriority.Sync)));
        loader.LoadBundleAsync("a", (n, b) => Record("queued:" + n, b), ResPriority.Async);

        // Within this one frame the engine finishes the load, the routine sends its Sync request,
        // and then the worker resumes. The finished bundle has to be handed over, as a second load
        // would leave two bundles.
        session.Step();

        Assert.NotNull(got);
        Assert.Equal(new[] { "queued:a=loaded" }, answers);
        session.Step(2);
        Assert.Single(answers);
        Assert.Equal(0, loader.nowWorkerNum);
        Assert.Equal(new[] { got }, Bundle.GetAllLoaded());
        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }

    [Fact]
    public void ARequestMadeInsideACallbackStartsANewLoadAndIsAnswered()
    {
        var loader = ABLoader.Singleton;
        BackFile("a");
        Bundle? again = null;
        loader.LoadBundleAsync(
            "a",
            (n, b) =>
            {
                // The bundle is unloaded first so that the same name can be loaded afresh by the
                // request below.
                b!.Unload(false);
                // This request is made while the callbacks of "a" are being run. It must become a
                // new entry; if it were added to the one now ending, its callback would be lost
                // and the wait below would not end.
                loader.LoadBundleAsync(n, (_, b2) => again = b2, ResPriority.Async);
            },
            ResPriority.Async);

        session.StepUntil(() => again != null);
        Assert.Equal(0, loader.QueuedCount);
        Assert.False(loader.IsPending("a"));
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheOthersStillRun()
    {
        var loader = ABLoader.Singleton;
        BackFile("a");
        BackFile("b");
        BackFile("c");
        loader.LoadBundleAsync("a", (_, _) => throw new InvalidOperationException("boom"), ResPriority.Async);
        loader.LoadBundleAsync("a", Record, ResPriority.Async);
        loader.LoadBundleAsync("b", Record, ResPriority.Async);
        // LoadBundle runs its callback inside the call, so the exception must be caught there, or
        // the test would stop at this line.
        loader.LoadBundle("c", (_, _) => throw new InvalidOperationException("sync boom"));

        session.StepUntil(() => loader.nowWorkerNum == 0);

        Assert.Equal(new[] { "a=loaded", "b=loaded" }, answers.Order());
        var errors = session.Engine.Logged(LogKind.Error);
        // The message and the stack trace, joined as two items, with nothing before them.
        Assert.Contains(errors, e => e.StartsWith("boom,   at ", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("sync boom,   at ", StringComparison.Ordinal));
    }

    [Fact]
    public void AFinishedLoadWithoutCallbacksIsReportedAndReleased()
    {
        BackFile("a");
        // Unlike AssetLoader, this loader does carry out a request without a callback. Since no
        // one receives the bundle, it is logged as an error and unloaded, which leaves a count of
        // 0.
        ABLoader.Singleton.LoadBundleAsync("a", null, ResPriority.Async);

        session.StepUntil(() => ABLoader.Singleton.nowWorkerNum == 0);

        Assert.Contains(session.Engine.Logged(LogKind.Error), e => e.StartsWith(ABLoader.NoCallbackText + "a"));
        Assert.Equal(0, Bundle.LoadedCount);
    }

    [Fact]
    public void MissingFilesAndUnsafeNamesAnswerWithNothing()
    {
        var loader = ABLoader.Singleton;
        // Neither name leads to a bundle: one has no file, the other would climb out of the
        // folder. Both callbacks still come, with null, and the direct call returns null.
        loader.LoadBundleAsync("nowhere", Record, ResPriority.Async);
        loader.LoadBundleAsync("../escape", Record, ResPriority.Async);
        Assert.Null(loader.LoadBundle("nowhere"));

        session.StepUntil(() => answers.Count == 2);
        Assert.Equal(new[] { "../escape=null", "nowhere=null" }, answers.Order());
    }

    [Fact]
    public void TheFolderLoaderPrefersTheForcedCopy()
    {
        // Both places hold a bundle "a"; the text "forced" tells which copy was opened.
        ResFixtures.WriteFile(PathUtil.GetForceABPath("a")!, ResFixtures.TextBundle("a", "forced"));
        BackFile("a");
        var bundle = ABLoader.Singleton.LoadBundle("a")!;
        Assert.Equal("forced", bundle.LoadAsset<TextAsset>("t")!.Text);
    }

    [Fact]
    public void TheContainerAnswersAMissingKeyAtOnceAndLoadsByLanguageKey()
    {
        // Gives "ui/title" an English copy, so the loader looks for "en/ui/title.9" although the
        // container also has the default "ui/title.9".
        ResFixtures.LanguageCopies("en", "ui/title");
        ResFixtures.BuiltInContainer(
            ("plain.9", ResFixtures.TextBundle("plain.9")),
            ("en/ui/title.9", ResFixtures.TextBundle("en/ui/title.9", "english title")),
            ("ui/title.9", ResFixtures.TextBundle("ui/title.9", "default title")),
            ("x.bytes", ResFixtures.TextBundle("x.bytes")));
        var bib = BibManager.Singleton;

        // The container's key list is enough to know that the name is missing, so the answer comes
        // in the call and no worker starts.
        bib.LoadBundleAsync("missing", Record, ResPriority.Slow);
        Assert.Equal(new[] { "missing=null" }, answers);
        Assert.Equal(0, bib.nowWorkerNum);

        bib.LoadBundleAsync("ui/title", Record, ResPriority.Slow);
        bib.LoadBundleAsync("plain", Record, ResPriority.Async);
        // The pending entry is kept under the container key, language folder and suffix included,
        // while the callback below gets the requested name "ui/title".
        Assert.True(bib.IsPending("en/ui/title.9"));
        session.StepUntil(() => answers.Count == 3);
        Assert.Equal(new[] { "missing=null", "plain=loaded", "ui/title=loaded" }, answers.Order());
        Assert.Equal("english title", Bundle.GetAllLoaded().Single(b => b.Name == "en/ui/title.9").LoadAsset<TextAsset>("t")!.Text);

        Assert.True(bib.Contains("plain"));
        Assert.True(bib.Contains("en/ui/title"));
        // "x.bytes" is found exactly as written, whereas plain "x" has no entry of its own or with
        // ".9".
        Assert.True(bib.Contains("x.bytes"));
        Assert.False(bib.Contains("x"));
        Assert.Equal("x.bytes", bib.LoadBundle("x.bytes")!.Name);
        Assert.Null(bib.LoadBundle("nothing"));
    }

    [Fact]
    public void ASecondInitKeepsTheFirstContainerAndWarns()
    {
        ResFixtures.LogWorking();
        var path = ResFixtures.BuiltInContainer(("a.9", ResFixtures.TextBundle("a.9")));

        // Neither the path nor the offsets of this second call may be taken over; mixing them with
        // the first container would make offsets point into the wrong file.
        BibManager.Singleton.Init("/elsewhere.pack", new Dictionary<string, int> { ["b.9"] = 0 });

        Assert.Equal(path, BibManager.Singleton.BibPath);
        Assert.True(BibManager.Singleton.Contains("a"));
        Assert.False(BibManager.Singleton.Contains("b"));
        Assert.Contains(BibManager.InitTwiceText, Debuger.PendingTexts());
    }

    [Fact]
    public void WithoutOffsetsTheContainerHasTheBundleManagerReadTheBuiltInList()
    {
        // No list has been written yet, so the container knows no names and answers without
        // failing.
        Assert.False(BibManager.Singleton.Contains("a"));
        Assert.Null(BibManager.Singleton.LoadBundle("a"));

        // After the reset a packaged list is written. Init is not called here, so the path and the
        // offsets must come from that list when LoadBundle asks for "a".
        FrameworkReset.All();
        var container = new ContainerBuilder();
        container.Add("a.9", ResFixtures.TextBundle("a.9"));
        var path = ResFixtures.PackagedList(container);
        Assert.NotNull(BibManager.Singleton.LoadBundle("a"));
        Assert.Equal(path, BibManager.Singleton.BibPath);
    }

    [Fact]
    public void ASubclassHasItsOwnContainerAndState()
    {
        ResFixtures.BuiltInContainer(("a.9", ResFixtures.TextBundle("a.9", "built-in")));
        var section = new SectionLoader();
        var container = new ContainerBuilder();
        // Added before "a.9" so that "a.9" is not the first bundle of the container and its offset
        // matters.
        container.Add("pad.9", ResFixtures.TextBundle("pad.9"));
        container.Add("a.9", ResFixtures.TextBundle("a.9", "section"));
        var path = Path.Combine(session.Engine.Root, "section.pack");
        container.WriteTo(path);

        // Changes this instance alone: the singleton keeps its own path and its own keys, and "a"
        // exists in both with different texts.
        section.Init(path, container.Offsets);

        Assert.NotSame(BibManager.Singleton, section);
        Assert.Equal(path, section.BibPath);
        Assert.NotEqual(path, BibManager.Singleton.BibPath);
        Assert.True(section.Contains("pad"));
        Assert.False(BibManager.Singleton.Contains("pad"));
        Bundle? got = null;
        section.LoadBundleAsync("a", (_, b) => got = b, ResPriority.Async);
        // The load just started belongs to the section loader, so the singleton's worker count
        // stays at 0.
        Assert.Equal(0, BibManager.Singleton.nowWorkerNum);
        session.StepUntil(() => got != null);
        Assert.Equal("section", got!.LoadAsset<TextAsset>("t")!.Text);
    }

    [Fact]
    public void TwoNamesOfOneContainerKeyShareOneLoadAndATakeoverDropsBoth()
    {
        ResFixtures.BuiltInContainer(("busy.9", ResFixtures.TextBundle("busy.9")), ("a.9", ResFixtures.TextBundle("a.9")));
        var bib = BibManager.Singleton;
        bib.LoadBundleAsync("busy", Record, ResPriority.Async);
        bib.LoadBundleAsync("a", Record, ResPriority.Async);
        // "a" and "a.9" lead to the same key, "a.9", so this request joins the waiting one and the
        // queue length stays 1.
        bib.LoadBundleAsync("a.9", Record, ResPriority.Async);
        Assert.Equal(1, bib.QueuedCount);

        bib.LoadBundleAsync("a.9", Record, ResPriority.Sync);
        // All three answers carry "a.9", even the one requested as "a": after a takeover a
        // callback can receive the other spelling of its name.
        Assert.Equal(new[] { "a.9=loaded", "a.9=loaded", "a.9=loaded" }, answers);
        Assert.Equal(0, bib.QueuedCount);

        session.StepUntil(() => bib.nowWorkerNum == 0);
        Assert.Equal(4, answers.Count);
        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }

    /// <summary>
    /// Waits one frame and then runs the action, which lets a test act in the middle of a later
    /// frame, between the engine and the workers.
    /// </summary>
    private static IEnumerator Then(Action action)
    {
        yield return null;
        action();
    }

    /// <summary>
    /// Writes a small text bundle to the place where ABLoader looks after the forced copy, so the
    /// name can be loaded from a file.
    /// </summary>
    private static void BackFile(string name) =>
        ResFixtures.WriteFile(PathUtil.GetBackABPath(name)!, ResFixtures.TextBundle(name));

    private void Record(string name, Bundle? bundle) => answers.Add(name + "=" + (bundle == null ? "null" : "loaded"));

    /// <summary>
    /// Adds nothing of its own; it lets a test hold a second container loader beside the singleton.
    /// </summary>
    private sealed class SectionLoader : BibManager
    {
    }
}

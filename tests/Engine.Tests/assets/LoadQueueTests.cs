/*
 * Exercises queued bundle and asset loads in a headless session whose frames advance only when a
 * test calls Step. A test writes small bundles under the session root, or builds one in memory,
 * starts its loads, and compares what the requests show before and after a step. Requests report
 * success and failure alike through IsDone, so the tests also look at the result and the error
 * log. The queue's budget and pending count are static, not per request; each test runs in a new
 * instance with its own session, disposed at the end.
 */
using System.Collections;

namespace Engine.Tests.Assets;

public sealed class LoadQueueTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void AQueuedLoadFinishesOnALaterFrame()
    {
        var path = Write("a.9", "a.bin");
        var request = Bundle.LoadFromFileAsync(path);
        Assert.False(request.IsDone);
        Assert.Equal(0f, request.Progress);
        Assert.Null(request.Bundle);

        session.Step();

        Assert.True(request.IsDone);
        Assert.Equal("a.9", request.Bundle!.Name);
        Assert.Equal(0, AssetLoadQueue.PendingCount);
    }

    [Fact]
    public void ALoadMadeDuringAFrameWaitsForTheNextOne()
    {
        var path = Write("a.9", "a.bin");
        session.Step();
        BundleLoadRequest? request = null;
        var host = new SceneObject("host").AddComponent<Probe>();
        // Runs inside the frame, through OnFrame. The ??= starts a load only once, so the second
        // step finishes this request instead of replacing it with a new one.
        host.Body = () => request ??= Bundle.LoadFromFileAsync(path);

        session.Step();
        Assert.NotNull(request);
        Assert.False(request.IsDone);
        session.Step();
        Assert.True(request.IsDone);
    }

    [Fact]
    public void HigherPrioritiesRunFirstAndAPriorityMayChangeWhileWaiting()
    {
        // Every bundle file here is larger than one byte, yet one load finishes per frame: the
        // first load of a frame runs even when it exceeds the budget, and the spent budget holds
        // back the next.
        AssetLoadQueue.BytesPerFrame = 1;
        var requests = new List<BundleLoadRequest>();
        foreach (var (name, priority) in new[] { ("p1", 1), ("p3", 3), ("p2", 2), ("p4", 2) })
        {
            var r = Bundle.LoadFromFileAsync(Write(name, name + ".bin"));
            r.Priority = priority;
            requests.Add(r);
        }

        // The priorities were 1, 3, 2, 2 when queued. Raising the last to 4 before the first step
        // gives 4, 3, 2, 1, that is p4, p3, p2, p1.
        requests[3].Priority = 4;
        var order = new List<string>();
        for (var frame = 0; frame < 4; frame++)
        {
            session.Step();
            foreach (var r in requests)
            {
                // A request stays done in later frames, so a name already recorded is passed over;
                // the count check below then proves one new load per frame.
                if (r.IsDone && !order.Contains(r.Bundle!.Name))
                {
                    order.Add(r.Bundle.Name);
                }
            }

            Assert.Equal(frame + 1, order.Count);
        }

        Assert.Equal(new[] { "p4", "p3", "p2", "p1" }, order);
    }

    [Fact]
    public void ARoutineResumesInTheFrameItsLoadFinishes()
    {
        var path = Write("a.9", "a.bin");
        var probe = new SceneObject("host").AddComponent<Probe>();
        var resumedAt = -1;
        Bundle? got = null;
        // One step is enough only if the routine reaches its yield, and so queues the load, within
        // StartRoutine. A load first made during the step would wait for another frame.
        probe.StartRoutine(Wait());

        Assert.Equal(-1, resumedAt);
        session.Step();
        Assert.Equal(1, resumedAt);
        Assert.Equal("a.9", got!.Name);

        IEnumerator Wait()
        {
            var request = Bundle.LoadFromFileAsync(path);
            yield return request;
            resumedAt = GameTime.FrameCount;
            got = request.Bundle;
        }
    }

    [Fact]
    public void ASyncLoadTakesOverTheWaitingQueuedLoadOfTheSameFile()
    {
        var a = new BundleWriter("a.9").AddText("t", "a").ToArray();
        var b = new BundleWriter("b.9").AddText("t", "b").ToArray();
        var path = Path.Combine(session.Root, "pack.bin");
        // Two bundles lie back to back in one file, so the requests below share a path and differ
        // only in offset: 0 opens a.9, a.Length opens b.9.
        File.WriteAllBytes(path, [.. a, .. b]);
        var other = Bundle.LoadFromFileAsync(path);
        var queued = Bundle.LoadFromFileAsync(path, a.Length);

        // The extra "." spells the same file differently, so the waiting load has to be matched by
        // resolved path and offset, not by the raw string.
        var now = Bundle.LoadFromFile(Path.Combine(session.Root, ".", "pack.bin"), a.Length);

        Assert.NotNull(now);
        Assert.True(queued.IsDone);
        Assert.Same(now, queued.Bundle);
        Assert.False(other.IsDone);
        Assert.Equal(1, AssetLoadQueue.PendingCount);
        session.Step();
        Assert.Same(now, queued.Bundle);
        Assert.Equal("a.9", other.Bundle!.Name);
        Assert.Empty(session.Logged(LogKind.Error));
    }

    [Fact]
    public void AQueuedLoadOfALoadedBundleFails()
    {
        var path = Write("a.9", "a.bin");
        var loaded = Bundle.LoadFromFile(path);
        // The bundle is still loaded when this runs, so the request ends as done with a null
        // bundle and a logged error, not an exception.
        var request = Bundle.LoadFromFileAsync(path);
        session.Step();
        Assert.NotNull(loaded);
        Assert.True(request.IsDone);
        Assert.Null(request.Bundle);
        Assert.Contains(session.Logged(LogKind.Error), e => e.Contains("already loaded"));
    }

    [Fact]
    public void QueuedAssetLoadsByNameByTypeAndAll()
    {
        // Two assets share the name "x". A load by name alone gives the text, which was added
        // first; only the type argument reaches the template.
        var bundle = Bundle.LoadFromMemory(new BundleWriter("b").AddText("x", "text").AddTemplate("x", [1]).AddText("y", "why").ToArray())!;
        var byName = bundle.LoadAssetAsync("x");
        var byType = bundle.LoadAssetAsync("x", typeof(Template));
        var all = bundle.LoadAllAssetsAsync();
        var missing = bundle.LoadAssetAsync("nope");
        Assert.False(byName.IsDone || byType.IsDone || all.IsDone || missing.IsDone);

        session.Step();

        Assert.IsType<TextAsset>(byName.Asset);
        Assert.IsType<Template>(byType.Asset);
        Assert.Equal(3, all.AllAssets.Length);
        Assert.Same(byName.Asset, all.AllAssets[0]);
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
        Assert.Empty(missing.AllAssets);

        // The bundle goes away while this load waits. The request must still complete, without an
        // asset, or a routine yielding on it would never resume.
        var late = bundle.LoadAssetAsync("y");
        bundle.Unload(true);
        session.Step();
        Assert.True(late.IsDone);
        Assert.Null(late.Asset);
        Assert.True(byName.Asset == null);
    }

    private string Write(string bundleName, string file)
    {
        var path = Path.Combine(session.Root, file);
        File.WriteAllBytes(path, new BundleWriter(bundleName).AddText("t", bundleName).ToArray());
        return path;
    }

    /// <summary>
    /// Lets a test run its own code within a frame. With no Body it does nothing and serves only as
    /// a host for routines.
    /// </summary>
    private sealed class Probe : Component
    {
        public Action? Body { get; set; }

        protected internal override void OnFrame() => Body?.Invoke();
    }
}

/*
 * Checks AssetLoader, which takes assets out of a bundle that is already loaded, either at once or
 * through queued workers. Every test uses the same small in-memory bundle, and the callbacks write
 * "name:type" into a list. Queued requests are driven by stepping the session until the expected
 * answers are there. The bundle's MadeAssetCount then tells how many assets a request really
 * created, and nowWorkerNum must be back at 0.
 */
using System.Numerics;
using Base;
using Base.Resource;
using Engine;

namespace Framework.Tests.Resources.Loaders;

public sealed class AssetLoaderTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly List<string> answers = new();
    private readonly Bundle bundle;

    public AssetLoaderTests()
    {
        session.AddRoutineManager();
        // "icon" names both a texture and a sprite, so the requested type decides what is found.
        // The 16 bytes are 2 x 2 pixels of four bytes each.
        bundle = Bundle.LoadFromMemory(new BundleWriter("icons.9")
            .AddText("t", "text")
            .AddTexture("icon", 2, 2, new byte[16])
            .AddSprite("icon", "icon", new Rect(0, 0, 1, 1), Vector2.Zero)
            .AddTemplate("p", [1])
            .ToArray())!;
    }

    public void Dispose() => session.Dispose();

    /// <summary>
    /// The last column is the number of assets made. A Sync sprite makes 2 of the bundle's four
    /// assets, a queued sprite makes all 4, and a TextAsset named "icon" does not exist, so it
    /// makes 0 but is still answered.
    /// </summary>
    public static TheoryData<ResPriority, Type?, int> Loads => new()
    {
        { ResPriority.Sync, null, 1 },
        { ResPriority.Async, null, 1 },
        { ResPriority.Sync, typeof(Sprite), 2 },
        { ResPriority.Frame, typeof(Sprite), 4 },
        { ResPriority.Slow, typeof(Texture), 1 },
        { ResPriority.Async, typeof(TextAsset), 0 },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void TheSpriteTypeLoadsTheWholeBundleInTheQueue(ResPriority priority, Type? type, int made)
    {
        AssetLoader.Singleton.LoadAssetAsync(bundle, "icon", type, Record, priority);
        Assert.Equal(priority == ResPriority.Sync ? 1 : 0, answers.Count);

        session.StepUntil(() => answers.Count == 1);

        Assert.Equal("icon:" + (type?.Name ?? "none"), answers[0]);
        Assert.Equal(made, bundle.MadeAssetCount);
        Assert.Equal(0, AssetLoader.Singleton.nowWorkerNum);
    }

    [Fact]
    public void WithoutACallbackNothingIsLoaded()
    {
        // With no one to receive the asset, the request is dropped before it reaches a worker or
        // the queue, for a sprite as well.
        AssetLoader.Singleton.LoadAsset(bundle, "t", null, null);
        AssetLoader.Singleton.LoadAssetAsync(bundle, "t", null, null, ResPriority.Async);
        AssetLoader.Singleton.LoadAssetAsync(bundle, "icon", typeof(Sprite), null, ResPriority.Sync);

        Assert.Equal(0, AssetLoadQueue.PendingCount);
        session.Step(3);
        Assert.Equal(0, bundle.MadeAssetCount);
        Assert.Equal(0, AssetLoader.Singleton.nowWorkerNum);
        Assert.Equal(0, AssetLoader.Singleton.QueuedCount);
    }

    [Fact]
    public void WithoutABundleTheCallbackComesAtOnce()
    {
        // The null bundle is answered inside the call, even at Async, and starts no worker.
        AssetLoader.Singleton.LoadAssetAsync(null, "t", null, Record, ResPriority.Async);
        Assert.Equal(new[] { "t:none" }, answers);
        Assert.Equal(0, AssetLoader.Singleton.nowWorkerNum);
    }

    [Fact]
    public void RequestsAreNotMergedAndAThrowingCallbackLetsTheNextOneRun()
    {
        var loader = AssetLoader.Singleton;
        loader.LoadAssetAsync(bundle, "t", null, (_, _) => throw new InvalidOperationException("boom"), ResPriority.Async);
        loader.LoadAssetAsync(bundle, "t", null, Record, ResPriority.Async);
        loader.LoadAssetAsync(bundle, "t", null, Record, ResPriority.Async);
        loader.LoadAssetAsync(bundle, "p", typeof(Template), Record, ResPriority.Async);
        // Four requests give two workers, so a worker has to go on to a waiting request after its
        // first one, even when the callback of that one threw.
        Assert.Equal(2, loader.nowWorkerNum);

        session.StepUntil(() => answers.Count == 3);

        // Sorted, because the order between two workers is not what is checked. "t" appears twice
        // since equal requests are answered separately.
        Assert.Equal(new[] { "p:Template", "t:none", "t:none" }, answers.Order());
        Assert.Equal(0, loader.nowWorkerNum);
        Assert.Contains(session.Engine.Logged(LogKind.Error), e => e.StartsWith("boom,   at ", StringComparison.Ordinal));
    }

    [Fact]
    public void FinishedRecordsGoBackToThePoolEmpty()
    {
        AssetLoader.Singleton.LoadAssetAsync(bundle, "t", null, Record, ResPriority.Async);
        session.StepUntil(() => answers.Count == 1);

        Assert.Equal(1, ClassCacheManager.PooledCount(typeof(AssetInfo)));
        // Takes the one pooled record out again. Its references must be cleared, or a pooled
        // record would keep a bundle and a callback alive, and doCache must be back at true.
        var info = ClassCacheManager.New<AssetInfo>(null);
        Assert.Null(info.callBack);
        Assert.Null(info.ab);
        Assert.Null(info.depName);
        Assert.Null(info.type);
        Assert.True(info.doCache);
    }

    private void Record(string name, Type? type) => answers.Add(name + ":" + (type?.Name ?? "none"));
}

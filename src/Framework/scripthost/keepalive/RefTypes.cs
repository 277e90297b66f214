using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// Anchor code that nothing runs: it names the comparers, containers, nullable values, sequence operations, async
/// builders and engine waits the game assembly relies on being compiled. Never put it on a scene: its start step
/// fails at the first instantiation, and every frame it blocks the main thread on two pool tasks.
/// </summary>
public sealed class RefTypes : Component
{
    /// <summary>A record with an id and a name, kept for its property accessors.</summary>
    public sealed class TestTable
    {
        public int Id { get; set; }

        public string Name { get; set; } = string.Empty;
    }

    protected override void OnStarted()
    {
        EngineLog.Info(GetTypes());
        SceneObject.Instantiate(null!);
        SceneObject.Instantiate(null!, null);
    }

    protected override void OnFrame() => TestAsync();

    public static void RefNumerics() => _ = new BigInteger().ToString();

    public static void RefComparers()
    {
        object[] comparers = [new MyComparer<int>(), new MyComparer<long>(), new MyComparer<float>(), new MyComparer<double>(), new MyComparer<object>()];
        ((MyComparer<int>)comparers[0]).Compare(0, 0);
        ((MyComparer<long>)comparers[1]).Compare(0, 0);
        ((MyComparer<float>)comparers[2]).Compare(0, 0);
        ((MyComparer<double>)comparers[3]).Compare(0, 0);
        ((MyComparer<object>)comparers[4]).Compare(null, null);
        _ = EqualityComparer<int>.Default;
        _ = EqualityComparer<long>.Default;
        _ = EqualityComparer<float>.Default;
        _ = EqualityComparer<double>.Default;
        _ = EqualityComparer<object>.Default;
    }

    public static void RefNullable()
    {
        int? a = 5;
        object boxed = a;
        _ = ((int?)boxed).GetValueOrDefault(7);
        var range = Enumerable.Range(0, 1).Reverse().Take(1).TakeWhile(_ => true).Skip(1);
        _ = range.All(_ => true);
        _ = new WaitSeconds(1);
        _ = new WaitRealSeconds(1);
        _ = WaitFrameEnd.Instance;
        _ = new WaitUntil(() => true);
    }

    public static void RefContainer()
    {
        _ = new List<object>();
        _ = new List<long>();
        _ = new List<int>();
        _ = new List<bool>();
        _ = new List<float>();
        _ = new List<double>();
        _ = new Dictionary<int, object>();
        _ = new Dictionary<long, object>();
        _ = new Stack<object>();
    }

    public static void RefAsyncMethod()
    {
        var machine = new MyStateMachine();
        var failure = new InvalidOperationException();
        var plain = AsyncTaskMethodBuilder.Create();
        plain.Start(ref machine);
        plain.SetException(failure);
        plain.SetResult();
        Keep(AsyncTaskMethodBuilder<bool>.Create(), machine, true);
        Keep(AsyncTaskMethodBuilder<int>.Create(), machine, 0);
        Keep(AsyncTaskMethodBuilder<float>.Create(), machine, 0f);
        Keep(AsyncTaskMethodBuilder<double>.Create(), machine, 0d);
        Keep(AsyncTaskMethodBuilder<object>.Create(), machine, null!);
        Keep(AsyncTaskMethodBuilder<IntEnum>.Create(), machine, IntEnum.A);
        var longs = AsyncTaskMethodBuilder<long>.Create();
        longs.Start(ref machine);
        longs.SetException(failure);
        var none = AsyncVoidMethodBuilder.Create();
        none.Start(ref machine);
        none.SetException(failure);
        none.SetResult();
        EngineLog.Info(none);
    }

    private static void Keep<T>(AsyncTaskMethodBuilder<T> builder, MyStateMachine machine, T result)
    {
        builder.Start(ref machine);
        var awaiter = Task.CompletedTask.GetAwaiter();
        builder.AwaitOnCompleted(ref awaiter, ref machine);
        builder.SetException(new InvalidOperationException());
        builder.SetResult(result);
    }

    public static List<Type> GetTypes() => new();

    private static void TestAsync()
    {
        Task.Run(async () => await Task.Delay(10)).Wait();
        var value = Task.Run(async () =>
        {
            await Task.Delay(10);
            return 100;
        }).Result;
        EngineLog.Info(value);
    }
}

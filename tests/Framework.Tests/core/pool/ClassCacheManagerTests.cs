/*
 * Checks the object pool behind ClassCacheManager. New takes an object of the requested type from
 * the pool or constructs one, then calls FakeCtr; Delete calls FakeDtr, puts the object back and
 * clears the caller's variable. The small classes at the end record these calls, compare as equal
 * or throw, so that the order of calls and the pool's bookkeeping can be seen. The pool is static,
 * so each test runs inside its own FrameworkSession.
 */
using Base;
using Engine;

namespace Framework.Tests.Core.Pool;

public sealed class ClassCacheManagerTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void New_on_an_empty_pool_constructs_and_calls_FakeCtr_once()
    {
        var param = new OneParam<int>(7);
        var obj = ClassCacheManager.New<Recorded>(param);
        Assert.Equal(new[] { "ctr:7" }, obj.Calls);
        Assert.False(ClassCacheManager.IsPooled(obj));
    }

    [Fact]
    public void Delete_then_New_hands_back_the_same_object_after_FakeDtr_then_FakeCtr()
    {
        var obj = ClassCacheManager.New<Recorded>(new OneParam<int>(1));
        // A second reference is kept because Delete sets the variable passed to it to null.
        var kept = obj;
        ClassCacheManager.Delete(ref obj);
        Assert.Null(obj);
        Assert.True(ClassCacheManager.IsPooled(kept));

        var again = ClassCacheManager.New<Recorded>(new OneParam<int>(2));
        Assert.Same(kept, again);
        // The call list survives pooling: FakeDtr ran on the way in and FakeCtr on the way out,
        // with the new parameter. An object's own fields are reset by these two methods or not at
        // all.
        Assert.Equal(new[] { "ctr:1", "dtr", "ctr:2" }, again.Calls);
        Assert.False(ClassCacheManager.IsPooled(again));
    }

    [Fact]
    public void Pool_is_first_in_first_out()
    {
        var a = ClassCacheManager.New<Recorded>(null);
        var b = ClassCacheManager.New<Recorded>(null);
        Recorded? ra = a, rb = b;
        ClassCacheManager.Delete(ref ra);
        ClassCacheManager.Delete(ref rb);
        Assert.Same(a, ClassCacheManager.New<Recorded>(null));
        Assert.Same(b, ClassCacheManager.New<Recorded>(null));
    }

    [Fact]
    public void Null_and_twice_given_back_objects_are_logged_and_change_nothing()
    {
        Recorded? none = null;
        ClassCacheManager.Delete(ref none);
        var obj = ClassCacheManager.New<Recorded>(null);
        // The copy still points at the object after the first Delete has cleared obj, which makes
        // a second give-back possible.
        Recorded? copy = obj;
        ClassCacheManager.Delete(ref obj);
        ClassCacheManager.Delete(ref copy);

        // A refused Delete leaves the caller's variable as it was. The pool still holds one entry
        // and FakeDtr has run once, so the same object cannot be handed to two users.
        Assert.NotNull(copy);
        Assert.Equal(1, ClassCacheManager.PooledCount(typeof(Recorded)));
        Assert.Equal(new[] { "ctr:", "dtr" }, copy!.Calls);
        var errors = session.Engine.Logged(LogKind.Error);
        Assert.Contains(errors, e => e.StartsWith("CClassCacheManager Delete的对象为空", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("CClassCacheManager Delete 对象重复缓存", StringComparison.Ordinal));
    }

    [Fact]
    public void Objects_past_the_limit_are_cleared_and_dropped()
    {
        var all = new List<Recorded>();
        // The bound is inclusive, giving MaxPerType + 1 objects. They are all created before any
        // is given back, since New would otherwise reuse a pooled one.
        for (var i = 0; i <= ClassCacheManager.MaxPerType; i++)
        {
            all.Add(ClassCacheManager.New<Recorded>(null));
        }

        foreach (var o in all)
        {
            Recorded? r = o;
            ClassCacheManager.Delete(ref r);
            Assert.Null(r);
        }

        // The last object finds the pool full. Its FakeDtr still runs and the variable is still
        // cleared, but the object is not pooled.
        var last = all[^1];
        Assert.Equal(ClassCacheManager.MaxPerType, ClassCacheManager.PooledCount(typeof(Recorded)));
        Assert.Contains("dtr", last.Calls);
        Assert.False(ClassCacheManager.IsPooled(last));
    }

    [Fact]
    public void Pool_key_is_the_concrete_type()
    {
        // The variable has the base type while the object is a DerivedRecorded. Delete must file
        // it under the runtime type, or New<Recorded> would hand out a derived object.
        Recorded? derived = ClassCacheManager.New<DerivedRecorded>(null);
        var kept = derived;
        ClassCacheManager.Delete(ref derived);
        Assert.Equal(1, ClassCacheManager.PooledCount(typeof(DerivedRecorded)));
        Assert.NotSame(kept, ClassCacheManager.New<Recorded>(null));
        Assert.Same(kept, ClassCacheManager.New<DerivedRecorded>(null));
    }

    [Fact]
    public void Objects_are_told_apart_by_reference_not_Equals()
    {
        // The two objects are equal by Equals, so a pooled set using it would refuse the second as
        // a duplicate. Both are accepted and no error is logged.
        AlwaysEqual? a = new AlwaysEqual(), b = new AlwaysEqual();
        Assert.Equal(a, b);
        ClassCacheManager.Delete(ref a);
        ClassCacheManager.Delete(ref b);
        Assert.Null(b);
        Assert.Equal(2, ClassCacheManager.PooledCount(typeof(AlwaysEqual)));
        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }

    [Fact]
    public void A_failing_FakeCtr_leaves_the_object_out_of_the_pooled_set()
    {
        // The object enters the pool without New, whose FakeCtr call would throw at once.
        Failing? obj = new Failing();
        var kept = obj;
        ClassCacheManager.Delete(ref obj);
        Assert.Throws<InvalidOperationException>(() => ClassCacheManager.New<Failing>(null));
        // New has already taken the object out when FakeCtr throws, so it no longer counts as
        // pooled. Were it still marked, the next Delete would be refused as a duplicate.
        Assert.False(ClassCacheManager.IsPooled(kept));
        Failing? again = kept;
        ClassCacheManager.Delete(ref again);
        Assert.Null(again);
        Assert.True(ClassCacheManager.IsPooled(kept));
    }

    [Fact]
    public void doCache_write_on_the_base_only_warns_and_holders_store_it()
    {
        // The facade must be working, as the warning is looked for among its pending lines.
        Debuger.SetWorking();
        // The first argument asks for doCache to be set. Recorded inherits the base behaviour,
        // which keeps false and warns, while the parameter holders store the value.
        var obj = ClassCacheManager.New<Recorded>(true, null);
        Assert.False(obj.doCache);
        Assert.Contains(typeof(Recorded).FullName + "doCache do not allow modify", Debuger.PendingTexts());

        var holder = ClassCacheManager.New<OneParam<int>>(true, null);
        Assert.True(holder.doCache);
        Assert.False(new TwoParam<int, string>().doCache);
    }

    [Fact]
    public void Holders_carry_their_values_in_order()
    {
        var five = new FiveParam<int, short, long, string, bool>(1, 2, 3, "four", true);
        Assert.Equal((1, (short)2, 3L, "four", true), (five.value1, five.value2, five.value3, five.value4, five.value5));
        var four = new FourParam<byte, char, float, double>(1, 'c', 1.5f, 2.5);
        Assert.Equal(((byte)1, 'c', 1.5f, 2.5), (four.value1, four.value2, four.value3, four.value4));
        var three = new ThreeParam<int, int, int>(1, 2, 3);
        Assert.Equal((1, 2, 3), (three.value1, three.value2, three.value3));
        var two = new TwoParam<LogKind, object?>(LogKind.Error, null);
        Assert.Equal(LogKind.Error, two.value1);
        // The constructors without arguments leave the values at their type's default, 0 or null.
        Assert.Equal(0, new OneParam<int>().value);
        Assert.Null(new FourParam<string, string, string, string>().value4);
    }

    private class Recorded : IClassCache
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// A parameter of another type, or null, is recorded as a bare "ctr:".
        /// </summary>
        public override void FakeCtr(IParam? param) =>
            Calls.Add("ctr:" + (param is OneParam<int> p ? p.value.ToString() : string.Empty));

        public override void FakeDtr() => Calls.Add("dtr");
    }

    private sealed class DerivedRecorded : Recorded
    {
    }

    private sealed class AlwaysEqual : IClassCache
    {
        public override bool Equals(object? obj) => obj is AlwaysEqual;

        /// <summary>
        /// The constant hash puts all instances in the same bucket, so a hash set with default
        /// comparison would go on to call Equals and treat them as one.
        /// </summary>
        public override int GetHashCode() => 1;
    }

    private sealed class Failing : IClassCache
    {
        public override void FakeCtr(IParam? param) => throw new InvalidOperationException("ctr broke");
    }
}

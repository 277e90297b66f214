using System.Collections;
using System.Collections.Generic;
using Base;
using Engine;

namespace HostScripts;

/// <summary>A script iterator with only an explicit Current.</summary>
public class Countdown : IEnumerator
{
    private int left = 3;

    object IEnumerator.Current => left;

    public bool MoveNext() => left-- > 0;

    public void Reset() => left = 3;
}

/// <summary>A script UI component with a text form.</summary>
public class NamedPanel : UiComponent
{
    public override string ToString() => "named panel";
}

/// <summary>A script UI component without one.</summary>
public class PlainPanel : UiComponent
{
}

/// <summary>A script loader that records its external loads.</summary>
public class CountingLoader : UiLoader
{
    public int Loads;

    protected override void LoadExternal() => Loads++;
}

/// <summary>A script loader without its own external loading.</summary>
public class PlainLoader : UiLoader
{
}

/// <summary>A script UI object with its own text.</summary>
public class TextObject : UiObject
{
    public int SizeChanges;

    public override string Text
    {
        get => "script text";
        set { }
    }

    protected override void HandleSizeChanged() => SizeChanges++;
}

/// <summary>A poolable script class.</summary>
public class PooledThing : IClassCache
{
    public IParam Last;

    public override void FakeCtr(IParam param) => Last = param;
}

/// <summary>Another poolable script class.</summary>
public class PooledOther : IClassCache
{
    public IParam Last;

    public override void FakeCtr(IParam param) => Last = param;
}

/// <summary>Script uses of the object pool.</summary>
public static class Pooling
{
    public static PooledThing NewThing(IParam param) => ClassCacheManager.New<PooledThing>(param);

    public static PooledOther NewOther(IParam param) => ClassCacheManager.New<PooledOther>(param);

    public static PooledThing NewCachedThing(IParam param) => ClassCacheManager.New<PooledThing>(true, param);

    public static void DeleteThing(PooledThing thing) => ClassCacheManager.Delete(ref thing);
}

/// <summary>Script helpers that cross to host code.</summary>
public static class Calls
{
    public static int Descending(int a, int b) => b.CompareTo(a);

    public static void SortDescending(List<int> list) => list.Sort(Descending);

    public static int[] Split(string text) => text.SplitToIntArray(',');

    public static EventDispatcher SwapEd(EventDispatcher next)
    {
        var old = GED.ED;
        GED.ED = next;
        return old;
    }

    public static int RemovePositive(List<long> list) => list.RemoveAll(x => x > 0);

    public static long StartCountdown(RoutineManager manager) => manager.startRoutine(new Countdown());
}

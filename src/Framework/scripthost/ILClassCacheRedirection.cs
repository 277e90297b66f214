using System.Reflection;
using Base;
using Engine.Interpreter;

/// <summary>
/// Pools script classes by their script type: every script class derived from <see cref="IClassCache"/> shares one
/// host class (the adaptor object), so the pool's own per-type queue would hand one script class's object to
/// another, and would build an adaptor without its script instance when the queue is empty. The redirected
/// <c>ClassCacheManager.New</c> takes from the script type's queue, or makes a script instance with its adaptor.
/// </summary>
public static class ILClassCacheRedirection
{
    /// <summary>Registers the redirections of both generic forms of <c>ClassCacheManager.New</c>.</summary>
    public static void Bind(ScriptDomain domain)
    {
        foreach (var m in typeof(ClassCacheManager).GetMethods(BindingFlags.Public | BindingFlags.Static))
            if (m.Name == nameof(ClassCacheManager.New) && m.IsGenericMethodDefinition)
                domain.RegisterRedirection(m, m.GetParameters().Length == 1 ? New : NewWithCacheFlag);
    }

    private static int New(ScriptDomain domain, int top, ScriptStack managed, HostMethod method, bool isConstructor)
    {
        var first = ScriptStack.Minus(top, 1);
        var param = BindingArgs.As<IParam?>(managed.ReadObject(first));
        managed.Free(first);
        return managed.PushObject(first, Make(domain, method, param));
    }

    private static int NewWithCacheFlag(ScriptDomain domain, int top, ScriptStack managed, HostMethod method, bool isConstructor)
    {
        var first = ScriptStack.Minus(top, 2);
        var doCache = managed.ReadBoolean(first);
        var param = BindingArgs.As<IParam?>(managed.ReadObject(first + 1));
        managed.Free(first + 1);
        var obj = Make(domain, method, param);
        obj.doCache = doCache;
        return managed.PushObject(first, obj);
    }

    private static IClassCache Make(ScriptDomain domain, HostMethod method, IParam? param)
    {
        var type = method.GenericArguments[0];
        if (type is not ScriptType scriptType) return (IClassCache)domain.Invoke(method, null, param)!;
        var pooled = ClassCacheManager.TakePooled(scriptType);
        if (pooled != null)
        {
            pooled.FakeCtr(param);
            return pooled;
        }
        var made = BindingArgs.As<IClassCache>(domain.Instantiate(scriptType));
        made.FakeCtr(param);
        return made;
    }
}

using System.Reflection;
using Engine;
using Engine.Interpreter;

/// <summary>
/// Makes the scene object's generic add-component and get-component work for script component types: a script
/// component is an <see cref="ILBehaviourAdapter.Adaptor"/> holding the script instance.
/// </summary>
public static class ILGetAddComponent
{
    private const string AddName = nameof(SceneObject.AddComponent);
    private const string GetName = nameof(SceneObject.GetComponent);

    /// <summary>Registers both redirections; call before any other redirection of those operations.</summary>
    public static void Bind(ScriptDomain domain)
    {
        SetupCLRRedirectionAdd(domain);
        SetupCLRRedirectionGet(domain);
    }

    /// <summary>The first script component on the object whose script instance is exactly of the given script type.</summary>
    public static ILBehaviourAdapter.Adaptor? GetComponent(SceneObject sceneObject, ScriptType scriptType)
    {
        foreach (var c in sceneObject.Components)
            if (c is ILBehaviourAdapter.Adaptor a && a.instance != null && a.instance.Type == scriptType) return a;
        return null;
    }

    private static void SetupCLRRedirectionAdd(ScriptDomain domain) => RegisterGeneric(domain, AddName, AddComponent);

    private static void SetupCLRRedirectionGet(ScriptDomain domain) => RegisterGeneric(domain, GetName, GetComponent);

    private static void RegisterGeneric(ScriptDomain domain, string name, RedirectionHandler handler)
    {
        foreach (var m in typeof(SceneObject).GetMethods(BindingFlags.Public | BindingFlags.Instance))
            if (m.Name == name && m.IsGenericMethodDefinition && m.GetGenericArguments().Length == 1)
                domain.RegisterRedirection(m, handler);
    }

    private static SceneObject Receiver(int top, ScriptStack managed, out int entry)
    {
        entry = ScriptStack.Minus(top, 1);
        var receiver = managed.ReadObject(entry);
        managed.Free(entry);
        if (receiver is not SceneObject so || so.IsDestroyed) throw new NullReferenceException("the scene object is missing or destroyed");
        return so;
    }

    private static int AddComponent(ScriptDomain domain, int top, ScriptStack managed, HostMethod method, bool isConstructor)
    {
        var so = Receiver(top, managed, out var entry);
        var type = method.GenericArguments[0];
        if (type is not ScriptType scriptType) return managed.PushObject(entry, so.AddComponent(type.HostType));
        var instance = domain.Instantiate(scriptType, null, false);
        var adaptor = (ILBehaviourAdapter.Adaptor)so.AddComponent(typeof(ILBehaviourAdapter.Adaptor));
        adaptor.appdomain = domain;
        adaptor.instance = instance;
        instance.HostObject = adaptor;
        adaptor.CreateAttached();
        return managed.PushObject(entry, instance);
    }

    private static int GetComponent(ScriptDomain domain, int top, ScriptStack managed, HostMethod method, bool isConstructor)
    {
        var so = Receiver(top, managed, out var entry);
        var type = method.GenericArguments[0];
        if (type is not ScriptType scriptType) return managed.PushObject(entry, so.GetComponent(type.HostType));
        return managed.PushObject(entry, GetComponent(so, scriptType)?.instance);
    }
}

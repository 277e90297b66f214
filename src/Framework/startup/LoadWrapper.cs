using Engine;

/// <summary>
/// Carried by object templates to tell the game assembly that such an object has appeared or is gone. When it starts
/// it switches itself off (it needs no frame calls) and reports to <see cref="WrapperAwakeAction"/>; when it is
/// destroyed it reports to <see cref="WrapperDesroyAction"/>. Main thread.
/// </summary>
public sealed class LoadWrapper : Component
{
    /// <summary>Kind of the object; <see cref="MonoType.RoleModel"/> unless the template sets another.</summary>
    public MonoType wrapperType = MonoType.RoleModel;

    /// <summary>Free parameter set on the template.</summary>
    public string param = string.Empty;

    /// <summary>Called with (transform, kind, param) when a wrapper starts; set by the game assembly.</summary>
    public static Action<Transform, int, string>? WrapperAwakeAction;

    /// <summary>Called with (transform, kind, param) when a wrapper is destroyed; set by the game assembly.</summary>
    public static Action<Transform, int, string>? WrapperDesroyAction;

    public enum MonoType
    {
        RoleModel = 1,
        Shadow = 2,
        AuditingHide = 3,
        Sound = 4,
    }

    internal static void ResetForTests()
    {
        WrapperAwakeAction = null;
        WrapperDesroyAction = null;
    }

    protected override void OnStarted()
    {
        IsEnabled = false;
        WrapperAwakeAction?.Invoke(Transform, (int)wrapperType, param);
    }

    protected override void OnDestroyed() => WrapperDesroyAction?.Invoke(Transform, (int)wrapperType, param);
}

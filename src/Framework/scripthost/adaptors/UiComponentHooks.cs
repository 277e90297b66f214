using Engine;
using Engine.Interpreter;

/// <summary>
/// The forwarding shared by the adaptor objects of the UI component kinds: construct-from-layout and dispose, each
/// guarded, and the text form. Each call returns false when the caller must run the base's own step.
/// </summary>
public sealed class UiComponentHooks
{
    private readonly ScriptOperation mConstructFromXML = new("ConstructFromLayout", 1);
    private readonly ScriptOperation mDispose = new("Dispose", 0);

    /// <summary>The script instance the adaptor object stands for.</summary>
    public ScriptObject instance = null!;

    /// <summary>The domain that runs it.</summary>
    public ScriptDomain appdomain = null!;

    /// <summary>Forwards construct-from-layout; false when the base's own must run.</summary>
    public bool ConstructFromLayout(UiLayoutNode node)
    {
        if (!mConstructFromXML.CanForward(instance)) return false;
        mConstructFromXML.CallGuarded(appdomain, instance, node);
        return true;
    }

    /// <summary>Forwards dispose; false when the base's own must run.</summary>
    public bool Dispose()
    {
        if (!mDispose.CanForward(instance)) return false;
        mDispose.CallGuarded(appdomain, instance);
        return true;
    }

    /// <summary>The script's text form, or the script type's full name.</summary>
    public string Text() => appdomain.ToText(instance);
}

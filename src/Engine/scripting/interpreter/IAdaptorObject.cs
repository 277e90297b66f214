namespace Engine.Interpreter;

/// <summary>A host object made by a cross-binding adaptor: it stands for a script instance in host code.</summary>
public interface IAdaptorObject
{
    /// <summary>The script instance this host object stands for.</summary>
    ScriptObject Instance { get; }
}

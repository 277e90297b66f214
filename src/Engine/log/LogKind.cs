namespace Engine;

/// <summary>The kind of a message in the engine log.</summary>
public enum LogKind
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}

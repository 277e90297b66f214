namespace Engine.Interpreter;

/// <summary>The kinds of exception-handling clause.</summary>
internal enum ClauseKind : byte
{
    Catch,
    Filter,
    Finally,
    Fault,
}

namespace Engine.Interpreter;

/// <summary>
/// A script assembly, type or method body the domain refuses: malformed metadata, a body that reads past its end,
/// a branch out of its body, an unbalanced stack, or an instruction or metadata form the interpreter does not run.
/// </summary>
public sealed class ScriptLoadException : Exception
{
    /// <summary>Makes the error with its message.</summary>
    public ScriptLoadException(string message) : base(message)
    {
    }

    /// <summary>Makes the error with its message and cause.</summary>
    public ScriptLoadException(string message, Exception inner) : base(message, inner)
    {
    }
}

namespace Engine.Interpreter;

/// <summary>One frame of a script stack trace: the method, the IL offset and, with a PDB, the source line.</summary>
public sealed record ScriptStackFrame(string Method, int ILOffset, string? SourceLine)
{
    /// <inheritdoc />
    public override string ToString() => $"at {Method} IL_{ILOffset:X4}" + (SourceLine != null ? " in " + SourceLine : "");
}

namespace Engine.Interpreter;

/// <summary>A method body in the interpreter's form: instructions, their IL offsets, locals and clauses.</summary>
internal sealed class DecodedBody
{
    public required ScriptMethod Method;
    public required Instruction[] Code;
    public required int[] Offsets;
    public required DomainType[] Locals;
    public required HandlerClause[] Clauses;
    public required int ArgSlots;
    public required int MaxStack;

    /// <summary>Argument slots of value types held by reference, copied on entry so the callee owns them.</summary>
    public required int[] StructArgs;

    /// <summary>Local slots of value types held by reference, which start as a fresh default instance.</summary>
    public required int[] StructLocals;

    public int FrameSize => ArgSlots + Locals.Length + MaxStack;
}

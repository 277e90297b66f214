using System.Runtime.InteropServices;

namespace Engine.Interpreter;

/// <summary>
/// One slot of the evaluation stack, of a frame's arguments and locals, of a script object's fields or of a type's
/// statics. Numbers live unboxed in the overlapping numeric fields; references (and the container of a managed
/// pointer) live in <see cref="O"/>. Which field is meaningful is known from the decoded instruction, never stored.
/// </summary>
[StructLayout(LayoutKind.Explicit)]
public struct StackValue
{
    /// <summary>A 32-bit integer (also bool, char and the small integers, widened).</summary>
    [FieldOffset(0)] public int I4;

    /// <summary>A 64-bit integer, a native integer, or the index of a managed pointer.</summary>
    [FieldOffset(0)] public long I8;

    /// <summary>A floating-point value (single-precision values are held widened).</summary>
    [FieldOffset(0)] public double R;

    /// <summary>An object reference, or the container a managed pointer points into.</summary>
    [FieldOffset(8)] public object? O;
}

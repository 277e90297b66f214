namespace Engine.Interpreter;

/// <summary>How a stack value maps to a host value: which primitive, or an object reference.</summary>
internal enum ValueCode : byte
{
    Object,
    Boolean,
    Char,
    SByte,
    Byte,
    Int16,
    UInt16,
    Int32,
    UInt32,
    Int64,
    UInt64,
    Single,
    Double,
    IntPtr,
    UIntPtr,
}

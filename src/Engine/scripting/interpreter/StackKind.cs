namespace Engine.Interpreter;

/// <summary>What a stack slot holds, as the decoder tracks it.</summary>
public enum StackKind : byte
{
    /// <summary>A 32-bit integer.</summary>
    I4,
    /// <summary>A 64-bit or native integer.</summary>
    I8,
    /// <summary>A floating-point number.</summary>
    R,
    /// <summary>An object reference or a value-type instance held by reference.</summary>
    O,
    /// <summary>A managed pointer.</summary>
    Ptr,
}

namespace Engine.Interpreter;

/// <summary>The bounds of one dimension of a multi-dimensional array.</summary>
public readonly record struct ArrayDimension(int LowerBound, int Length);

namespace Engine.Interpreter;

/// <summary>The container of a managed pointer to an element of a multi-dimensional array.</summary>
internal sealed record MdElementRef(Array Array, int[] Indices);

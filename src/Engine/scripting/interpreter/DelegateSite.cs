namespace Engine.Interpreter;

/// <summary>The creation of a host delegate of the given type from a method pointer and a target.</summary>
internal sealed record DelegateSite(Type DelegateType);

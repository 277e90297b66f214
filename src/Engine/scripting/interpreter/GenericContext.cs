namespace Engine.Interpreter;

/// <summary>The generic arguments in force while a signature or a body is read: the type's and the method's.</summary>
internal readonly record struct GenericContext(DomainType[]? TypeArguments, DomainType[]? MethodArguments);

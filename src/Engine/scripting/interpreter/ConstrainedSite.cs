namespace Engine.Interpreter;

/// <summary>A callvirt with a constrained prefix whose target is decided at run time: the instance is read through its pointer (boxed for value types).</summary>
internal sealed record ConstrainedSite(DomainType Type, ScriptMethod? Script, HostCallSite? Host);

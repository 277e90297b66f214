namespace Engine.Interpreter;

/// <summary>Limits of a domain's calls. Each host call into the domain gets the full budget anew.</summary>
public sealed class ScriptDomainOptions
{
    /// <summary>Steps (method entries and backward branches) one host call may take; unlimited by default.</summary>
    public long StepBudget { get; init; } = long.MaxValue;

    /// <summary>Bytes of arrays, objects and boxes one host call may allocate; unlimited by default.</summary>
    public long AllocationCap { get; init; } = long.MaxValue;

    /// <summary>The deepest nesting of script calls on one thread.</summary>
    public int MaxCallDepth { get; init; } = 1000;

    /// <summary>The slots of each thread's script stack (16 bytes each).</summary>
    public int StackSlots { get; init; } = 1 << 18;

    /// <summary>
    /// Told of every registration into the domain as it is made, in order, whether or not the domain keeps it (a
    /// later redirection of a method is told but ignored); an ignored empty method is not told. For tools and tests
    /// that check how a host sets a domain up. Runs on the registering thread.
    /// </summary>
    public Action<RegistrationKind, object>? Registered { get; init; }
}

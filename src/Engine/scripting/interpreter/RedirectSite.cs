namespace Engine.Interpreter;

/// <summary>A call that a registered redirection serves instead of the host method.</summary>
internal sealed record RedirectSite(RedirectionHandler Handler, HostMethod Method, bool IsConstructor, DomainType? Result);

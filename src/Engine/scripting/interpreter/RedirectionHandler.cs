namespace Engine.Interpreter;

/// <summary>
/// Serves a host method call in place of the host method. The call's arguments are the stack entries from
/// <c>top - n</c> to <c>top - 1</c> (the instance first, for instance methods); the handler reads them from
/// <paramref name="managed"/>, releases them, pushes the result at the first argument's entry and returns the new top.
/// </summary>
/// <param name="domain">The domain running the call.</param>
/// <param name="top">The stack top: one past the last argument.</param>
/// <param name="managed">The stack whose entries hold the arguments and their managed objects.</param>
/// <param name="method">The called method, with its generic arguments (which may be script types).</param>
/// <param name="isConstructor">True when the call is a newobj: there is no instance entry and the result is the new object.</param>
public delegate int RedirectionHandler(ScriptDomain domain, int top, ScriptStack managed, HostMethod method, bool isConstructor);

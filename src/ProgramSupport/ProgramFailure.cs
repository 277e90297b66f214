namespace ProgramSupport;

/// <summary>
/// A failure at run time that the user can act on: its message is the one line shown on standard error, and the
/// program ends with <see cref="ExitCodes.Failure"/>. The inner exception, when there is one, goes to the log only.
/// </summary>
public sealed class ProgramFailure : Exception
{
    public ProgramFailure(string message)
        : base(message)
    {
    }

    public ProgramFailure(string message, Exception inner)
        : base(message, inner)
    {
    }
}

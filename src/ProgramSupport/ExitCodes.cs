namespace ProgramSupport;

/// <summary>The exit codes the programs share.</summary>
public static class ExitCodes
{
    /// <summary>The program did its work (or showed its help).</summary>
    public const int Success = 0;

    /// <summary>The command line was wrong: an unknown option, a missing or malformed value, values that conflict.</summary>
    public const int Usage = 1;

    /// <summary>The work failed at run time: a folder missing, a port in use, a connection refused.</summary>
    public const int Failure = 2;
}

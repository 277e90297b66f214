namespace DemoServices;

/// <summary>How the content server misbehaves on one path, for tests.</summary>
public enum ContentFaultKind
{
    /// <summary>Answers with the fault's status code and an empty body.</summary>
    Status,

    /// <summary>Sends the head and the first bytes of the body, then nothing more until the client goes.</summary>
    Stall,

    /// <summary>Declares the whole length, sends the first bytes and closes the connection.</summary>
    CutBody,

    /// <summary>Sends the body in small pieces with a pause between them.</summary>
    SlowBody,
}

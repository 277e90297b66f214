namespace Base;

/// <summary>
/// One running fetch as the web loader reads it: the engine's web fetch in the client, a scripted one in tests.
/// Read on the main thread; the results are final once <see cref="IsDone"/> is true.
/// </summary>
internal interface IWWWFetch : IDisposable
{
    /// <summary>True once the fetch has ended, successfully or not.</summary>
    bool IsDone { get; }

    /// <summary>Null while running and on success; otherwise what went wrong.</summary>
    string? Error { get; }

    /// <summary>0 to 1 while running (0 while the length is unknown).</summary>
    float Progress { get; }

    /// <summary>Body bytes received so far; the web loader counts a change as progress too.</summary>
    long ReceivedBytes { get; }

    /// <summary>The whole body once done successfully.</summary>
    byte[] Bytes { get; }
}

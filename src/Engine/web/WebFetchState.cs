namespace Engine;

/// <summary>Where a <see cref="WebFetch"/> stands. It starts <see cref="Running"/> and moves once to one of the others.</summary>
public enum WebFetchState
{
    /// <summary>Sending the request or receiving the body.</summary>
    Running,

    /// <summary>The whole body arrived with a 2xx status.</summary>
    Succeeded,

    /// <summary>The request failed: no connection, a non-2xx status, a cut body, a stall, a missing file.</summary>
    Failed,

    /// <summary>Stopped by <see cref="WebFetch.Abort"/> or <see cref="WebFetch.Dispose"/>.</summary>
    Aborted,
}

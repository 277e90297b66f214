namespace Base.Resource;

/// <summary>The priority of a load request; the loaders give the number to the engine's queued loads (higher first).</summary>
public enum ResPriority
{
    /// <summary>Lowest background load.</summary>
    Slow = 1,

    /// <summary>Lower background load.</summary>
    Frame = 2,

    /// <summary>Background load; the default.</summary>
    Async = 3,

    /// <summary>The whole load runs inside the call.</summary>
    Sync = 4,
}

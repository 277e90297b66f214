using Engine;

namespace Base;

/// <summary>A worker's polling wait: over after its real seconds, or as soon as the fetch it watches is done.</summary>
internal sealed class WWWPoll : IAwaitable
{
    private IWWWFetch? fetch;
    private double until;

    public bool IsDone => fetch == null || fetch.IsDone || GameTime.RealTimeAsDouble >= until;

    /// <summary>Arms the wait for one more poll of the fetch.</summary>
    internal WWWPoll Arm(IWWWFetch watched, float seconds)
    {
        fetch = watched;
        until = GameTime.RealTimeAsDouble + seconds;
        return this;
    }

    /// <summary>Lets go of the fetch.</summary>
    internal void Clear() => fetch = null;
}

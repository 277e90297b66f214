namespace Engine;

/// <summary>An engine operation a routine can wait for (bundle loads, web fetches, ...).</summary>
public interface IAwaitable
{
    /// <summary>True once the operation has ended, successfully or not.</summary>
    bool IsDone { get; }
}

/// <summary>Resumes a routine once so many scaled seconds have passed.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Resumes a routine once so many real seconds have passed, whatever the time scale.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Resumes a routine at the end of the current frame, after drawing.</summary>
public sealed class WaitFrameEnd
{
    public static readonly WaitFrameEnd Instance = new();
}

/// <summary>Resumes a routine on the first frame on which the predicate holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> predicate) => Predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    public Func<bool> Predicate { get; }
}

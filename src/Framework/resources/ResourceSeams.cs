namespace Base.Resource;

/// <summary>
/// The one value the resource side reads from a part that stands on top of it: the review flag of the version
/// configuration (<see cref="StartUp.VersionConfig.IsUnderMark"/>). Tests may point it elsewhere. Main thread.
/// </summary>
internal static class ResourceSeams
{
    private static Func<bool> isUnderMark = VersionConfigFlag;

    /// <summary>The review flag of the version configuration.</summary>
    internal static Func<bool> IsUnderMarkHook
    {
        get => isUnderMark;
        set => isUnderMark = value ?? VersionConfigFlag;
    }

    /// <summary>True while the client runs in review mode.</summary>
    internal static bool IsUnderMark() => isUnderMark();

    internal static void ResetForTests() => isUnderMark = VersionConfigFlag;

    private static bool VersionConfigFlag() => StartUp.VersionConfig.IsUnderMark;
}

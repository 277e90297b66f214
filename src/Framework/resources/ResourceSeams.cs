namespace Base.Resource;

/// <summary>
/// The one value the resource side reads from a part that stands on top of it and is not in place yet: the review
/// flag of the version configuration (<c>VersionConfig.IsUnderMark</c>). Until the version configuration exists the
/// flag reads false. Main thread.
/// </summary>
internal static class ResourceSeams
{
    private static Func<bool> isUnderMark = ReviewOff;

    /// <summary>The review flag of the version configuration.</summary>
    internal static Func<bool> IsUnderMarkHook
    {
        get => isUnderMark;
        set => isUnderMark = value ?? ReviewOff;
    }

    /// <summary>True while the client runs in review mode.</summary>
    internal static bool IsUnderMark() => isUnderMark();

    internal static void ResetForTests() => isUnderMark = ReviewOff;

    private static bool ReviewOff() => false;
}

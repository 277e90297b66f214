namespace Base;

/// <summary>
/// Build settings of the debug console, compiled into the app. Change them here for a build; docs/developer.md
/// tells developers the current values.
/// </summary>
internal static class DebugerSettings
{
    /// <summary>
    /// The default unlock gesture: 23 screen quadrants ("1" upper right, "2" upper left, "3" lower left,
    /// "4" lower right) joined by ",". Two neighbours are never equal, since staying in a quadrant enters it once.
    /// </summary>
    internal const string UnlockSequence = "2,1,4,3,2,1,4,3,2,3,4,1,2,3,4,1,2,1,2,1,4,3,4";
}

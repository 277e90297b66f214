namespace Base;

/// <summary>The four process-wide event dispatchers. The game assembly may replace any of them. Main thread.</summary>
public static class GED
{
    /// <summary>The global dispatcher; start-up announces its downloads here.</summary>
    public static EventDispatcher ED = new();

    public static EventDispatcher NED = new();

    public static EventDispatcher NED2 = new();

    public static EventDispatcher GuideED = new();

    internal static void ResetForTests()
    {
        ED = new EventDispatcher();
        NED = new EventDispatcher();
        NED2 = new EventDispatcher();
        GuideED = new EventDispatcher();
    }
}

namespace Engine;

/// <summary>
/// The frame clocks. The frame loop advances them once per frame on the main thread; reads are cheap and
/// meant for the main thread (other threads may read a slightly stale value).
/// </summary>
public static class GameTime
{
    private static double time;
    private static double realTime;
    private static float timeScale = 1f;

    /// <summary>Scaled seconds since start, as of the current frame.</summary>
    public static float Time => (float)time;

    /// <summary>Scaled seconds since start in double precision.</summary>
    public static double TimeAsDouble => time;

    /// <summary>Real seconds since start, as of the current frame; not affected by the time scale.</summary>
    public static float RealTime => (float)realTime;

    /// <summary>Real seconds since start in double precision.</summary>
    public static double RealTimeAsDouble => realTime;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>The factor between real and scaled time; 0 stops scaled time. Negative values are taken as 0.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value > 0f && !float.IsNaN(value) ? value : 0f;
    }

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Starts a new frame that lasted <paramref name="realSeconds"/>.</summary>
    internal static void Advance(double realSeconds)
    {
        if (realSeconds < 0 || double.IsNaN(realSeconds))
        {
            realSeconds = 0;
        }

        FrameCount++;
        UnscaledDeltaTime = (float)realSeconds;
        DeltaTime = (float)(realSeconds * timeScale);
        realTime += realSeconds;
        time += realSeconds * timeScale;
    }

    internal static void ResetForTests()
    {
        time = 0;
        realTime = 0;
        timeScale = 1f;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
    }
}

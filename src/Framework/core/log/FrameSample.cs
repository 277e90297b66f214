using Engine;

namespace Base;

/// <summary>
/// Measures the frame rate between <see cref="BeginSample"/> and <see cref="EndSample"/> in frames per real
/// second. The first positive result is kept until the next <see cref="BeginSample"/>. Main thread only.
/// </summary>
public static class FrameSample
{
    private static int startFrame;
    private static float startTime;

    /// <summary>The measured rate; −1 after <see cref="BeginSample"/> until a positive rate is measured.</summary>
    public static float FrameRate { get; private set; } = -1f;

    /// <summary>Starts a sample at the current frame and real time.</summary>
    public static void BeginSample()
    {
        FrameRate = -1f;
        startFrame = GameTime.FrameCount;
        startTime = GameTime.RealTime;
    }

    /// <summary>
    /// The rate since <see cref="BeginSample"/>, worked out again until it is positive: 0 while no frame or no
    /// time has passed (never NaN or infinity), then the first positive value for every later call.
    /// </summary>
    public static float EndSample()
    {
        if (!(FrameRate > 0f))
        {
            var frames = GameTime.FrameCount - startFrame;
            var seconds = GameTime.RealTime - startTime;
            FrameRate = frames > 0 && seconds > 0f ? frames / seconds : 0f;
        }

        return FrameRate;
    }

    internal static void ResetForTests()
    {
        FrameRate = -1f;
        startFrame = 0;
        startTime = 0f;
    }
}

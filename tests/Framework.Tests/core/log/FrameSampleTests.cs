/*
 * Checks that FrameSample divides frames by elapsed time and holds the first positive rate until
 * BeginSample resets it to -1.
 */
using Base;

namespace Framework.Tests;

public sealed class FrameSampleTests
{
    [Fact]
    public void The_first_positive_rate_is_kept_until_the_next_sample()
    {
        using var s = FrameworkSession.Start();
        s.Step();
        FrameSample.BeginSample();
        Assert.Equal(-1f, FrameSample.FrameRate);
        Assert.Equal(0f, FrameSample.EndSample());

        // One frame in 0.5 s gives 2. The later, faster frames must not change it.
        s.Step(1, 0.5);
        var first = FrameSample.EndSample();
        Assert.Equal(2f, first, 4);
        s.Step(3, 0.1);
        Assert.Equal(first, FrameSample.EndSample());
        Assert.Equal(first, FrameSample.FrameRate);

        FrameSample.BeginSample();
        Assert.Equal(-1f, FrameSample.FrameRate);
        s.Step(4, 0.125);
        Assert.Equal(8f, FrameSample.EndSample(), 4);
    }

    [Fact]
    public void Frames_without_time_give_0_and_are_measured_again()
    {
        using var s = FrameworkSession.Start();
        FrameSample.BeginSample();
        s.Step(2, 0);
        Assert.Equal(0f, FrameSample.EndSample());
        // The two timeless frames still count: 4 frames over 0.5 s give 8, where the last two
        // alone would give 4.
        s.Step(2, 0.25);
        Assert.Equal(8f, FrameSample.EndSample(), 4);
    }
}

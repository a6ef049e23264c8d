/*
 * Checks FrameSample against simulated time, where the rate is the number of frames divided by the
 * seconds elapsed since BeginSample.
 */
using Platform;

namespace Framework.Tests.framework;

public sealed class FrameSampleTests
{
    [Fact]
    public void The_rate_latches_until_the_next_sample_and_no_elapsed_time_gives_zero()
    {
        using var host = new HeadlessHost();
        FrameSample.BeginSample();
        Assert.Equal(-1, FrameSample.FrameRate);
        Assert.Equal(0, FrameSample.EndSample());

        host.Run(120, 1f / 60);
        // 120 frames in 2 seconds give 60. The earlier 0 was not latched, but this value is: a
        // fresh calculation after the next 60 slow frames would give 180 / 8 = 22.5.
        Assert.Equal(60, FrameSample.EndSample(), 3);
        host.Run(60, 1f / 10);
        Assert.Equal(60, FrameSample.EndSample(), 3);

        FrameSample.BeginSample();
        host.Run(10, 1f / 10);
        Assert.Equal(10, FrameSample.EndSample(), 3);
    }
}

using Platform;

namespace Framework;

/// <summary>Average frame rate between <see cref="BeginSample"/> and <see cref="EndSample"/>, in real time.</summary>
public static class FrameSample
{
    private static int startFrame;
    // Double seconds, so a sample after a long uptime is not cut to the single-precision clock's coarse steps.
    private static double startTime;

    /// <summary>The last latched frame rate, or -1 before any sample.</summary>
    public static float FrameRate { get; private set; } = -1;

    public static void BeginSample()
    {
        FrameRate = -1;
        startFrame = GameTime.FrameCount;
        startTime = GameTime.RealtimeSinceStartupExact;
    }

    /// <summary>Frames per second since <see cref="BeginSample"/>; the first positive result stays until the next sample.</summary>
    public static float EndSample()
    {
        if (FrameRate > 0) return FrameRate;
        var elapsed = GameTime.RealtimeSinceStartupExact - startTime;
        // No time passed yet: 0, not the NaN or infinity of a division by zero, and computed again next call.
        FrameRate = elapsed > 0 ? (float)((GameTime.FrameCount - startFrame) / elapsed) : 0;
        return FrameRate;
    }
}

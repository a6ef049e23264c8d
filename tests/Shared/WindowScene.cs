using Platform;

namespace TestSupport;

/// <summary>
/// Runs a small scene in a hidden window: <c>setUp</c> builds it, the frames run, and <c>probe</c> runs in the
/// update of the last frame, when every earlier frame has been drawn. Failures inside the probe come back to the
/// test. Window tests must run one at a time (their projects do not run tests in parallel).
/// </summary>
public static class WindowScene
{
    public static void Run(Action setUp, int frames, Action probe, int width = 320, int height = 240)
    {
        Exception? failure = null;
        bool probed = false;
        int exit = WindowHost.Run(new WindowOptions(Width: width, Height: height, Frames: frames, Hidden: true), () =>
        {
            setUp();
            new SceneObject("[probe]").AddComponent<Probe>().StartRoutine(AtFrame(frames, () =>
            {
                probed = true;
                try { probe(); }
                catch (Exception e) { failure = e; }
            }));
        });
        if (failure is not null) throw new Xunit.Sdk.XunitException("probe failed: " + failure);
        Assert.Equal(WindowHost.ExitOk, exit);
        Assert.True(probed, "the probe frame was not reached");
    }

    /// <summary>Runs in the routine step of frame <paramref name="frame"/>, after the earlier frames were drawn.</summary>
    private static System.Collections.IEnumerator AtFrame(int frame, Action body)
    {
        for (int i = 0; i < frame; i++) yield return null;
        body();
    }

    private sealed class Probe : Behaviour;
}

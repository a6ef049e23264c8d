/*
 * Checks when calls scheduled with Behaviour.Invoke run, and what drops them. Each test schedules
 * callbacks, steps the host by fixed times, and looks at what the callbacks recorded.
 */
namespace Platform.Tests.Scene;

public class InvokeTests
{
    private sealed class Plain : Behaviour
    {
    }

    [Fact]
    public void A_call_comes_in_the_first_later_frame_after_its_delay_also_while_inactive_and_zero_waits_a_frame()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("o");
        var b = obj.AddComponent<Plain>();
        var calls = new List<string>();
        b.Invoke(() => calls.Add("zero@" + GameTime.FrameCount), 0);
        b.Invoke(() => calls.Add("one@" + GameTime.Time), 1f);
        Assert.Empty(calls);
        Assert.True(b.IsInvoking);

        obj.SetActive(false); // routines would end here; scheduled calls go on
        // Steps of 0.25 s add up exactly in binary, so the fourth one lands on 1 s and the delayed
        // call is due in that very frame.
        host.Step(0.25f);
        Assert.Equal(new[] { "zero@1" }, calls);
        host.Step(0.25f);
        host.Step(0.25f);
        Assert.Single(calls);
        host.Step(0.25f);
        Assert.Equal("one@1", calls[1]);
        Assert.False(b.IsInvoking);
    }

    [Fact]
    public void Destroying_or_cancelling_drops_pending_calls_and_a_failing_call_reaches_the_console()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        EngineConsole.LogMessageReceived += (text, _, type) => { if (type == LogType.Exception) errors.Add(text); };
        var a = new SceneObject("a").AddComponent<Plain>();
        var b = new SceneObject("b").AddComponent<Plain>();
        var c = new SceneObject("c").AddComponent<Plain>();
        var calls = 0;
        a.Invoke(() => calls++, 0.2f);
        b.Invoke(() => calls++, 0.2f);
        c.Invoke(() => throw new InvalidOperationException("boom"), 0.2f);
        // Scheduled after the throwing call with the same delay, so it also shows that the failure
        // does not cancel its neighbours.
        c.Invoke(() => calls += 10, 0.2f);
        SceneObject.Destroy(a.SceneObject);
        b.CancelInvokes();
        host.Run(3, 0.1f);
        // The calls of a and b would add 1 each; exactly 10 means both were dropped and the last
        // one ran once.
        Assert.Equal(10, calls);
        Assert.Contains(errors, e => e.Contains("boom"));
    }
}

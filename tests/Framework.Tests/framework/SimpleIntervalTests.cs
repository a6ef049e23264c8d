/*
 * Runs SimpleInterval on a headless host and notes in calls when callbacks happen, so a schedule
 * can be compared as a plain list. The constructor places a CoroutineManager in the scene before a
 * test starts a repetition. Run turns seconds into frames, and steps of 0.25 s, exact in binary,
 * allow comparison without tolerance.
 */
using Platform;

namespace Framework.Tests.framework;

public sealed class SimpleIntervalTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<float> calls = new();

    public SimpleIntervalTests() => new SceneObject("launcher").AddComponent<CoroutineManager>();

    public void Dispose() => host.Dispose();

    private void Note() => calls.Add(GameTime.Time);

    private void Run(float seconds, float dt = 0.25f) => host.Run((int)Math.Round(seconds / dt), dt);

    [Theory]
    [InlineData(false, 3, new[] { 1f, 2f, 3f }, false)]
    [InlineData(true, 2, new[] { 0f, 1f, 2f }, false)] // the immediate call is not counted
    [InlineData(false, 0, new[] { 1f, 2f, 3f, 4f, 5f, 6f }, true)]
    [InlineData(false, -2, new[] { 1f, 2f, 3f, 4f, 5f, 6f }, true)]
    public void Counted_repetitions_stop_after_their_count_and_zero_or_less_repeats_forever(bool immediately, int times, float[] expected, bool stillRunning)
    {
        var interval = new SimpleInterval();
        interval.DoActionWithTimes(1, Note, immediately, times);
        Run(6);
        Assert.Equal(expected, calls);
        Assert.Equal(stillRunning, interval.IsRunning);
    }

    [Fact]
    public void Every_frame_mode_calls_from_the_next_frame_on()
    {
        var interval = new SimpleInterval();
        // Frame numbers go into the same float list; the missing 0 shows that DoUpdate itself
        // makes no call.
        interval.DoUpdate(() => calls.Add(GameTime.FrameCount));
        host.Run(3);
        Assert.Equal(new[] { 1f, 2f, 3f }, calls);
        interval.Kill();
        host.Run(2);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void Time_scale_zero_holds_a_scaled_interval_but_not_an_unscaled_one()
    {
        var scaled = 0;
        var unscaled = 0;
        new SimpleInterval().DoAction(1, () => scaled++);
        new SimpleInterval(unscaled: true).DoAction(1, () => unscaled++);
        GameTime.TimeScale = 0;
        // The frames still add up to 3.5 s of unscaled time, enough for three calls, while the
        // scaled wait makes no progress until the scale is back at 1.
        Run(3.5f);
        Assert.Equal((0, 3), (scaled, unscaled));
        GameTime.TimeScale = 1;
        Run(1);
        Assert.Equal(1, scaled);
    }

    [Fact]
    public void A_changed_interval_applies_from_the_next_wait()
    {
        var interval = new SimpleInterval();
        interval.DoAction(1, Note);
        Run(0.5f);
        // The wait already running keeps its old length and ends at 1 s; the next ones take 5 s,
        // giving 6 and 11.
        interval.ChangeInterval(5);
        Run(11);
        Assert.Equal(new[] { 1f, 6f, 11f }, calls);
    }

    [Fact]
    public void Restarting_replaces_the_running_repetition_and_kill_on_an_idle_object_does_nothing()
    {
        var interval = new SimpleInterval();
        interval.Kill();
        Assert.False(interval.IsRunning);

        // -1 marks a call from the replaced routine, so even one would spoil the list. The new 2 s
        // waits count from the restart at 0.5 s.
        interval.DoAction(1, () => calls.Add(-1));
        Run(0.5f);
        interval.DoActionWithTimes(2, Note, false, 2);
        Run(6);
        // Only the new pace: nothing from the first routine at 1, 2, 3 seconds.
        Assert.Equal(new[] { 2.5f, 4.5f }, calls);
        Assert.False(interval.IsRunning);
    }

    [Fact]
    public void A_restart_from_inside_the_action_leaves_one_repetition()
    {
        var interval = new SimpleInterval();
        var restarted = false;
        interval.DoActionWithTimes(1, () =>
        {
            Note();
            if (restarted) return;
            restarted = true;
            // The routine that is just finishing its single call must not clear or stop the one
            // started here, or the calls at 3 and 5 s would be lost.
            interval.DoActionWithTimes(2, Note, false, 2);
        }, false, 1);
        Run(6);
        Assert.Equal(new[] { 1f, 3f, 5f }, calls);
        Assert.False(interval.IsRunning);
    }
}

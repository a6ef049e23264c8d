/*
 * Drives CoroutineManager in a headless host, where Step advances one frame by a chosen time, so
 * that delays of seconds need no real waiting. Routines append to marks as they run, and the tests
 * compare that list after a known number of steps. Starting a routine or a delayed call returns a
 * number, which pause, resume and stop take. Pausing or resuming a number whose routine is over
 * logs an error, and the tests use that, through the recorder, to see that a routine has been
 * forgotten; stopping such a number is silent.
 */
using System.Collections;
using Platform;

namespace Framework.Tests.framework;

public sealed class CoroutineManagerTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly HeadlessHost host;
    private readonly ConsoleRecorder console;
    private readonly SceneObject owner;
    private readonly CoroutineManager manager;
    private readonly List<string> marks = new();

    public CoroutineManagerTests()
    {
        host = new HeadlessHost();
        console = new ConsoleRecorder();
        owner = new SceneObject("launcher");
        manager = owner.AddComponent<CoroutineManager>();
    }

    public void Dispose()
    {
        console.Dispose();
        host.Dispose();
    }

    private void Steps(int frames, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) host.Step(dt);
    }

    /// <summary>
    /// Takes as many steps to end as it has frames, because the first part runs during the start.
    /// With "c" and 2: c0 at the start, c1 after one step, "c end" after two.
    /// </summary>
    private IEnumerator Marker(string name, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            marks.Add(name + i);
            yield return null;
        }
        marks.Add(name + " end");
    }

    private static string NotExist(long id) => "coroutine: " + id + " is not exist!";

    [Fact]
    public void Numbers_count_up_from_one_and_a_refused_start_takes_none()
    {
        Assert.Same(manager, CoroutineManager.Singleton);
        Assert.Equal(1, manager.startCoroutine(Marker("a", 1)));
        Assert.Equal(2, manager.delayedCall(1f, () => { }));

        // With its owner inactive the manager refuses to start anything and returns -1.
        owner.SetActive(false);
        bool ran = false;
        Assert.Equal(-1, manager.startCoroutine(Marker("never", 1)));
        // A delay of -1 would call back at once if it were accepted, so ran staying false shows
        // that the refusal comes before the callback.
        Assert.Equal(-1, manager.delayedCall(-1f, () => ran = true));
        Assert.False(ran);
        Assert.DoesNotContain("never0", marks);

        owner.SetActive(true);
        // The numbers 1 and 2 were used before; the two refused starts took none, so this is 3 and
        // not 5.
        Assert.Equal(3, manager.realTimeDelayCall(1f, () => { }));
    }

    /// <summary>
    /// Scaled zero is missing on purpose: it waits for a later frame and has its own test below.
    /// </summary>
    public static TheoryData<string, float> InlineDelays => new()
    {
        { "scaled", -1f },
        { "scaled", float.NaN },
        { "real", 0f },
        { "real", -1f },
        { "real", float.NaN },
    };

    [Theory]
    [MemberData(nameof(InlineDelays))]
    public void A_delay_that_is_negative_NaN_or_real_zero_calls_before_returning(string clock, float delay)
    {
        object? got = null;
        long id = clock == "scaled"
            ? manager.delayedCall(delay, p => got = p, "param")
            : manager.realTimeDelayCall(delay, p => got = p, "param");
        // No step has been made yet, so the callback must have run inside the call.
        Assert.Equal("param", got);

        // The routine is over: stopping is silent, pausing names the number.
        manager.stopCoroutine(id);
        Assert.Empty(console.Of(LogType.Error));
        manager.pauseCoroutine(id);
        Assert.Equal(new[] { NotExist(id) }, console.Of(LogType.Error));
    }

    [Fact]
    public void A_scaled_delay_of_zero_calls_in_a_later_frame()
    {
        int calls = 0;
        manager.delayedCall(0f, () => calls++);
        Assert.Equal(0, calls);
        Steps(1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Delays_run_out_in_scaled_and_real_time()
    {
        var fired = new List<string>();
        manager.delayedCall(0.5f, () => fired.Add("scaled"));
        manager.realTimeDelayCall(0.5f, () => fired.Add("real"));
        // With the scale at zero, 60 steps of 0.1 make 6 s of real time and no scaled time, so
        // only the real delay of 0.5 s runs out.
        GameTime.TimeScale = 0f;
        Steps(60, 0.1f);
        Assert.Equal(new[] { "real" }, fired);

        GameTime.TimeScale = 1f;
        // Six steps of 0.1 add 0.6 s of scaled time, enough for the 0.5 s delay.
        Steps(6, 0.1f);
        Assert.Equal(new[] { "real", "scaled" }, fired);
    }

    [Fact]
    public void Nested_routines_cost_no_frame_on_entry_or_return()
    {
        IEnumerator Parent()
        {
            marks.Add("p start");
            yield return Marker("c", 2);
            marks.Add("p after child");
            yield return null;
            marks.Add("p end");
        }

        manager.startCoroutine(Parent());
        Assert.Equal(new[] { "p start", "c0" }, marks);
        // The first step gives c1. The second ends the child and also runs the parent up to its
        // own yield, so "c end" and "p after child" arrive in the same frame.
        Steps(1);
        Assert.Equal("c1", marks[^1]);
        Steps(1);
        Assert.Equal(new[] { "p start", "c0", "c1", "c end", "p after child" }, marks);
        // The third step ends the parent; the fourth must add nothing, which the count of six
        // marks confirms.
        Steps(2);
        Assert.Equal("p end", marks[^1]);
        Assert.Equal(6, marks.Count);
    }

    [Fact]
    public void An_exception_is_logged_with_its_stack_and_the_routine_goes_on()
    {
        IEnumerator Failing()
        {
            marks.Add("child 0");
            yield return null;
            throw new InvalidOperationException("child broke");
        }
        IEnumerator Parent()
        {
            yield return Failing();
            marks.Add("parent goes on");
        }

        long id = manager.startCoroutine(Parent());
        // The start ran up to the child's yield, so this step resumes the child and makes it
        // throw.
        Steps(1);
        var error = Assert.Single(console.Of(LogType.Error));
        Assert.StartsWith("child broke\n", error);
        // The stack names this test because the failing iterator is declared inside it.
        Assert.Contains(nameof(An_exception_is_logged_with_its_stack_and_the_routine_goes_on), error);
        Assert.DoesNotContain("parent goes on", marks);

        // The failed sequence is advanced again: it reports its end, and the parent continues.
        Steps(1);
        Assert.Contains("parent goes on", marks);
        manager.pauseCoroutine(id);
        // The number is unknown by now, so the parent ran to its end and was removed despite the
        // failure in its child.
        Assert.Equal(NotExist(id), console.Of(LogType.Error)[^1]);
    }

    [Fact]
    public void A_wait_runs_out_during_a_pause_and_the_next_step_follows_the_resume()
    {
        IEnumerator Waiting()
        {
            marks.Add("before");
            yield return new WaitSeconds(5f);
            marks.Add("after");
        }

        long id = manager.startCoroutine(Waiting());
        Steps(10, 0.1f);
        manager.pauseCoroutine(id);
        // One second of the wait has passed before the pause, and these 100 steps add 10 s. The
        // remaining 4 s run out while paused, so a single step after the resume is enough.
        Steps(100, 0.1f);
        Assert.Equal(new[] { "before" }, marks);

        manager.resumeCoroutine(id);
        Steps(1, 0.1f);
        Assert.Equal(new[] { "before", "after" }, marks);
    }

    [Fact]
    public void Stopping_a_paused_routine_ends_it_without_another_step()
    {
        long id = manager.startCoroutine(Marker("m", 10));
        manager.pauseCoroutine(id);
        Steps(3);
        manager.stopCoroutine(id);
        manager.resumeCoroutine(id);
        Steps(3);
        Assert.Equal(new[] { "m0" }, marks);
        // The one error comes from resuming after the stop; pausing and stopping a live routine
        // log nothing.
        Assert.Equal(new[] { NotExist(id) }, console.Of(LogType.Error));
    }

    [Fact]
    public void A_routine_that_stops_itself_runs_no_further_step()
    {
        // Declared ahead of the iterator, which captures it. The body reads it only in the second
        // step, after the start has returned the real number.
        long id = 0;
        IEnumerator SelfStopping()
        {
            marks.Add("one");
            yield return null;
            manager.stopCoroutine(id);
            // The routine is already stopped when it yields this child, so neither "nested0" nor
            // "never" may appear.
            yield return Marker("nested", 1);
            marks.Add("never");
        }
        id = manager.startCoroutine(SelfStopping());
        Steps(3);
        Assert.Equal(new[] { "one" }, marks);
    }

    [Fact]
    public void Destroying_the_manager_forgets_every_routine()
    {
        long a = manager.startCoroutine(Marker("a", 10));
        long b = manager.delayedCall(1f, () => marks.Add("late call"));
        SceneObject.Destroy(manager);
        // 120 steps of 1/60 s make 2 s, well past the delayed call's 1 s.
        Steps(120);

        // a1 is expected because the destruction does not take hold before the routine has had one
        // more step.
        Assert.Equal(new[] { "a0", "a1" }, marks);
        manager.pauseCoroutine(a);
        manager.resumeCoroutine(b);
        Assert.Equal(new[] { NotExist(a), NotExist(b) }, console.Of(LogType.Error));
    }
}

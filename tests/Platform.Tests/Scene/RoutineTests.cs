/*
 * Pins down when a routine's steps run, against the frame counter and the Update and LateUpdate
 * hooks. A body runs up to its first yield inside StartRoutine, and the host resumes it in later
 * frames once its wait is over. Most tests take a host and a behaviour from Make, start local
 * iterator bodies that log the frame number, step the host and compare the log. Frame 0 is the
 * time before the first step.
 */
using System.Collections;

namespace Platform.Tests.Scene;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Log = new();
        protected internal override void Update() => Log.Add("Update");
        protected internal override void LateUpdate() => Log.Add("LateUpdate");
    }

    /// <summary>
    /// The host is created before the scene object that lives in it. The caller owns the returned
    /// host and has to dispose it.
    /// </summary>
    private static (HeadlessHost, Host) Make()
    {
        var host = new HeadlessHost();
        var b = new SceneObject("r").AddComponent<Host>();
        return (host, b);
    }

    [Fact]
    public void First_step_runs_inside_start_and_null_resumes_next_frame_between_update_and_late_update()
    {
        var (host, b) = Make();
        using var _ = host;
        IEnumerator Body()
        {
            b.Log.Add("step1@" + GameTime.FrameCount);
            yield return null;
            b.Log.Add("step2@" + GameTime.FrameCount);
        }
        var routine = b.StartRoutine(Body());
        Assert.Equal(new[] { "step1@0" }, b.Log);
        Assert.False(routine.IsDone);

        // Drops the line from frame 0, so the next check shows only the order within frame 1.
        b.Log.Clear();
        host.Step();
        Assert.Equal(new[] { "Update", "step2@1", "LateUpdate" }, b.Log);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void A_routine_started_during_update_is_not_resumed_in_the_same_frame()
    {
        using var host = new HeadlessHost();
        var starter = new SceneObject("s").AddComponent<StartsInUpdate>();
        host.Step();
        // Update of frame 1 starts the routine and logs 1. Routines resume between Update and
        // LateUpdate, so the null wait could end in that same frame; it has to last until frame 2.
        Assert.Equal(new[] { 1 }, starter.Steps);
        host.Step();
        Assert.Equal(new[] { 1, 2 }, starter.Steps);
    }

    private sealed class StartsInUpdate : Behaviour
    {
        public readonly List<int> Steps = new();
        /// <summary>
        /// Keeps later frames from starting a second routine, which would add extra entries to
        /// Steps.
        /// </summary>
        private bool _started;

        protected internal override void Update()
        {
            if (_started) return;
            _started = true;
            StartRoutine(Body());
        }

        private IEnumerator Body()
        {
            Steps.Add(GameTime.FrameCount);
            yield return null;
            Steps.Add(GameTime.FrameCount);
        }
    }

    /// <summary>
    /// Each frame adds length times scale to the waited time: 1 second at 0.25 and scale 2 gains
    /// 0.5 a frame and ends in frame 2. A wait of zero still costs one frame, even at scale 0. The
    /// cases with 10 and 30 frames also show that rounding in the summed time must not cost an
    /// extra frame.
    /// </summary>
    [Theory]
    // seconds, frame length, time scale, frame of the step after the wait (0: not within 40 frames)
    [InlineData(0f, 0.1f, 1f, 1)]
    [InlineData(1f, 0.25f, 1f, 4)]
    [InlineData(1f, 0.1f, 1f, 10)]
    [InlineData(0.5f, 1f / 60f, 1f, 30)]
    [InlineData(1f, 0.25f, 2f, 2)]
    [InlineData(0f, 0.1f, 0f, 1)]
    [InlineData(1f, 0.25f, 0f, 0)]
    public void Scaled_wait_ends_in_the_first_frame_with_enough_game_time_never_the_same_frame(float seconds, float dt, float scale, int expected)
    {
        var (host, b) = Make();
        using var _ = host;
        GameTime.TimeScale = scale;
        // Zero doubles as "not resumed", since a resumed step sees a frame count of at least 1.
        var resumed = 0;
        IEnumerator Body()
        {
            yield return new WaitSeconds(seconds);
            resumed = GameTime.FrameCount;
        }
        b.StartRoutine(Body());
        Assert.Equal(0, resumed);
        host.Run(40, dt);
        Assert.Equal(expected, resumed);
    }

    [Fact]
    public void Nested_routines_run_their_first_step_at_once_and_hand_back_to_the_parent_without_a_frame()
    {
        var (host, b) = Make();
        using var _ = host;
        var log = new List<string>();
        IEnumerator Child()
        {
            log.Add("child1@" + GameTime.FrameCount);
            yield return null;
            log.Add("child2@" + GameTime.FrameCount);
            yield return null;
            log.Add("child-end@" + GameTime.FrameCount);
        }
        IEnumerator Parent()
        {
            log.Add("parent1@" + GameTime.FrameCount);
            // Yielding a bare iterator nests it: its first step runs within the same StartRoutine
            // call, so both first lines carry frame 0.
            yield return Child();
            log.Add("parent2@" + GameTime.FrameCount);
        }
        b.StartRoutine(Parent());
        Assert.Equal(new[] { "parent1@0", "child1@0" }, log);
        host.Run(3);
        // The child uses frames 1 and 2 for its two null waits. It ends in frame 2 and the parent
        // goes on in that same frame.
        Assert.Equal(new[] { "parent1@0", "child1@0", "child2@1", "child-end@2", "parent2@2" }, log);
    }

    [Fact]
    public void Polled_waits_are_asked_at_once_and_then_once_per_frame_and_real_time_ignores_the_time_scale()
    {
        var (host, b) = Make();
        using var _ = host;
        var asks = 0;
        var open = false;
        var done = new List<string>();
        IEnumerator Until()
        {
            // Counts its own calls, so the test sees how often the condition is polled as well as
            // when it is met.
            yield return new WaitUntil(() => { asks++; return open; });
            done.Add("until@" + GameTime.FrameCount);
        }
        IEnumerator Real()
        {
            yield return new WaitRealSeconds(0.5f);
            done.Add("real@" + GameTime.FrameCount);
        }
        IEnumerator While()
        {
            yield return new WaitWhile(() => false);
            done.Add("while@" + GameTime.FrameCount);
        }
        // With game time standing still, the real-time wait can end only if it ignores the scale.
        GameTime.TimeScale = 0;
        b.StartRoutine(Until());
        b.StartRoutine(Real());
        b.StartRoutine(While());
        Assert.Equal(1, asks);
        // A condition that is already met costs no frame, so this body ran to its end inside
        // StartRoutine.
        Assert.Equal(new[] { "while@0" }, done);
        host.Run(2, 0.2f);
        // One ask at the start and one in each of two frames make 3. Real time is at 0.4 of 0.5
        // seconds, so that wait is still running.
        Assert.Equal(3, asks);
        // Changed between frames, so the poll in frame 3 is the first to see it. Real time reaches
        // 0.6 in the same frame, and the two lines follow the order in which the routines were
        // started.
        open = true;
        host.Run(2, 0.2f);
        Assert.Equal(new[] { "while@0", "until@3", "real@3" }, done);
    }

    [Fact]
    public void Waiting_on_another_routine_resumes_after_it_ended()
    {
        var (host, b) = Make();
        using var _ = host;
        var log = new List<string>();
        IEnumerator Inner()
        {
            yield return new WaitSeconds(0.5f);
            log.Add("inner@" + GameTime.FrameCount);
        }
        IEnumerator Outer()
        {
            // This waits on a routine handle instead of a nested iterator. The inner body ends in
            // frame 2, after 2 x 0.25 seconds, and the outer one goes on a frame later, not in the
            // same frame.
            yield return b.StartRoutine(Inner());
            log.Add("outer@" + GameTime.FrameCount);
        }
        b.StartRoutine(Outer());
        host.Run(5, 0.25f);
        Assert.Equal(new[] { "inner@2", "outer@3" }, log);
    }

    /// <summary>
    /// Starts one routine for each way to end, plus one on a component that is merely disabled, and
    /// counts steps by name. Each count is one step inside StartRoutine plus one for each frame in
    /// which the routine was resumed, over six frames in all (1, then 3, then 2).
    /// </summary>
    [Fact]
    public void Routines_stop_when_stopped_destroyed_deactivated_or_failing()
    {
        var (host, b) = Make();
        using var _ = host;
        var lines = new List<(string, string, LogType)>();
        EngineConsole.LogMessageReceived += (m, s, t) => lines.Add((m, s, t));
        var steps = new Dictionary<string, int>();
        IEnumerator Forever(string name)
        {
            while (true)
            {
                steps[name] = steps.GetValueOrDefault(name) + 1;
                yield return null;
            }
        }
        IEnumerator Failing()
        {
            steps["fail"] = 1;
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        var stopped = b.StartRoutine(Forever("stopped"));
        var failing = b.StartRoutine(Failing());
        var other = new SceneObject("other").AddComponent<Host>();
        other.StartRoutine(Forever("deactivated"));
        var third = new SceneObject("third").AddComponent<Host>();
        third.StartRoutine(Forever("destroyed"));
        b.StartRoutine(Forever("disabled-component"));
        // Disabling the component does not end its routines, so this one reaches 1 + 6 = 7 steps.
        b.Enabled = false;

        host.Step();
        b.StopRoutine(stopped);
        other.SceneObject.SetActive(false);
        // Destroy takes effect only after one more resume: one step at the start, one in frame 1
        // and one in frame 2 give 3.
        SceneObject.Destroy(third.SceneObject);
        host.Run(3);
        // Reactivating does not revive the routine, so its count stays at 2.
        other.SceneObject.SetActive(true);
        host.Run(2);

        Assert.True(stopped.IsDone);
        // The exception in frame 1 ends only the routine that threw; the others keep counting, and
        // the error goes to the console as LogType.Exception.
        Assert.True(failing.IsDone);
        Assert.Equal(2, steps["stopped"]);
        Assert.Equal(2, steps["deactivated"]);
        Assert.Equal(3, steps["destroyed"]);
        Assert.Equal(7, steps["disabled-component"]);
        Assert.Contains(lines, l => l.Item3 == LogType.Exception && l.Item1.Contains("routine broke") && l.Item2.Length > 0);
    }

    [Fact]
    public void A_routine_that_stops_itself_runs_no_further_and_an_inactive_object_starts_none()
    {
        var (host, b) = Make();
        using var _ = host;
        var steps = 0;
        Routine? self = null;
        IEnumerator Body()
        {
            steps++;
            yield return null;
            steps++;
            // The call returns into the running body, which goes on to its next yield. It is not
            // resumed after that, so the third increment is not reached and steps stays at 2.
            b.StopAllRoutines();
            yield return null;
            steps++;
        }
        self = b.StartRoutine(Body());
        host.Run(4);
        Assert.Equal(2, steps);
        Assert.True(self.IsDone);

        b.SceneObject.SetActive(false);
        var ran = false;
        IEnumerator Never() { ran = true; yield break; }
        // An inactive object still returns a routine, not null, but it is already done and its
        // body was not entered.
        Assert.True(b.StartRoutine(Never()).IsDone);
        Assert.False(ran);
    }
}

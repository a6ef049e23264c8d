/*
 * Checks the order of behaviour hooks through creation, activation, frames, destruction and
 * shutdown, and how quitting can be refused. Recorder behaviours write entries such as a.Awake to
 * a static log; a test clears it, performs one action or step, and compares the entries that
 * follow. Because that list is static, it outlives both the host and the test. Other tests cover
 * component lookup, scene loading and hooks that throw.
 */
namespace Platform.Tests.Scene;

public class LifecycleTests
{
    private static List<string> Log => Recorder.Log;

    /// <summary>
    /// xUnit calls the constructor before each test, so entries left by an earlier one do not leak
    /// in.
    /// </summary>
    public LifecycleTests() => Log.Clear();

    [Fact]
    public void Hooks_run_in_frame_order_and_deferred_destroy_comes_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        // On an active object Awake and OnEnable run inside AddComponent, while Start waits for
        // the first step.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Log);

        Log.Clear();
        host.Step();
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate", "a.OnGUI" }, Log);

        Log.Clear();
        SceneObject.Destroy(o);
        // Destroy merely marks the object: it stays alive and gets one more full round of frame
        // hooks before OnDisable and OnDestroy.
        Assert.True(SceneObject.IsAlive(o));
        host.Step();
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "a.OnGUI", "a.OnDisable", "a.OnDestroy" }, Log);
        Assert.False(SceneObject.IsAlive(o));
        Assert.True(r.IsDestroyed);
        Assert.Null(SceneObject.Find("a"));

        Log.Clear();
        host.Step();
        Assert.Empty(Log);
    }

    [Fact]
    public void Start_waits_while_the_component_is_disabled_and_runs_before_its_first_update()
    {
        using var host = new HeadlessHost();
        var r = new SceneObject("a").AddComponent<Recorder>();
        Log.Clear();
        // Disabled before any step, so Start has not run yet. Two frames add nothing to the log
        // but the OnDisable this line causes.
        r.Enabled = false;
        host.Run(2);
        Assert.Equal(new[] { "a.OnDisable" }, Log);

        Log.Clear();
        r.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnGUI" }, Log);
    }

    [Fact]
    public void Inactive_objects_delay_awake_and_parents_carry_activity_and_destruction_to_children()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        // The parent must be inactive before the recorder is added, or Awake would run at once.
        parent.SetActive(false);
        child.AddComponent<Recorder>();
        Assert.Empty(Log);
        // ActiveSelf is the child's own switch and stays on; ActiveInHierarchy also takes the
        // parent into account.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        host.Step();
        Assert.Empty(Log);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Log);

        Log.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, Log);
        parent.SetActive(true);

        Log.Clear();
        // The hooks run within this call, without a step, and reach the child through its parent.
        SceneObject.DestroyImmediate(parent);
        Assert.Equal(new[] { "c.OnDisable", "c.OnDestroy" }, Log);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(parent, host.World.Roots);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object_and_a_hook_that_throws_does_not_stop_the_frame()
    {
        using var host = new HeadlessHost();
        var lines = new List<(string Text, LogType Type)>();
        EngineConsole.LogMessageReceived += (t, _, type) => lines.Add((t, type));
        var o = new SceneObject("a");
        // The thrower sits on the same object as the recorder, so a.Update in the log shows that
        // its exception cost the recorder nothing, while the message goes to the console.
        o.AddComponent<Thrower>();
        var r = o.AddComponent<Recorder>();
        host.Step();
        Assert.Contains("a.Update", Log);
        Assert.Contains(lines, l => l.Type == LogType.Exception && l.Text.Contains("boom"));

        SceneObject.DestroyImmediate(r);
        Assert.Null(o.GetComponent<Recorder>());
        Assert.NotNull(o.GetComponent<Thrower>());
        Assert.True(SceneObject.IsAlive(o));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Components_are_found_by_class_and_interface_and_load_scene_keeps_marked_roots()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var r = child.AddComponent<Marked>();
        Assert.Same(r, root.GetComponentInChildren<IMarker>());
        // Lookup accepts a base class as well as an interface; in contrast to
        // GetComponentInChildren, GetComponent does not descend, hence the null for root below.
        Assert.Same(r, child.GetComponent<Behaviour>());
        Assert.Single(child.GetComponents<IMarker>());
        Assert.Null(root.GetComponent<IMarker>());
        Assert.Same(child.Transform, root.Transform.Find("child"));

        var kept = new SceneObject("kept");
        kept.KeepAcrossScenes();
        // Unmarked roots and their children are destroyed within this call; no step is needed
        // before the checks.
        World.LoadScene();
        Assert.True(root.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Same(kept, SceneObject.Find("kept"));
    }

    private interface IMarker { }

    private sealed class Marked : Behaviour, IMarker { }

    [Fact]
    public void Dispose_runs_quit_hooks_then_application_quit_then_destroy_and_drops_handlers_it_gained()
    {
        LogMessageHandler handler = (_, _, _) => Log.Add("console");
        using (var host = new HeadlessHost())
        {
            new SceneObject("a").AddComponent<Recorder>();
            // Both handlers are attached while the host exists, so its disposal has to remove
            // them.
            AppInfo.Quitting += () => Log.Add("Quitting");
            EngineConsole.LogMessageReceived += handler;
            host.Step();
            // Cleared as the last act inside the block, so the log then holds just what disposal
            // adds.
            Log.Clear();
        }
        Assert.Equal(new[] { "Quitting", "a.OnApplicationQuit", "a.OnDisable", "a.OnDestroy" }, Log);

        Log.Clear();
        // A second host, a console line and a quit request would bring Quitting or console into
        // the log if a handler had survived the first host.
        using (new HeadlessHost())
        {
            EngineConsole.Log("after");
            AppInfo.Quit();
        }
        Assert.Empty(Log);
    }

    [Fact]
    public void A_quit_hook_can_refuse()
    {
        using var host = new HeadlessHost();
        var allow = false;
        // The handler reads the captured variable at each call, so changing allow later changes
        // its answer without subscribing again.
        AppInfo.WantsToQuit += () => allow;
        AppInfo.Quit();
        Assert.False(host.QuitRequested);
        allow = true;
        AppInfo.Quit();
        Assert.True(host.QuitRequested);
        var frames = GameTime.FrameCount;
        // Once the quit is accepted, running further steps must not advance the frame count.
        host.Run(5);
        Assert.Equal(frames, GameTime.FrameCount);
    }
}

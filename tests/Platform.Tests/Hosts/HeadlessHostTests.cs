/*
 * Checks the host that runs the engine without a window: stepping frames on a manual clock,
 * recording draw calls, and isolating one host from the next. Components defined here count
 * updates or draw, and the tests read the results from them, from the static engine classes and
 * from the recording renderer. Disposal matters as much as stepping, since much engine state is
 * static and would otherwise reach later tests.
 */
namespace Platform.Tests.Hosts;

public class HeadlessHostTests
{
    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void Steps_frames_on_the_manual_clock_and_cleans_up()
    {
        string folder;
        using (var host = new HeadlessHost())
        {
            // Read while the host is alive, because the check that the folder is gone runs after
            // disposal.
            folder = AppInfo.PersistentDataPath;
            var c = new SceneObject("a").AddComponent<Counter>();
            // Three steps of 0.5 seconds give the time of 1.5 checked below.
            host.Run(3, 0.5f);
            Assert.Equal(3, c.Updates);
            Assert.Equal(1.5f, GameTime.Time, 5);
            Assert.Equal(3, GameTime.FrameCount);
            Prefs.SetInt("k", 4);
            Assert.True(World.IsMainThread);
            // Starts as true so that a false can only come from the other thread. Join makes sure
            // that thread has finished before the value is read.
            var elsewhere = true;
            var t = new Thread(() => elsewhere = World.IsMainThread);
            t.Start();
            t.Join();
            Assert.False(elsewhere);
        }
        Assert.False(Directory.Exists(folder));
    }

    private sealed class Painter : Behaviour
    {
        protected internal override void OnGUI()
        {
            Draw.Rect(10, 20, 30, 40, Color.Red);
            Draw.Text("hello", 1, 2, 16, Color.White);
        }
    }

    [Fact]
    public void The_draw_pass_is_recorded_and_drawing_outside_it_is_ignored()
    {
        using var host = new HeadlessHost();
        new SceneObject("p").AddComponent<Painter>();
        // Called outside OnGUI, so this blue rectangle must be missing from the recorded frame.
        Draw.Rect(0, 0, 1, 1, Color.Blue);
        host.Step();
        // The text is recorded as 40 wide: five characters at 8 each, half of the size 16.
        Assert.Equal(new[] { new DrawCall(10, 20, 30, 40, Color.Red), new DrawCall(1, 2, 40, 16, Color.White, "hello", 16) }, host.Renderer.LastFrame);
        Assert.Equal(1, host.Renderer.FramesDrawn);
    }

    [Fact]
    public void Each_host_starts_from_clean_engine_state()
    {
        SceneObject leftover;
        // Leaves as much behind as it can: a setting, a shader keyword, a stopped clock, input and
        // network state, an unanswered message and a live object.
        using (new HeadlessHost())
        {
            Settings.Set("x", "1");
            ShaderGlobals.EnableKeyword("K");
            GameTime.TimeScale = 0;
            Input.MultiTouchEnabled = false;
            AppInfo.InternetReachability = NetworkReachability.ViaCarrier;
            Messages.Send("nobody", "m", "t");
            leftover = new SceneObject("leftover");
        }
        using var host = new HeadlessHost();
        var warnings = 0;
        // Subscribed before the step, so a warning caused during the new host's first frame by
        // anything left over would be counted.
        EngineConsole.LogMessageReceived += (_, _, t) => { if (t == LogType.Warning) warnings++; };
        host.Step();
        Assert.Equal(0, warnings);
        Assert.Equal("", Settings.Get("x"));
        Assert.False(ShaderGlobals.IsKeywordEnabled("K"));
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(Input.MultiTouchEnabled);
        // The reference itself is still held, so this shows that the object was destroyed with its
        // host and not merely dropped from the scene.
        Assert.False(SceneObject.IsAlive(leftover));
        Assert.Null(SceneObject.Find("leftover"));
        Assert.Empty(host.World.Roots);
    }
}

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
            folder = AppInfo.PersistentDataPath;
            var c = new SceneObject("a").AddComponent<Counter>();
            host.Run(3, 0.5f);
            Assert.Equal(3, c.Updates);
            Assert.Equal(1.5f, GameTime.Time, 5);
            Assert.Equal(3, GameTime.FrameCount);
            Prefs.SetInt("k", 4);
            Assert.True(World.IsMainThread);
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
        Draw.Rect(0, 0, 1, 1, Color.Blue);
        host.Step();
        Assert.Equal(new[] { new DrawCall(10, 20, 30, 40, Color.Red), new DrawCall(1, 2, 40, 16, Color.White, "hello", 16) }, host.Renderer.LastFrame);
        Assert.Equal(1, host.Renderer.FramesDrawn);
    }
}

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
        }
        Assert.False(Directory.Exists(folder));
    }
}

namespace Platform.Tests.Hosts;

public class WindowHostTests
{
    [Fact]
    public void Without_a_display_it_says_so_and_exits_non_zero_before_any_set_up()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var err = Console.Error;
        var sink = new StringWriter();
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Console.SetError(sink);
            bool setUp = false;

            int exit = WindowHost.Run(new WindowOptions(Frames: 1), () => setUp = true);

            Assert.Equal(WindowHost.ExitNoDisplay, exit);
            Assert.NotEqual(0, exit);
            Assert.False(setUp);
            var line = Assert.Single(sink.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("no display", line);
            Assert.Null(WindowHost.Renderer);
        }
        finally
        {
            Console.SetError(err);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}

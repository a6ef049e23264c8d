using System.Runtime.InteropServices;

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

    /// <summary>
    /// A display that refuses the window, after an earlier window has closed: the run fails with a clear line, and
    /// the native open on its own (which goes on into GL with the closed window's entry points) fails without
    /// taking the process with it. The display is changed in the native environment only, where the native
    /// libraries read it, so the managed check still finds one.
    /// </summary>
    [WindowFact]
    public void A_display_that_refuses_the_window_fails_the_run_not_the_process_and_the_next_window_opens()
    {
        var options = new WindowOptions(Width: 32, Height: 32, Frames: 1, Hidden: true);
        Assert.Equal(WindowHost.ExitOk, WindowHost.Run(options));
        var display = Environment.GetEnvironmentVariable("DISPLAY")!;
        var unused = UnusedDisplay();
        var err = Console.Error;
        var sink = new StringWriter();
        bool setUp = false, opened;
        int exit;
        try
        {
            Console.SetError(sink);
            NativeEnvironment.Set("DISPLAY", unused);
            exit = WindowHost.Run(options, () => setUp = true);
            opened = WindowHost.InitNativeWindow(32, 32, "refused");
        }
        finally
        {
            NativeEnvironment.Set("DISPLAY", display);
            Console.SetError(err);
        }

        Assert.Equal(WindowHost.ExitFailed, exit);
        Assert.False(setUp);
        Assert.Equal(["no connection to the X display " + display, "the window could not be opened"],
            sink.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(opened);
        Assert.Null(WindowHost.Renderer);
        Assert.Equal(WindowHost.ExitOk, WindowHost.Run(options));
    }

    private static string UnusedDisplay()
    {
        for (int n = 400; ; n++)
            if (!File.Exists("/tmp/.X11-unix/X" + n) && !File.Exists("/tmp/.X" + n + "-lock")) return ":" + n;
    }

    private static class NativeEnvironment
    {
        public static void Set(string name, string value)
        {
            if (setenv(name, value, 1) != 0) throw new InvalidOperationException("setenv failed: " + Marshal.GetLastPInvokeError());
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int setenv(string name, string value, int overwrite);
    }
}

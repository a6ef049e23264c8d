using Platform;

namespace Shell.Tests.sdk;

public sealed class Game360Tests : IDisposable
{
    private readonly DesktopHall360Library library = new();
    private readonly DesktopWindowFunctions windows = new();

    public Game360Tests()
    {
        Hall360Natives.Library = library;
        Hall360Natives.Windows = windows;
    }

    public void Dispose()
    {
        Hall360Natives.Library = new DesktopHall360Library();
        Hall360Natives.Windows = new DesktopWindowFunctions();
    }

    private int Releases => library.Calls.Count(c => c.StartsWith("GameEngine_Release_f", StringComparison.Ordinal));

    private bool InitScripted()
    {
        library.InitResult = true;
        return Game360.Init("k", 2);
    }

    [Theory]
    [InlineData("-parentHWND=0", true)]
    [InlineData("-parentHWND=abc", true)]
    [InlineData("-parentHWND=4242", false)]
    [InlineData("-parentHWND=4243", true)]
    public void The_game_quits_once_the_halls_window_is_gone(string arg, bool quits)
    {
        using var world = new HallWorld("game360", arg);
        windows.AddWindow(new IntPtr(4242), IntPtr.Zero, 99);
        Assert.True(InitScripted());

        Game360.CheckAppRuning();

        Assert.Equal(quits, world.Host.QuitRequested);
        Assert.Equal(quits, world.Lines(LogType.Log).Contains("app runing false 退出游戏"));
        // Released once, although the quit hook runs after the check has released it.
        Assert.Equal(quits ? 1 : 0, Releases);
        Assert.Contains("360 cmd line: " + arg, world.Lines(LogType.Warning));
    }

    [Fact]
    public void Without_the_halls_argument_one_error_line_and_no_quit()
    {
        using var world = new HallWorld("game360", "key=hidden-value", "-parentHWND");
        Game360.CheckAppRuning();
        Game360.CheckAppRuning();

        Assert.False(world.Host.QuitRequested);
        Assert.Single(world.Lines(LogType.Error), l => l == "没有走360大厅启动游戏？？？");
        Assert.DoesNotContain(world.AllLines(), l => l.Contains("hidden-value", StringComparison.Ordinal));
        // The channel alone decides.
        Assert.True(Game360.Is360);
    }

    [Fact]
    public void Init_passes_the_games_own_window_and_a_second_call_registers_nothing_more()
    {
        using var world = new HallWorld("game360", "-parentHWND=7");
        // A child window and another process's window come first; the game's own window has no parent.
        windows.RemoveWindow(DesktopWindowFunctions.GameWindow);
        windows.AddWindow(new IntPtr(0x2000), DesktopWindowFunctions.GameWindow, windows.CurrentProcessId);
        windows.AddWindow(new IntPtr(0x3000), IntPtr.Zero, windows.CurrentProcessId + 1);
        windows.AddWindow(DesktopWindowFunctions.GameWindow, IntPtr.Zero, windows.CurrentProcessId);
        Assert.True(Game360.Is360);

        Assert.True(InitScripted());
        Assert.True(Game360.Init("k", 2));

        Assert.Equal(DesktopWindowFunctions.GameWindow, library.GameWindow);
        Assert.Equal(new[] { "360初始化成功", "360初始化已完成" }, world.Lines(LogType.Log).Where(l => l.StartsWith("360", StringComparison.Ordinal)));
        AppInfo.Quit();
        Assert.True(world.Host.QuitRequested);
        Assert.Equal(1, Releases);
    }

    [Fact]
    public void A_failed_init_is_logged_and_tried_again_later()
    {
        using var world = new HallWorld("game360", "-parentHWND=7");
        Assert.False(Game360.Init("k", 2));
        Assert.Contains("360初始化失败", world.Lines(LogType.Log));
        library.InterfaceHandle = IntPtr.Zero;
        library.InitResult = true;
        Assert.False(Game360.Init("k", 2));
        library.InterfaceHandle = new IntPtr(5);
        Assert.True(Game360.Init("k", 2));
    }

    [Fact]
    public void Parameters_are_read_whole_or_by_key_and_not_before_init()
    {
        using var world = new HallWorld("game360", "-parentHWND=7");
        library.Parameters = "a=1&uid=987&b=2";
        library.ParametersByKey["uid"] = "987";

        Assert.Equal("", Game360.GetParam(""));
        Assert.DoesNotContain(library.Calls, c => c.StartsWith("IGetGame", StringComparison.Ordinal));

        InitScripted();
        Assert.Equal("a=1&uid=987&b=2", Game360.GetParam(""));
        Assert.Equal("987", Game360.GetParam("uid"));
        Assert.Equal("", Game360.GetParam("absent"));
        Assert.All(library.Calls.Where(c => c.StartsWith("IGetGame", StringComparison.Ordinal)), c => Assert.EndsWith(" 864", c, StringComparison.Ordinal));
    }

    [Fact]
    public void The_report_reads_the_uid_once_the_hall_is_initialised()
    {
        using var world = new HallWorld("game360", "-parentHWND=7");
        library.Parameters = "a=1&uid=987&uid=988&b";
        string UserId() => (string)JsonData.Parse((string)JsonData.Parse(PCBIReport.Build("a", JsonData.Parse("{}")).Body)["metricObjJsonStr"])["userId"];

        Assert.Equal("0", UserId());
        InitScripted();
        Assert.Equal("988", UserId());
        library.Parameters = "uid=1";
        Assert.Equal("988", UserId());
    }
}

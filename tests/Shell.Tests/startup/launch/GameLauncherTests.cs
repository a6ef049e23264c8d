/*
 * Drives GameLauncher from its creation to the hand-over to the game logic, with platform services
 * replaced by recorders. The constructor clears static state and installs the replacements, Launch
 * writes channel.json and adds the component, and the tests then call launchGame or step the
 * host's frames. Results are read from the captured console, the 360 library, the opened URLs and
 * GameLogicProbe.Calls, which generated GameLogic.dll files fill. Those files must be written
 * before launchGame is called.
 */
using Framework;
using Platform;

namespace Shell.Tests.startup;

public sealed class GameLauncherTests : IDisposable
{
    private readonly BuiltInFolder folder = new();
    private readonly List<string> opened = new();

    private readonly DesktopHall360Library hall360 = new();

    public GameLauncherTests()
    {
        // Channel, halls and reporting keep static state that outlives a test, and the probe's
        // call list does too, so both are emptied before a launcher exists.
        ResetHalls();
        GameLogicProbe.Calls.Clear();
        // Records the URL and reports success, so no real browser starts during the tests.
        AppInfo.UrlLauncher = url => { opened.Add(url); return true; };
        // The same instance stays in a field so that a test can read back what the launcher passed
        // to it as Game.
        Hall360Natives.Library = hall360;
        // Gives the start a hall window argument; the test of a start by channel alone replaces
        // this list.
        AppInfo.CommandLineArgs = ["/opt/game/ClientShell", "-parentHWND=5"];
    }

    public void Dispose()
    {
        ResetHalls();
        // A fresh library keeps the Game recorded here out of later tests.
        Hall360Natives.Library = new DesktopHall360Library();
        folder.Dispose();
    }

    private static void ResetHalls()
    {
        ChannelManager.Reset();
        QQHall.Reset();
        Game360.Reset();
        PCBIReport.Reset();
    }

    /// <summary>
    /// Writes the document before adding the component, because the channel is read while the
    /// component is created. debugMode is set afterwards, so later steps such as launchGame can see
    /// it but the creation step cannot. Launch("qq_hall") writes qq_hall as the current channel
    /// with id "7".
    /// </summary>
    private GameLauncher Launch(string channel = "nosdk", bool debugMode = false)
    {
        folder.Write("channel.json", "{\"current\":\"" + channel + "\",\"" + channel + "\":\"7\"}");
        var launcher = new SceneObject("GameLauncher").AddComponent<GameLauncher>();
        launcher.debugMode = debugMode;
        return launcher;
    }

    private string[] Lines(LogType type) => folder.Console.Where(l => l.Type == type).Select(l => l.Text).ToArray();

    private static void WriteGameLogic(byte[] bytes) => File.WriteAllBytes(AppInfo.PersistentDataPath + "/GameLogic.dll", bytes);

    [Fact]
    public void The_creation_step_sets_up_logging_scheduler_and_screen()
    {
        // No frame is stepped before the checks, so everything asserted here has to be done within
        // AddComponent.
        var launcher = Launch();

        Assert.False(Input.MultiTouchEnabled);
        Assert.False(ShaderGlobals.IsKeywordEnabled("UI_NOT_USE_AB_MODE"));
        Assert.True(Debuger.Enabled);
        Assert.NotNull(SceneObject.Find("Wfa_Debuger"));
        Assert.Same(launcher.SceneObject.GetComponent<CoroutineManager>(), CoroutineManager.Singleton);
        Assert.Equal("nosdk", ChannelManager.ChannelName);
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.Orientation);
        Assert.True(Screen.AutorotateToLandscapeLeft && Screen.AutorotateToLandscapeRight);
        Assert.False(Screen.AutorotateToPortrait || Screen.AutorotateToPortraitUpsideDown);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);

        // Engine errors now pass through the logging facade, once.
        Debuger.SetWorking();
        EngineConsole.Error("engine trouble");
        // The log file is named after the game's date, with month and day not padded with zeros.
        var day = GameTime.Now;
        var log = File.ReadAllText(AppInfo.PersistentDataPath + $"/logs/{day.Year}-{day.Month}-{day.Day}.log");
        // Single also catches a handler registered twice, which would write the line two times.
        Assert.Single(log.Split('\n'), l => l.EndsWith(": engine trouble", StringComparison.Ordinal));
    }

    [Fact]
    public void The_engine_log_handler_stays_until_the_last_launcher_goes()
    {
        var first = Launch();
        var second = new SceneObject("GameLauncher2").AddComponent<GameLauncher>();
        Debuger.SetWorking();
        // Raises an engine error and counts the lines of the day's log that end with it. The file
        // keeps growing through the test, so each call needs a text of its own.
        int Captured(string text)
        {
            EngineConsole.Error(text);
            var day = GameTime.Now;
            return File.ReadAllLines(AppInfo.PersistentDataPath + $"/logs/{day.Year}-{day.Month}-{day.Day}.log")
                .Count(l => l.EndsWith(": " + text, StringComparison.Ordinal));
        }

        Assert.Equal(1, Captured("both"));
        SceneObject.DestroyImmediate(first.SceneObject);
        SceneObject.DestroyImmediate(first.SceneObject); // a second destroy gives nothing back twice
        // If the second destroy released the handler again, it would be gone while the second
        // launcher still lives, and the count would be 0.
        Assert.Equal(1, Captured("one left"));
        SceneObject.DestroyImmediate(second.SceneObject);
        Assert.Equal(0, Captured("none left"));
    }

    [Theory]
    [InlineData("qq_hall", true)]
    [InlineData("game360", true)]
    [InlineData("xiao7_ios", true)]
    [InlineData("xiao7_ios_zhekou", true)]
    [InlineData("quick_ios", true)]
    [InlineData("pandora_ios", true)]
    [InlineData("nosdk", false)]
    [InlineData("tavomi", false)]
    public void Open_app_is_reported_on_the_hall_and_listed_channels_only(string channel, bool reported)
    {
        Launch(channel);
        // The event is not sent in this setup, so the warning saying so is the evidence that the
        // launcher tried to report it.
        Assert.Equal(reported, Lines(LogType.Warning).Any(l => l.StartsWith("PCBIReport.ReportEvent", StringComparison.Ordinal) && l.EndsWith("not sent: open_app", StringComparison.Ordinal)));
        // On the QQ hall the launcher connects (here without a port, so nowhere) and closing waits for the hall.
        bool qq = channel == "qq_hall";
        Assert.Equal(qq, Lines(LogType.Error).Any(l => l.StartsWith("QQHall: not connecting", StringComparison.Ordinal)));
        AppInfo.Quit();
        Assert.Equal(!qq, folder.Host.QuitRequested);
    }

    [Theory]
    [InlineData(null, "ajjzmz")]
    [InlineData("k-from-settings", "k-from-settings")]
    public void The_360_hall_is_initialised_two_seconds_of_game_time_after_creation(string? keySetting, string key)
    {
        // With null the setting stays unset and the launcher's own default key is expected.
        if (keySetting is not null) Settings.Set(Game360.GameKeyKey, keySetting);
        Launch("game360");
        // 19 frames of 0.1 s make 1.9 s, just short of the two seconds. The two frames after the
        // null check reach 2.1 s, which leaves room for rounding in the summed float steps.
        for (int i = 0; i < 19; i++) folder.Host.Step(0.1f);
        Assert.Null(hall360.Game);
        folder.Host.Step(0.1f);
        folder.Host.Step(0.1f);
        Assert.Equal((key, 2), hall360.Game);
        // The key must not show up in any console line.
        Assert.DoesNotContain(folder.Console, l => l.Text.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void The_channel_alone_makes_a_360_start_and_without_a_hall_its_init_fails()
    {
        // Drops the -parentHWND argument set by the constructor, leaving the channel as the one
        // sign of a 360 start.
        AppInfo.CommandLineArgs = ["/opt/game/ClientShell"];
        Launch("game360");
        Assert.Contains(Lines(LogType.Warning), l => l.EndsWith("not sent: open_app", StringComparison.Ordinal));
        for (int i = 0; i < 21; i++) folder.Host.Step(0.1f);
        // The library is still called with key and number after 2.1 s; the missing hall shows in
        // IsInitialised staying false.
        Assert.Equal(("ajjzmz", 2), hall360.Game);
        Assert.False(Game360.IsInitialised);
    }

    [Fact]
    public void The_persistent_game_logic_is_loaded_and_started_with_the_launcher_and_debug_flag()
    {
        WriteGameLogic(GameLogicFixture.Recording());
        var launcher = Launch(debugMode: true);

        launcher.launchGame();

        Assert.Contains(Lines(LogType.Log), l => l.StartsWith("launchMono>", StringComparison.Ordinal));
        // The generated Initialize calls back into GameLogicProbe in this test assembly, so a call
        // made from the loaded file can be seen here. Single also rules out a second start.
        var call = Assert.Single(GameLogicProbe.Calls);
        Assert.Same(launcher.SceneObject, call.Launcher);
        Assert.True(call.Debug);
        Assert.Equal("GameLogic", GameLogicLoader.gameAss!.GetName().Name);
        Assert.Null(launcher.HandOverError);
    }

    [Fact]
    public void A_game_manager_outside_any_namespace_is_found_too()
    {
        // The default fixture type is GameLogic.GameManager; this one has the bare name.
        WriteGameLogic(GameLogicFixture.Recording("GameManager"));
        Launch().launchGame();
        Assert.Single(GameLogicProbe.Calls);
    }

    /// <summary>
    /// Pairs a fixture name with a part of the expected reason. "none" has no case in the switch
    /// below, so no file is written, and a file of zero length is expected to be reported like a
    /// missing one.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "none", "not found" },
        { "empty", "not found" },
        { "garbage", "could not be loaded" },
        { "no type", "no public static GameManager.Initialize" },
        { "no method", "no public static GameManager.Initialize" },
        { "throws", "initialize broke" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_hand_over_is_logged_and_shown_and_the_window_stays_closable(string fixture, string reason)
    {
        switch (fixture)
        {
            case "empty": WriteGameLogic(Array.Empty<byte>()); break;
            case "garbage": WriteGameLogic(new byte[] { 1, 2, 3, 4 }); break;
            case "no type": WriteGameLogic(GameLogicFixture.Recording("GameLogic.Other")); break;
            // A null body makes Build leave out Initialize, so the type exists without the method.
            case "no method": WriteGameLogic(GameLogicFixture.Build("GameManager", null)); break;
            case "throws": WriteGameLogic(GameLogicFixture.Throwing()); break;
        }
        var launcher = Launch();

        launcher.launchGame();
        // The message can be found in LastFrame once frames have been rendered after the failure.
        folder.Host.Run(3);

        Assert.Contains(reason, launcher.HandOverError);
        Assert.Contains(Lines(LogType.Error), l => l.StartsWith("launchMono:", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.Contains(folder.Host.Renderer.LastFrame, c => c.Text == launcher.HandOverError);
        // A failed start must not hold the window open, so a quit request has to go through at
        // once.
        AppInfo.Quit();
        Assert.True(folder.Host.QuitRequested);
    }

    [Fact]
    public void A_failed_hand_over_on_the_QQ_hall_lets_the_window_close()
    {
        var launcher = Launch("qq_hall");
        // While the hand-over is still to come, the QQ hall holds the quit back. No GameLogic.dll
        // is written here, so launchGame fails, and after that the same request succeeds.
        AppInfo.Quit();
        Assert.False(folder.Host.QuitRequested);

        launcher.launchGame();

        Assert.NotNull(launcher.HandOverError);
        AppInfo.Quit();
        Assert.True(folder.Host.QuitRequested);
    }

    [Fact]
    public void The_web_page_opens_in_the_browser_and_Back_closes_it()
    {
        // Going back with no page open must do nothing and create no object.
        GameLauncher.BackWebView("");
        Assert.Null(SceneObject.Find("WebViewObject"));

        GameLauncher.ShowWebView("https://example.org/a b");
        GameLauncher.ShowWebView("http://127.0.0.1/notice");
        var page = SceneObject.Find("WebViewObject");
        Assert.NotNull(page);
        Assert.True(page!.KeepsAcrossScenes);
        // The second ShowWebView reuses the existing object instead of adding another component,
        // though both URLs are opened. The space in the first one arrives escaped as %20.
        Assert.Single(page.GetComponents<Behaviour>());
        Assert.Equal(new[] { "https://example.org/a%20b", "http://127.0.0.1/notice" }, opened);

        GameLauncher.BackWebView("ignored");
        Assert.False(SceneObject.IsAlive(page));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a url")]
    public void Only_http_and_https_pages_open(string url)
    {
        GameLauncher.ShowWebView(url);
        // A refused URL must not reach the launcher delegate at all; the error line is its one
        // visible result.
        Assert.Empty(opened);
        Assert.Contains(Lines(LogType.Error), l => l.StartsWith("ShowWebView:", StringComparison.Ordinal));
    }
}

/*
 * Exercises ApplicationUpdater from the version comparison to the install request, and the monitor
 * that turns download messages into progress. The constructor prepares channel, language and local
 * configuration with application version 1, then swaps in a recording device bridge, popup,
 * loading view and URL launcher. A test usually applies the update switches with Document, starts
 * a check with Check and answers the offer through the popup's Yes or No action. The outcome is
 * read from the recorded bridge calls, the opened URLs and the callback count. The launcher,
 * bridge and language are process-wide, so Dispose puts them back.
 */
using Pack;
using Platform;

namespace Shell.Tests.startup;

public sealed class ApplicationUpdaterTests : IDisposable
{
    private readonly StartupWorld world = new();
    private readonly DesktopDeviceBridge desktop = new();
    private readonly FileListWorld.Popup popup = new();
    private readonly FileListWorld.Loading loading = new();
    private readonly List<string> opened = new();
    /// <summary>
    /// Captured by a field initializer, which runs before the constructor body replaces the
    /// launcher, so Dispose can restore the earlier one.
    /// </summary>
    private readonly Func<string, bool> oldLauncher = AppInfo.UrlLauncher;
    /// <summary>
    /// Counts completed checks over the whole test; Check does not set it back, so a second Check
    /// adds to the same number.
    /// </summary>
    private int called;

    public ApplicationUpdaterTests()
    {
        world.WriteBuiltIn("channel.json", """{ "current": "nosdk", "nosdk": "1000" }""");
        world.WriteBuiltIn("language.json", """
        { "default": "english", "lans": [ { "lan": "english", "neterror": "no network", "foundNewVersion": "new {0} (have {1})",
          "downloadNewVersion": "starting", "downloadNewVersionParam": "got {0} of {1}{2}" } ] }
        """);
        // With appVer 1 as the local version, an offer of 0 or 1 is not newer, while 2 brings up
        // the popup.
        world.WriteBuiltIn("LocalConfig.json", $$"""
        { "formal": { "appVer": 1, "configTag": "demo", "configUrl": "cfg/{0}/{1}/version.json",
                      "channelUrl": { "nosdk": [ "{{world.Site.Server.BaseUrl}}" ] } } }
        """);
        ChannelManager.Init();
        LocalConfig.Singleton.Init();
        Prefs.SetString(LanguageConfig.LanguagePrefKey, "english");
        LanguageConfig.LoadLanguage();
        DeviceBridge.Backend = desktop;
        StartupTip.SetView(popup, loading, null);
        AppInfo.UrlLauncher = url => { opened.Add(url); return true; };
        // The same generated bytes are served here and compared with the downloaded file later, so
        // both must come from ApplicationPackage.Build.
        world.Site.Put(ApplicationPackage.RelativePath, ApplicationPackage.Build()[ApplicationPackage.RelativePath]);
    }

    public void Dispose()
    {
        AppInfo.UrlLauncher = oldLauncher;
        DeviceBridge.Backend = new DesktopDeviceBridge();
        LanguageConfig.Reset();
        world.Dispose();
    }

    /// <summary>The version document's update switches.</summary>
    private static void Document(string forceApp = "false", string appStore = "false") =>
        VersionConfig.Singleton.Apply(JsonData.Parse($$"""{ "app": 5, "forceApp": "{{forceApp}}", "appStore": "{{appStore}}" }"""));

    private ApplicationUpdater Check(int offered, string url = "app/{2}/ClientShell.apk")
    {
        var updater = ApplicationUpdater.Singleton;
        updater.Reset(offered);
        updater.SetUrlList([world.Url(url)]);
        updater.CheckUpdate(() => called++, false);
        return updater;
    }

    private int CallsOf(string member) => desktop.Calls.Count(c => c.Member == member);

    /// <summary>
    /// Builds the state an earlier download leaves behind, a file plus the two preference keys for
    /// its path and version, so the test can check that all three are removed.
    /// </summary>
    private string LeftOver()
    {
        var path = Path.Combine(world.Data, "old.apk");
        File.WriteAllText(path, "old");
        Prefs.SetString(ApplicationUpdater.APP_PATH_KEY, path);
        Prefs.SetInt(ApplicationUpdater.APP_VER_KEY, 1);
        return path;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void No_offer_when_the_local_version_is_equal_or_higher_and_a_left_over_package_goes(int offered)
    {
        Document();
        var old = LeftOver();
        Check(offered);
        Assert.Equal(1, called);
        Assert.Empty(popup.Shown);
        Assert.False(File.Exists(old));
        Assert.False(Prefs.HasKey(ApplicationUpdater.APP_PATH_KEY) || Prefs.HasKey(ApplicationUpdater.APP_VER_KEY));
    }

    /// <summary>
    /// Declining an optional update runs the callback once and start-up continues; declining a
    /// forced one requests quitting, and the callback stays at 0.
    /// </summary>
    [Theory]
    [InlineData("false", 1, false)]
    [InlineData("true", 0, true)]
    public void Declining_an_optional_update_goes_on_and_a_forced_one_quits(string forceApp, int callbacks, bool quits)
    {
        Document(forceApp);
        Check(2);
        var offer = Assert.Single(popup.Shown);
        // The text is foundNewVersion with the offered version 2 as {0} and the local version 1 as
        // {1}.
        Assert.Equal("new 2 (have 1)", offer.Tip);
        offer.No!();
        Assert.Equal((callbacks, quits), (called, world.Host.QuitRequested));
    }

    [Fact]
    public void An_accepted_offer_downloads_the_package_over_the_device_bridge_then_asks_to_install_it()
    {
        Document();
        var updater = Check(ApplicationPackage.OfferedVersion);
        Assert.Contains(world.Lines(), l => l.Contains("url & size:") && l.Contains(ApplicationPackage.Size.ToString()));
        popup.Shown[0].Yes!();
        world.StepUntil(() => CallsOf("InstallApp") > 0);

        // The path is read from the preferences because the updater stores it there, and the later
        // install without a download depends on that entry.
        var path = Prefs.GetString(ApplicationUpdater.APP_PATH_KEY);
        Assert.Equal(Path.GetFullPath(Path.Combine(world.Data, "ab", ApplicationPackage.FileName)), Path.GetFullPath(path));
        Assert.Equal(ApplicationPackage.Build()[ApplicationPackage.RelativePath], File.ReadAllBytes(path));
        Assert.Equal(ApplicationPackage.OfferedVersion, Prefs.GetInt(ApplicationUpdater.APP_VER_KEY));
        Assert.Equal(path, desktop.Calls.Single(c => c.Member == "InstallApp").ArgText(1));
        Assert.Equal(1f, loading.Progress[^1]);
        // The check's callback stays silent once the installer is asked for, so start-up does not
        // run on beside an update in progress.
        Assert.Equal(0, called);

        // Next start: the package of that version is on disk and installs without a download.
        updater.startDownload();
        // The first run made one Download and one InstallApp call; the second adds only an
        // InstallApp, giving 1 and 2.
        Assert.Equal((1, 2), (CallsOf("Download"), CallsOf("InstallApp")));
    }

    [Fact]
    public void A_failed_download_asks_again_and_a_package_name_that_fails_the_path_check_is_never_written()
    {
        Document();
        Check(2, "app/{2}/missing.apk");
        popup.Shown[0].Yes!();
        // The first popup is the offer and the second the retry question, so a count above 1 means
        // the failed download has been reported.
        world.StepUntil(() => popup.Shown.Count > 1);
        Assert.Equal("no network", popup.Shown[1].Tip);
        popup.Shown[1].No!();
        Assert.Equal(1, called);

        // The last segment is the percent-encoded form of two dots, which would name the parent
        // folder if it were decoded and used as a file name.
        Check(2, "app/{2}/%2E%2E");
        popup.Shown[^1].Yes!();
        // No frame is stepped between accepting and this check, so the refusal has to come within
        // the Yes action itself.
        Assert.Equal("no network", popup.Shown[^1].Tip);
        // The one Download call belongs to missing.apk; the refused name never reached the bridge.
        Assert.Equal(1, CallsOf("Download"));
    }

    /// <summary>
    /// A message has the form state:received+total in bytes. For progress:1024+4096 the tip shows
    /// 1024 / 1024 = 1.00 and 4096 / 1024 = 4.00K, and the bar gets 1024 / 4096 = 0.25. A null tip
    /// or progress in a row means that nothing may be reported.
    /// </summary>
    [Theory]
    [InlineData("progress:1024+4096", "got [color=#d7d2c5]1.00[/color] of 4.00K", 0.25f, 0)]
    [InlineData("complete:4096+4096", "got [color=#d7d2c5]4.00[/color] of 4.00K", 1f, 1)]
    [InlineData("progress:10+0", "starting", 0f, 0)]            // an unknown total never divides
    [InlineData("complete:4096+many", null, null, 1)]           // bad figures: no report, the package is still done
    [InlineData("progress:1,5+4096", null, null, 0)]
    [InlineData("progress", null, null, 0)]
    [InlineData("paused:1+2", null, null, 0)]
    public void Monitor_messages_report_progress_in_kilobytes_and_anything_malformed_is_ignored(string msg, string? tip, float? progress, int done)
    {
        int completed = 0, failed = 0;
        var monitor = AndroidAppUpdaterMonitor.GetInstance();
        monitor.Init(() => completed++, () => failed++);
        monitor.DownloadMonitor(msg);
        Assert.Equal(tip is null ? [] : [tip], loading.Tips);
        Assert.Equal(progress is null ? [] : [progress.Value], loading.Progress);
        Assert.Equal((done, 0), (completed, failed));
        // Sent after each row's message to show that the same monitor still handles a failure,
        // even when the earlier message was malformed or had completed the download.
        monitor.DownloadMonitor("failed:status 404");
        Assert.Equal(1, failed);
    }

    [Fact]
    public void After_a_store_jump_each_return_to_the_application_repeats_it_3_s_later_once()
    {
        // The value is neither "false" nor a web address, which selects the jump through the
        // device bridge.
        Document(appStore: "yes");
        var updater = Check(2);
        popup.Shown[0].Yes!();
        Assert.Equal(1, CallsOf("JumpToAppStore"));
        Assert.Equal([updater.AppUrl], opened); // the desktop has no store: the package page opens instead
        Assert.Contains("跳转引用商店失败>>>", world.Errors);

        // A pause followed by a resume stands for leaving the application for the store and coming
        // back.
        world.Host.Pause(true);
        world.Host.Pause(false);
        world.Host.Pause(true);
        world.Host.Pause(false); // a second return replaces the attempt the first one scheduled
        // The two waits bracket the delay: nothing after 58 frames, and the second jump by frame
        // 62, counted from the last return.
        world.Frames(58);
        Assert.Equal(1, CallsOf("JumpToAppStore"));
        world.Frames(4);
        Assert.Equal(2, CallsOf("JumpToAppStore"));
        Assert.Contains("跳转应用商店失败>>>", world.Errors);
        // A long further wait without another return shows that the repeat does not reschedule
        // itself; the timer id is then back at -1.
        world.Frames(200);
        Assert.Equal(2, CallsOf("JumpToAppStore"));
        Assert.Equal(-1, updater.InstallTimerID);
    }

    [Fact]
    public void A_store_web_page_opens_in_the_browser_without_a_monitor()
    {
        // An appStore value that is itself a web address is opened directly, so neither the
        // bridge's store jump nor a package download is used.
        Document(appStore: "https://store.example/app?id=7");
        Check(2);
        popup.Shown[0].Yes!();
        Assert.Equal(["https://store.example/app?id=7"], opened);
        Assert.Equal(0, CallsOf("JumpToAppStore") + CallsOf("Download"));
    }
}

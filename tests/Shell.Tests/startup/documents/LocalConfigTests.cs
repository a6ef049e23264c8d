/*
 * Tests how LocalConfig chooses between the packaged document and the copy cached on disk, builds
 * its URL lists, saves a raised resource version and switches environment. Packaged and Cached
 * write the two documents, and Init must run after them because it reads both and sets the
 * IsNewApp and IsOldApp flags. SaveToLocal writes the cached copy that a later Init picks up. The
 * environment tests draw mouse strokes through the host; the chosen environment is kept in the
 * preferences and takes effect at the next Init.
 */
using System.Numerics;
using Framework;
using Platform;

namespace Shell.Tests.startup;

public class LocalConfigTests : IDisposable
{
    private readonly StartupWorld world = new();
    /// <summary>
    /// Looked up at each use instead of being held in a field, so code after ResetForTests works
    /// with the instance that is current then.
    /// </summary>
    private LocalConfig Config => LocalConfig.Singleton;
    /// <summary>
    /// The file that SaveToLocal writes and Init reads; Cached puts its document at the same place.
    /// </summary>
    private string CachePath => Path.Combine(world.Data, "config", "LocalConfig.json");
    /// <summary>
    /// Exists while an environment other than formal is selected, and is deleted on the switch
    /// back.
    /// </summary>
    private string Marker => Path.Combine(world.Data, "fake.tag");

    public LocalConfigTests()
    {
        world.WriteBuiltIn("channel.json", """{ "current": "nosdk", "nosdk": "1000" }""");
        ChannelManager.Init();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The bases argument is raw JSON for the inside of the array, so an empty argument gives a
    /// channel without addresses. The cmd values are the stroke codes that select each section.
    /// </summary>
    private void Packaged(int appVer = 3, int forceResVer = 5, string bases = "\"http://a/\", \"http://b/\"", string configUrl = "cfg/version.json") =>
        world.WriteBuiltIn("LocalConfig.json", $$"""
        { "formal": { "cmd": "1,2,3", "appVer": {{appVer}}, "forceResVer": {{forceResVer}}, "fullPackage": "false",
                      "configTag": "tagA", "configUrl": "{{configUrl}}", "autoSelectServerList": true,
                      "channelUrl": { "nosdk": [ {{bases}} ], "other": [ "http://other/" ] },
                      "setting": { "buildId": "B7" } },
          "test": { "cmd": "3,2,1", "appVer": {{appVer}}, "forceResVer": {{forceResVer}}, "configTag": "tagT", "configUrl": "cfg/test.json" } }
        """);

    /// <summary>
    /// The tag differs from the packaged one, which shows in an assertion which document a value
    /// came from. SavedDocument.Save is used because Init expects that storage form and rejects
    /// arbitrary bytes.
    /// </summary>
    private void Cached(int appVer, int forceResVer, string configUrl = "cfg/version.json", string channelBase = "http://a/")
    {
        var doc = JsonData.Parse($$"""
        { "formal": { "appVer": {{appVer}}, "forceResVer": {{forceResVer}}, "configTag": "tagC", "configUrl": "{{configUrl}}",
                      "channelUrl": { "nosdk": [ "{{channelBase}}" ] } } }
        """);
        SavedDocument.Save(CachePath, doc);
    }

    /// <summary>
    /// The first four numbers are the packaged and cached application and resource versions, with
    /// -1 for no cached file. With equal application versions the higher resource version wins: 5
    /// against 7 uses the cache, 9 against 7 the package. With different application versions the
    /// package is used, even for 1 against 7.
    /// </summary>
    [Theory]
    [InlineData(3, 5, -1, 0, 5, false, false)] // first start: the packaged section
    [InlineData(3, 5, 3, 7, 7, false, false)]  // same package, forced updates reached 7: the cached copy
    [InlineData(3, 9, 3, 7, 9, true, false)]   // same application, newer built-in resources
    [InlineData(3, 1, 4, 7, 1, false, true)]   // an older package
    [InlineData(5, 1, 4, 7, 1, true, false)]   // a newer package
    public void The_packaged_and_cached_versions_decide_which_document_is_used(
        int pApp, int pForce, int cApp, int cForce, int localForce, bool isNew, bool isOld)
    {
        Packaged(pApp, pForce);
        if (cApp >= 0) Cached(cApp, cForce);
        Config.Init();

        Assert.Equal((localForce, isNew, isOld), (Config.LocalForceResVersion, Config.IsNewApp, Config.IsOldApp));
        Assert.Equal(pApp, Config.LocalAppVersion);
        // The packaged number stays available when the cache is in use: in the second row it is 5
        // while the local version is 7.
        Assert.Equal(pForce, Config.PacakgeForceResVersion);
        Assert.False(Config.FullPackage);
        Assert.True(Config.IsAutoSelectServerList);
        Assert.False(Config.IsFake);
        Assert.Equal("B7", Config.GetSetting("buildId"));
        Assert.Equal("", Config.GetSetting("none"));
    }

    [Fact]
    public void Urls_and_tag_come_from_the_packaged_document_even_when_the_cached_copy_is_in_use()
    {
        Packaged();
        // The cached copy wins on version, 7 against 5, yet its addresses must not be taken over,
        // since a file on disk could then redirect the downloads.
        Cached(3, 7, configUrl: "http://evil/version.json", channelBase: "http://evil/");
        Config.Init();

        Assert.Equal(7, Config.LocalForceResVersion);
        Assert.Equal(["http://a/", "http://b/"], Config.channelUrlList);
        Assert.Equal(["http://a/cfg/version.json", "http://b/cfg/version.json"], Config.ConfigUrlList);
        Assert.Equal("tagA", Config.ConfigTag);
    }

    [Fact]
    public void SaveToLocal_writes_the_whole_document_only_for_a_higher_version()
    {
        Packaged(forceResVer: 6);
        Config.Init();
        // Version 6 equals the current one and so is not higher; no file may appear.
        Config.SaveToLocal(6);
        Assert.False(File.Exists(CachePath));

        Config.SaveToLocal(7);
        var saved = SavedDocument.Load(CachePath);
        Assert.Equal(7, (int)saved["formal"]!["forceResVer"]);
        // The section that is not in use has to survive the save, or a later switch to it would
        // find nothing in the cached copy.
        Assert.True(saved.ContainsKey("test"));
        Assert.Equal(7, Config.LocalForceResVersion);

        // The next start finds equal application versions and 7 above the packaged 6, so the
        // cached copy is used and neither flag is set.
        Config.Init();
        Assert.Equal((7, false, false), (Config.LocalForceResVersion, Config.IsNewApp, Config.IsOldApp));
    }

    [Fact]
    public void A_failed_save_keeps_the_new_version_and_logs()
    {
        Packaged();
        Config.Init();
        // A directory with the file's name makes the write fail without touching permissions.
        Directory.CreateDirectory(CachePath); // a folder where the file should go
        Config.SaveToLocal(8);
        Assert.Equal(8, Config.LocalForceResVersion);
        Assert.Contains(world.Errors, l => l.StartsWith("写入磁盘出错 LocalConfig", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two bases give two addresses for a relative suffix but only one for a whole URL. Without
    /// bases the result is empty, even for a whole URL.
    /// </summary>
    [Theory]
    [InlineData("\"http://a/\", \"http://b/\"", "cfg/v.json", new[] { "http://a/cfg/v.json", "http://b/cfg/v.json" })]
    [InlineData("\"http://a/\", \"http://b/\"", "https://whole/v.json", new[] { "https://whole/v.json" })]
    [InlineData("", "https://whole/v.json", new string[0])]
    public void MakeUrlList_joins_each_base_or_takes_a_whole_url_once(string bases, string suffix, string[] expected)
    {
        Packaged(bases: bases);
        Config.Init();
        // The old entry shows that the list is cleared before it is filled.
        var list = new List<string> { "stale" };
        Config.MakeUrlList(suffix, list);
        Assert.Equal(expected, list);
    }

    [Fact]
    public void GetChannelUrl_out_of_range_gives_the_first_base()
    {
        Packaged();
        Config.Init();
        // With two bases the valid indexes are 0 and 1, so -1 and 2 both fall back to the first.
        Assert.Equal(("http://a/", "http://b/", "http://a/", "http://a/"),
            (Config.GetChannelUrl(0), Config.GetChannelUrl(1), Config.GetChannelUrl(-1), Config.GetChannelUrl(2)));
        Packaged(bases: "");
        Config.Init();
        Assert.Equal("", Config.GetChannelUrl(0));
    }

    [Fact]
    public void A_second_init_after_an_old_package_lists_every_url_once()
    {
        Packaged(appVer: 3);
        // The cached application version 4 is above the packaged 3, which marks the package as
        // old.
        Cached(4, 1);
        Config.Init();
        Assert.True(Config.IsOldApp);
        // With the cached copy gone, the second Init has no version to compare, and the flag from
        // the first one still holds. The counts below show that the lists are rebuilt, not
        // appended to.
        File.Delete(CachePath);
        Config.Init();

        Assert.True(Config.IsOldApp);
        Assert.Equal(["http://a/", "http://b/"], Config.channelUrlList);
        Assert.Equal(2, Config.ConfigUrlList.Count);
    }

    [Fact]
    public void An_unknown_environment_or_a_missing_document_falls_back_with_a_log_line()
    {
        Packaged();
        // Names a section that the document does not have, so Init has to fall back to formal and
        // log both names.
        Prefs.SetString(LocalConfig.LOCAL_CONF_KEY, "gone");
        Config.Init();
        Assert.False(Config.IsFake);
        Assert.Equal("tagA", Config.ConfigTag);
        Assert.Contains(world.Errors, l => l.Contains("\"gone\"") && l.Contains("\"formal\""));

        File.Delete(Path.Combine(world.BuiltInRoot, "LocalConfig.json"));
        // Clears what the first Init loaded; otherwise its addresses could hide the effect of the
        // missing document.
        LocalConfig.ResetForTests();
        Config.Init();
        Assert.Empty(Config.ConfigUrlList);
        Assert.True(Config.FullPackage);
        Assert.Contains(world.Errors, l => l.Contains("packaged document \"LocalConfig\" is missing"));
    }

    [Fact]
    public void A_cached_copy_that_cannot_be_read_is_logged_and_the_package_used()
    {
        Packaged();
        Directory.CreateDirectory(Path.GetDirectoryName(CachePath)!);
        // Three bytes that are not in the form SavedDocument writes, so loading fails and the
        // packaged resource version 5 applies.
        File.WriteAllBytes(CachePath, [9, 9, 9]);
        Config.Init();
        Assert.Equal(5, Config.LocalForceResVersion);
        Assert.NotEmpty(world.Errors);
    }

    /// <summary>One held stroke through the centres of the given quadrants (1 upper right, 2 upper left, 3 lower left, 4 lower right).</summary>
    private void Stroke(params int[] quadrants)
    {
        // The screen's y axis points down, so the upper quadrants lie at a quarter of the height.
        // The button stays pressed between the points, and a frame is run at each one so that it
        // is sampled before the pointer moves on.
        float w = Screen.Width, h = Screen.Height;
        foreach (var q in quadrants)
        {
            var x = q is 1 or 4 ? w * 0.75f : w * 0.25f;
            var y = q is 1 or 2 ? h * 0.25f : h * 0.75f;
            Input.SetMousePosition(new Vector2(x, y));
            Input.SetMouseButton(0, true);
            world.Host.Step();
        }
        // Releasing the button and running one more frame ends the stroke, which is when its code
        // can be matched as a whole.
        Input.SetMouseButton(0, false);
        world.Host.Step();
    }

    [Fact]
    public void The_environment_stroke_switches_for_the_next_start_and_back_to_formal()
    {
        // Release builds have the switch off unless the setting turns it on.
        Settings.Set("localConfig.envSwitch", "true");
        Packaged();
        Config.Init();
        // If the switch were a toggle, running twice would end where it began; the checks below
        // would then still see formal.
        Config.Init(); // registered twice: the switch runs twice with the effect of once
        Debuger.SetTrigger(["2", "4"]);
        Stroke(2, 4); // makes the log window available, so strokes go to the registered codes

        // The quadrants 3, 2, 1 are the cmd of the test section, and 1, 2, 3 further down that of
        // the formal one.
        Stroke(3, 2, 1);
        Assert.True(Config.IsFake);
        Assert.Equal("test", Prefs.GetString(LocalConfig.LOCAL_CONF_KEY));
        Assert.Equal("1", File.ReadAllText(Marker));
        Assert.Equal("tagA", Config.ConfigTag); // takes effect at the next start

        // The section is chosen during Init, so the tag changes from tagA to tagT only now.
        Config.Init();
        Assert.Equal("tagT", Config.ConfigTag);
        Assert.Contains(world.Lines(), l => l.StartsWith("你发现了一个惊天大秘密,当前fake配置", StringComparison.Ordinal));

        Stroke(1, 2, 3);
        Assert.False(Config.IsFake);
        Assert.Equal("formal", Prefs.GetString(LocalConfig.LOCAL_CONF_KEY));
        Assert.False(File.Exists(Marker));
    }

    [Fact]
    public void Without_the_setting_no_stroke_is_registered()
    {
        // Set explicitly so that the result does not depend on the default of the build.
        Settings.Set("localConfig.envSwitch", "false");
        Packaged();
        Config.Init();
        // The trigger and the strokes are the same as in the switching test, so the setting alone
        // accounts for the different outcome.
        Debuger.SetTrigger(["2", "4"]);
        Stroke(2, 4);
        Stroke(3, 2, 1);
        Assert.False(Config.IsFake);
        Assert.False(Prefs.HasKey(LocalConfig.LOCAL_CONF_KEY));
    }
}

using System.Text;
using DevServer.Http;
using Platform;

namespace Shell.Tests.startup;

public class VersionConfigTests : IDisposable
{
    private readonly StartupWorld world = new();
    private readonly FileListWorld.Popup popup = new();

    public VersionConfigTests()
    {
        world.WriteBuiltIn("channel.json", """{ "current": "nosdk", "nosdk": "1000" }""");
        ChannelManager.Init();
        StartupTip.SetView(popup, null, null);
    }

    public void Dispose() => world.Dispose();

    /// <summary>A packaged local configuration whose channel base URL is the test site, with the given build settings.</summary>
    private void LocalConfiguration(string setting = "{}")
    {
        world.WriteBuiltIn("LocalConfig.json", $$"""
        { "formal": { "appVer": 3, "forceResVer": 2, "configTag": "tagA", "configUrl": "cfg/{0}/{1}/version.json",
                      "channelUrl": { "nosdk": [ "{{world.Site.Server.BaseUrl}}" ] }, "setting": {{setting}} } }
        """);
        LocalConfig.Singleton.Init();
    }

    private void ServeDocument(string json) => world.Site.Put("cfg/1000/tagA/version.json", Encoding.UTF8.GetBytes(json));

    private bool Fetch()
    {
        bool called = false;
        var config = VersionConfig.Singleton;
        config.SetUrlList(LocalConfig.Singleton.ConfigUrlList);
        config.CheckUpdate(() => called = true, false);
        world.StepUntil(() => called || popup.Shown.Count > 0);
        return called;
    }

    [Fact]
    public void The_document_is_fetched_through_the_configuration_urls_and_read()
    {
        LocalConfiguration();
        ServeDocument("""
        { "app": 5, "forceApp": "true", "appStore": "false", "backDownloadType": "hand", "battleRes": 4, "debug": true,
          "bgNum": 7, "serverList": 11, "forceRes": 12, "forceCheckForce": 13, "backRes": 14, "notice": 15,
          "underMark": false, "ipMarkCheck": true, "language": "english", "multiLanguage": ["english", "chinese"],
          "maintain": "", "repair": { "resVersion": 3 }, "markDetail": { "a": "b" },
          "byteCode": "s3cret", "evtUrl": "https://t.example/e?n={0}",
          "appUrl": "app/", "backResUrl": "back/list.json", "forceResUrl": "force/list.json",
          "backDownloadUrl": "back/{0}/{1}/", "forceDownloadUrl": "force/{0}/{1}/", "serverListUrl": "servers.json",
          "noticeUrl": "notice.json", "maintainUrl": "maintain.json", "markServerListUrl": "mark/servers.json",
          "markUrl": "https://m.example/mark" }
        """);

        Assert.True(Fetch());
        var v = VersionConfig.Singleton;
        var site = world.Site.Server.BaseUrl;
        Assert.Equal((5, true, false, "false", "hand", 4, true), (v.AppVersion, v.IsForceUpdateApp, v.AppStoreUpdateApp, v.AppStoreConfig, v.BackDownloadType, v.BattleVersion, v.IsDebug));
        Assert.Equal((7, 11, 12, 13, 14, 15), (v.LoadingBgNum, v.ServerListVersion, v.ForceResVersion, v.ForceCheckForceVersion, v.BackResVersion, v.NoticeVersion));
        Assert.False(VersionConfig.IsUnderMark);
        Assert.True(v.doIPMarkCheck);
        Assert.Equal("english", v.ForceLanguage);
        Assert.Equal(2, v.MultiLanguageList!.Count);
        Assert.Equal(3, (int)v.RepairJson!["resVersion"]);
        Assert.Equal("b", (string)v.MarkDetail!["a"]);
        Assert.Equal("s3cret", PathUtil.ByteCode);
        Assert.Equal("https://t.example/e?n={0}", EventMarker.Singleton.OrgUrl);
        Assert.Equal([site + "app/"], v.AppUrlList);
        Assert.Equal([site + "servers.json"], v.ServerListUrlList);
        Assert.Equal([site + "force/1000/tagA/{0}/"], v.ForceDownloadUrlList);
        Assert.Equal([site + "back/1000/tagA/{0}/"], v.BackDownloadUrlList);
        Assert.Equal([""], v.LoginUrlList);
        Assert.Equal(["https://m.example/mark"], v.MarkUrlList);
        Assert.DoesNotContain(world.Lines(), l => l.Contains("s3cret"));
        Assert.Contains(LaunchFlowRecord.Done, e => e == FlowEvent.CheckResUpdate);
    }

    private static JsonData Doc(string json) => JsonData.Parse(json);

    [Theory]
    [InlineData("", false, "")]
    [InlineData(",\"appStore\":\"false\"", false, "false")]
    [InlineData(",\"appStore\":\"https://store.example/app\"", true, "https://store.example/app")]
    [InlineData(",\"appStore\":\"jump\"", true, "jump")]
    [InlineData(",\"appStore\":\"TRUE\"", true, "TRUE")]
    public void App_store_variants(string member, bool store, string text)
    {
        LocalConfiguration();
        VersionConfig.Singleton.Apply(Doc("{\"app\":1" + member + "}"));
        Assert.Equal((store, text), (VersionConfig.Singleton.AppStoreUpdateApp, VersionConfig.Singleton.AppStoreConfig));
    }

    [Theory]
    [InlineData("", 1)]
    [InlineData(",\"bgNum\":0", 1)]
    [InlineData(",\"bgNum\":1", 1)]
    [InlineData(",\"bgNum\":\"7\"", 7)]
    public void Loading_backgrounds_are_at_least_one(string member, int expected)
    {
        LocalConfiguration();
        Assert.Equal(5, VersionConfig.Singleton.LoadingBgNum);
        VersionConfig.Singleton.Apply(Doc("{\"app\":1" + member + "}"));
        Assert.Equal(expected, VersionConfig.Singleton.LoadingBgNum);
    }

    [Theory]
    [InlineData("{\"buildId\":\"B\"}", 12)]
    [InlineData("{}", 10)]
    public void The_background_version_of_this_build_replaces_the_general_one(string setting, int expected)
    {
        LocalConfiguration(setting);
        VersionConfig.Singleton.Apply(Doc("{\"app\":1, \"backRes\":10, \"backResB\":12}"));
        Assert.Equal(expected, VersionConfig.Singleton.BackResVersion);
    }

    [Theory]
    [InlineData("[{\"key\":\"vName\",\"value\":\"@version\"}]", true)]
    [InlineData("[{\"key\":\"pkgName\",\"value\":\"@id\"}]", true)]
    [InlineData("[{\"key\":\"buildId\",\"value\":\"review\"}]", true)]
    [InlineData("[{\"key\":\"buildId\",\"value\":\"other\"}]", false)]
    // A key that names no build setting reads as empty text, so an empty value matches it.
    [InlineData("[{\"key\":\"nosuch\",\"value\":\"\"}]", true)]
    [InlineData("[{\"key\":\"sdk_channel\",\"value\":\"x\"}]", false)]
    [InlineData("[]", false)]
    public void Review_mark_rules(string rules, bool marked)
    {
        LocalConfiguration("{\"buildId\":\"review\"}");
        rules = rules.Replace("@version", AppInfo.Version).Replace("@id", AppInfo.Identifier);
        VersionConfig.Singleton.Apply(Doc("{\"app\":1, \"underMark\":false, \"gsArr\":" + rules + "}"));
        Assert.Equal(marked, VersionConfig.IsUnderMark);
    }

    [Theory]
    [InlineData(true, "mark/servers.json", "mark/notice.json")]
    [InlineData(false, "servers.json", "notice.json")]
    public void Under_the_mark_of_the_document_the_server_list_and_notice_come_from_the_mark_urls(bool underMark, string servers, string notice)
    {
        LocalConfiguration();
        VersionConfig.Singleton.Apply(Doc("{\"app\":1, \"underMark\":" + (underMark ? "true" : "false") + """
            , "serverListUrl":"servers.json", "markServerListUrl":"mark/servers.json", "noticeUrl":"notice.json", "markNoticeUrl":"mark/notice.json"}
            """));
        var site = world.Site.Server.BaseUrl;
        Assert.Equal([site + servers], VersionConfig.Singleton.ServerListUrlList);
        Assert.Equal([site + notice], VersionConfig.Singleton.NoticeUrlList);
    }

    [Fact]
    public void Four_failed_cycles_are_retried_at_once_and_the_fifth_asks_the_player()
    {
        LocalConfiguration();
        Assert.False(Fetch());

        Assert.Equal(5, world.Site.Server.Hits("/cfg/1000/tagA/version.json"));
        Assert.Equal(["失败后自动从新下载>,1", "失败后自动从新下载>,2", "失败后自动从新下载>,3", "失败后自动从新下载>,4"],
            world.Lines().Where(l => l.StartsWith("失败后自动从新下载>", StringComparison.Ordinal)));
        Assert.Equal(5, world.Errors.Count(l => l == "网络错误:Shell.VersionConfig"));
        Assert.Single(popup.Shown);
        Assert.Equal(0, VersionConfig.Singleton.failedTimes);
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"forceRes\":3}")]
    [InlineData("not json {")]
    public void A_document_that_is_no_object_or_lacks_app_asks_at_once(string text)
    {
        LocalConfiguration();
        ServeDocument(text);
        Assert.False(Fetch());
        Assert.Single(popup.Shown);
        Assert.Contains(world.Errors, l => l == "解析失败文件Shell.VersionConfig");
        Assert.Equal(1, world.Site.Server.Hits("/cfg/1000/tagA/version.json"));
    }

    [Fact]
    public void A_document_larger_than_the_bound_is_a_failed_fetch()
    {
        Settings.Set("startup.maxDocumentBytes", "100");
        LocalConfiguration();
        ServeDocument("{\"app\":1, \"pad\":\"" + new string('x', 200) + "\"}");
        Assert.False(Fetch());
        // Refused by the request itself, from the announced length, before the body is read.
        Assert.Contains(world.Errors, l => l.StartsWith("body larger than 100 bytes\n", StringComparison.Ordinal));
    }

    [Fact]
    public void The_checker_answers_only_from_a_usable_document()
    {
        LocalConfiguration();
        var checker = VersionConfigChecker.Singleton;
        checker.SetUrlList(LocalConfig.Singleton.ConfigUrlList);
        int called = 0;

        ServeDocument("{\"forceRes\":9}");
        checker.CheckUpdate(() => called++, false);
        world.StepUntil(() => checker.Loaded);
        world.Frames(5);
        Assert.Equal(0, called);
        Assert.False(checker.Success);
        Assert.Equal("{\"forceRes\":9}", checker.Content);
        Assert.False(checker.NeedUpdateApp(false) || checker.NeedUpdateRes(false) || checker.NeedUpdateServerList() || checker.NeedUpdateNotice());

        ServeDocument("{\"app\":4, \"forceApp\":false, \"forceRes\":3, \"forceForceRes\":1, \"serverList\":1, \"notice\":1}");
        checker.CheckUpdate(() => called++, false);
        world.StepUntil(() => called == 1);
        Assert.True(checker.Success);
        Assert.True(checker.NeedUpdateApp(false));   // local application 3 < 4
        Assert.False(checker.NeedUpdateApp(true));   // not forced
        Assert.True(checker.NeedUpdateRes(false));   // local forced resources 2 < 3
        Assert.False(checker.NeedUpdateRes(true));   // 2 < 1 is false
        Assert.True(checker.NeedUpdateServerList()); // the version document has read 0 so far
    }

    [Theory]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("1.2", "1.2.7", 0)]
    [InlineData("", "1", -1)]
    [InlineData("1", null, 1)]
    [InlineData(null, "", 0)]
    [InlineData("1.x.3", "1.0.4", -1)]
    public void CompareVersion_walks_the_common_parts(string? a, string? b, int expected) =>
        Assert.Equal(expected, VersionCompare.CompareVersion(a, b));

    [Theory]
    [InlineData("1.2.3", 6)]
    [InlineData("1.x.3", 4)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void ConvertToIntVersion_sums_the_parts(string? text, int expected) =>
        Assert.Equal(expected, VersionCompare.ConvertToIntVersion(text));
}

/*
 * Verifies that a version document served over HTTP reaches VersionConfig and the shared state it
 * feeds, such as PathUtil.ByteCode and the EventMarker address. The constructor sets up the
 * channel and a recording popup. LocalConfiguration then packages the settings from which the
 * address list is built, ServeDocument places the document where that address resolves, and Fetch
 * runs the check frame by frame. LocalConfiguration has to run before Fetch, because Fetch takes
 * its addresses from LocalConfig.
 */
using System.Text;
using DevServer.Http;
using Platform;

namespace Shell.Tests.startup;

public class VersionConfigTests : IDisposable
{
    private readonly StartupWorld world = new();
    /// <summary>
    /// Tips shown by the popup land here; Fetch reads a non-empty list as the sign that the
    /// download failed.
    /// </summary>
    private readonly List<string> noNetwork = new();

    private sealed class Popup(List<string> shown) : IPopupUI
    {
        public void ShowTip(string tip, Action? yes, Action? no) => shown.Add(tip);
        public void SetButtonStr(string title, string yesStr, string noStr) { }
        public void Dispose() { }
    }

    public VersionConfigTests()
    {
        world.WriteBuiltIn("channel.json", """{ "current": "nosdk", "nosdk": "1000" }""");
        ChannelManager.Init();
        StartupTip.SetView(new Popup(noNetwork), null, null);
    }

    public void Dispose() => world.Dispose();

    /// <summary>A packaged local configuration whose channel base URL is the test site, with the given build settings.</summary>
    private void LocalConfiguration(string setting = "{}")
    {
        // The doubled dollar sign makes only double braces interpolate, so {0} and {1} in
        // configUrl stay literal and are filled at download time with the channel id and the
        // configuration tag.
        world.WriteBuiltIn("LocalConfig.json", $$"""
        { "formal": { "appVer": 3, "forceResVer": 2, "configTag": "tagA", "configUrl": "cfg/{0}/{1}/version.json",
                      "channelUrl": { "nosdk": [ "{{world.Site.Server.BaseUrl}}" ] }, "setting": {{setting}} } }
        """);
        LocalConfig.Singleton.Init();
    }

    /// <summary>
    /// The path is the configUrl template with channel id 1000 and tag tagA filled in, so a change
    /// to either value in the setup must be repeated here.
    /// </summary>
    private void ServeDocument(string json) => world.Site.Put("cfg/1000/tagA/version.json", Encoding.UTF8.GetBytes(json));

    private bool Fetch()
    {
        bool called = false;
        var config = VersionConfig.Singleton;
        config.SetUrlList(LocalConfig.Singleton.ConfigUrlList);
        config.CheckUpdate(() => called = true, false);
        // Waiting for a tip as well as the callback lets a failed fetch return false instead of
        // waiting for a callback that does not come.
        world.StepUntil(() => called || noNetwork.Count > 0);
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
        // The switch forceApp is text in the document but read as a bool, while appStore is
        // exposed both as a bool and as its raw text.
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
        // The two placeholders of the document's template come back filled, and a {0}/ segment
        // that the document does not contain follows them.
        Assert.Equal([site + "force/1000/tagA/{0}/"], v.ForceDownloadUrlList);
        Assert.Equal([site + "back/1000/tagA/{0}/"], v.BackDownloadUrlList);
        Assert.Equal([""], v.LoginUrlList);
        // A suffix that is already a whole URL is taken as it stands, without the site's base in
        // front.
        Assert.Equal(["https://m.example/mark"], v.MarkUrlList);
        // The byteCode value is applied to PathUtil but must not show up in a log line.
        Assert.DoesNotContain(world.Lines(), l => l.Contains("s3cret"));
        Assert.Contains(LaunchFlowRecord.Done, e => e == FlowEvent.CheckResUpdate);
    }
}

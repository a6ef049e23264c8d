using System.Net;
using System.Net.Sockets;
using Platform;

namespace Shell.Tests.startup;

public sealed class ReviewMarkCheckTests : IDisposable
{
    private readonly StartupWorld world = new();
    private int called;

    public ReviewMarkCheckTests()
    {
        world.WriteBuiltIn("channel.json", """{ "current": "nosdk", "nosdk": "1000" }""");
        ChannelManager.Init();
    }

    public void Dispose() => world.Dispose();

    private void Query(string url)
    {
        var marker = SpecialMarker.Singleton;
        marker.Reset(-1);
        marker.SetUrlList([url]);
        marker.CheckUpdate(() => called++, false);
        world.StepUntil(() => called > 0);
        world.Frames(3);
        Assert.Equal(1, called);
    }

    [Theory]
    [InlineData(null, true, "127.0.0.1")]                      // the development server's own answer, marked
    [InlineData("""{"ip":"10.0.0.9","mark":true}""", true, "10.0.0.9")]
    [InlineData("""{"ip":"10.0.0.9","mark":false}""", false, "10.0.0.9")]
    [InlineData("""{"ip":"10.0.0.9"}""", false, "10.0.0.9")]
    [InlineData("""{"ip":"10.0.0.9","mark":"TRUE"}""", false, "10.0.0.9")] // only the JSON value true marks
    [InlineData("""[{"mark":true}]""", false, "")]
    [InlineData("marked", false, "")]
    public void The_answer_sets_the_mark_only_for_a_json_true_and_the_callback_always_runs(string? answer, bool marked, string ip)
    {
        world.Site.Server.Launcher.Mark = true;
        world.Site.Server.Launcher.MarkAnswer = answer;
        Query(world.Url("mark/{0}/{1}"));
        var marker = SpecialMarker.Singleton;
        Assert.Equal((marked, marked, ip), (marker.Marked, VersionConfig.IsUnderMark, marker.ip));
        Assert.Equal(answer ?? "{\"ip\":\"127.0.0.1\",\"mark\":true}", marker.Content);
        Assert.Equal(marked ? ["SpecialMarker 标记成功"] : [], world.Errors);
    }

    [Fact]
    public void A_false_answer_never_clears_a_mark_already_set_and_a_broken_answer_is_logged()
    {
        VersionConfig.IsUnderMark = true;
        world.Site.Server.Launcher.MarkAnswer = """{"mark":""";
        Query(world.Url("mark/{0}/{1}"));
        Assert.True(VersionConfig.IsUnderMark);
        Assert.Contains(world.Errors, l => l.StartsWith("SpecialMarker 解析json失败>", StringComparison.Ordinal));
    }

    [Fact]
    public void The_device_id_goes_into_the_url_percent_encoded()
    {
        Prefs.SetString(AppInfo.DeviceIdKey, "a b/c?d");
        var marker = SpecialMarker.Singleton;
        marker.SetUrlList(["https://mark.example/q/{0}/{1}"]);
        Assert.Equal("https://mark.example/q/1000/a%20b%2Fc%3Fd", marker.getDownloadUrl());
    }

    [Theory]
    [InlineData("5f0c2a9d81e34b6a9c1d2e3f4a5b6c7d")]
    [InlineData("a b/c?d")]
    public void The_device_id_is_masked_in_the_query_s_log_lines(string deviceId)
    {
        Prefs.SetString(AppInfo.DeviceIdKey, deviceId);
        world.Site.Server.Launcher.Mark = true;
        Query(world.Url("mark/{0}/{1}"));

        var masked = world.Url("mark/1000/***");
        Assert.Contains(world.Lines(), l => l == "www下载：" + masked);
        Assert.Contains(world.Lines(), l => l.StartsWith("SpecialMarker--------->>," + masked + ",", StringComparison.Ordinal));
        Assert.DoesNotContain(world.Lines(), l => l.Contains(deviceId, StringComparison.Ordinal) || l.Contains(Uri.EscapeDataString(deviceId), StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreachable_server_is_logged_and_the_callback_still_runs()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop(); // nothing listens there now
        var url = "http://127.0.0.1:" + port + "/mark/1000/x";
        Query(url);
        Assert.False(SpecialMarker.Singleton.Marked);
        Assert.Contains(world.Errors, l => l.StartsWith("SpecialMarker 失败>" + url, StringComparison.Ordinal));
    }
}

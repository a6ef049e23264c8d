using Platform;

namespace Shell.Tests.sdk;

public sealed class PCBIReportTests
{
    private static readonly DateTime ReportTime = new(2024, 5, 6, 7, 8, 9);

    private static HallWorld World(string channel, params string[] args)
    {
        var world = new HallWorld(channel, args);
        GameTime.NowSource = () => ReportTime;
        Settings.Set("version", "1.2.3");
        Prefs.SetString(AppInfo.DeviceIdKey, "dev-1");
        return world;
    }

    private static JsonData Inner(string body) => JsonData.Parse((string)JsonData.Parse(body)["metricObjJsonStr"]);

    private const string QQRecord =
        "{\"snid\":\"200\", \"gameid\":\"6003007\", \"ds\":\"2024-05-06\", \"ip\":\"127.0.0.1\", \"clientid\":\"\", \"metric\":\"Equipment\", " +
        "\"metricObjJsonStr\":\"{\\\"phylum\\\":\\\"1\\\", \\\"system\\\":\\\"windows\\\", \\\"userId\\\":\\\"42\\\", \\\"creative\\\":\\\"qq_hall\\\", " +
        "\\\"kingdom\\\":\\\"open_app\\\", \\\"equipment\\\":\\\"early\\\", \\\"clientVersion\\\":\\\"1.2.3\\\", \\\"eqDate\\\":\\\"2024-05-06\\\", " +
        "\\\"eqTime\\\":\\\"07:08:09\\\", \\\"genus\\\":\\\"\\\", \\\"extra\\\":\\\"\\\", \\\"udId\\\":\\\"dev-1\\\", \\\"classfield\\\":\\\"\\\"}\"}";

    [Fact]
    public void The_qq_hall_record_reaches_the_tracking_service_byte_for_byte()
    {
        using var world = World("qq_hall", "id=42");
        Settings.Set(PCBIReport.TrackingHostKey, world.Server.BaseUrl);

        PCBIReport.ReportEvent("open_app", "{\"phylum\":\"1\"}");

        Assert.True(world.Server.Tracking.WaitFor(1, TimeSpan.FromSeconds(5)));
        Assert.Equal(QQRecord, Assert.Single(world.Server.Tracking.Bodies));
        Assert.StartsWith("application/json", world.Server.Tracking.ContentTypes[0], StringComparison.Ordinal);
    }

    [Fact]
    public void The_answer_is_logged_once_after_the_request_finished_without_the_device_id()
    {
        using var world = World("qq_hall", "id=42");
        Settings.Set(PCBIReport.TrackingHostKey, world.Server.BaseUrl);
        world.Server.Tracking.DelayMs = 1500;
        string[] Answers() => world.Lines(LogType.Warning).Where(l => l.StartsWith("bi_ret: ", StringComparison.Ordinal)).ToArray();

        PCBIReport.ReportEvent("open_app", "{\"phylum\":\"1\"}");
        // The first polls find the answer still held back by the service.
        for (int i = 0; i < 3; i++) world.Host.Step(0.5f);
        Assert.Empty(Answers());
        Assert.True(PCBIReport.lastRequest!.Wait(TimeSpan.FromSeconds(5)));
        world.Host.Step(0.5f);
        world.Host.Step(0.5f);
        for (int i = 0; i < 6; i++) world.Host.Step(0.5f);

        var line = Assert.Single(Answers());
        Assert.EndsWith(" err:  ret:" + world.Server.Tracking.Reply, line, StringComparison.Ordinal);
        Assert.Contains("\\\"udId\\\":\\\"***\\\"", line, StringComparison.Ordinal);
        Assert.DoesNotContain(world.AllLines(), l => l.Contains("dev-1", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("qq_hall", "6003007", "qq_hall", "windows")]
    [InlineData("game360", "6003007", "360_hall", "windows")]
    [InlineData("xiao7_ios", "1221", "xiao7", "ios")]
    [InlineData("xiao7_ios_zhekou", "1231", "xiaoqi0.1_ios", "ios")]
    [InlineData("quick_ios", "6003007", "hongshouzhi", "ios")]
    [InlineData("pandora_ios", "6003007", "yuanjing", "ios")]
    public void Each_channel_fills_its_game_creative_system_and_user(string channel, string gameId, string creative, string system)
    {
        using var world = World(channel, "id=42");
        var (body, _) = PCBIReport.Build("open_app", JsonData.Parse("{}"));
        var inner = Inner(body);
        Assert.Equal(gameId, (string)JsonData.Parse(body)["gameid"]);
        Assert.Equal(creative, (string)inner["creative"]);
        Assert.Equal(system, (string)inner["system"]);
        Assert.Equal(system == "ios" ? "dev-1" : channel == "qq_hall" ? "42" : "0", (string)inner["userId"]);
    }

    [Fact]
    public void The_input_keeps_its_order_sid_moves_out_and_clsid_becomes_the_class_field()
    {
        using var world = World("qq_hall");
        var (body, _) = PCBIReport.Build("", JsonData.Parse("{\"userId\":\"x\", \"sid\":\"s9\", \"n\":5, \"ok\":true, \"eid\":\"e\", \"clsid\":\"c3\"}"));

        Assert.Equal("s9", (string)JsonData.Parse(body)["clientid"]);
        var inner = Inner(body);
        Assert.Equal(
            new[] { "userId", "n", "ok", "system", "creative", "equipment", "clientVersion", "eqDate", "eqTime", "genus", "extra", "udId", "classfield" },
            inner.Keys);
        Assert.Equal("c3", (string)inner["classfield"]);
        // Numbers and booleans are sent as strings.
        Assert.Contains("\\\"n\\\":\\\"5\\\", \\\"ok\\\":\\\"true\\\"", body, StringComparison.Ordinal);
    }

    [Fact]
    public void Control_characters_are_escaped_so_the_body_is_valid_json()
    {
        using var world = World("qq_hall");
        var (body, _) = PCBIReport.Build("a\u0001b", JsonData.Parse("{\"t\":\"q\\\"\\\\\\n\\u001f\"}"));

        Assert.Contains("\\\"t\\\":\\\"q\\\\\\\"\\\\\\\\\\\\n\\\\u001F\\\"", body, StringComparison.Ordinal);
        var inner = Inner(body);
        Assert.Equal("a\u0001b", (string)inner["kingdom"]);
        Assert.Equal("q\"\\\n\u001f", (string)inner["t"]);
    }

    [Fact]
    public void Without_an_id_argument_the_user_is_0_for_the_whole_run()
    {
        using var world = World("qq_hall", "key=a", "id=1=2");
        Assert.Equal("0", (string)Inner(PCBIReport.Build("a", JsonData.Parse("{}")).Body)["userId"]);
        world.Args = ["id=77"];
        Assert.Equal("0", (string)Inner(PCBIReport.Build("a", JsonData.Parse("{}")).Body)["userId"]);
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{broken")]
    public void An_event_that_is_not_a_json_object_fails_and_nothing_is_sent(string json)
    {
        using var world = World("qq_hall", "id=42");
        Settings.Set(PCBIReport.TrackingHostKey, world.Server.BaseUrl);
        Assert.Throws<FormatException>(() => PCBIReport.ReportEvent("open_app", json));
        Assert.Null(PCBIReport.lastRequest);
    }

    [Fact]
    public void Without_a_tracking_host_the_event_is_logged_as_not_sent()
    {
        using var world = World("qq_hall", "id=42");
        PCBIReport.ReportEvent("open_app", "{\"phylum\":\"1\"}");
        Assert.Null(PCBIReport.lastRequest);
        Assert.Contains(world.Lines(LogType.Warning), l => l.Contains(PCBIReport.TrackingHostKey, StringComparison.Ordinal) && l.EndsWith("not sent: open_app", StringComparison.Ordinal));
    }
}

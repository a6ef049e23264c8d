/*
 * Checks what launch milestones turn into on different channels: reports through the device
 * bridge, posts to a tracking server, or just an entry in the Done list. A test selects its
 * channel first, then raises events through DoEvent and compares the recorded bridge calls or the
 * bodies received by a local hall server. The bridge backend is static, so it is replaced before a
 * test and again afterwards.
 */
using DevServer.Halls;
using Platform;

namespace Shell.Tests.startup;

public class LaunchFlowRecordTests : IDisposable
{
    private readonly StartupWorld world = new();
    private readonly DesktopDeviceBridge desktop = new();
    private HallServer? halls;

    public LaunchFlowRecordTests()
    {
        DeviceBridge.Backend = desktop;
        PCBIReport.Reset();
    }

    public void Dispose()
    {
        // A fresh bridge takes over so that later tests do not add calls to this one's record.
        DeviceBridge.Backend = new DesktopDeviceBridge();
        // Just the hall channel test starts a server, so this is often null; Dispose is
        // synchronous and has to block until the server is down.
        halls?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        world.Dispose();
    }

    /// <summary>
    /// Init must follow the write, because it picks up the current channel from that file. The id 9
    /// is the same for whichever name is given.
    /// </summary>
    private void Channel(string name)
    {
        world.WriteBuiltIn("channel.json", "{\"current\":\"" + name + "\",\"" + name + "\":\"9\"}");
        ChannelManager.Init();
    }

    /// <summary>
    /// Keeps the first argument of the reportData calls, in call order, and ignores other bridge
    /// calls.
    /// </summary>
    private List<string> Reported() =>
        desktop.Calls.Where(c => c.Member == "reportData").Select(c => (string)c.Args[0]!).ToList();

    [Fact]
    public void On_the_publisher_channel_the_first_version_fetch_reports_the_transformed_address_once()
    {
        Channel("tavomi");
        LaunchFlowRecord.DoEvent(FlowEvent.Launch, "");
        LaunchFlowRecord.DoEvent(FlowEvent.CheckResUpdate, "https://cfg.example:8443/a/v.json");
        // A repeated milestone is dropped: this second address appears neither in the reports nor
        // in Done.
        LaunchFlowRecord.DoEvent(FlowEvent.CheckResUpdate, "https://other.example/v.json");
        LaunchFlowRecord.DoEvent(FlowEvent.CheckResUpdateResult, "0");
        LaunchFlowRecord.DoEvent(FlowEvent.UpdateResEnd, "http://s.example:81/list");

        Assert.Equal([
            "{\"eid\":\"version_check\", \"phylum\":\"10\", \"clsid\":\"\", \"diy_data_key\":{\"gameResourceUrl\":\"https@cfg.example@8443/a/v.json\"}}",
            "{\"eid\":\"version_check_result\", \"phylum\":\"11\", \"clsid\":\"ok\"}",
            "{\"eid\":\"hotupdate_result\", \"phylum\":\"13\", \"clsid\":\"ok\", \"diy_data_key\":{\"gameLoginServerUrl\":\"http@s.example@81/list\"}}",
            "{\"eid\":\"game_init\", \"phylum\":\"14\", \"clsid\":\"\"}",
            "{\"eid\":\"game_init_result\", \"phylum\":\"15\", \"clsid\":\"ok\"}",
        ], Reported());
        Assert.Equal([FlowEvent.Launch, FlowEvent.CheckResUpdate, FlowEvent.CheckResUpdateResult, FlowEvent.UpdateResEnd], LaunchFlowRecord.Done);
    }

    [Fact]
    public async Task On_a_hall_channel_the_end_of_the_update_gives_three_reports_without_addresses()
    {
        Channel("qq_hall");
        halls = new HallServer(new HallServerOptions());
        await halls.StartAsync();
        // Points the reports at the local server and has to be set before the event is raised.
        Settings.Set(PCBIReport.TrackingHostKey, halls.BaseUrl);

        LaunchFlowRecord.DoEvent(FlowEvent.UpdateResEnd, "http://s.example:81/list");
        Assert.True(halls.Tracking.WaitFor(3, TimeSpan.FromSeconds(5)));
        // Each post carries its own event name as the action and no address; the three posts run side by side.
        var events = halls.Tracking.Bodies.Select(b => JsonData.Parse((string)JsonData.Parse(b)["metricObjJsonStr"]))
            .OrderBy(e => (string)e["phylum"], StringComparer.Ordinal).ToList();
        // Sorting by phylum makes the comparison independent of the order in which the posts
        // arrived.
        Assert.Equal(["hotupdate_result", "game_init", "game_init_result"], events.Select(e => (string)e["kingdom"]));
        Assert.Equal(["13", "14", "15"], events.Select(e => (string)e["phylum"]));
        Assert.All(events, e => Assert.False(e.ContainsKey("diy_data_key")));
        // On this channel the reports go over HTTP and none through the device bridge.
        Assert.Empty(Reported());
    }

    [Fact]
    public void Other_channels_only_record()
    {
        Channel("nosdk");
        LaunchFlowRecord.DoEvent(FlowEvent.CheckResUpdate, "https://x/");
        Assert.Empty(Reported());
        Assert.Equal([FlowEvent.CheckResUpdate], LaunchFlowRecord.Done);
    }

    [Theory]
    [InlineData("none", "0")]
    [InlineData("mobile", "1")]
    [InlineData("lan", "2")]
    public void The_resource_update_milestone_carries_the_reachability_as_0_none_1_mobile_2_local_network(string network, string text)
    {
        // The setting simulates the network state, so the test does not depend on the machine's
        // real connection.
        Settings.Set("app.reachability", network);
        Assert.Equal(text, LaunchFlowRecord.ReachabilityText());
    }
}

using System.Text;
using DevServer.Http;
using Framework;
using Platform;

namespace Shell.Tests.startup;

public class ServerListTests : IDisposable
{
    private readonly StartupWorld world = new();
    private readonly ServerList list = ServerList.Singleton;
    private readonly List<(long Min, long Max)> draws = new();
    private int events;

    public ServerListTests()
    {
        GED.ED.addListener((int)BaseEventID.ServerListLoaded, OnLoaded);
        PathUtil.resLanguage = "chinese";
    }

    public void Dispose()
    {
        GED.ED.removeListener((int)BaseEventID.ServerListLoaded, OnLoaded);
        PathUtil.resLanguage = string.Empty;
        world.Dispose();
    }

    private void OnLoaded() => events++;

    /// <summary>Every draw gives <paramref name="value"/>; the asked ranges are recorded.</summary>
    private void Draw(long value) => ServerList.NextRandom = (min, max) =>
    {
        draws.Add((min, max));
        return value;
    };

    private static string S(int id, int random, int state = 2, string ip = "127.0.0.1", int port = 7000) =>
        $$"""{ "id": {{id}}, "ip": "{{ip}}", "port": {{port}}, "name": "s{{id}}", "random": {{random}}, "state": {{state}}, "isShow": 1 }""";

    private static string G(string language, params string[] servers) =>
        $$"""{ "groupId": 1, "groupName": "g", "language": "{{language}}", "servers": [ {{string.Join(",", servers)}} ] }""";

    private static string Doc(params string[] groups) => $$"""{ "closeDesc": "closed", "servers": [ {{string.Join(",", groups)}} ] }""";

    /// <summary>Hands a body to the list as a finished download of its only attempt.</summary>
    private void Load(string body) => list.onLoadCmp("test", true, Encoding.UTF8.GetBytes(body));

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    public void The_weighted_draw_walks_the_candidates_in_order(long r, int expected)
    {
        Load(Doc(G("", S(1, 1), S(2, 3))));
        Draw(r);
        Assert.Equal(expected, list.GetRandomServer()!.id);
        Assert.Equal([(1L, 5L)], draws);
    }

    [Fact]
    public void Weights_of_zero_or_below_never_win_and_without_a_positive_one_the_choice_is_uniform()
    {
        Load(Doc(G("", S(1, 0), S(2, -5), S(3, 2))));
        Draw(1);
        Assert.Equal(3, list.GetRandomServer()!.id);
        Assert.Equal((1L, 3L), draws[^1]);

        // A negative weight adds nothing to the sum; with none positive every candidate may come out.
        Load(Doc(G("", S(1, 0), S(2, -5), S(3, 0))));
        Draw(1);
        Assert.Equal(2, list.GetRandomServer()!.id);
        Assert.Equal((0L, 3L), draws[^1]);
    }

    [Fact]
    public void The_weight_sum_does_not_overflow()
    {
        Load(Doc(G("", S(1, int.MaxValue), S(2, int.MaxValue))));
        Draw(2L * int.MaxValue);
        Assert.Equal(2, list.GetRandomServer()!.id);
        Assert.Equal((1L, 2L * int.MaxValue + 1), draws[^1]);
    }

    [Fact]
    public void Candidates_come_from_the_groups_of_the_language_else_from_all()
    {
        Load(Doc(G("english", S(1, 1)), G("chinese", S(2, 1)), G("", S(3, 1))));
        Draw(2);
        Assert.Equal(3, list.GetRandomServer()!.id);
        Assert.Equal((1L, 3L), draws[^1]); // servers 2 and 3 only

        Load(Doc(G("english", S(1, 1)), G("japanese", S(2, 1))));
        Draw(2);
        Assert.Equal(2, list.GetRandomServer()!.id);
        Assert.Equal((1L, 3L), draws[^1]);
    }

    [Fact]
    public void Hidden_servers_are_never_drawn_and_when_all_are_hidden_the_first_listed_comes()
    {
        Load(Doc(G("", S(1, 5, state: 0), S(2, 1))));
        Draw(1);
        Assert.Equal(2, list.GetRandomServer()!.id);

        Load(Doc(G("english"), G("", S(4, 1, state: 0), S(5, 1, state: 0))));
        Draw(1);
        Assert.Equal(4, list.GetRandomServer()!.id);
        Assert.Single(draws); // nothing drawn the second time
    }

    [Fact]
    public void The_current_server_is_the_stored_one_else_a_random_one_and_is_saved()
    {
        Load(Doc(G("", S(1, 1), S(2, 1))));
        Draw(1);
        Assert.Null(list.LastServer);

        Prefs.SetInt(ServerList.Last_Server_Key, 2);
        Assert.Equal(2, list.LastServer!.id);
        Assert.Equal(2, list.CurrentServer!.id);
        Assert.Empty(draws);

        // A stored server that is no longer listed gives a random one.
        list.CurrentServer = null;
        Prefs.SetInt(ServerList.Last_Server_Key, 99);
        Assert.Null(list.LastServer);
        Assert.Equal(1, list.CurrentServer!.id);
        list.SaveCurrentServer();
        Assert.Equal(1, Prefs.GetInt(ServerList.Last_Server_Key));

        list.CurrentServer = null;
        list.SaveCurrentServer();
        Assert.False(Prefs.HasKey(ServerList.Last_Server_Key));
        Assert.Contains("当前服务器被设置为空", world.Errors);
    }

    [Fact]
    public void A_server_without_a_usable_address_is_skipped_with_a_log_line()
    {
        Load(Doc(G("", S(1, 1, port: 70000), S(2, 1, port: 0), S(3, 1, ip: ""), S(4, 1, port: 65535))));
        Assert.Equal([4], list.ServerGroups![0].servers.Select(s => s.id));
        Assert.Null(list.GetServer(1));
        Assert.Contains(world.Errors, e => e.StartsWith("ServerList: server 1 has no usable address", StringComparison.Ordinal) && e.Contains("70000"));
        Assert.Equal(3, world.Errors.Count(e => e.Contains("no usable address", StringComparison.Ordinal)));
    }

    [Fact]
    public void Lookups_weights_and_states()
    {
        Assert.Null(list.GetServer(1));
        Assert.Null(list.GetRandomServer());
        Assert.Null(list.GetTypeServers(ServerList.ServerState.Fluency));
        list.SetRandomWeightTo0([1], 1);

        Load(Doc(G("", S(1, 3, state: 0), S(2, 3, state: 3), S(3, 3, state: 2)), G("english", S(4, 3, state: 2))));
        Assert.Equal("closed", list.CloseDesc);
        Assert.Same(list.ServerGroups![1], list.GetServerGroup(4));
        list.SetRandomWeightTo0([1, 2, 3], 1);
        Assert.Equal([0, 0, 0], list.ServerGroups[0].servers.Select(s => s.random));
        Assert.Equal([0, 3, 1], list.ServerGroups[0].servers.Select(s => s.state));
        Assert.Equal([2], list.GetTypeServers(ServerList.ServerState.Maintain)!.Select(s => s.id));
        // Servers of other languages are not counted.
        Assert.Empty(list.GetTypeServers(ServerList.ServerState.Fluency)!);
    }

    [Fact]
    public void An_empty_body_calls_back_and_keeps_the_groups_a_broken_one_keeps_them_and_retries()
    {
        world.Site.Put("servers/list.json", Encoding.UTF8.GetBytes(Doc(G("", S(1, 1)))));
        list.Reset(3);
        list.SetUrlList([world.Url("servers/list.json")]);
        int called = 0;
        list.CheckUpdate(() => called++, false);
        world.StepUntil(() => called == 1);
        Assert.Equal(1, events);
        var groups = list.ServerGroups;
        Assert.Single(groups!);

        world.Site.Put("servers/list.json", []);
        list.ReDownload();
        world.StepUntil(() => called == 2);
        Assert.Equal(2, events);
        Assert.Same(groups, list.ServerGroups);

        world.Site.Put("servers/list.json", Encoding.UTF8.GetBytes("{ \"servers\": [ "));
        list.ReDownload();
        world.StepUntil(() => world.Site.Server.Hits("/servers/list.json") == 3);
        world.Frames(10);
        Assert.Equal(2, called);
        Assert.Same(groups, list.ServerGroups);
        Assert.Contains(world.Errors, e => e.StartsWith("ServerList: the server list is not a JSON object", StringComparison.Ordinal));

        world.Site.Put("servers/list.json", Encoding.UTF8.GetBytes(Doc(G("", S(1, 1), S(2, 1)))));
        world.StepUntil(() => called == 3);
        Assert.Equal(2, list.ServerGroups![0].servers.Count);
    }

    [Fact]
    public void A_failed_download_is_tried_again_every_three_seconds_without_callback_or_event()
    {
        world.Site.Server.SetFault("/servers/list.json", new FaultPlan { FailTimes = 2 });
        world.Site.Put("servers/list.json", Encoding.UTF8.GetBytes(Doc(G("", S(1, 1)))));
        list.SetUrlList([world.Url("servers/list.json")]);
        int called = 0;
        list.CheckUpdate(() => called++, false);
        world.StepUntil(() => world.Errors.Contains("服务器列表下载失败，重新下载 3秒"));
        world.Frames(50); // 2.5 s
        Assert.Equal(1, world.Site.Server.Hits("/servers/list.json"));
        Assert.Equal(0, called);
        Assert.Equal(0, events);

        world.StepUntil(() => called == 1);
        Assert.Equal(3, world.Site.Server.Hits("/servers/list.json"));
        Assert.Equal(2, world.Errors.Count(e => e == "服务器列表下载失败，重新下载 3秒"));
        Assert.Equal(1, events);
        Assert.Contains(FlowEvent.UpdateResEnd, LaunchFlowRecord.Done);
    }
}

/*
 * Runs the demo content end to end: lists served by the development server are read by the real
 * downloaders, and a message is exchanged with the game server they name. InitializeAsync starts
 * the game server, publishes its address in the server list, installs the demo launcher and reads
 * the version document. The tests take their address lists and version numbers from that document,
 * so it must be loaded before they run. DisposeAsync resets the language, then releases the world
 * and finally the game server.
 */
using DevServer.Game;
using Framework;
using GameLogic;
using Platform;
using Shell.Tests.net;
using Shell.Tests.resource;

namespace Shell.Tests.startup;

/// <summary>
/// The demo's server list, notices and login history, packed from samples/Content and served by the development
/// server, read through the version document as the start-up reads them; the listed server is the development
/// server's own game server.
/// </summary>
public sealed class DemoListsTests : IAsyncLifetime
{
    private readonly StartupWorld world = new();
    private readonly GameServer game = new(new GameServerOptions());

    public Task InitializeAsync()
    {
        game.Start();
        // The real port is put into the served list, so the entry the client reads later leads to
        // this game server.
        world.Site.Server.Lists.GameServer = ("127.0.0.1", game.Port);
        world.InstallDemoLauncher();
        LocalConfig.Singleton.Init();
        bool read = false;
        VersionConfig.Singleton.SetUrlList(LocalConfig.Singleton.ConfigUrlList);
        VersionConfig.Singleton.CheckUpdate(() => read = true, false);
        // The version document supplies the addresses used by both tests, so set-up does not
        // finish before its callback has run.
        world.StepUntil(() => read);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        PathUtil.resLanguage = string.Empty;
        world.Dispose();
        await game.DisposeAsync();
    }

    [Fact]
    public async Task The_demo_server_list_names_the_development_game_server_and_the_handle_connects_to_it()
    {
        var version = VersionConfig.Singleton;
        var list = ServerList.Singleton;
        list.Reset(version.ServerListVersion);
        list.SetUrlList(version.ServerListUrlList);
        int loaded = 0;
        Action onLoaded = () => loaded++;
        // CheckUpdate gets no callback below, so this event is the only sign that the list has
        // arrived.
        GED.ED.addListener((int)BaseEventID.ServerListLoaded, onLoaded);
        try
        {
            list.CheckUpdate(null, true);
            world.StepUntil(() => loaded == 1);
        }
        finally
        {
            // The dispatcher is shared, so the listener is taken off even when the wait fails and
            // does not stay behind for other tests.
            GED.ED.removeListener((int)BaseEventID.ServerListLoaded, onLoaded);
        }
        Assert.Equal(1, world.Site.Server.Hits("/servers/" + ChannelManager.Channel + "/serverlist.json"));
        Assert.Equal([101, 102, 201, 301], list.ServerGroups!.SelectMany(g => g.servers).Select(s => s.id));
        Assert.All(list.ServerGroups!.SelectMany(g => g.servers), s => Assert.Equal(("127.0.0.1", game.Port), (s.ip, s.port)));

        PathUtil.resLanguage = "english";
        // With the weights adding up to 5, the roll is 4; the first two entries cover 0 to 2 and
        // 3, so the third is chosen.
        ServerList.NextRandom = (_, max) => max - 1; // the last of the weights 3, 1 and 1: the English server
        var server = list.CurrentServer!;
        Assert.Equal(201, server.id);

        var handle = new MessageHandle { ConnectTimeOut = 2000 };
        var events = new EventDispatcher();
        var got = new List<int>();
        string? reply = null;
        handle.SetThreadMsgCreator(id => id == EchoMessage.Id ? new EchoMessage() : null);
        events.addListener(MessageHandle.ConnectSucceedEvt, e => got.Add((int)e.Data!));
        events.addListener(EchoMessage.Id, _ => reply = ((EchoMessage)handle.GetCurMsg().msg!).Text);
        try
        {
            handle.BeginConnect(server.ip, server.port);
            // Sent straight after BeginConnect, without waiting for the success event, so the
            // message has to be held until the connection stands.
            handle.Send(new EchoMessage("from the listed server"));
            Assert.True(await Wait.Until(() =>
            {
                // Update delivers connection results and messages to the events dispatcher, so it
                // is called again on every poll until the reply has been read.
                handle.Update(events, 1f);
                return reply is not null;
            }), "no echo from " + server);
        }
        finally
        {
            // The client side is closed and drained here, before DisposeAsync stops the game
            // server it is connected to.
            handle.CloseSocket(true);
            await handle.Socket.Drain();
        }
        Assert.Equal([(int)NetCode.Success], got);
        Assert.Equal("from the listed server", reply);
        Assert.Single(game.Sessions);
    }

    [Fact]
    public void The_demo_notices_and_login_history_are_served_at_the_version_documents_addresses()
    {
        var version = VersionConfig.Singleton;
        var notice = Notice.Singleton;
        notice.Reset(version.NoticeVersion);
        notice.SetUrlList(version.NoticeUrlList);
        var maintain = MaintainNotice.Singleton;
        maintain.SetUrlList(version.MaintainNoticeUrlList);
        int called = 0;
        notice.CheckUpdate(() => called++, true);
        maintain.CheckUpdate(() => called++, false);
        // Both downloads share one counter, so the wait ends only after two callbacks.
        world.StepUntil(() => called == 2);

        var texts = JsonData.Parse(notice.Content);
        Assert.Contains("开发服务器", (string)texts["chinese"]);
        Assert.Contains("development server", (string)texts["english"]);
        // The window lies around the time of the request.
        Assert.Equal("Some servers are under maintenance and open again in two hours.", maintain.GetNotice("english"));
        // A language without a text of its own gets the Chinese one.
        Assert.Equal("部分服务器正在维护，两小时后开放。", maintain.GetNotice("japanese"));
        // The notice promises two hours; six minutes either way allow for the time between serving
        // and checking.
        Assert.InRange(maintain.OpenTime, DateTime.Now.AddHours(1.9), DateTime.Now.AddHours(2.1));

        var history = HistoryServer.Singleton;
        history.Reset(-1);
        history.SetUrlList(version.LoginUrlList);
        // UploadHistory takes no account name, so this first download also sets the account under
        // which the record is stored.
        history.StartDownload("demo player", "get");
        world.StepUntil(() => history.historyMap is not null);
        history.UploadHistory(new ServerHistoryInfo { roleId = 5, roleName = "勇者", serverId = 101, level = 3, headId = 1, loginTime = 42 }, "set");
        world.StepUntil(() => world.Site.Server.Lists.Uploads.Count == 1);
        history.StartDownload("demo player", "get");
        // The map is already non-null after the first answer, so the wait looks for one entry to
        // tell the new answer from the old.
        world.StepUntil(() => history.historyMap is { Count: 1 });
        Assert.Equal("勇者", history.GetHistoryInfoById(101)!.roleName);
        Assert.Equal([101], history.ServerList);
    }
}

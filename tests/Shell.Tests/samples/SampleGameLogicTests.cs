using DevServer.Game;
using DevServer.Http;
using GameLogic;
using Pack;
using Platform;
using Shell.Tests.net;
using Shell.Tests.resource;
using Shell.Tests.startup;

namespace Shell.Tests.samples;

/// <summary>
/// The sample game logic's view headless against the in-process development server: the game server of the
/// scripted echo, and the content server over the tree the packer writes from samples/Content/Server. The view
/// starts where the start-up sequence hands over, with the lists it fetched.
/// </summary>
public sealed class SampleGameLogicTests : IAsyncLifetime
{
    private readonly SequenceWorld world = new();
    private GameServer? game;

    private ContentServer content => world.Site.Server;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        world.Dispose();
        if (game is not null) await game.DisposeAsync();
    }

    /// <summary>Runs the start-up sequence to its hand-over, as the launcher does before the game logic starts.</summary>
    private void StartUp()
    {
        Settings.Set(DemoServers.ContentUrlKey, content.BaseUrl);
        world.Start();
        world.StepUntil(() => world.Called == 1);
    }

    private SampleView StartView()
    {
        var view = new SceneObject("GameLauncher").AddComponent<SampleView>();
        world.Host.Step();
        return view;
    }

    /// <summary>Frames until both probes have an outcome; the sockets and the download run in wall time.</summary>
    private void Settle(SampleView view) => world.StepUntil(() => (view.Net.Reply is not null || view.Net.Error is not null) && view.Bundle.Loaded is not null);

    private string BackPath(string key) => world.DataPath(Path.Combine("ab", key));

    private string[] Lines() => world.Host.Renderer.LastFrame.Where(c => c.Text is not null).Select(c => c.Text!).ToArray();

    [Fact]
    public async Task With_the_development_server_the_view_shows_the_echo_reply_and_the_downloaded_bundle()
    {
        game = new GameServer(new GameServerOptions());
        game.Start();
        content.Lists.GameServer = ("127.0.0.1", game.Port);
        StartUp();

        var view = StartView();
        Settle(view);
        world.Host.Step();

        Assert.Equal(GameServerProbe.Greeting, view.Net.Reply);
        var frame = Assert.Single((await game.WaitForSessionAsync(0, Wait.Long))!.Received);
        Assert.Equal(EchoMessage.Id, frame.MsgId);
        Assert.True(frame.CheckOk);

        Assert.True(view.Bundle.Loaded);
        Assert.Equal("Second hero, delivered by download.", view.Bundle.About);
        Assert.Equal(1, content.Hits("/ab/1/hero_002.9"));
        Assert.True(File.Exists(BackPath("hero_002.9")));

        var lines = Lines();
        Assert.Contains(lines, l => l.EndsWith("reply 1001 \"" + GameServerProbe.Greeting + "\"", StringComparison.Ordinal));
        Assert.Contains("bundle hero_002: loaded - Second hero, delivered by download.", lines);
        // The game server came from the demo server list; the notices are shown in the player's language.
        Assert.Contains(view.Lists.Chosen!.id, new[] { 101, 102 });
        Assert.Contains(lines, l => l.StartsWith("server list: 4 servers in 3 groups; entering ", StringComparison.Ordinal) && l.EndsWith("at 127.0.0.1:" + game.Port, StringComparison.Ordinal));
        world.StepUntil(() => view.Lists.MaintainStatus != "maintenance notice: none" && view.Lists.NoticeStatus != "notice: none");
        world.Host.Step();
        lines = Lines();
        Assert.Contains("notice: 欢迎来到开发服务器。列表中的服务器都是本机的游戏服务器。", lines);
        Assert.Contains("maintenance notice: 部分服务器正在维护，两小时后开放。", lines);
        Assert.Equal(view.Lists.Chosen.id, Prefs.GetInt(ServerList.Last_Server_Key));
        Assert.Contains(lines, l => l.StartsWith("Debuger log: " + AppInfo.PersistentDataPath + "/logs/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_connection_and_a_corrupted_download_show_as_failures()
    {
        content.Lists.GameServer = ("127.0.0.1", SocketProbe.ClosedPort());
        content.SetFault("/ab/1/hero_002.9", new FaultPlan { CorruptByteAt = 40 });
        StartUp();

        var view = StartView();
        Settle(view);
        world.Host.Step();

        Assert.NotNull(view.Net.Error);
        Assert.NotEqual(NetCode.Success, view.Net.Error);
        Assert.Null(view.Net.Reply);
        // Bytes that fail their MD5 are never loaded, nor kept.
        Assert.False(view.Bundle.Loaded);
        Assert.False(File.Exists(BackPath("hero_002.9")));
        var lines = Lines();
        Assert.Contains(lines, l => l.Contains("connect failed, error code " + (int)view.Net.Error!.Value, StringComparison.Ordinal));
        Assert.Contains("bundle hero_002: failed (not loaded)", lines);
        Assert.Equal(1, content.Hits("/ab/1/hero_002.9"));
    }

    [Fact]
    public void Without_server_settings_the_panel_is_drawn_and_no_server_is_asked()
    {
        var view = StartView();
        world.Host.Run(5);

        var frame = world.Host.Renderer.LastFrame;
        Assert.Contains(frame, c => c.Text is null && c.Color == SampleView.PanelColor);
        Assert.Contains("game server: no game server configured", Lines());
        Assert.Null(view.Bundle.Loaded);
        Assert.Equal(0, content.Hits("/ab/back_files.json"));
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/")]
    [InlineData("https://cdn.example.com/res/", "https://cdn.example.com/res/")]
    [InlineData("http://cdn.example.com/res/", null)]
    [InlineData("ftp://127.0.0.1/", null)]
    [InlineData("not a url", null)]
    public void The_content_url_takes_plain_http_only_for_loopback(string setting, string? expected)
    {
        Settings.Set(DemoServers.ContentUrlKey, setting);
        Assert.Equal(expected, DemoServers.ContentUrl());
    }
}

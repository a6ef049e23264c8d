using DevServer.Http;
using Platform;

namespace Shell.Tests.startup;

/// <summary>
/// On the QQ hall the launcher installs a quit hook that refuses until the game logic allows quitting. Where the
/// start-up itself ends the game, before any game logic runs, the quit must still go through.
/// </summary>
public sealed class StartupEndsOnTheQQHallTests : IDisposable
{
    private readonly SequenceWorld w = new();

    public StartupEndsOnTheQQHallTests()
    {
        // The demo as packed for the QQ hall channel: its own channel entry, the demo's channel id and server.
        w.WriteBuiltIn("channel.json", """{ "current": "qq_hall", "qq_hall": "1000" }""");
        var local = JsonData.Parse(File.ReadAllText(Path.Combine(w.BuiltInRoot, "LocalConfig.json")));
        var urls = local["formal"]!["channelUrl"]!;
        urls["qq_hall"] = urls["nosdk"];
        w.WriteBuiltIn("LocalConfig.json", local.ToJson());
        QQHall.Reset();
        StartupTip.Quit = StartupTip.EndGame;
    }

    public void Dispose()
    {
        QQHall.Reset();
        w.Dispose();
    }

    public static TheoryData<string, bool, bool> Ends => new()
    {
        // scenario, over a mobile network, the question's quitting answer is its "no"
        { "maintenance", false, false },     // the maintenance message's one button
        { "app-update", false, true },       // a forced application update declined
        { "first", true, true },             // the forced resources declined over a mobile network
        { "unreachable", false, true },      // the no-network question answered "no"
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void The_start_ups_own_end_quits_although_the_hall_refuses_other_quits(string name, bool mobile, bool byNo)
    {
        if (mobile) AppInfo.InternetReachability = NetworkReachability.ViaCarrier;
        var scenario = Scenario.Create(name)!;
        w.Site.Server.Scenario = scenario;
        scenario.Apply(w.Site.Server, w.Site.Root);
        // As the launcher does on this channel: the hook is in, and no game logic has allowed quitting.
        QQHall.Ins.SetQuitFunc(null);

        w.Start();
        w.StepUntil(() => w.Popups.Shown.Count == 1);
        Assert.Equal("qq_hall", ChannelManager.ChannelName);
        var (_, yes, no) = w.Popups.Shown[0];
        Assert.Equal(byNo, no is not null);

        (byNo ? no : yes)!();

        Assert.True(w.Host.QuitRequested);
        Assert.Equal(0, w.Called);
    }

    [Fact]
    public void Other_quits_stay_refused_until_the_game_logic_allows_them()
    {
        QQHall.Ins.SetQuitFunc(null);
        w.Start();
        w.StepUntil(() => w.Called == 1);

        AppInfo.Quit();
        Assert.False(w.Host.QuitRequested);
    }
}

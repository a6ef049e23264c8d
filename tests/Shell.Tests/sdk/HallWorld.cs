using DevServer.Halls;
using Framework;
using Platform;
using Shell.Tests.startup;

namespace Shell.Tests.sdk;

/// <summary>
/// A headless host on a chosen channel, with the scheduler, the logging facade on, a command line and the
/// console captured; the development hall server starts on first use.
/// </summary>
internal sealed class HallWorld : IDisposable
{
    private readonly BuiltInFolder folder = new();
    private HallServer? server;

    public HallWorld(string channel, params string[] args)
    {
        ChannelManager.Reset();
        PCBIReport.Reset();
        QQHall.Reset();
        Game360.Reset();
        folder.Write("channel.json", "{\"current\":\"" + channel + "\",\"" + channel + "\":\"7\"}");
        new SceneObject("Launcher").AddComponent<CoroutineManager>();
        Debuger.Enabled = true;
        Debuger.SetWorking();
        ChannelManager.Init();
        Args = args;
    }

    public HeadlessHost Host => folder.Host;

    /// <summary>The process's command line after the program's own path.</summary>
    public string[] Args
    {
        set => AppInfo.CommandLineArgs = ["/opt/game/ClientShell", .. value];
    }

    /// <summary>The hall's hello to each client; set before the server's first use.</summary>
    public string? Greeting { get; set; }

    public HallServer Server
    {
        get
        {
            if (server is not null) return server;
            server = new HallServer(new HallServerOptions { Greeting = Greeting });
            server.StartAsync().GetAwaiter().GetResult();
            return server;
        }
    }

    /// <summary>The next hall connection the server accepted; fails the test when none came within 5 s.</summary>
    public HallPeerConnection Peer() =>
        Server.NextConnectionAsync(TimeSpan.FromSeconds(5)).GetAwaiter().GetResult() ?? throw new TimeoutException("no hall connection");

    /// <summary>Waits for the hall side's send or close (off the test's thread).</summary>
    public static void Await(Task work)
    {
        if (!work.Wait(TimeSpan.FromSeconds(5))) throw new TimeoutException("the hall did not finish in time");
    }

    public static T Await<T>(Task<T> work)
    {
        Await((Task)work);
        return work.Result;
    }

    public string[] Lines(LogType type) => folder.Console.Where(l => l.Type == type).Select(l => l.Text).ToArray();

    public string[] AllLines() => folder.Console.Select(l => l.Text).ToArray();

    /// <summary>Runs frames of <paramref name="dt"/> seconds until the condition holds; false after ~5 s of real time.</summary>
    public bool StepUntil(Func<bool> condition, float dt = 0.05f)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Host.Step(dt);
            Thread.Sleep(2);
        }
        return true;
    }

    public void Dispose()
    {
        QQHall.Reset();
        Game360.Reset();
        PCBIReport.Reset();
        ChannelManager.Reset();
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        folder.Dispose();
    }
}

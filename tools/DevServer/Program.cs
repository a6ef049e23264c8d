using System.Globalization;
using System.Runtime.InteropServices;
using DevServer.Game;
using DevServer.Halls;
using DevServer.Http;

namespace DevServer;

/// <summary>
/// The development server on 127.0.0.1: the scripted game server and the content server over a tree made by the packer:
/// <c>dotnet run --project tools/DevServer -- [--game-port 7000 [--magic N] [--mask N]] [--root DIR --port N [--scenario NAME]] [--hall-port N]</c>.
/// </summary>
internal static class Program
{
    private static readonly string Usage = "usage: DevServer [--game-port N [--magic N] [--mask N]] [--root DIR --port N [--scenario "
        + string.Join("|", Scenario.Names) + "]] [--hall-port N]";

    /// <summary>The hall's hello to every client of a command-line run.</summary>
    private const string HallGreeting = "{\"cmd\":\"hello\",\"from\":\"development hall\"}";

    private static async Task<int> Main(string[] args)
    {
        int? gamePort = null, httpPort = null, hallPort = null;
        string? root = null;
        Scenario? scenario = null;
        var options = new GameServerOptions { Log = Console.WriteLine };
        for (int i = 0; i < args.Length; i++)
        {
            string key = args[i];
            if (key == "--root" && i + 1 < args.Length)
            {
                root = args[++i];
                continue;
            }
            if (key == "--scenario" && i + 1 < args.Length)
            {
                scenario = Scenario.Create(args[++i]);
                if (scenario is null)
                {
                    Console.Error.WriteLine("unknown scenario: " + args[i]);
                    Console.Error.WriteLine(Usage);
                    return 2;
                }
                continue;
            }
            if (i + 1 >= args.Length
                || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            {
                Console.Error.WriteLine("missing or bad value for " + key);
                Console.Error.WriteLine(Usage);
                return 2;
            }
            i++;
            switch (key)
            {
                case "--game-port" when value is >= 0 and <= 65535: gamePort = value; break;
                case "--port" when value is >= 0 and <= 65535: httpPort = value; break;
                case "--hall-port" when value is >= 0 and <= 65535: hallPort = value; break;
                case "--magic": options.MagicNumber = value; break;
                case "--mask": options.Mask = value; break;
                default:
                    Console.Error.WriteLine("unknown argument or value out of range: " + key);
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (gamePort is null && root is null && hallPort is null || (root is null) != (httpPort is null) || (scenario is not null && root is null))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (root is not null && !Directory.Exists(root))
        {
            Console.Error.WriteLine("content root not found: " + root);
            return 2;
        }

        if (gamePort is not null) options.Port = gamePort.Value;
        await using var server = gamePort is null ? null : new GameServer(options);
        server?.Start();
        await using var content = root is null ? null : new ContentServer(new ContentServerOptions { Root = root, Port = httpPort!.Value, Log = Console.WriteLine });
        if (content is not null)
        {
            await content.StartAsync();
            FaultFile.Apply(root!, content, Console.WriteLine);
            if (scenario is not null)
            {
                content.Scenario = scenario;
                scenario.Apply(content, root!);
                Console.WriteLine("start-up scenario: " + scenario.Name);
            }
            // The demo server lists name this process's own game server.
            if (server is not null) content.Lists.GameServer = ("127.0.0.1", server.Port);
        }
        await using var halls = hallPort is null ? null : new HallServer(new HallServerOptions { Port = hallPort.Value, Greeting = HallGreeting, Log = Console.WriteLine });
        if (halls is not null) await halls.StartAsync();
        // Not disposed: the process-exit hook may still cancel it after Main has returned.
        var quit = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            quit.Cancel();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => quit.Cancel();
        // The web host takes SIGTERM for itself and only stops its own part; the whole server stops on it.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            quit.Cancel();
        });
        try
        {
            await Task.Delay(Timeout.Infinite, quit.Token);
        }
        catch (OperationCanceledException)
        {
        }
        return 0;
    }
}

using System.Globalization;
using DevServer.Game;

namespace DevServer;

/// <summary>
/// The development server on 127.0.0.1. For now it runs the scripted game server:
/// <c>dotnet run --project tools/DevServer -- --game-port 7000 [--magic N] [--mask N]</c>.
/// </summary>
internal static class Program
{
    private const string Usage = "usage: DevServer --game-port N [--magic N] [--mask N]";

    private static async Task<int> Main(string[] args)
    {
        int? gamePort = null;
        var options = new GameServerOptions { Log = Console.WriteLine };
        for (int i = 0; i < args.Length; i++)
        {
            string key = args[i];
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
                case "--magic": options.MagicNumber = value; break;
                case "--mask": options.Mask = value; break;
                default:
                    Console.Error.WriteLine("unknown argument or value out of range: " + key);
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (gamePort is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        options.Port = gamePort.Value;
        await using var server = new GameServer(options);
        server.Start();
        using var quit = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            quit.Cancel();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => quit.Cancel();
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

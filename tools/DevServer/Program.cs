using System.Globalization;
using DevServer.Game;

// The development server on 127.0.0.1. For now it runs the scripted game server:
//   dotnet run --project tools/DevServer -- --game-port 7000 [--magic N] [--mask N]
int? gamePort = null;
var options = new GameServerOptions { Log = Console.WriteLine };
for (int i = 0; i < args.Length; i++)
{
    string? next = i + 1 < args.Length ? args[i + 1] : null;
    bool TakeInt(out int value)
    {
        value = 0;
        if (next is null || !int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return false;
        i++;
        return true;
    }
    switch (args[i])
    {
        case "--game-port" when TakeInt(out int port) && port is >= 0 and <= 65535: gamePort = port; break;
        case "--magic" when TakeInt(out int magic): options.MagicNumber = magic; break;
        case "--mask" when TakeInt(out int mask): options.Mask = mask; break;
        default:
            Console.Error.WriteLine($"unknown or incomplete argument: {args[i]}");
            Console.Error.WriteLine("usage: DevServer --game-port N [--magic N] [--mask N]");
            return 2;
    }
}
if (gamePort is null)
{
    Console.Error.WriteLine("usage: DevServer --game-port N [--magic N] [--mask N]");
    return 2;
}

options.Port = gamePort.Value;
await using var server = new GameServer(options);
server.Start();
using var quit = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit.Cancel(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => quit.Cancel();
try { await Task.Delay(Timeout.Infinite, quit.Token); }
catch (OperationCanceledException) { }
return 0;

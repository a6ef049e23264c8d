/*
 * Listens on the loopback address and gives each accepted client a GameSession whose read loop
 * runs as its own task. Start binds the socket and launches AcceptAsync, which adds sessions while
 * callers read them through Sessions or WaitForSessionAsync. DisposeAsync ends accepting first,
 * then the sessions.
 */
using System.Net;
using System.Net.Sockets;

namespace DevServer.Game;

/// <summary>The scripted game server on 127.0.0.1: accepts clients and runs one <see cref="GameSession"/> each.</summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly GameServerOptions options;
    /// <summary>
    /// Also the lock that guards runs; a session's position here equals its Index.
    /// </summary>
    private readonly List<GameSession> sessions = new();
    private readonly List<Task> runs = new();
    private readonly CancellationTokenSource stop = new();
    private Socket? listener;
    private Task? acceptLoop;

    public GameServer(GameServerOptions options) => this.options = options;

    /// <summary>The bound port, valid after <see cref="Start"/>.</summary>
    public int Port { get; private set; }

    public IReadOnlyList<GameSession> Sessions
    {
        // Returns a copy, so callers can enumerate it while new clients are being added.
        get { lock (sessions) return sessions.ToArray(); }
    }

    /// <summary>Binds 127.0.0.1 and starts accepting.</summary>
    public void Start()
    {
        if (listener is not null) throw new InvalidOperationException("already started");
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, options.Port));
            socket.Listen(64);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        // Set only once listening works, so a failed Start can be tried again.
        listener = socket;
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        options.Log?.Invoke($"game server listening on 127.0.0.1:{Port}");
        acceptLoop = AcceptAsync(socket);
    }

    /// <summary>Waits for the session with the given acceptance index; null when it has not come in time.</summary>
    public async Task<GameSession?> WaitForSessionAsync(int index, TimeSpan timeOut)
    {
        var until = DateTime.UtcNow + timeOut;
        while (true)
        {
            // Looked up before the deadline check, so even a zero time-out finds a session that
            // already exists.
            lock (sessions) if (sessions.Count > index) return sessions[index];
            if (DateTime.UtcNow >= until) return null;
            await Task.Delay(5).ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener?.Dispose();
        // Once the accept loop has ended, no session can be added behind the clean-up below.
        if (acceptLoop is not null) await acceptLoop.ConfigureAwait(false);
        Task[] pending;
        lock (sessions)
        {
            foreach (var s in sessions) s.Dispose();
            pending = runs.ToArray();
        }
        // Throws TimeoutException if a session's run, such as a long script, outlasts five
        // seconds.
        await Task.WhenAll(pending).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
    }

    private async Task AcceptAsync(Socket socket)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await socket.AcceptAsync(stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { break; }
            lock (sessions)
            {
                var session = new GameSession(client, options, sessions.Count);
                sessions.Add(session);
                options.Log?.Invoke($"game session {session.Index} from {client.RemoteEndPoint}");
                // Task.Run keeps the session's code, including the OnConnected script, from
                // running inside the lock.
                runs.Add(Task.Run(session.RunAsync));
            }
        }
    }
}

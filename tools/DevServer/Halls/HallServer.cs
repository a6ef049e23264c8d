/*
 * Runs a Kestrel host on loopback whose one handler, ServeAsync, sorts requests by path: reports
 * go to the tracking endpoint, and web sockets under the prefix become peer connections. Each
 * accepted connection is queued on a channel that NextConnectionAsync reads, while its request
 * stays inside RunAsync. StartAsync has to finish before Port and BaseUrl are meaningful.
 * DisposeAsync cancels a token shared by all running connections, then shuts the host down.
 */
using System.Net;
using System.Threading.Channels;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DevServer.Halls;

/// <summary>
/// The PC-side services on 127.0.0.1: the hall's web socket "/websocket/{id}" and the report endpoint
/// <see cref="TrackingEndpoint.Path"/>. Tests take each accepted hall connection and script it; the command
/// line run greets every client with one text frame.
/// </summary>
public sealed class HallServer : IAsyncDisposable
{
    private const string SocketPrefix = "/websocket/";

    private readonly HallServerOptions options;
    /// <summary>
    /// Unbounded, so the TryWrite in ServeAsync succeeds at once even when nobody takes
    /// connections.
    /// </summary>
    private readonly Channel<HallPeerConnection> accepted = Channel.CreateUnbounded<HallPeerConnection>();
    private readonly CancellationTokenSource stop = new();
    private WebApplication? app;

    public HallServer(HallServerOptions options) => this.options = options;

    public TrackingEndpoint Tracking { get; } = new();

    /// <summary>While set, web-socket requests are refused with 403, as a hall that turns the game away.</summary>
    public bool Refuse { get; set; }

    /// <summary>The bound port once started.</summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";

    public async Task StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        app = builder.Build();
        app.UseWebSockets();
        app.Run(ServeAsync);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        options.Log?.Invoke("hall server on " + BaseUrl + " (web socket " + SocketPrefix + "{id}, reports " + TrackingEndpoint.Path + ")");
    }

    /// <summary>The next hall connection, in acceptance order; null when none came in time.</summary>
    public async Task<HallPeerConnection?> NextConnectionAsync(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            return await accepted.Reader.ReadAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) { return null; }
    }

    public async ValueTask DisposeAsync()
    {
        // Null before a start and after a completed disposal, so a repeated call does nothing.
        if (app is null) return;
        // Cancelled before StopAsync, which waits for running requests: open sockets would
        // otherwise hold it until the 300 ms limit.
        await stop.CancelAsync().ConfigureAwait(false);
        using (var limit = new CancellationTokenSource(TimeSpan.FromMilliseconds(300)))
            await app.StopAsync(limit.Token).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        app = null;
        stop.Dispose();
    }

    private async Task ServeAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        if (path == TrackingEndpoint.Path)
        {
            await Tracking.ServeAsync(context).ConfigureAwait(false);
            return;
        }
        if (!path.StartsWith(SocketPrefix, StringComparison.Ordinal) || !context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        // Tested only after the path checks, so reports are still answered and sockets already
        // open stay open.
        if (Refuse)
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        // Kestrel leaves "%2F" encoded in the path, so "/websocket/a%2Fb" yields the id "a/b".
        var id = Uri.UnescapeDataString(path[SocketPrefix.Length..]);
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var connection = new HallPeerConnection(id, socket);
        options.Log?.Invoke("hall client connected, id length " + id.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Sent before the connection is queued, so the greeting precedes any frame sent by whoever
        // takes it from NextConnectionAsync.
        if (options.Greeting is not null) await connection.SendTextAsync(options.Greeting).ConfigureAwait(false);
        accepted.Writer.TryWrite(connection);
        using var both = CancellationTokenSource.CreateLinkedTokenSource(stop.Token, context.RequestAborted);
        // Holds the request open: returning from here disposes the socket, even if the connection
        // is still queued or in a test's hands.
        await connection.RunAsync(both.Token).ConfigureAwait(false);
        options.Log?.Invoke("hall client gone: " + await connection.Ended.ConfigureAwait(false));
    }
}

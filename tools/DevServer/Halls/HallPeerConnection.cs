using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace DevServer.Halls;

/// <summary>
/// The hall's side of one web-socket connection, scripted by tests: send text (whole or in fragments) and
/// binary frames, close, and read the text commands the client sent.
/// </summary>
public sealed class HallPeerConnection
{
    private readonly WebSocket socket;
    private readonly SemaphoreSlim sendGate = new(1, 1);
    private readonly Channel<string> commands = Channel.CreateUnbounded<string>();
    private readonly TaskCompletionSource<string> ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal HallPeerConnection(string id, WebSocket socket)
    {
        Id = id;
        this.socket = socket;
    }

    /// <summary>The id of the request path "/websocket/{id}", percent-decoded.</summary>
    public string Id { get; }

    /// <summary>Completes with how the connection ended ("client closed: ...", "closed by the hall", or the failure).</summary>
    public Task<string> Ended => ended.Task;

    public Task SendTextAsync(string text) => SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true);

    public Task SendBinaryAsync(byte[] data) => SendAsync(data, WebSocketMessageType.Binary, true);

    /// <summary>Sends one text message split into frames at the given parts.</summary>
    public async Task SendTextInFragmentsAsync(params string[] parts)
    {
        for (int i = 0; i < parts.Length; i++)
            await SendAsync(Encoding.UTF8.GetBytes(parts[i]), WebSocketMessageType.Text, i == parts.Length - 1).ConfigureAwait(false);
    }

    /// <summary>Starts the closing handshake with a reason; the client's answer ends the connection.</summary>
    public async Task CloseAsync(string reason)
    {
        await sendGate.WaitAsync().ConfigureAwait(false);
        try
        {
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, reason, CancellationToken.None).ConfigureAwait(false);
        }
        finally { sendGate.Release(); }
    }

    /// <summary>The next text command from the client, or null when none came in time.</summary>
    public async Task<string?> ReceiveAsync(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            return await commands.Reader.ReadAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) { return null; }
        catch (ChannelClosedException) { return null; }
    }

    private async Task SendAsync(byte[] data, WebSocketMessageType type, bool end)
    {
        await sendGate.WaitAsync().ConfigureAwait(false);
        try
        {
            await socket.SendAsync(data, type, end, CancellationToken.None).ConfigureAwait(false);
        }
        finally { sendGate.Release(); }
    }

    /// <summary>Reads the client's messages until it closes or the connection breaks.</summary>
    internal async Task RunAsync(CancellationToken stop)
    {
        var chunk = new byte[16384];
        using var message = new MemoryStream();
        string how = "closed by the hall";
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(chunk, stop).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    how = "client closed: " + (result.CloseStatusDescription ?? "");
                    if (socket.State == WebSocketState.CloseReceived)
                    {
                        await sendGate.WaitAsync(stop).ConfigureAwait(false);
                        try { await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", stop).ConfigureAwait(false); }
                        finally { sendGate.Release(); }
                    }
                    break;
                }
                if (message.Length + result.Count > TrackingEndpoint.MaxBodyBytes)
                {
                    how = "client message too long";
                    break;
                }
                message.Write(chunk, 0, result.Count);
                if (!result.EndOfMessage) continue;
                if (result.MessageType == WebSocketMessageType.Text) commands.Writer.TryWrite(Encoding.UTF8.GetString(message.ToArray()));
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            how = e.Message;
        }
        finally
        {
            commands.Writer.TryComplete();
            ended.TrySetResult(how);
        }
    }
}

using System.Globalization;
using System.Net.WebSockets;
using System.Text;

namespace Platform;

/// <summary>
/// A web-socket client with asynchronous connect, close and text send, and events for open, message (whole
/// messages: fragments are joined), close and error. The events are raised on thread-pool threads; Closed
/// comes exactly once per client. Messages longer than the bound given at creation are dropped with an
/// error event, and the connection stays up. A connect that the peer does not complete within the time-out
/// ends with an error and the close; the time-out runs on the clock given at creation.
/// </summary>
public sealed class WebSocketClient : IDisposable
{
    /// <summary>How long a close waits for the peer's answer before the connection is cut.</summary>
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    /// <summary>How often a connect still under way looks at the clock for its time-out.</summary>
    private static readonly TimeSpan ConnectWatchStep = TimeSpan.FromMilliseconds(10);

    private readonly ClientWebSocket socket = new();
    private readonly CancellationTokenSource cancel = new();
    private readonly object sendGate = new();
    private readonly int maxMessageBytes;
    private readonly TimeSpan connectTimeout;
    private readonly IClock clock;
    // Guards the one decision of a connect: opened, or timed out.
    private readonly object connectGate = new();
    private bool timedOut;
    private Task sendChain = Task.CompletedTask;
    private volatile WebSocketClientState state = WebSocketClientState.Connecting;
    private int started;
    private int closedRaised;

    /// <param name="connectTimeout">How long the peer may take to complete the connect, measured on <paramref name="clock"/>; zero or less waits for ever.</param>
    public WebSocketClient(Uri url, int maxMessageBytes, TimeSpan connectTimeout, IClock clock)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(clock);
        Url = url;
        this.maxMessageBytes = Math.Max(1, maxMessageBytes);
        this.connectTimeout = connectTimeout;
        this.clock = clock;
    }

    public Uri Url { get; }

    public WebSocketClientState State => state;

    public event Action? Opened;

    public event Action<WebSocketFrame>? Message;

    /// <summary>The reason the peer gave, or what ended the connection.</summary>
    public event Action<string>? Closed;

    public event Action<string>? Error;

    /// <summary>Starts connecting and returns at once; a second call does nothing.</summary>
    public void Connect()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        _ = Task.Run(WatchConnectAsync);
        _ = Task.Run(RunAsync);
    }

    /// <summary>Queues one text message; false (and nothing sent) unless the connection is open.</summary>
    public bool SendText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (state != WebSocketClientState.Open) return false;
        var bytes = Encoding.UTF8.GetBytes(text);
        // Sends leave one after another in call order; the socket takes one send at a time.
        lock (sendGate) sendChain = sendChain.ContinueWith(_ => SendAsync(bytes), TaskScheduler.Default).Unwrap();
        return true;
    }

    /// <summary>Starts the closing handshake and returns at once; the connection ends when the peer answers.</summary>
    public void Close()
    {
        var was = state;
        if (was is WebSocketClientState.Closed or WebSocketClientState.Closing) return;
        state = WebSocketClientState.Closing;
        if (was == WebSocketClientState.Connecting)
        {
            cancel.Cancel();
            return;
        }
        lock (sendGate) sendChain = sendChain.ContinueWith(_ => CloseOutputAsync(), TaskScheduler.Default).Unwrap();
    }

    /// <summary>Cuts the connection without a handshake.</summary>
    public void Dispose()
    {
        if (state != WebSocketClientState.Closed) state = WebSocketClientState.Closing;
        try { cancel.Cancel(); } catch (ObjectDisposedException) { }
        socket.Abort();
    }

    private async Task RunAsync()
    {
        try
        {
            await socket.ConnectAsync(Url, cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or System.Net.Http.HttpRequestException)
        {
            if (TimedOut()) EndTimedOut();
            else if (e is OperationCanceledException) End("closed while connecting", null);
            else End("connect failed", e.Message);
            return;
        }
        bool opened = false;
        lock (connectGate)
        {
            if (!timedOut && state == WebSocketClientState.Connecting)
            {
                state = WebSocketClientState.Open;
                opened = true;
            }
        }
        if (!opened)
        {
            if (TimedOut()) EndTimedOut();
            else End("closed while connecting", null);
            socket.Abort();
            return;
        }
        Raise(Opened);
        await ReceiveAsync().ConfigureAwait(false);
    }

    /// <summary>Cancels the connect once the time-out has passed on the clock while it is still under way.</summary>
    private async Task WatchConnectAsync()
    {
        if (connectTimeout <= TimeSpan.Zero) return;
        double start = clock.Seconds;
        try
        {
            while (state == WebSocketClientState.Connecting)
            {
                if (clock.Seconds - start >= connectTimeout.TotalSeconds)
                {
                    lock (connectGate)
                    {
                        if (state != WebSocketClientState.Connecting) return;
                        timedOut = true;
                    }
                    cancel.Cancel();
                    return;
                }
                await Task.Delay(ConnectWatchStep, cancel.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
    }

    private bool TimedOut()
    {
        lock (connectGate) return timedOut;
    }

    private void EndTimedOut() =>
        End("connect timed out", "connect timed out after " + connectTimeout.TotalMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms");

    private async Task ReceiveAsync()
    {
        var chunk = new byte[16384];
        var message = new MemoryStream();
        bool tooLong = false;
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(chunk, cancel.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    if (socket.State == WebSocketState.CloseReceived)
                    {
                        // The peer began the close: answer it, after any send still under way.
                        state = WebSocketClientState.Closing;
                        Task answer;
                        lock (sendGate) answer = sendChain = sendChain.ContinueWith(_ => CloseOutputAsync(), TaskScheduler.Default).Unwrap();
                        await answer.ConfigureAwait(false);
                    }
                    End(result.CloseStatusDescription is { Length: > 0 } reason ? reason : (result.CloseStatus?.ToString() ?? "closed"), null);
                    return;
                }
                if (!tooLong && message.Length + result.Count > maxMessageBytes)
                {
                    tooLong = true;
                    message.SetLength(0);
                }
                if (!tooLong) message.Write(chunk, 0, result.Count);
                if (!result.EndOfMessage) continue;
                if (tooLong)
                    RaiseError("a message of more than " + maxMessageBytes.ToString(CultureInfo.InvariantCulture) + " bytes was dropped");
                else if (result.MessageType == WebSocketMessageType.Text)
                    RaiseMessage(WebSocketFrame.OfText(Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length)));
                else
                    RaiseMessage(WebSocketFrame.OfData(message.ToArray()));
                tooLong = false;
                message.SetLength(0);
            }
        }
        catch (OperationCanceledException)
        {
            End("closed", null);
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
        {
            End("connection lost", e.Message);
        }
    }

    /// <summary>
    /// One send of the chain. A send queued before a close still leaves, ahead of the close frame; one that
    /// finds the connection gone is reported, never dropped in silence.
    /// </summary>
    private async Task SendAsync(byte[] bytes)
    {
        if (socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived))
        {
            RaiseError("send failed: the connection has ended; a message of " + bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes did not leave");
            return;
        }
        try
        {
            await socket.SendAsync(bytes, WebSocketMessageType.Text, true, cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            RaiseError("send failed: " + e.Message);
        }
    }

    private async Task CloseOutputAsync()
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
        try
        {
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", wait.Token).ConfigureAwait(false);
            // A peer that never answers the close must not keep the connection half open.
            _ = Task.Delay(CloseWait).ContinueWith(_ => { if (state != WebSocketClientState.Closed) socket.Abort(); }, TaskScheduler.Default);
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            socket.Abort();
        }
    }

    private void End(string reason, string? error)
    {
        state = WebSocketClientState.Closed;
        if (Interlocked.Exchange(ref closedRaised, 1) != 0) return;
        if (error is not null) RaiseError(error);
        var handlers = Closed;
        if (handlers is null) return;
        try { handlers(reason); }
        catch (Exception e) { EngineConsole.Exception(e); }
    }

    private void Raise(Action? handlers)
    {
        if (handlers is null) return;
        try { handlers(); }
        catch (Exception e) { EngineConsole.Exception(e); }
    }

    private void RaiseMessage(WebSocketFrame frame)
    {
        var handlers = Message;
        if (handlers is null) return;
        try { handlers(frame); }
        catch (Exception e) { EngineConsole.Exception(e); }
    }

    private void RaiseError(string text)
    {
        var handlers = Error;
        if (handlers is null) return;
        try { handlers(text); }
        catch (Exception e) { EngineConsole.Exception(e); }
    }
}

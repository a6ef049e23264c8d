using System.Globalization;
using System.Net.Sockets;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// Client end of the game-server connection. Every piece of socket work (connect, read steps, writes, close) runs
/// as one item of the socket's own <see cref="Actor"/>; results go back through the three callbacks of
/// <see cref="Connect"/>, called on that runner's worker thread. Knows nothing of frames.
/// </summary>
public class AsyncTCPSocket
{
    private const int ReadBufferSize = 8192;

    private string? ip;
    private int port;
    private TcpClient? client;
    private byte[] readBuffer;
    private Action<NetCode>? connectRetCb;
    private Action<NetCode>? disconnectedCb;
    private Action<byte[], int>? receiveCb;
    private OneParam<bool>? readTag;
    private readonly Actor actor;

    // The write that was started last. Each write waits for it, so two writes never share the stream, even when
    // the runner's time-out has given up on a write that is still running.
    private Task lastWrite = Task.CompletedTask;

    // A read too large for the pool's levels hands the read buffer itself to the receive callback and reads on into
    // a spare; buffers that come back through ReturnChunk are the spares, so a busy connection allocates no fresh
    // 8 KiB array per read. Up to the bound on reads in flight are kept (at least 16, at most 256).
    private readonly Stack<byte[]> spareReadBuffers = new();
    private readonly Lock spareGate = new();

    // The pending wait for bytes of the idle read steps, and the socket it waits on (read steps only).
    private Task? readable;
    private Socket? readableOf;

    // Chunks handed to the receive callback and not yet back through ReturnChunk.
    private int readsInFlight;

    // The read loop that waits for chunks to come back; completed by ReturnChunk once enough have, by a close or
    // a connect that switches the loop off, or by a later loop that starts waiting.
    private TaskCompletionSource? roomWaiter;

    public AsyncTCPSocket()
    {
        readBuffer = new byte[ReadBufferSize];
        actor = new Actor();
    }

    /// <summary>Time-out of every work item in milliseconds; tests shorten it.</summary>
    internal int WorkTimeOut { get; set; } = Actor.TIME_OUT;

    /// <summary>
    /// Chunks the owner may hold before reading stops: once this many have been handed to the receive callback and
    /// not returned through <see cref="ReturnChunk"/>, the read loop waits (the bytes stay in the socket, and the
    /// peer's writes back up) until half of them are back. 0, the default, is no bound: for an owner that frees
    /// chunks to <see cref="NetBufferPool"/> itself. Set before connecting.
    /// </summary>
    internal int MaxReadsInFlight { get; set; }

    /// <summary>Chunks handed to the receive callback and not yet returned through <see cref="ReturnChunk"/>.</summary>
    internal int ReadsInFlight => Volatile.Read(ref readsInFlight);

    /// <summary>A client exists and reports itself connected (read without a lock, from any thread).</summary>
    public bool IsConnected
    {
        get
        {
            var c = client;
            try { return c is not null && c.Connected; }
            catch (ObjectDisposedException) { return false; }
        }
    }

    /// <summary>Stores the callbacks now, then posts the connect item; a previous client is closed first.</summary>
    public void Connect(string ip, int port, Action<NetCode> onConnect, Action<NetCode> onDisconnect,
        Action<byte[], int> onReceive, int timeOut)
    {
        connectRetCb = onConnect;
        disconnectedCb = onDisconnect;
        receiveCb = onReceive;
        actor.SendAsync(() => ConnectItem(ip, port, timeOut), WorkTimeOut);
    }

    /// <summary>Posts a write of the first <paramref name="size"/> bytes; the task ends with the item or its time-out.</summary>
    public Task SendMsg(byte[] data, int size) => SendMsg(data, size, null);

    /// <summary>
    /// Like <see cref="SendMsg(byte[], int)"/>; <paramref name="written"/> is called with the data once nothing reads
    /// it any more (the write ended, failed or was skipped), also when that is after the item's time-out.
    /// </summary>
    internal Task SendMsg(byte[] data, int size, Action<byte[]>? written) =>
        actor.SendAsync(() => WriteItem(data, size, written), WorkTimeOut);

    /// <summary>
    /// Hands back a chunk given to the receive callback once nothing reads it any more: a read buffer becomes a spare
    /// for later reads, anything else goes back to <see cref="NetBufferPool"/>. Callable from any thread.
    /// </summary>
    internal void ReturnChunk(byte[] chunk)
    {
        if (chunk.Length != ReadBufferSize)
        {
            NetBufferPool.Free(chunk);
        }
        else
        {
            int keep = Math.Clamp(MaxReadsInFlight, 16, 256);
            lock (spareGate)
                if (spareReadBuffers.Count < keep && !spareReadBuffers.Contains(chunk)) spareReadBuffers.Push(chunk);
        }
        // After the spare is kept, so the read that this wakes finds it.
        if (Interlocked.Decrement(ref readsInFlight) <= MaxReadsInFlight / 2 && Volatile.Read(ref roomWaiter) is not null)
            WakeReader();
    }

    /// <summary>Posts the close item: the read loop ends and no callback follows.</summary>
    public void Close() => actor.SendAsync(CloseItem, WorkTimeOut);

    /// <summary>Runs after every item posted so far has ended or timed out (tests).</summary>
    internal Task Drain() => actor.SendAsync(() => { }, WorkTimeOut);

    private async Task ConnectItem(string ip, int port, int timeOut)
    {
        this.ip = ip;
        this.port = port;
        LogMsg("请求连接服务器 " + ip + ":" + port.ToString(CultureInfo.InvariantCulture), LogType.Log);
        if (client is not null)
        {
            try { client.Close(); }
            catch (Exception e)
            {
                LogMsg("close error", LogType.Log);
                LogMsg(e.ToString(), LogType.Err);
            }
        }
        if (!createClient())
        {
            notifyConnectRet(NetCode.CreateTCPErr);
            return;
        }

        var c = client!;
        using var cancel = new CancellationTokenSource();
        Task connect;
        try { connect = c.ConnectAsync(ip, port); }
        catch (Exception e) { connect = Task.FromException(e); }
        var delay = Task.Delay(Math.Max(0, timeOut), cancel.Token);
        var first = await Task.WhenAny(connect, delay).ConfigureAwait(false);
        if (first != connect)
        {
            // The abandoned attempt fails once the client is closed; observe it so it is not reported as unobserved.
            _ = connect.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
            c.Close();
            client = null;
            notifyConnectRet(NetCode.TimeOut);
            return;
        }
        cancel.Cancel();
        try
        {
            await connect.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            c.Close();
            client = null;
            LogMsg(e.ToString(), LogType.Err);
            notifyConnectRet(NetCode.ConnectErr);
            return;
        }
        if (readTag is not null) Volatile.Write(ref readTag.value, false);
        WakeReader();
        var tag = new OneParam<bool>(true);
        readTag = tag;
        _ = readData(tag);
        notifyConnectRet(NetCode.Success);
    }

    private bool createClient()
    {
        try
        {
            var answer = GetIPv6(ip ?? "", port.ToString(CultureInfo.InvariantCulture));
            var family = AddressFamily.InterNetwork;
            if (!string.IsNullOrEmpty(answer))
            {
                var parts = answer.Split("&&");
                if (parts.Length >= 2 && parts[1] == "ipv6")
                {
                    ip = parts[0];
                    family = AddressFamily.InterNetworkV6;
                }
            }
            client = new TcpClient(family);
            return true;
        }
        catch (Exception e)
        {
            LogMsg(e.Message + "\n" + e.StackTrace, LogType.Err);
            return false;
        }
    }

    /// <summary>This system's resolver always answers IPv4.</summary>
    private static string GetIPv6(string host, string port) => host + "&&ipv4";

    private async Task readData(OneParam<bool> tag)
    {
        while (Volatile.Read(ref tag.value))
        {
            // Waiting here rather than inside a step keeps the runner free for writes and a close.
            if (!HasRoom(pausing: true)) await RoomForReads(tag).ConfigureAwait(false);
            else await actor.SendAsync(() => ReadStep(tag), WorkTimeOut).ConfigureAwait(false);
        }
    }

    /// <summary>Reading pauses at the bound and resumes once the chunks held are down to half of it.</summary>
    private bool HasRoom(bool pausing)
    {
        int max = MaxReadsInFlight;
        if (max <= 0) return true;
        int held = Volatile.Read(ref readsInFlight);
        return pausing ? held < max : held <= max / 2;
    }

    /// <summary>Ends when there is room again or the loop has been switched off (it may also end early).</summary>
    private async Task RoomForReads(OneParam<bool> tag)
    {
        var waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // A loop that waited before (one whose connection has been replaced) is woken to look at its flag.
        Interlocked.Exchange(ref roomWaiter, waiter)?.TrySetResult();
        // Chunks that came back, or a switch-off, between the check and the exchange above found no waiter.
        if (HasRoom(pausing: false) || !Volatile.Read(ref tag.value)) WakeReader();
        await waiter.Task.ConfigureAwait(false);
    }

    private void WakeReader() => Interlocked.Exchange(ref roomWaiter, null)?.TrySetResult();

    private async Task ReadStep(OneParam<bool> tag)
    {
        if (!Volatile.Read(ref tag.value)) return;
        var c = client;
        Socket? s = null;
        bool connected = false;
        try
        {
            s = c?.Client;
            connected = c is not null && c.Connected;
        }
        catch (ObjectDisposedException) { }
        if (c is null || s is null || !connected)
        {
            LostConnection(tag);
            return;
        }
        try
        {
            if (s.Poll(1000, SelectMode.SelectRead) && s.Available == 0)
            {
                LostConnection(tag);
                return;
            }
            if (s.Available > 0)
            {
                int n = await c.GetStream().ReadAsync(readBuffer.AsMemory(0, readBuffer.Length)).ConfigureAwait(false);
                if (n > 0)
                {
                    byte[] chunk;
                    if (NetBufferPool.LevelIndexOf(n) >= 0)
                    {
                        chunk = NetBufferPool.Alloc(n) ?? new byte[n];
                        Buffer.BlockCopy(readBuffer, 0, chunk, 0, n);
                    }
                    else
                    {
                        chunk = readBuffer;
                        readBuffer = TakeSpareReadBuffer() ?? new byte[ReadBufferSize];
                    }
                    Interlocked.Increment(ref readsInFlight);
                    if (receiveCb is { } cb) cb(chunk, n);
                    else ReturnChunk(chunk);
                }
                else if (n < 0)
                {
                    LogMsg("接受消息长度异常：" + n.ToString(CultureInfo.InvariantCulture), LogType.Err);
                    Volatile.Write(ref tag.value, false);
                    notifyDisconnectRet(NetCode.ReceiveErr);
                }
                return;
            }
        }
        catch (Exception e)
        {
            LogMsg("接受消息发生异常" + e, LogType.Err);
            Volatile.Write(ref tag.value, false);
            notifyDisconnectRet(NetCode.ReceiveErr);
            return;
        }
        await IdleWait(s).ConfigureAwait(false);
    }

    /// <summary>
    /// The idle step's wait: at most 10 ms, as long as before, so a quiet connection costs the same steps and a
    /// write still waits at most that long for its turn; but it ends as soon as bytes (or the peer's close) arrive,
    /// so the first bytes after a quiet spell are read at once instead of up to 10 ms later.
    /// </summary>
    private async Task IdleWait(Socket s)
    {
        if (readable is null || readable.IsCompleted || readableOf != s)
        {
            readable = Readable(s);
            readableOf = s;
        }
        await Task.WhenAny(readable, Task.Delay(10)).ConfigureAwait(false);
    }

    /// <summary>
    /// Ends when the socket has bytes to read or has been closed: a read of no bytes waits for that and takes
    /// nothing from the stream. It stays pending across idle steps, so no step starts a second one.
    /// </summary>
    private static async Task Readable(Socket s)
    {
        try
        {
            await s.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Closed or broken: the next read step finds out and reports it.
        }
    }

    private byte[]? TakeSpareReadBuffer()
    {
        lock (spareGate) return spareReadBuffers.TryPop(out var b) ? b : null;
    }

    private void LostConnection(OneParam<bool> tag)
    {
        LogMsg("接收消息时连接不存在", LogType.Err);
        Volatile.Write(ref tag.value, false);
        notifyDisconnectRet(NetCode.ConnectFalse);
    }

    private Task WriteItem(byte[] data, int size, Action<byte[]>? written)
    {
        var c = client;
        if (c is null)
        {
            LogMsg("发送消息时socket为空", LogType.Err);
            written?.Invoke(data);
            return Task.CompletedTask;
        }
        if (!IsConnected)
        {
            LogMsg("发送消息时socket未连接", LogType.Err);
            written?.Invoke(data);
            return Task.CompletedTask;
        }
        var write = WriteAfter(lastWrite, c, data, size, written);
        lastWrite = write;
        return write;
    }

    private async Task WriteAfter(Task previous, TcpClient c, byte[] data, int size, Action<byte[]>? written)
    {
        try
        {
            await previous.ConfigureAwait(false);
            await c.GetStream().WriteAsync(data.AsMemory(0, size)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            LogMsg("发送消息异常", LogType.Err);
            LogMsg(e.ToString(), LogType.Err);
        }
        finally
        {
            written?.Invoke(data);
        }
    }

    private void CloseItem()
    {
        var c = client;
        if (c is null) return;
        if (readTag is not null) Volatile.Write(ref readTag.value, false);
        WakeReader();
        c.Close();
        client = null;
    }

    private void notifyConnectRet(NetCode code) => connectRetCb?.Invoke(code);

    private void notifyDisconnectRet(NetCode code)
    {
        disconnectedCb?.Invoke(code);
        var c = client;
        if (c is not null)
        {
            c.Close();
            client = null;
        }
    }

    private enum LogType
    {
        Err = 0,
        Wrn = 1,
        Log = 2,
    }

    private static void LogMsg(string text, LogType type)
    {
        switch (type)
        {
            case LogType.Err: EngineConsole.Error(text); break;
            case LogType.Wrn: EngineConsole.Warning(text); break;
            default: EngineConsole.Log(text); break;
        }
    }
}

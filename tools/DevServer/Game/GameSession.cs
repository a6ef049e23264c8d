using System.Buffers.Binary;
using System.Net.Sockets;

namespace DevServer.Game;

/// <summary>
/// One accepted client: reads upstream frames, checks their check words, runs the script for each and offers the
/// script its actions (plain and zipped frames, raw bytes, frames split across writes, close, reset, stall).
/// </summary>
public sealed class GameSession : IDisposable
{
    public const int UpstreamHeaderLength = 20;

    private readonly Socket socket;
    private readonly GameServerOptions options;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly List<ClientFrame> received = new();
    private readonly CancellationTokenSource stop = new();
    private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile TaskCompletionSource resume = NewResume(true);
    private int sequence;

    internal GameSession(Socket socket, GameServerOptions options, int index)
    {
        this.socket = socket;
        this.options = options;
        Index = index;
        sequence = options.MagicNumber;
        socket.NoDelay = true;
    }

    /// <summary>Order of acceptance on its server, from 0.</summary>
    public int Index { get; }

    /// <summary>Completes when the session has ended for any reason.</summary>
    public Task Ended => ended.Task;

    /// <summary>Why the session ended: "peer closed", "bad check word", "bad length", "closed", "reset" or an error.</summary>
    public string? EndReason { get; private set; }

    /// <summary>Frames received so far, in order.</summary>
    public IReadOnlyList<ClientFrame> Received
    {
        get { lock (received) return received.ToArray(); }
    }

    /// <summary>Waits until at least <paramref name="count"/> frames have arrived or the time is up; false on time-out.</summary>
    public async Task<bool> WaitForFramesAsync(int count, TimeSpan timeOut)
    {
        var until = DateTime.UtcNow + timeOut;
        while (DateTime.UtcNow < until)
        {
            lock (received) if (received.Count >= count) return true;
            if (ended.Task.IsCompleted) break;
            await Task.Delay(5).ConfigureAwait(false);
        }
        lock (received) return received.Count >= count;
    }

    public Task SendFrameAsync(int msgId, byte[] body, bool zip = false) =>
        SendRawAsync(zip ? ServerFrames.Zipped(msgId, body) : ServerFrames.Plain(msgId, body));

    /// <summary>Writes bytes as they are, in one write.</summary>
    public async Task SendRawAsync(ReadOnlyMemory<byte> bytes)
    {
        await writeGate.WaitAsync().ConfigureAwait(false);
        try { await SendAllAsync(bytes).ConfigureAwait(false); }
        finally { writeGate.Release(); }
    }

    /// <summary>Writes bytes in <paramref name="pieces"/> writes with a pause between them, so they arrive apart.</summary>
    public async Task SendSplitAsync(byte[] bytes, int pieces, int pauseMs = 30)
    {
        pieces = Math.Clamp(pieces, 1, Math.Max(1, bytes.Length));
        await writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            int done = 0;
            for (int i = 0; i < pieces; i++)
            {
                int end = i == pieces - 1 ? bytes.Length : (int)((long)bytes.Length * (i + 1) / pieces);
                await SendAllAsync(bytes.AsMemory(done, end - done)).ConfigureAwait(false);
                done = end;
                if (i < pieces - 1) await Task.Delay(pauseMs).ConfigureAwait(false);
            }
        }
        finally { writeGate.Release(); }
    }

    /// <summary>Stops reading the client's frames (a slow peer); the client's writes back up in the socket buffers.</summary>
    public void Stall() => resume = NewResume(false);

    /// <summary>Reads again after <see cref="Stall"/>.</summary>
    public void Resume() => resume.TrySetResult();

    /// <summary>Closes gracefully: the client reads the end of the stream.</summary>
    public void Close() => End("closed", reset: false);

    /// <summary>Drops the connection with a reset, so pending bytes are lost.</summary>
    public void Reset() => End("reset", reset: true);

    public void Dispose() => End("disposed", reset: false);

    internal async Task RunAsync()
    {
        var header = new byte[UpstreamHeaderLength];
        try
        {
            if (options.OnConnected is { } onConnected) await onConnected(this).ConfigureAwait(false);
            while (!stop.IsCancellationRequested)
            {
                await resume.Task.WaitAsync(stop.Token).ConfigureAwait(false);
                if (!await ReadExactAsync(header).ConfigureAwait(false)) { End("peer closed", false); break; }
                int length = BinaryPrimitives.ReadInt32BigEndian(header);
                if (length < UpstreamHeaderLength || length > options.MaxFrameSize)
                {
                    options.Log?.Invoke($"game session {Index}: bad frame length {length}");
                    End("bad length", false);
                    break;
                }
                var body = new byte[length - UpstreamHeaderLength];
                if (!await ReadExactAsync(body).ConfigureAwait(false)) { End("peer closed", false); break; }
                var frame = Check(header, length, body);
                lock (received) received.Add(frame);
                if (!frame.CheckOk)
                {
                    options.Log?.Invoke($"game session {Index}: bad check word for msgId {frame.MsgId}");
                    if (options.CloseOnBadCheckWord) { End("bad check word", false); break; }
                }
                await (options.OnFrame ?? Echo)(this, frame).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or IOException)
        {
            End(stop.IsCancellationRequested ? EndReason ?? "stopped" : e.GetType().Name, false);
        }
        catch (Exception e)
        {
            options.Log?.Invoke($"game session {Index}: script failed: {e}");
            End("script failed: " + e.Message, false);
        }
    }

    private ClientFrame Check(byte[] header, int length, byte[] body)
    {
        long sendTime = BinaryPrimitives.ReadInt64BigEndian(header.AsSpan(4));
        int checkWord = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(12));
        int msgId = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(16));
        int expected = unchecked(++sequence);
        bool ok = checkWord == (length ^ expected ^ options.Mask);
        return new ClientFrame(length, sendTime, checkWord, expected, ok, msgId, body);
    }

    private Task Echo(GameSession session, ClientFrame frame) =>
        frame.Body.Length == 0 ? Task.CompletedTask
            : SendFrameAsync(frame.MsgId, frame.Body, zip: frame.Body.Length >= options.ZipThreshold);

    private async Task<bool> ReadExactAsync(byte[] target)
    {
        int got = 0;
        while (got < target.Length)
        {
            int n = await socket.ReceiveAsync(target.AsMemory(got), SocketFlags.None, stop.Token).ConfigureAwait(false);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    private async Task SendAllAsync(ReadOnlyMemory<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            int n = await socket.SendAsync(bytes, SocketFlags.None, stop.Token).ConfigureAwait(false);
            bytes = bytes[n..];
        }
    }

    private void End(string reason, bool reset)
    {
        lock (stop)
        {
            if (ended.Task.IsCompleted) return;
            EndReason = reason;
            try
            {
                if (reset) socket.LingerState = new LingerOption(true, 0);
                else socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            socket.Close();
            stop.Cancel();
            resume.TrySetResult();
            ended.TrySetResult();
        }
    }

    private static TaskCompletionSource NewResume(bool open)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (open) tcs.TrySetResult();
        return tcs;
    }
}

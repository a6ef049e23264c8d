/*
 * Runs AsyncTCPSocket over loopback against a GameServer whose behaviour each test sets through
 * its options, or against a port with no answering server. In most tests the probe passed to
 * Connect collects chunks and turns connect and disconnect reports into strings, so a test
 * compares one ordered event list. Reports arrive asynchronously, so tests poll with Wait.Until,
 * then pause briefly where an extra report would be the failure. NetLog captures the errors that
 * some tests compare literally.
 */
using System.Buffers.Binary;
using DevServer.Game;

namespace Shell.Tests.net;

public sealed class AsyncTCPSocketTests : IAsyncLifetime
{
    private readonly NetLog log = new();
    private readonly SocketProbe probe = new();
    private readonly AsyncTCPSocket socket = new();
    /// <summary>
    /// Stays null in the tests that connect to a closed or silent port, so teardown checks it
    /// before disposing.
    /// </summary>
    private GameServer? server;

    public Task InitializeAsync()
    {
        NetBufferPool.Init();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Close comes first and Drain waits for the work still queued on the socket. Only then do
        // the server and the log go, so late socket work cannot run against a disposed log.
        socket.Close();
        await socket.Drain();
        if (server is not null) await server.DisposeAsync();
        log.Dispose();
    }

    private GameServer StartServer(GameServerOptions options)
    {
        server = new GameServer(options);
        server.Start();
        return server;
    }

    /// <summary>
    /// The period 251 does not divide 8192: a chunk starting at byte 8192 begins with 8192 % 251 =
    /// 160, not 0. Chunks that are swapped or repeated therefore break the comparison.
    /// </summary>
    private static byte[] Pattern(int size) => Enumerable.Range(0, size).Select(i => (byte)(i % 251)).ToArray();

    [Fact]
    public async Task Chunks_hold_at_most_8192_bytes_and_a_peer_close_is_reported_once()
    {
        // 9000 is 8192 + 808, so the data cannot fit one chunk and at least two must arrive.
        var data = Pattern(9000);
        var gameServer = StartServer(new GameServerOptions { OnConnected = s => s.SendRawAsync(data) });

        probe.Connect(socket, gameServer.Port);
        Assert.True(await Wait.Until(() => probe.Received.Length == 9000));
        Assert.Equal("connect Success", probe.Events[0]);
        Assert.True(socket.IsConnected);
        Assert.True(probe.Chunks.Length >= 2);
        Assert.All(probe.Chunks, n => Assert.InRange(n, 1, 8192));
        Assert.Equal(data, probe.Received);

        gameServer.Sessions[0].Close();
        Assert.True(await Wait.Until(() => probe.Events.Length == 2));
        // The second event has already been seen; this pause gives a duplicate disconnect time to
        // show up before the list is compared.
        await Task.Delay(100);
        Assert.Equal(new[] { "connect Success", "disconnect ConnectFalse" }, probe.Events);
        Assert.True(log.HasError("接收消息时连接不存在"));
        Assert.False(socket.IsConnected);
    }

    [Fact]
    public async Task Large_reads_come_in_read_buffers_that_are_used_again_once_returned()
    {
        var data = Pattern(8 * 8192);
        // Whole read buffers at a time, apart, so every read is a full one.
        var gameServer = StartServer(new GameServerOptions { OnConnected = s => s.SendSplitAsync(data, 8, pauseMs: 40) });
        var received = new MemoryStream();
        var arrays = new List<byte[]>();
        socket.Connect("127.0.0.1", gameServer.Port, _ => { }, _ => { }, (bytes, n) =>
        {
            // The lock covers the stream and the list because the receive callback and the polling
            // test both use them.
            lock (received)
            {
                received.Write(bytes, 0, n);
                // Arrays compare by reference here, so the list counts distinct buffers, whatever
                // bytes they hold.
                if (!arrays.Contains(bytes)) arrays.Add(bytes);
            }
            // The bytes are copied above before the buffer is handed back, since a returned buffer
            // may be filled by a later read.
            socket.ReturnChunk(bytes);
        }, 2000);

        Assert.True(await Wait.Until(() => { lock (received) return received.Length == data.Length; }));
        lock (received)
        {
            Assert.Equal(data, received.ToArray());
            // The first read's buffer and the spare made for the second one, then those two in turn.
            Assert.InRange(arrays.Count, 2, 3);
        }
    }

    [Fact]
    public async Task A_refused_connect_is_ConnectErr_and_a_later_write_finds_no_socket()
    {
        probe.Connect(socket, SocketProbe.ClosedPort());
        // The write is queued behind the connect, so once it has ended the connect has been
        // reported too and both errors are logged in that order.
        await Wait.Ends(socket.SendMsg(new byte[20], 20));

        Assert.Equal(new[] { "connect ConnectErr" }, probe.Events);
        Assert.False(socket.IsConnected);
        var errors = log.Errors;
        Assert.Equal(2, errors.Length);
        Assert.Contains("refused", errors[0], StringComparison.OrdinalIgnoreCase);
        Assert.Equal("发送消息时socket为空", errors[1]);
    }

    [Fact]
    public async Task A_host_that_does_not_answer_is_TimeOut_after_the_given_time_and_leaves_no_client()
    {
        // The owner keeps the port silent and has to live until the connect has timed out, hence
        // the using block around the whole test.
        var (port, owner) = SocketProbe.SilentPort();
        using (owner)
        {
            var started = DateTime.UtcNow;
            probe.Connect(socket, port, timeOut: 300);
            // Posted right after Connect, the write runs only after the connect item has ended.
            var write = socket.SendMsg(new byte[20], 20).ContinueWith(_ => probe.Note("write ended"));

            Assert.True(await Wait.Ends(write));
            // The bound is 290 for a time-out of 300, which leaves 10 ms for the timer and the
            // clock to disagree.
            Assert.True(DateTime.UtcNow - started >= TimeSpan.FromMilliseconds(290));
            Assert.Equal(new[] { "connect TimeOut", "write ended" }, probe.Events);
            Assert.False(socket.IsConnected);
            Assert.Equal(new[] { "发送消息时socket为空" }, log.Errors);
        }
    }

    [Fact]
    public async Task A_reset_in_the_middle_of_a_frame_is_one_disconnect()
    {
        var frame = ServerFrames.Plain(1, Pattern(100));
        var gameServer = StartServer(new GameServerOptions
        {
            OnConnected = async s =>
            {
                // The frame is 108 bytes, an 8-byte header and 100 of body, so the reset comes
                // with 58 bytes still unsent.
                await s.SendRawAsync(frame.AsMemory(0, 50));
                await Task.Delay(50);
                s.Reset();
            },
        });

        probe.Connect(socket, gameServer.Port);
        Assert.True(await Wait.Until(() => probe.Events.Length == 2));
        await Task.Delay(100);
        var events = probe.Events;
        Assert.Equal(2, events.Length);
        Assert.Equal("connect Success", events[0]);
        // A reset may be reported with either code; what the test pins down is that there is
        // exactly one report after the connect.
        Assert.Contains(events[1], new[] { "disconnect ConnectFalse", "disconnect ReceiveErr" });
        Assert.False(socket.IsConnected);
    }

    [Fact]
    public async Task Close_reports_nothing_and_a_reconnect_reports_only_the_new_attempt()
    {
        var gameServer = StartServer(new GameServerOptions());
        probe.Connect(socket, gameServer.Port);
        Assert.True(await Wait.Until(() => probe.Events.Length == 1));

        // Reconnecting while connected closes the old client; its loop ends without a report.
        probe.Connect(socket, gameServer.Port);
        Assert.True(await Wait.Until(() => probe.Events.Length == 2));
        var first = gameServer.Sessions[0];
        // The end of the first session shows that the reconnect really closed the old client,
        // although the probe hears nothing of it.
        Assert.True(await Wait.Ends(first.Ended));

        socket.Close();
        Assert.True(await Wait.Ends(socket.Drain()));
        Assert.False(socket.IsConnected);
        var second = gameServer.Sessions[1];
        Assert.True(await Wait.Ends(second.Ended));
        Assert.Equal("peer closed", second.EndReason);
        await Task.Delay(100);
        // Two successes and no disconnect: neither the replaced connection nor the explicit Close
        // produced a report.
        Assert.Equal(new[] { "connect Success", "connect Success" }, probe.Events);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public async Task Writes_to_a_slow_reader_stay_whole_and_in_order_after_time_outs_and_release_buffers_only_when_written()
    {
        const int count = 32, size = 512 * 1024;
        // The frames below are built by hand and leave bytes 12 to 15, the check word, at zero, so
        // the server must not drop the client for it.
        var gameServer = StartServer(new GameServerOptions { CloseOnBadCheckWord = false, OnFrame = (_, _) => Task.CompletedTask });
        probe.Connect(socket, gameServer.Port);
        Assert.True(await Wait.Until(() => probe.Events.Length == 1));
        var session = (await gameServer.WaitForSessionAsync(0, Wait.Long))!;
        // The session stops reading here. With 32 frames of 512 KB, 16 MB in all, the writes back
        // up.
        session.Stall();
        // Set after the connect so that it governs the writes. If all 32 items used their full 100
        // ms they would take 3.2 s, within the 15 s allowed below.
        socket.WorkTimeOut = 100;

        int released = 0;
        var items = new Task[count];
        for (int i = 0; i < count; i++)
        {
            var frame = new byte[size];
            // The body repeats the frame's index, which fits a byte as count is 32, so a frame
            // mixed with another's bytes is detected.
            frame.AsSpan(20).Fill((byte)i);
            BinaryPrimitives.WriteInt32BigEndian(frame, size);
            BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(16), i);
            items[i] = socket.SendMsg(frame, size, _ => Interlocked.Increment(ref released));
        }

        // The runner gives up on the stalled writes, while the bytes are still waiting to go out.
        Assert.True(await Wait.Ends(Task.WhenAll(items), TimeSpan.FromSeconds(15)));
        // A finished item does not mean its bytes have left: buffers of unsent frames must not
        // have been released yet, or a caller could overwrite them.
        Assert.True(Volatile.Read(ref released) < count);

        session.Resume();
        Assert.True(await session.WaitForFramesAsync(count, TimeSpan.FromSeconds(15)));
        var frames = session.Received;
        Assert.Equal(Enumerable.Range(0, count), frames.Select(f => f.MsgId));
        // MsgId and body were both set from the same index, so this finds torn or interleaved
        // frames, while the line above finds reordered ones.
        Assert.All(frames, f => Assert.True(f.Length == size && f.Body.All(b => b == (byte)f.MsgId)));
        Assert.True(await Wait.Until(() => Volatile.Read(ref released) == count));
    }
}

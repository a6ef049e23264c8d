/*
 * Drives MessageHandle end to end: it connects to a GameServer in this process, while the test
 * plays the main thread by calling Update. Bytes are decoded into records on the handle's runner
 * and wait in a receive queue; Update hands them over to a dispatch queue and raises their events
 * on ed within a time budget. Connecting is reported as event 101 and losing the link as event
 * 102, in the same stream as the server's messages. Listeners collect what they get, and the tests
 * compare ids, data and bodies in order.
 */
using System.Buffers.Binary;
using DevServer.Game;
using Framework;
using Platform;

namespace Shell.Tests.net;

public sealed class MessageHandleTests : IAsyncLifetime
{
    /// <summary>
    /// Its clock moves only when a test advances it, which is how handlers are made to take an
    /// exact amount of time.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly NetLog log = new();
    private readonly MessageHandle handle = new() { ConnectTimeOut = 2000 };
    private readonly EventDispatcher ed = new();
    private readonly List<(int Id, object? Data, byte[]? Body)> dispatched = new();
    private GameServer? server;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The socket is closed and drained before the server, log and host go, so no late work
        // reaches them.
        handle.CloseSocket(true);
        await handle.Socket.Drain();
        if (server is not null) await server.DisposeAsync();
        log.Dispose();
        host.Dispose();
    }

    private GameServer StartServer(GameServerOptions options)
    {
        server = new GameServer(options);
        server.Start();
        return server;
    }

    /// <summary>Records every dispatch of the ids, with a copy of the current record's body.</summary>
    private void Listen(params int[] ids)
    {
        foreach (int id in ids)
            ed.addListener(id, e =>
            {
                // The copy is needed because the buffer goes back to the pool, and is zeroed,
                // after the dispatch.
                var body = handle.GetCurMsg().ByteContent;
                dispatched.Add((e.EventId, e.Data, body?.ToArray()));
            });
    }

    /// <summary>Runs frames (an update each) until <paramref name="count"/> records have been dispatched.</summary>
    private async Task<bool> Pump(int count, float maxTime = 1f)
    {
        return await Wait.Until(() =>
        {
            // Updates run on the polling test's side, so without a call to Pump or Update nothing
            // is dispatched. The count is the total since the test began: waiting for 4 and later
            // for 5 waits for one more record.
            handle.Update(ed, maxTime);
            return dispatched.Count >= count;
        });
    }

    private static byte[] Pattern(int size, int seed) => Enumerable.Range(0, size).Select(i => (byte)(i * 31 + seed)).ToArray();

    [Fact]
    public async Task Connect_replies_and_peer_close_reach_the_handlers_in_order()
    {
        var gameServer = StartServer(new GameServerOptions());
        // The bodies 7, 8 and 9 get a message object while being decoded; any other id keeps just
        // its bytes.
        handle.SetThreadMsgCreator(id => id is 7 or 8 or 9 ? new BytesMessage(id) : null);
        var bodies = new[] { Pattern(10, 1), Pattern(2000, 2), Pattern(600, 3) };
        var messages = new List<BytesMessage>();
        ed.addListener(8, _ => messages.Add((BytesMessage)handle.GetCurMsg().msg!));
        Listen(101, 7, 8, 9, 102);

        handle.BeginConnect("127.0.0.1", gameServer.Port);
        for (int i = 0; i < 3; i++) handle.Send(new BytesMessage(7 + i, bodies[i]));
        // Four records are the connect and the three replies; this server sends the frames back.
        Assert.True(await Pump(4));
        Assert.True(handle.IsConnected());
        gameServer.Sessions[0].Close();
        Assert.True(await Pump(5));

        Assert.Equal(new[] { 101, 7, 8, 9, 102 }, dispatched.Select(d => d.Id));
        // A connect record carries its result code, here 101, a server message its return code 0,
        // and the lost link 3.
        Assert.Equal(new object?[] { 101, 0, 0, 0, 3 }, dispatched.Select(d => d.Data));
        // The 2000-byte reply came back zipped and was inflated; every body fills its buffer's start.
        for (int i = 0; i < 3; i++)
            Assert.Equal(BytesMessage.Wire(bodies[i]), dispatched[1 + i].Body![..(bodies[i].Length + 4)]);
        Assert.Equal(bodies[1], Assert.Single(messages).Data);
        Assert.Null(dispatched[0].Body);
        Assert.All(gameServer.Sessions[0].Received, f => Assert.True(f.CheckOk));
        // All five records count, the connect and the close among them.
        Assert.Equal(5, handle.ResCode);
        Assert.False(handle.IsConnected());
        // There is a current record only while a handler runs; outside of one the call throws.
        Assert.Throws<InvalidOperationException>(() => handle.GetCurMsg());
    }

    [Fact]
    public async Task Sends_leave_in_call_order_with_valid_check_words_also_before_the_connect_record()
    {
        // A wrong check word must be seen by the assertion below, not end the session, and the
        // empty OnFrame keeps replies away.
        var gameServer = StartServer(new GameServerOptions { CloseOnBadCheckWord = false, OnFrame = (_, _) => Task.CompletedTask });
        // A frame is 24 bytes longer than its data, so 488 and 489 give frames of 512 and 513
        // bytes. The 120 sends use each size 20 times.
        int[] sizes = { 0, 100, 488, 489, 3000, 5000 };
        const int count = 120;

        // Issued before any Update, so every frame is made before the connect record is dispatched.
        handle.BeginConnect("127.0.0.1", gameServer.Port);
        for (int i = 0; i < count; i++) handle.Send(new BytesMessage(1000 + i, Pattern(sizes[i % sizes.Length], i)));
        var session = await gameServer.WaitForSessionAsync(0, Wait.Long);
        Assert.True(await session!.WaitForFramesAsync(count, TimeSpan.FromSeconds(10)));

        var frames = session.Received;
        // Ids were given out in call order, so an unbroken run from 1000 shows that no frame
        // overtook another, whatever its size.
        Assert.Equal(Enumerable.Range(1000, count), frames.Select(f => f.MsgId));
        Assert.All(frames, f => Assert.True(f.CheckOk, "check word of " + f.MsgId));
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(BytesMessage.Wire(Pattern(sizes[i % sizes.Length], i)), frames[i].Body);
            Assert.Equal(20 + 4 + sizes[i % sizes.Length], frames[i].Length);
        }
        Listen(101);
        Assert.True(await Pump(1));
        Assert.Equal(101, dispatched[0].Data);
    }

    [Fact]
    public async Task Update_without_a_dispatcher_keeps_records_back_and_a_zero_budget_only_hands_over()
    {
        Listen(101);
        handle.BeginConnect("127.0.0.1", SocketProbe.ClosedPort());
        // The failed connect leaves exactly one record, and the test looks at the queue without
        // calling Update, which would move it.
        Assert.True(await Wait.Until(() => handle.ReceiveQueueCountAsync().Result == 1));

        handle.Update(null, 1f);
        // The hand-over is work on the handle's runner, so the queues are read only after it has
        // been worked off.
        await handle.Drain();
        Assert.Equal(1, await handle.ReceiveQueueCountAsync());
        Assert.Equal(0, handle.DispatchQueueCount);

        // A budget of 0 moves the record from the receive queue to the dispatch queue but raises
        // no event, as the four checks below show.
        handle.Update(ed, 0f);
        await handle.Drain();
        Assert.Empty(dispatched);
        Assert.Equal(0, await handle.ReceiveQueueCountAsync());
        Assert.Equal(1, handle.DispatchQueueCount);

        handle.Update(ed, 0.01f);
        Assert.Equal(new object?[] { (int)NetCode.ConnectErr }, dispatched.Select(d => d.Data));
        // A failed connect counts as a received record as well.
        Assert.Equal(1, handle.ResCode);
    }

    [Fact]
    public async Task A_host_that_does_not_answer_gives_one_101_record_with_TimeOut()
    {
        var (port, owner) = SocketProbe.SilentPort();
        using (owner)
        {
            handle.ConnectTimeOut = 200;
            Listen(101, 102);
            handle.BeginConnect("127.0.0.1", port);
            Assert.True(await Pump(1));
            // A second report for the same failed attempt, such as a 102, would arrive in this
            // pause and be dispatched by the Update after it.
            await Task.Delay(50);
            handle.Update(ed, 1f);
            // The data 100 is the time-out result, where a successful connect gives 101.
            Assert.Equal(new[] { (101, (object?)100) }, dispatched.Select(d => (d.Id, d.Data)));
        }
    }

    [Fact]
    public async Task Slow_handlers_get_one_record_per_update_and_ignored_ids_are_not_counted()
    {
        var gameServer = StartServer(new GameServerOptions
        {
            OnConnected = async s =>
            {
                for (int i = 0; i < 3; i++) await s.SendFrameAsync(50 + i, Pattern(16, i));
            },
        });
        handle.AddIgnoreCode(101);
        // The same id is added twice on purpose: the repeat must neither throw nor change the
        // count.
        handle.AddIgnoreCode(101);
        handle.ResetResCode(10);
        foreach (int id in new[] { 101, 50, 51, 52 })
            ed.addListener(id, e =>
            {
                dispatched.Add((e.EventId, e.Data, null));
                // A handler takes 0.1 s against a budget of 0.05 s, so the budget is spent after
                // the first record.
                host.Clock.Advance(0.1);
            });

        handle.BeginConnect("127.0.0.1", gameServer.Port);
        // The connect record and the three frames must all be waiting before the updates are
        // counted, or the numbers would depend on network timing.
        Assert.True(await Wait.Until(() => handle.ReceiveQueueCountAsync().Result == 4));
        // Moves the four records to the dispatch side without using any of them up.
        handle.Update(ed, 0f);
        await handle.Drain();

        var perUpdate = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            int before = dispatched.Count;
            handle.Update(ed, 0.05f);
            perUpdate.Add(dispatched.Count - before);
            // The time of the last handling is read after the handler has advanced the clock, not
            // at the start of the update.
            Assert.Equal(GameTime.RealtimeSinceStartup, handle.HandMsgTime);
        }

        // At least one record goes out whatever the handler costs, and the fifth update finds
        // nothing left.
        Assert.Equal(new[] { 1, 1, 1, 1, 0 }, perUpdate);
        Assert.Equal(new[] { 101, 50, 51, 52 }, dispatched.Select(d => d.Id));
        // Starts at 10 and adds the three frames; the ignored connect record is dispatched but not
        // counted.
        Assert.Equal(13, handle.ResCode);
    }

    /// <summary>
    /// A record is started while the budget has time left. With 1 ms and handlers of 0.4 ms they
    /// start at 0, 0.4 and 0.8 ms, and the fourth, due at 1.2, waits for the next update. With 4 ms
    /// and 1.5 ms the starts are 0, 1.5 and 3. A handler longer than the budget gives one record an
    /// update.
    /// </summary>
    [Theory]
    [InlineData(0.001f, 0.0004, new[] { 3, 1 })]
    [InlineData(0.004f, 0.0015, new[] { 3, 1 })]
    [InlineData(0.0001f, 0.01, new[] { 1, 1, 1, 1 })]
    public async Task The_budget_holds_to_the_millisecond_after_long_uptimes(float maxTime, double handlerSeconds, int[] perUpdate)
    {
        // 40,000 s is past the uptime at which a single-precision deadline start + 1 ms equals start.
        host.Clock.Advance(40_000);
        var gameServer = StartServer(new GameServerOptions
        {
            OnConnected = async s =>
            {
                for (int i = 0; i < 3; i++) await s.SendFrameAsync(50 + i, Pattern(16, i));
            },
        });
        foreach (int id in new[] { 101, 50, 51, 52 })
            ed.addListener(id, e =>
            {
                dispatched.Add((e.EventId, e.Data, null));
                host.Clock.Advance(handlerSeconds);
            });
        handle.BeginConnect("127.0.0.1", gameServer.Port);
        Assert.True(await Wait.Until(() => handle.ReceiveQueueCountAsync().Result == 4));
        handle.Update(ed, 0f);
        await handle.Drain();

        var counts = new List<int>();
        // The limit of 10 updates ends the loop with a failed comparison if records stop coming.
        while (dispatched.Count < 4 && counts.Count < 10)
        {
            int before = dispatched.Count;
            // Near 40,000 a float steps by about 0.0039, so 1 ms added to it is lost. The counts
            // hold only if the deadline is kept in double precision.
            handle.Update(ed, maxTime);
            counts.Add(dispatched.Count - before);
        }

        Assert.Equal(perUpdate, counts);
        Assert.Equal(new[] { 101, 50, 51, 52 }, dispatched.Select(d => d.Id));
        Assert.Equal(GameTime.RealtimeSinceStartup, handle.HandMsgTime);
    }

    [Fact]
    public async Task Reconnecting_mid_stream_ends_connected_and_receiving_every_time()
    {
        const int rounds = 12;
        const int frameSize = 5000;
        // Each session streams numbered 5000-byte frames until the client goes away, so every reconnect lands
        // while the old connection is delivering, mostly in the middle of a frame.
        var gameServer = StartServer(new GameServerOptions
        {
            OnConnected = async s =>
            {
                // The client leaving in mid-send is how a session ends here, so the errors this
                // causes are expected and ignored.
                try
                {
                    for (int n = 0; !s.Ended.IsCompleted; n++) await s.SendFrameAsync(80, Numbered(n, frameSize - 8));
                }
                catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or OperationCanceledException or ObjectDisposedException) { }
            },
        });
        var events = new List<(int Id, object? Data)>();
        int broken = 0;
        ed.addListener(101, e => events.Add((101, e.Data)));
        ed.addListener(102, e => events.Add((102, e.Data)));
        ed.addListener(80, _ =>
        {
            var body = handle.GetCurMsg().ByteContent!;
            // The number in the body's first 4 bytes is enough to rebuild the whole body, so a
            // frame pieced together from two connections is found without knowing which frame was
            // due.
            int n = BinaryPrimitives.ReadInt32BigEndian(body);
            if (!body.AsSpan(0, frameSize - 8).SequenceEqual(Numbered(n, frameSize - 8))) broken++;
            events.Add((80, n));
        });

        // Runs 13 times: one first connect and 12 reconnects.
        for (int round = 0; round <= rounds; round++)
        {
            // Marks where this round's events begin. Frames of the old connection may still follow
            // it.
            int from = events.Count;
            handle.BeginConnect("127.0.0.1", gameServer.Port);
            bool receiving = await Wait.Until(() =>
            {
                handle.Update(ed, 1f);
                int connectAt = events.FindIndex(from, e => e.Id == 101);
                // Only frames behind this round's connect record count; those ahead of it belong
                // to the old link and would prove nothing about the new one.
                return connectAt >= 0 && events.Skip(connectAt).Count(e => e.Id == 80) >= 5;
            }, TimeSpan.FromSeconds(10));
            Assert.True(receiving, "round " + round + ": " + string.Join(" ", events.Skip(from).Where(e => e.Id != 80)));
            Assert.True(handle.IsConnected(), "round " + round);
        }

        // One success a round and no 102: a connection replaced by a reconnect goes without a
        // report.
        Assert.Equal(Enumerable.Repeat((101, (object?)101), rounds + 1), events.Where(e => e.Id != 80));
        Assert.Equal(0, broken);
        // These errors would appear if bytes left from the old stream were read as the start of
        // the new one.
        Assert.DoesNotContain(log.Errors, e => e.StartsWith("消息长度", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_broken_old_stream_decoded_after_a_reconnect_leaves_the_new_link_open()
    {
        var gameServer = StartServer(new GameServerOptions
        {
            OnConnected = s => s.Index == 0
                // A frame whose message holds the runner, then a length that breaks the framing, in one write.
                ? s.SendRawAsync(ServerFrames.Plain(90, Pattern(16, 1)).Concat(ServerFrames.Header(int.MinValue, 91)).ToArray())
                : s.SendFrameAsync(92, Pattern(16, 2)),
        });
        using var entered = new SemaphoreSlim(0);
        using var release = new SemaphoreSlim(0);
        handle.SetThreadMsgCreator(id =>
        {
            // The factory runs on the handle's runner, so blocking it at frame 90 holds up the
            // decoding of all that follows, the broken header included.
            if (id != 90) return null;
            entered.Release();
            release.Wait(Wait.Long);
            return null;
        });
        Listen(101, 90, 92, 102);

        handle.BeginConnect("127.0.0.1", gameServer.Port);
        // No Update before the release: a hand-over step would wait behind the held runner.
        Assert.True(await entered.WaitAsync(Wait.Long));
        // The reconnect goes through while the old connection's bytes still wait on the handle's runner.
        handle.BeginConnect("127.0.0.1", gameServer.Port);
        var second = await gameServer.WaitForSessionAsync(1, Wait.Long);
        Assert.NotNull(second);
        // The socket's own work is finished before the runner goes on, so the old stream's fault
        // is decoded when the new link is already up.
        await handle.Socket.Drain();
        release.Release();
        Assert.True(await Pump(5), string.Join(" ", dispatched.Select(d => d.Id + ":" + d.Data)));

        // The old stream keeps its place: its frame and its DecodeErr come before the new connect
        // record, though the new link was opened earlier than they were decoded.
        Assert.Equal(new[] { (101, (object?)101), (90, 0), (102, (int)NetCode.DecodeErr), (101, 101), (92, 0) },
            dispatched.Select(d => (d.Id, d.Data)));
        await Task.Delay(50);
        await handle.Socket.Drain();
        // The error belongs to the old connection; closing whatever socket is current at that
        // moment would have cut the new one.
        Assert.True(handle.IsConnected());
        Assert.False(second!.Ended.IsCompleted);
    }

    [Fact]
    public async Task A_held_runner_stops_the_reads_at_the_bound_and_the_close_behind_them_comes_after_every_frame()
    {
        // 60 frames of 1008 bytes are 60,480 bytes in all, while two reads of at most 8192 take in
        // 16,384.
        const int count = 60;
        const int size = 1000;
        // 60 KB written at once and then a close: far more than two reads take in, little enough to wait in the
        // socket buffers, so the close is behind bytes that the paused socket has not read.
        var gameServer = StartServer(SendNumberedThenClose(count, size));
        handle.MaxReadsInFlight = 2;
        using var entered = new SemaphoreSlim(0);
        using var release = new ManualResetEventSlim();
        int made = 0;
        handle.SetThreadMsgCreator(_ =>
        {
            // Only the first frame blocks; the others pass at once after the release.
            if (Interlocked.Increment(ref made) == 1)
            {
                entered.Release();
                release.Wait(Wait.Long);
            }
            return null;
        });
        Listen(101, 40, 102);

        handle.BeginConnect("127.0.0.1", gameServer.Port);
        // No Update while held: a hand-over step would only queue behind the held runner.
        Assert.True(await entered.WaitAsync(Wait.Long));
        var session = await gameServer.WaitForSessionAsync(0, Wait.Long);
        // The server's side is over by now, but the client has not read far enough to know it.
        Assert.True(await Wait.Ends(session!.Ended));
        // Time for a read beyond the limit to happen, if the limit did not hold.
        await Task.Delay(200);
        Assert.Equal(2, handle.Socket.ReadsInFlight);
        // This error is logged when the peer's close is read, so its absence shows that the close
        // is still waiting behind the data.
        Assert.False(log.HasError("接收消息时连接不存在"));

        release.Set();
        // 60 frames, the connect record and the close record.
        Assert.True(await Pump(count + 2), dispatched.Count + " dispatched");

        AssertNumberedThenClose(count, size);
        // All chunks have been given back once their bytes are decoded and dispatched.
        Assert.Equal(0, handle.Socket.ReadsInFlight);
    }

    [Fact]
    public async Task A_main_thread_that_stops_dispatching_stops_the_reads_and_gets_every_frame_once_it_goes_on()
    {
        const int count = 60;
        const int size = 1000;
        var gameServer = StartServer(SendNumberedThenClose(count, size));
        handle.MaxReadsInFlight = 2;
        // Unlike the runner test above, decoding goes on here, and it is the size of the
        // undispatched bodies that stops the reads: five bodies of 1000 bytes already pass 4096.
        handle.MaxWaitingBytes = 4096;
        Listen(101, 40, 102);

        handle.BeginConnect("127.0.0.1", gameServer.Port);
        // No Update: nothing is dispatched, so the decoded bodies pass the bound and their chunks are held.
        var session = await gameServer.WaitForSessionAsync(0, Wait.Long);
        Assert.True(await Wait.Ends(session!.Ended));
        Assert.True(await Wait.Until(() => handle.Socket.ReadsInFlight == 2));
        await Task.Delay(200);
        await handle.Drain();
        Assert.Equal(2, handle.Socket.ReadsInFlight);
        // Two full chunks hold 16 whole frames, far below the limit of 30, so a count above it
        // means that reading went on regardless.
        Assert.InRange(await handle.ReceiveQueueCountAsync(), 1, count / 2);

        Assert.True(await Pump(count + 2), dispatched.Count + " dispatched");

        AssertNumberedThenClose(count, size);
        // Chunks are returned by work on the runner, which may still be under way when the last
        // record has been dispatched.
        await handle.Drain();
        Assert.Equal(0, handle.Socket.ReadsInFlight);
    }

    /// <summary>A server that writes frames 0 to count - 1 (id 40, numbered bodies) at once, then closes.</summary>
    private static GameServerOptions SendNumberedThenClose(int count, int size) => new()
    {
        OnConnected = async s =>
        {
            await s.SendRawAsync(Enumerable.Range(0, count).SelectMany(n => ServerFrames.Plain(40, Numbered(n, size))).ToArray());
            s.Close();
        },
    };

    /// <summary>The connect record, every frame of <see cref="SendNumberedThenClose"/> in order with its body, then the close.</summary>
    private void AssertNumberedThenClose(int count, int size)
    {
        Assert.Equal(Enumerable.Range(0, count).Select(n => (40, (object?)0)).Prepend((101, 101)).Append((102, (int)NetCode.ConnectFalse)),
            dispatched.Select(d => (d.Id, d.Data)));
        // The index is shifted by one because the connect record comes first.
        for (int n = 0; n < count; n++) Assert.Equal(Numbered(n, size), dispatched[1 + n].Body![..size]);
    }

    /// <summary>A body that starts with its number n (big-endian) and goes on with bytes derived from n.</summary>
    private static byte[] Numbered(int n, int size)
    {
        var body = Pattern(size, n);
        BinaryPrimitives.WriteInt32BigEndian(body, n);
        return body;
    }

    [Fact]
    public async Task Records_arriving_while_earlier_ones_wait_keep_their_order_and_bodies()
    {
        // Bursts keep arriving while a small budget leaves records waiting across frames, so hand-overs land
        // behind records the main thread has already taken.
        const int count = 300;
        var gameServer = StartServer(new GameServerOptions
        {
            OnConnected = async s =>
            {
                for (int i = 0; i < count; i++)
                {
                    // The ids cycle through 200 to 202 and the bodies run from 20 to 219 bytes, so
                    // neighbours differ in both.
                    await s.SendFrameAsync(200 + i % 3, Pattern(20 + i % 200, i));
                    if (i % 25 == 24) await Task.Delay(2);
                }
            },
        });
        var ids = new List<int>();
        var bodyOk = new List<bool>();
        var perUpdate = new List<int>();
        foreach (int id in new[] { 200, 201, 202 })
            ed.addListener(id, e =>
            {
                var cur = handle.GetCurMsg();
                // The position in the sequence stands for the frame's number: a record out of
                // place is compared with the wrong pattern and shows up in bodyOk.
                int i = ids.Count;
                ids.Add(cur.MsgId);
                bodyOk.Add(cur.MsgId == e.EventId && cur.ByteContent!.AsSpan(0, 20 + i % 200).SequenceEqual(Pattern(20 + i % 200, i)));
                // With 0.01 s a handler and a budget of 0.025 s, records start at 0, 0.01 and
                // 0.02, hence at most 3 an update, as checked at the end.
                host.Clock.Advance(0.01);
            });
        Listen(101);

        handle.BeginConnect("127.0.0.1", gameServer.Port);
        Assert.True(await Wait.Until(() =>
        {
            int before = ids.Count;
            handle.Update(ed, 0.025f);
            perUpdate.Add(ids.Count - before);
            return ids.Count >= count;
        }, TimeSpan.FromSeconds(10)));

        Assert.Equal(Enumerable.Range(0, count).Select(i => 200 + i % 3), ids);
        Assert.All(bodyOk, Assert.True);
        Assert.InRange(perUpdate.Max(), 1, 3);
    }

    [Fact]
    public async Task A_body_goes_back_to_the_pool_after_its_dispatch()
    {
        var gameServer = StartServer(new GameServerOptions { OnConnected = s => s.SendFrameAsync(60, Pattern(100, 9)) });
        byte[]? seen = null;
        // Keeps the buffer itself, not a copy, so that the test can look at it after the dispatch.
        ed.addListener(60, () => seen = handle.GetCurMsg().ByteContent);
        Listen(101, 60);

        handle.BeginConnect("127.0.0.1", gameServer.Port);
        Assert.True(await Pump(2));

        Assert.Equal(Pattern(100, 9), dispatched[1].Body![..100]);
        Assert.NotNull(seen);
        // The copy made during the dispatch has the data, while the same buffer is all zero now:
        // it was cleared when it went back.
        Assert.All(seen, b => Assert.Equal(0, b));
    }

    [Fact]
    public async Task Bodies_made_at_their_own_size_are_dropped_quietly_and_a_body_a_handler_put_in_goes_back_as_given()
    {
        // 64 bodies of 100 bytes in one write: the level's few idle buffers run out, so most are made at 100 bytes.
        var burst = Enumerable.Range(0, 64).SelectMany(i => ServerFrames.Plain(61, Pattern(100, i))).ToArray();
        var gameServer = StartServer(new GameServerOptions { OnConnected = s => s.SendRawAsync(burst) });
        var lengths = new List<int>();
        // This listener is added ahead of the one below, so it copies the first body before that
        // is replaced.
        Listen(101, 61);
        ed.addListener(61, _ =>
        {
            var cur = handle.GetCurMsg();
            lengths.Add(cur.ByteContent!.Length);
            // A handler may change the current record. This array then takes the place of the
            // decoded body when the record is finished.
            if (lengths.Count == 1) cur.ByteContent = new byte[300];
        });

        handle.BeginConnect("127.0.0.1", gameServer.Port);
        Assert.True(await Pump(65));

        Assert.Equal(Enumerable.Range(0, 64).Select(i => Pattern(100, i)), dispatched.Skip(1).Select(d => d.Body![..100]));
        Assert.Contains(100, lengths);
        // A body lies either in a pooled 128-byte buffer or in an array of exactly its own size.
        Assert.All(lengths, n => Assert.Contains(n, new[] { 100, 128 }));
        // Only the handler's own array is offered to the pool, which refuses it as a foreign buffer.
        Assert.False(log.HasError("归还的缓冲区长度不是key：128 100"));
        // 300 bytes would belong to the 384 level and the length does not match it, so the pool
        // logs both numbers and refuses the array.
        Assert.True(log.HasError("归还的缓冲区长度不是key：384 300"));
    }

    [Fact]
    public async Task A_broken_length_from_the_server_closes_the_connection_with_one_DecodeErr_record()
    {
        var gameServer = StartServer(new GameServerOptions
        {
            OnConnected = async s =>
            {
                await s.SendFrameAsync(61, Pattern(10, 1));
                await s.SendRawAsync(ServerFrames.Header(int.MinValue, 62));
                // Valid in itself, but it follows a broken length, after which frame borders are
                // unknown, so 63 must not be dispatched.
                await s.SendFrameAsync(63, Pattern(10, 2));
            },
        });
        Listen(101, 61, 62, 63, 102);

        handle.BeginConnect("127.0.0.1", gameServer.Port);
        Assert.True(await Pump(3));
        Assert.True(await Wait.Ends(gameServer.Sessions[0].Ended));
        await Task.Delay(100);
        handle.Update(ed, 1f);
        await handle.Drain();
        // Two updates with a drain between them: a late record could be handed over by the first
        // and would then be dispatched by the second.
        handle.Update(ed, 1f);

        Assert.Equal(new[] { (101, (object?)101), (61, 0), (102, (int)NetCode.DecodeErr) }, dispatched.Select(d => (d.Id, d.Data)));
        Assert.True(log.HasError("消息长度超出上限!! 2147483648"));
    }

    [Fact]
    public async Task A_frame_cut_off_by_a_reset_is_forgotten_on_reconnect()
    {
        var frame = ServerFrames.Plain(70, Pattern(200, 4));
        var gameServer = StartServer(new GameServerOptions
        {
            OnConnected = async s =>
            {
                if (s.Index == 0)
                {
                    // 100 of the frame's 208 bytes arrive, so the coder is left holding half a
                    // frame when the link breaks.
                    await s.SendRawAsync(frame.AsMemory(0, 100));
                    await Task.Delay(50);
                    s.Reset();
                }
                else
                {
                    // The same frame whole, in three pieces. Were the old 100 bytes still held,
                    // the new ones would complete the wrong frame.
                    await s.SendSplitAsync(frame, 3);
                }
            },
        });
        Listen(101, 70, 102);

        handle.BeginConnect("127.0.0.1", gameServer.Port);
        Assert.True(await Pump(2));
        handle.BeginConnect("127.0.0.1", gameServer.Port);
        Assert.True(await Pump(4));

        Assert.Equal(new[] { 101, 102, 101, 70 }, dispatched.Select(d => d.Id));
        Assert.Equal(Pattern(200, 4), dispatched[3].Body![..200]);
    }

    [Fact]
    public async Task Frames_above_524288_bytes_log_an_error_and_are_sent_all_the_same()
    {
        var gameServer = StartServer(new GameServerOptions { OnFrame = (_, _) => Task.CompletedTask });
        handle.BeginConnect("127.0.0.1", gameServer.Port);
        // Frame length = 20-byte header + 4-byte count + the bytes.
        handle.Send(new BytesMessage(1, new byte[524288 - 24]));
        handle.Send(new BytesMessage(2, new byte[524289 - 24]));
        handle.Send(new EmptyMessage());
        var session = await gameServer.WaitForSessionAsync(0, Wait.Long);
        Assert.True(await session!.WaitForFramesAsync(3, TimeSpan.FromSeconds(10)));

        // All three arrive in call order, and the message without a body is a bare 20-byte header.
        Assert.Equal(new[] { (1, 524288), (2, 524289), (33, 20) }, session.Received.Select(f => (f.MsgId, f.Length)));
        Assert.All(session.Received, f => Assert.True(f.CheckOk));
        Assert.Equal(new[] { "上行数据请确认是否524289  msgId=2" }, log.Errors.Where(e => e.StartsWith("上行", StringComparison.Ordinal)));
    }

    [Fact]
    public void GetInstance_keeps_one_handle_per_id()
    {
        // The instances are cached by id and stay for the whole process, so the same id always
        // leads back to the same handle.
        Assert.Same(MessageHandle.GetInstance(7), MessageHandle.GetInstance(7));
        Assert.NotSame(MessageHandle.GetInstance(7), MessageHandle.GetInstance(8));
    }

    /// <summary>
    /// Leaves writing to the base class, which adds no body bytes, so the frame sent is the header
    /// alone.
    /// </summary>
    private sealed class EmptyMessage : BaseMessage
    {
        public override int GetMsgId() => 33;
    }
}

using System.Buffers.Binary;
using DevServer.Game;
using Framework;
using Platform;

namespace Shell.Tests.net;

public sealed class MessageHandleTests : IAsyncLifetime
{
    private readonly HeadlessHost host = new();
    private readonly NetLog log = new();
    private readonly MessageHandle handle = new() { ConnectTimeOut = 2000 };
    private readonly EventDispatcher ed = new();
    private readonly List<(int Id, object? Data, byte[]? Body)> dispatched = new();
    private GameServer? server;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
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
                var body = handle.GetCurMsg().ByteContent;
                dispatched.Add((e.EventId, e.Data, body?.ToArray()));
            });
    }

    /// <summary>Runs frames (an update each) until <paramref name="count"/> records have been dispatched.</summary>
    private async Task<bool> Pump(int count, float maxTime = 1f)
    {
        return await Wait.Until(() =>
        {
            handle.Update(ed, maxTime);
            return dispatched.Count >= count;
        });
    }

    private static byte[] Pattern(int size, int seed) => Enumerable.Range(0, size).Select(i => (byte)(i * 31 + seed)).ToArray();

    [Fact]
    public async Task Connect_replies_and_peer_close_reach_the_handlers_in_order()
    {
        var gameServer = StartServer(new GameServerOptions());
        handle.SetThreadMsgCreator(id => id is 7 or 8 or 9 ? new BytesMessage(id) : null);
        var bodies = new[] { Pattern(10, 1), Pattern(2000, 2), Pattern(600, 3) };
        var messages = new List<BytesMessage>();
        ed.addListener(8, _ => messages.Add((BytesMessage)handle.GetCurMsg().msg!));
        Listen(101, 7, 8, 9, 102);

        handle.BeginConnect("127.0.0.1", gameServer.Port);
        for (int i = 0; i < 3; i++) handle.Send(new BytesMessage(7 + i, bodies[i]));
        Assert.True(await Pump(4));
        Assert.True(handle.IsConnected());
        gameServer.Sessions[0].Close();
        Assert.True(await Pump(5));

        Assert.Equal(new[] { 101, 7, 8, 9, 102 }, dispatched.Select(d => d.Id));
        Assert.Equal(new object?[] { 101, 0, 0, 0, 3 }, dispatched.Select(d => d.Data));
        // The 2000-byte reply came back zipped and was inflated; every body fills its buffer's start.
        for (int i = 0; i < 3; i++)
            Assert.Equal(BytesMessage.Wire(bodies[i]), dispatched[1 + i].Body![..(bodies[i].Length + 4)]);
        Assert.Equal(bodies[1], Assert.Single(messages).Data);
        Assert.Null(dispatched[0].Body);
        Assert.All(gameServer.Sessions[0].Received, f => Assert.True(f.CheckOk));
        Assert.Equal(5, handle.ResCode);
        Assert.False(handle.IsConnected());
        Assert.Throws<InvalidOperationException>(() => handle.GetCurMsg());
    }

    [Fact]
    public async Task Sends_leave_in_call_order_with_valid_check_words_also_before_the_connect_record()
    {
        var gameServer = StartServer(new GameServerOptions { CloseOnBadCheckWord = false, OnFrame = (_, _) => Task.CompletedTask });
        int[] sizes = { 0, 100, 488, 489, 3000, 5000 };
        const int count = 120;

        // Issued before any Update, so every frame is made before the connect record is dispatched.
        handle.BeginConnect("127.0.0.1", gameServer.Port);
        for (int i = 0; i < count; i++) handle.Send(new BytesMessage(1000 + i, Pattern(sizes[i % sizes.Length], i)));
        var session = await gameServer.WaitForSessionAsync(0, Wait.Long);
        Assert.True(await session!.WaitForFramesAsync(count, TimeSpan.FromSeconds(10)));

        var frames = session.Received;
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
        Assert.True(await Wait.Until(() => handle.ReceiveQueueCountAsync().Result == 1));

        handle.Update(null, 1f);
        await handle.Drain();
        Assert.Equal(1, await handle.ReceiveQueueCountAsync());
        Assert.Equal(0, handle.DispatchQueueCount);

        handle.Update(ed, 0f);
        await handle.Drain();
        Assert.Empty(dispatched);
        Assert.Equal(0, await handle.ReceiveQueueCountAsync());
        Assert.Equal(1, handle.DispatchQueueCount);

        handle.Update(ed, 0.01f);
        Assert.Equal(new object?[] { (int)NetCode.ConnectErr }, dispatched.Select(d => d.Data));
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
            await Task.Delay(50);
            handle.Update(ed, 1f);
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
        handle.AddIgnoreCode(101);
        handle.ResetResCode(10);
        foreach (int id in new[] { 101, 50, 51, 52 })
            ed.addListener(id, e =>
            {
                dispatched.Add((e.EventId, e.Data, null));
                host.Clock.Advance(0.1);
            });

        handle.BeginConnect("127.0.0.1", gameServer.Port);
        Assert.True(await Wait.Until(() => handle.ReceiveQueueCountAsync().Result == 4));
        handle.Update(ed, 0f);
        await handle.Drain();

        var perUpdate = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            int before = dispatched.Count;
            handle.Update(ed, 0.05f);
            perUpdate.Add(dispatched.Count - before);
            Assert.Equal(GameTime.RealtimeSinceStartup, handle.HandMsgTime);
        }

        Assert.Equal(new[] { 1, 1, 1, 1, 0 }, perUpdate);
        Assert.Equal(new[] { 101, 50, 51, 52 }, dispatched.Select(d => d.Id));
        Assert.Equal(13, handle.ResCode);
    }

    [Fact]
    public async Task A_body_goes_back_to_the_pool_after_its_dispatch()
    {
        var gameServer = StartServer(new GameServerOptions { OnConnected = s => s.SendFrameAsync(60, Pattern(100, 9)) });
        byte[]? seen = null;
        ed.addListener(60, () => seen = handle.GetCurMsg().ByteContent);
        Listen(101, 60);

        handle.BeginConnect("127.0.0.1", gameServer.Port);
        Assert.True(await Pump(2));

        Assert.Equal(Pattern(100, 9), dispatched[1].Body![..100]);
        Assert.NotNull(seen);
        Assert.All(seen, b => Assert.Equal(0, b));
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
                    await s.SendRawAsync(frame.AsMemory(0, 100));
                    await Task.Delay(50);
                    s.Reset();
                }
                else
                {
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

        Assert.Equal(new[] { (1, 524288), (2, 524289), (33, 20) }, session.Received.Select(f => (f.MsgId, f.Length)));
        Assert.All(session.Received, f => Assert.True(f.CheckOk));
        Assert.Equal(new[] { "上行数据请确认是否524289  msgId=2" }, log.Errors.Where(e => e.StartsWith("上行", StringComparison.Ordinal)));
    }

    [Fact]
    public void GetInstance_keeps_one_handle_per_id()
    {
        Assert.Same(MessageHandle.GetInstance(7), MessageHandle.GetInstance(7));
        Assert.NotSame(MessageHandle.GetInstance(7), MessageHandle.GetInstance(8));
    }

    private sealed class EmptyMessage : BaseMessage
    {
        public override int GetMsgId() => 33;
    }
}

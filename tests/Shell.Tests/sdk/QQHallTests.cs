/*
 * Runs QQHall, the client for a local WebSocket hall, against a test server inside a HallWorld.
 * Most tests put an id and a port in world.Args, connect through the shared QQHall.Ins, then
 * compare what the server's peer received or sent with PullMsg, IsConnected and the console lines.
 * Arguments and settings are put in place before Connect2QQ. Network work finishes between frames,
 * so results are awaited by stepping the world until a condition holds. The last two tests open no
 * connection and cover the rules for quitting.
 */
using Platform;

namespace Shell.Tests.sdk;

public sealed class QQHallTests
{
    private static string[] HallArgs(HallWorld world, string id = "123") =>
        ["id=" + id, "port=" + world.Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)];

    /// <summary>
    /// Connect2QQ only starts the connection, so this steps frames until IsConnected holds. Tests
    /// that expect a failure call Connect2QQ directly, because this helper asserts success.
    /// </summary>
    private static QQHall Connected(HallWorld world)
    {
        QQHall.Ins.Connect2QQ();
        Assert.True(world.StepUntil(() => QQHall.Ins.IsConnected()));
        return QQHall.Ins;
    }

    [Fact]
    public void The_arguments_give_the_hall_address_and_secrets_never_reach_the_log()
    {
        using var world = new HallWorld("qq_hall");
        // Mixes good arguments with odd ones: a value holding a second equals sign, a word with
        // none, and a bare "port" after the valid one.
        world.Args = [.. HallArgs(world), "key=a=b", "pfkey=pf-secret", "noequals", "port"];

        var hall = Connected(world);

        var port = world.Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // "key=a=b" leaves the key empty instead of giving "a=b", and the bare "port" does not
        // overwrite the number read earlier.
        Assert.Equal(("123", "", "pf-secret", port), (hall.id, hall.key, hall.pfkey, hall.port));
        Assert.Contains("connect web url:ws://127.0.0.1:" + port + "/websocket/123", world.Lines(LogType.Warning));
        Assert.Contains("cmd line: key", world.Lines(LogType.Warning));
        Assert.Contains("cmd line: pfkey", world.Lines(LogType.Warning));
        // Searches lines of every log type, since the names of key and pfkey may be logged but
        // their values may not.
        Assert.DoesNotContain(world.AllLines(), l => l.Contains("a=b", StringComparison.Ordinal) || l.Contains("pf-secret", StringComparison.Ordinal));
        Assert.Equal("123", world.Peer().Id);
    }

    [Fact]
    public void The_id_is_percent_encoded_into_the_path()
    {
        using var world = new HallWorld("qq_hall");
        // Slash, space and question mark would each change the URL if sent raw; the question mark,
        // for one, would start a query and cut the id to "a/b c". The peer must see the id whole.
        world.Args = HallArgs(world, "a/b c?x");
        Connected(world);
        Assert.Equal("a/b c?x", world.Peer().Id);
    }

    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("65536")]
    [InlineData("-1")]
    [InlineData(" 80")]
    [InlineData("1@elsewhere/x")]
    [InlineData("80/../x")]
    public void A_port_that_is_not_1_to_65535_connects_nowhere(string port)
    {
        using var world = new HallWorld("qq_hall", "id=1", "port=" + port);
        QQHall.Ins.Connect2QQ();
        world.Host.Run(5);

        Assert.Contains(world.Lines(LogType.Error), l => l.StartsWith("QQHall: not connecting", StringComparison.Ordinal));
        Assert.False(QQHall.Ins.IsConnected());
        // Sending after the refused connect must end in a warning, not an exception.
        QQHall.Ins.DoCmd("{}");
        Assert.Contains(world.Lines(LogType.Warning), l => l.StartsWith("webSocket sendMsg: no connection", StringComparison.Ordinal));
    }

    [Fact]
    public void Frames_queue_whole_commands_go_out_and_the_peer_closing_is_logged()
    {
        using var world = new HallWorld("qq_hall");
        world.Args = HallArgs(world);
        var hall = Connected(world);
        var peer = world.Peer();

        HallWorld.Await(peer.SendBinaryAsync([1, 2, 3]));
        // The three fragments form one text message of 8 + 13 + 1 = 22 characters, the length
        // logged below; the queue must hold it as a single entry.
        HallWorld.Await(peer.SendTextInFragmentsAsync("{\"gift\":", "\"secret-gift\"", "}"));
        Framework.TwoParam<string, byte[]>? first = null, second = null;
        // PullMsg removes what it returns, so ??= stops pulling once a message is held; a repeated
        // check would otherwise swallow the next one.
        Assert.True(world.StepUntil(() => (first ??= hall.PullMsg()) is not null));
        Assert.True(world.StepUntil(() => (second ??= hall.PullMsg()) is not null));
        // A binary frame arrives as an empty value1 with its bytes in value2, a text frame as
        // value1 with a null value2.
        Assert.Equal("", first!.value1);
        Assert.Equal(new byte[] { 1, 2, 3 }, first.value2);
        Assert.Equal("{\"gift\":\"secret-gift\"}", second!.value1);
        Assert.Null(second.value2);
        Assert.Null(hall.PullMsg());
        Assert.Contains("receive_webSocket data:3", world.Lines(LogType.Warning));
        Assert.Contains("receive_webSocket text:22", world.Lines(LogType.Warning));
        Assert.DoesNotContain(world.AllLines(), l => l.Contains("secret-gift", StringComparison.Ordinal));

        // The empty command must not go out: the first thing the peer receives below is "pay".
        hall.DoCmd("");
        hall.DoCmd("{\"cmd\":\"pay\"}");
        hall.DoCmd("{\"cmd\":\"next\"}");
        Assert.Equal("{\"cmd\":\"pay\"}", HallWorld.Await(peer.ReceiveAsync(TimeSpan.FromSeconds(5))));
        Assert.Equal("{\"cmd\":\"next\"}", HallWorld.Await(peer.ReceiveAsync(TimeSpan.FromSeconds(5))));

        HallWorld.Await(peer.CloseAsync("hall shut down"));
        Assert.True(world.StepUntil(() => !hall.IsConnected()));
        Assert.True(world.StepUntil(() => world.Lines(LogType.Error).Contains("webSocket Closed. Reason:hall shut down")));
    }

    [Fact]
    public void A_message_over_the_size_bound_is_dropped_and_the_connection_stays()
    {
        using var world = new HallWorld("qq_hall");
        world.Args = HallArgs(world);
        Settings.Set(QQHall.MaxMessageBytesKey, "8");
        var hall = Connected(world);
        var peer = world.Peer();

        // The fragments are 7 and 6 bytes, each under the bound of 8, so only their sum of 13
        // exceeds it. The bound therefore has to count the whole message.
        HallWorld.Await(peer.SendTextInFragmentsAsync("0123456", "789abc"));
        HallWorld.Await(peer.SendTextAsync("ok"));

        Framework.TwoParam<string, byte[]>? next = null;
        Assert.True(world.StepUntil(() => (next ??= hall.PullMsg()) is not null));
        // "ok" was sent second but is pulled first, which shows that nothing of the large message
        // was queued.
        Assert.Equal("ok", next!.value1);
        Assert.True(hall.IsConnected());
        Assert.Contains(world.Lines(LogType.Error), l => l.StartsWith("webSocket Error a message of more than 8 bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_connection_logs_the_error_and_the_close()
    {
        using var world = new HallWorld("qq_hall");
        world.Args = HallArgs(world);
        world.Server.Refuse = true;

        QQHall.Ins.Connect2QQ();

        Assert.True(world.StepUntil(() => world.Lines(LogType.Error).Any(l => l.StartsWith("webSocket Closed. Reason:", StringComparison.Ordinal))));
        // Checked without further stepping, so the error must already be logged when the close
        // line appears.
        Assert.Contains(world.Lines(LogType.Error), l => l.StartsWith("webSocket Error ", StringComparison.Ordinal));
        Assert.False(QQHall.Ins.IsConnected());
    }

    [Theory]
    [InlineData("CloseConnection")]
    [InlineData("Connect2QQ")]
    public void A_command_sent_right_before_the_connection_closes_still_leaves(string close)
    {
        using var world = new HallWorld("qq_hall");
        world.Args = HallArgs(world);
        var hall = Connected(world);
        var peer = world.Peer();

        hall.DoCmd("{\"cmd\":\"last\"}");
        // Reconnecting also closes the old connection, so both ways must let the pending command
        // out first.
        if (close == "CloseConnection") hall.CloseConnection();
        else hall.Connect2QQ();

        Assert.Equal("{\"cmd\":\"last\"}", HallWorld.Await(peer.ReceiveAsync(TimeSpan.FromSeconds(5))));
        Assert.StartsWith("client closed", HallWorld.Await(peer.Ended), StringComparison.Ordinal);
        Assert.DoesNotContain(world.Lines(LogType.Error), l => l.StartsWith("webSocket Error send failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_command_cut_off_with_its_connection_is_logged_if_it_did_not_leave()
    {
        using var world = new HallWorld("qq_hall");
        world.Args = HallArgs(world);
        var hall = Connected(world);
        var peer = world.Peer();

        hall.DoCmd("{\"cmd\":\"cut\"}");
        QQHall.Reset(); // the connection is cut at once, without a closing handshake

        // Whether the command beats the cut is a race, so either outcome passes; only a silent
        // loss fails.
        bool arrived = HallWorld.Await(peer.ReceiveAsync(TimeSpan.FromSeconds(2))) is not null;
        Assert.True(arrived || world.StepUntil(() => world.Lines(LogType.Error).Any(l => l.StartsWith("webSocket Error send failed", StringComparison.Ordinal))),
            "the command neither left nor was reported");
    }

    /// <summary>
    /// With null the setting is left alone and the default of 10 seconds applies; "2500" is in
    /// milliseconds and gives 2.5 seconds.
    /// </summary>
    [Theory]
    [InlineData(null, 10.0)]
    [InlineData("2500", 2.5)]
    public void A_hall_that_never_answers_the_upgrade_times_out_with_the_error_and_the_close(string? setting, double seconds)
    {
        using var world = new HallWorld("qq_hall");
        if (setting is not null) Settings.Set(QQHall.ConnectTimeoutMsKey, setting);
        // Takes the TCP connection and then says nothing.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, which LocalEndpoint reports only once the
        // listener has started.
        listener.Start();
        try
        {
            var accepted = listener.AcceptTcpClientAsync();
            world.Args = ["id=1", "port=" + ((System.Net.IPEndPoint)listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture)];
            QQHall.Ins.Connect2QQ();
            // Holding the accepted socket keeps the connection open, so the time-out is the only
            // thing that can end the attempt.
            using var quiet = HallWorld.Await(accepted);
            bool Ended() => world.Lines(LogType.Error).Any(l => l.StartsWith("webSocket Closed. Reason:", StringComparison.Ordinal));

            // Just short of the time-out on the engine's clock, the client is still connecting.
            for (double t = 0; t < seconds - 0.1; t += 0.05) world.Host.Step(0.05f);
            // The pause gives background work real time to finish, and the zero-length step lets
            // its result show without moving the clock towards the limit.
            Thread.Sleep(100);
            world.Host.Step(0);
            Assert.False(Ended());

            Assert.True(world.StepUntil(Ended));
            var ms = (seconds * 1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.Contains("webSocket Error connect timed out after " + ms + " ms", world.Lines(LogType.Error));
            Assert.Contains("webSocket Closed. Reason:connect timed out", world.Lines(LogType.Error));
            Assert.False(QQHall.Ins.IsConnected());
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void A_command_before_the_connection_is_logged_and_dropped()
    {
        using var world = new HallWorld("qq_hall");
        QQHall.Ins.DoCmd("{\"cmd\":\"early\"}");
        Assert.Contains(world.Lines(LogType.Warning), l => l.StartsWith("webSocket sendMsg: no connection", StringComparison.Ordinal));
        Assert.DoesNotContain(world.AllLines(), l => l.Contains("early", StringComparison.Ordinal));
    }

    [Fact]
    public void A_full_queue_drops_the_oldest_with_one_line_and_keeps_messages_across_reconnects()
    {
        using var world = new HallWorld("qq_hall");
        world.Args = HallArgs(world);
        Settings.Set(QQHall.MaxQueuedKey, "2");
        var hall = Connected(world);
        var peer = world.Peer();

        foreach (var text in new[] { "m1", "m2", "m3", "m4" }) HallWorld.Await(peer.SendTextAsync(text));
        // Counts log lines instead of pulling, which would empty the queue. All four messages must
        // be in before the reconnect closes their connection.
        Assert.True(world.StepUntil(() => world.Lines(LogType.Warning).Count(l => l.StartsWith("receive_webSocket text:", StringComparison.Ordinal)) == 4));
        hall.Connect2QQ();
        Assert.True(world.StepUntil(() => hall.IsConnected()));
        Assert.StartsWith("client closed", HallWorld.Await(peer.Ended), StringComparison.Ordinal);

        // With room for 2, "m3" and "m4" push out "m1" and "m2"; the two drops share one error
        // line.
        Assert.Equal("m3", hall.PullMsg()!.value1);
        Assert.Equal("m4", hall.PullMsg()!.value1);
        Assert.Null(hall.PullMsg());
        Assert.Single(world.Lines(LogType.Error), l => l.Contains("the oldest are dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void Closing_is_refused_until_the_hall_allows_it()
    {
        using var world = new HallWorld("qq_hall");
        Assert.False(QQHall.Ins.HasQuitBefore());
        // With a null callback, quitting depends on SetCanQuit alone.
        QQHall.Ins.SetQuitFunc(null);

        AppInfo.Quit();
        Assert.False(world.Host.QuitRequested);
        QQHall.Ins.SetCanQuit(true);
        AppInfo.Quit();
        Assert.True(world.Host.QuitRequested);
    }

    [Fact]
    public void A_quit_callback_registered_twice_runs_once_and_allows_quitting_in_later_runs_too()
    {
        using var world = new HallWorld("qq_hall");
        int calls = 0;
        // The two lambdas are separate delegates that raise the same counter, so a count of 1
        // means only one of them ran.
        QQHall.Ins.SetQuitFunc(() => calls++);
        QQHall.Ins.SetQuitFunc(() => calls++);

        AppInfo.Quit();
        Assert.Equal(1, calls);
        Assert.True(world.Host.QuitRequested);
        Assert.Equal(10, Prefs.GetInt(QQHall.QuitFlagKey));

        // The next run on this machine: the flag persisted, so quitting is allowed from the start.
        QQHall.Reset();
        // The flag has to outlive both resets, so it must come from what was stored and not from
        // memory.
        Prefs.Reset();
        Assert.True(QQHall.Ins.HasQuitBefore());
    }
}

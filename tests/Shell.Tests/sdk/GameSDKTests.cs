using System.Net;
using System.Net.Sockets;
using Platform;

namespace Shell.Tests.sdk;

public class GameSDKTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly DesktopDeviceBridge desktop = new();

    public GameSDKTests()
    {
        DeviceBridge.Backend = desktop;
        AndroidBrigde.Reset();
        GameSDK.Reset();
    }

    public void Dispose()
    {
        AndroidBrigde.Reset();
        GameSDK.Reset();
        DeviceBridge.Backend = new DesktopDeviceBridge();
        host.Dispose();
    }

    [Fact]
    public void A_failing_bridge_call_is_logged_and_gives_the_default()
    {
        var errors = new List<string>();
        EngineConsole.LogMessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        desktop.Script(DesktopDeviceBridge.ActivityClass, "GetSDKChannel", _ => throw new InvalidOperationException("sdk down"));
        Assert.Null(AndroidBrigde.Singleton.CallMethod<string>("GetSDKChannel"));
        desktop.Script(DesktopDeviceBridge.ActivityClass, "Count", _ => throw new InvalidOperationException("sdk down"));
        Assert.Equal(0, AndroidBrigde.Singleton.CallStaticMethod<int>("Count"));
        Assert.Equal(2, errors.Count(e => e.Contains("sdk down")));
    }

    [Fact]
    public void Without_an_activity_every_call_fails_until_a_refresh_succeeds()
    {
        desktop.Script(DeviceBridge.HostPlayerClass, DeviceBridge.CurrentActivityField, _ => throw new InvalidOperationException("no player"));
        Assert.Null(AndroidBrigde.Singleton.GetCurrentActivity(true));
        Assert.Null(AndroidBrigde.Singleton.CallMethod<string>("GetSDKChannel"));
        desktop.Script(DeviceBridge.HostPlayerClass, DeviceBridge.CurrentActivityField, _ => new BridgeObject(DesktopDeviceBridge.ActivityClass));
        Assert.Null(AndroidBrigde.Singleton.CallMethod<string>("GetSDKChannel"));
        AndroidBrigde.Singleton.RefreshCurrentActivity();
        Settings.Set("sdkChannel", "xiao7");
        Assert.Equal("xiao7", AndroidBrigde.Singleton.CallMethod<string>("GetSDKChannel"));
    }

    [Theory]
    [InlineData(3145727L, true)]
    [InlineData(3145728L, false)]
    public void Disk_is_low_below_three_mebibytes(long free, bool low)
    {
        desktop.Script("com.pell.gamesdk.Global", "GetAvailbaleMemory", _ => free);
        Assert.Equal(low, GameSDK.Singleton.IsDiskLowMemory());
    }

    [Fact]
    public void Platform_calls_pass_the_activity_first_and_a_failure_reaches_the_caller()
    {
        GameSDK.Singleton.GoCommentApp("12345");
        var call = desktop.Calls.Last();
        Assert.Equal(("com.pell.gamesdk.Global", "GoComment"), (call.ClassName, call.Member));
        Assert.IsType<BridgeObject>(Assert.Single(call.Args));

        GameSDK.Singleton.DownloadAndSaveApp("https://h/app.apk", "/tmp/a.apk", "AndroidAppUpdaterMonitor", "DownloadMonitor");
        call = desktop.Calls.Last(c => c.Member == "Download");
        Assert.Equal(new object?[] { "https://h/app.apk", "/tmp/a.apk", "AndroidAppUpdaterMonitor", "DownloadMonitor" }, call.Args.Skip(1));

        desktop.Script("com.pell.gamesdk.Global", "SetClipBoardText", _ => throw new InvalidOperationException("denied"));
        Assert.Throws<BridgeException>(() => GameSDK.Singleton.SetClipBoard("x"));
        desktop.Script("com.pell.gamesdk.Notify", "Init", _ => throw new InvalidOperationException("denied"));
        GameSDK.Singleton.InitLocalNotify("x");
    }

    [Fact]
    public void Country_code_is_asked_again_unless_a_cached_one_is_wanted()
    {
        int asked = 0;
        desktop.Script("com.pell.gamesdk.Global", "getCountry", _ => ++asked == 1 ? "TW" : "");
        Assert.Equal("TW", GameSDK.Singleton.GetCountryCode(true));
        Assert.Equal("TW", GameSDK.Singleton.GetCountryCode(true));
        Assert.Equal(1, asked);
        Assert.Equal("", GameSDK.Singleton.GetCountryCode(false));
        Assert.Equal("", GameSDK.Singleton.GetCountryCode(true));
        Assert.Equal(3, asked);
    }

    [Theory]
    [InlineData(NetworkReachability.ViaLocalArea, 1, true)]
    [InlineData(NetworkReachability.ViaCarrier, 2, false)]
    [InlineData(NetworkReachability.NotReachable, 0, false)]
    public void Network_type_uses_its_own_numbering(NetworkReachability reach, int type, bool wifi)
    {
        AppInfo.InternetReachability = reach;
        Assert.Equal((type, wifi), (GameSDK.Singleton.GetNetworkType(), GameSDK.Singleton.IsWifi()));
    }

    /// <summary>Reads the head and, by its Content-Length, the whole body.</summary>
    private static async Task<string> ReadRequest(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var buffer = new byte[4096];
        while (true)
        {
            int n = await stream.ReadAsync(buffer);
            if (n == 0) break;
            bytes.AddRange(buffer.AsSpan(0, n).ToArray());
            var text = System.Text.Encoding.UTF8.GetString(bytes.ToArray());
            int head = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (head < 0) continue;
            var lengthLine = text[..head].Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
            int length = lengthLine is null ? 0 : int.Parse(lengthLine[15..].Trim());
            if (bytes.Count - System.Text.Encoding.UTF8.GetByteCount(text[..(head + 4)]) >= length) return text;
        }
        return System.Text.Encoding.UTF8.GetString(bytes.ToArray());
    }

    [Fact]
    public async Task PostUrl_returns_an_error_page_body_and_fails_on_a_time_out()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        string? seenType = null, seenBody = null;
        var server = Task.Run(async () =>
        {
            for (int i = 0; i < 2; i++)
            {
                using var client = await listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                if (request.StartsWith("POST /slow"))
                {
                    await Task.Delay(1000);
                    continue;
                }
                seenType = request.Split("\r\n").First(l => l.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase));
                seenBody = request[(request.IndexOf("\r\n\r\n") + 4)..];
                var reply = "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 4\r\nConnection: close\r\n\r\noops";
                await stream.WriteAsync(System.Text.Encoding.UTF8.GetBytes(reply));
            }
        });

        GameSDK.Singleton.PostTimeout = TimeSpan.FromMilliseconds(300);
        var text = await GameSDK.Singleton.PostUrl($"http://127.0.0.1:{port}/report", "{\"a\":\"中\"}", "application/json");
        Assert.Equal("oops", text);
        Assert.Equal("Content-Type: application/json", seenType);
        Assert.Equal("{\"a\":\"中\"}", seenBody);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => GameSDK.Singleton.PostUrl($"http://127.0.0.1:{port}/slow", "x", "text/plain"));
        await Assert.ThrowsAsync<FormatException>(() => GameSDK.Singleton.PostUrl($"http://127.0.0.1:{port}/x", "x", "not a type"));
        await server.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Theory]
    [InlineData("http://example.invalid/tracking/", "plain http refused")]
    [InlineData("ftp://127.0.0.1/tracking/", "not a web address")]
    [InlineData("tracking/", "not a web address")]
    public async Task PostUrl_keeps_the_web_rule_and_refuses_before_sending(string url, string reason)
    {
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => GameSDK.Singleton.PostUrl(url, "{}", "application/json"));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Each_ios_entry_point_warns_once_per_call_off_a_device_and_the_two_with_results_give_empty_text()
    {
        Framework.Debuger.Enabled = true;
        Framework.Debuger.SetWorking();
        // The window keeps a line equal to the one before it out, so each call is looked at on its own.
        string[] Warned(Action call)
        {
            Framework.Debuger.moveQueueToList();
            Framework.Debuger.clearShown(exceptionMode: false);
            call();
            return Framework.Debuger.QueuedLines().Select(l => l.text).ToArray();
        }
        try
        {
            var results = new List<string>();
            Action[] calls =
            [
                () => SdkIOSCaller.doBindUObj("go"), () => SdkIOSCaller.doLogin("d"), () => SdkIOSCaller.doRecordUeserInfo("d"),
                () => SdkIOSCaller.doLogout("d"), () => SdkIOSCaller.doPay("d"), () => results.Add(SdkIOSCaller.doGetMetaValue("d")),
                () => results.Add(SdkIOSCaller.doOtherCall("d")), SdkIOSCaller.doRealName,
            ];
            foreach (var call in calls) Assert.Equal(["SdkIOSCaller需在ios真机上调用才有效"], Warned(call));
            Assert.Equal(["", ""], results);
        }
        finally
        {
            Framework.Debuger.ResetForTests();
        }
    }
}

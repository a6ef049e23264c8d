using System.Net;

namespace Platform.Tests.Bridge;

public class DesktopDeviceBridgeTests
{
    /// <summary>
    /// Messages find their target by object name and method name, so these method names must match
    /// the ones the bridge sends or is given.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        public void DoSplash(string msg) => Got.Add(msg);
        public void Monitor(string msg) => Got.Add(msg);
    }

    /// <summary>
    /// Runs the given function inside SendAsync, so an exception thrown by it reaches the client as
    /// a failed request.
    /// </summary>
    private sealed class StubHandler(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            Task.FromResult(answer(request));
    }

    // Answers by path; "/stall-headers" never answers and "/stall-body" sends ten bytes, then nothing.
    private sealed class SlowHandler : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            switch (request.RequestUri!.AbsolutePath)
            {
                case "/stall-headers":
                    // Ends only when the token is cancelled, and then throws; the client's stall
                    // limit has to do that.
                    await Task.Delay(Timeout.Infinite, ct);
                    throw new InvalidOperationException("not reached");
                case "/stall-body":
                    return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(new StallingStream()) };
                case "/big":
                    return new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(new byte[5000]) };
                default: // "/big-unannounced": no length, more bytes than the cap
                    return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(new MemoryStream(new byte[5000])) };
            }
        }
    }

    /// <summary>
    /// A body that starts and then hangs. It cannot seek, so StreamContent knows no length for it,
    /// and the synchronous Read throws, so it can only be read asynchronously.
    /// </summary>
    private sealed class StallingStream : Stream
    {
        private bool sent;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default)
        {
            // Reports ten bytes once without filling them in, as the content plays no part; the
            // read after that hangs until it is cancelled.
            if (!sent) { sent = true; return 10; }
            await Task.Delay(Timeout.Infinite, ct);
            return 0;
        }
    }

    [Fact]
    public async Task A_stalled_or_oversized_download_reports_failed_and_leaves_nothing()
    {
        using var host = new HeadlessHost();
        try
        {
            // Both limits are set before the downloads start: 200 ms without data counts as a
            // stall, and 1000 bytes is the cap that the 5000-byte bodies exceed.
            Settings.Set("bridge.downloadStallMs", "200");
            Settings.Set("bridge.maxDownloadBytes", "1000");
            var desktop = new DesktopDeviceBridge(new SlowHandler());
            DeviceBridge.Backend = desktop;
            var receiver = new SceneObject("Updater").AddComponent<Receiver>();
            var folder = Path.Combine(AppInfo.PersistentDataPath, "back");
            var downloader = new BridgeClass(DesktopDeviceBridge.DownloaderClass);
            // The same word is the URL path and the file name, so the four downloads run side by
            // side without sharing a target.
            foreach (var path in new[] { "stall-headers", "stall-body", "big", "big-unannounced" })
                downloader.CallStatic("Download", Activity(), "http://127.0.0.1/" + path, Path.Combine(folder, path), "Updater", "Monitor");
            // The time limit turns a download that never ends into a failed test instead of a
            // hanging one.
            await desktop.Downloads.WaitAsync(TimeSpan.FromSeconds(20));
            // Results are handed to the receiver during a frame; before this step it has not seen
            // them.
            host.Step();

            Assert.Equal(2, receiver.Got.Count(m => m.StartsWith("failed:stalled", StringComparison.Ordinal)));
            Assert.Equal(2, receiver.Got.Count(m => m.StartsWith("failed:larger than 1000", StringComparison.Ordinal)));
            // The folder may never have been created, which is just as good as an empty one.
            Assert.True(!Directory.Exists(folder) || Directory.GetFiles(folder).Length == 0);
        }
        finally
        {
            // Settings and the backend are static, so the short limits and the slow handler would
            // otherwise last into later tests.
            Settings.Reset();
            DeviceBridge.Backend = new DesktopDeviceBridge();
        }
    }

    /// <summary>
    /// Fetches the activity object as calling code does, from the static field of the host player
    /// class. The backend has to be installed first, because the object comes from it.
    /// </summary>
    private static BridgeObject Activity() =>
        new BridgeClass(DeviceBridge.HostPlayerClass).GetStatic<BridgeObject>(DeviceBridge.CurrentActivityField)!;

    [Fact]
    public void WaitSplah_is_answered_with_DoSplash_on_the_next_frame_and_the_channel_comes_from_the_setting()
    {
        using var host = new HeadlessHost();
        var desktop = new DesktopDeviceBridge();
        DeviceBridge.Backend = desktop;
        var receiver = new SceneObject("[SplashReciever]").AddComponent<Receiver>();
        // Lets a frame pass first, so the message counted below can only come from the call that
        // follows.
        host.Step();
        Activity().Call("WaitSplah", "[SplashReciever]");
        // The answer must not arrive inside the call itself, but with the next step.
        Assert.Empty(receiver.Got);
        host.Step();
        Assert.Single(receiver.Got);

        // Set after the backend was created, so the channel must be looked up when it is asked
        // for.
        Settings.Set("sdkChannel", "tavomi");
        Assert.Equal("tavomi", Activity().Call<string>("GetSDKChannel"));
        Assert.Contains(desktop.Calls, c => c.Member == "WaitSplah" && c.ArgText(0) == "[SplashReciever]");
    }

    [Fact]
    public void Other_calls_are_recorded_and_answered_with_defaults_and_scripts_override_them()
    {
        using var host = new HeadlessHost();
        var desktop = new DesktopDeviceBridge();
        DeviceBridge.Backend = desktop;
        var global = new BridgeClass(DesktopDeviceBridge.GlobalClass);
        // With no script the answer is a default of the requested type: false here, an empty
        // string on the next line. GetURLFileSize gives -1 for text that is no address.
        Assert.False(global.CallStatic<bool>("JumpToAppStore", Activity()));
        Assert.Equal("", global.CallStatic<string>("GetMetaValue", Activity(), "k", "t"));
        Assert.Equal(-1, new BridgeClass(DesktopDeviceBridge.DownloaderClass).CallStatic<int>("GetURLFileSize", "not an address"));
        global.CallStatic("InstallApp", Activity(), "/tmp/pkg.apk");
        // Argument 0 is the activity, so the path is argument 1.
        Assert.Contains(desktop.Calls, c => c.Member == "InstallApp" && c.ArgText(1) == "/tmp/pkg.apk");

        // The script answers with a string although the caller wants a long; the bridge converts
        // it.
        desktop.Script(DesktopDeviceBridge.GlobalClass, "GetAvailbaleMemory", _ => "3145727");
        Assert.Equal(3145727L, global.CallStatic<long>("GetAvailbaleMemory"));
        // An exception in a script must reach the caller as a BridgeException that still carries
        // its message.
        desktop.Script(DesktopDeviceBridge.GlobalClass, "getCountry", _ => throw new InvalidOperationException("no SIM"));
        var e = Assert.Throws<BridgeException>(() => global.CallStatic<string>("getCountry"));
        Assert.Contains("no SIM", e.Message);
        // A plain object cannot become a bool, and neither can null below. A scripted null is
        // therefore an error, unlike a call with no script, which gives false.
        desktop.Script(DesktopDeviceBridge.GlobalClass, "JoinQQGroup", _ => new object());
        Assert.Throws<BridgeException>(() => global.CallStatic<bool>("JoinQQGroup"));
        desktop.Script(DesktopDeviceBridge.GlobalClass, "JoinQQGroup", _ => null);
        Assert.Throws<BridgeException>(() => global.CallStatic<bool>("JoinQQGroup"));
    }

    [Fact]
    public void The_size_of_a_file_comes_from_a_head_request_and_is_minus_one_without_an_answer()
    {
        using var host = new HeadlessHost();
        var methods = new List<HttpMethod>();
        var desktop = new DesktopDeviceBridge(new StubHandler(r =>
        {
            // Locked because the handler may run on another thread than the test.
            lock (methods) methods.Add(r.Method);
            return r.RequestUri!.AbsolutePath switch
            {
                "/app.apk" => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(new byte[4096]) },
                "/slow.apk" => throw new TaskCanceledException("no answer in time"),
                _ => new HttpResponseMessage(HttpStatusCode.NotFound),
            };
        }));
        DeviceBridge.Backend = desktop;
        var downloader = new BridgeClass(DesktopDeviceBridge.DownloaderClass);
        int Size(string url) => downloader.CallStatic<int>("GetURLFileSize", url);
        Assert.Equal(4096, Size("http://127.0.0.1/app.apk"));
        // Exactly one request, and a HEAD one, so the body is never fetched. This must stay ahead
        // of the next calls, which can add to the list.
        Assert.Equal([HttpMethod.Head], methods);
        Assert.Equal(-1, Size("http://127.0.0.1/missing"));
        // The handler throws TaskCanceledException for this path, the form in which HttpClient
        // reports a timeout; it must become -1 and not escape.
        Assert.Equal(-1, Size("http://127.0.0.1/slow.apk"));
        Assert.Equal(-1, Size("file:///etc/passwd"));
        Assert.Equal(-1, Size("http://example.com/app.apk")); // plain http only to this machine
    }

    [Fact]
    public async Task A_download_writes_the_file_and_reports_progress_and_completion_to_the_named_object()
    {
        using var host = new HeadlessHost();
        // 614400 bytes from a fixed seed, so the content is the same on each run and a misplaced
        // block would show in the comparison.
        var body = new byte[600 * 1024];
        new Random(1).NextBytes(body);
        var desktop = new DesktopDeviceBridge(new StubHandler(r => r.RequestUri!.AbsolutePath switch
        {
            "/app.apk" => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) },
            // Announces more than it sends: the download must fail and leave nothing behind.
            "/short.apk" => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) { Headers = { ContentLength = body.Length + 10 } } },
            _ => new HttpResponseMessage(HttpStatusCode.NotFound),
        }));
        DeviceBridge.Backend = desktop;
        var receiver = new SceneObject("Updater").AddComponent<Receiver>();
        // The test does not create the folder "back"; the download has to.
        var save = Path.Combine(AppInfo.PersistentDataPath, "back", "app.apk");
        var downloader = new BridgeClass(DesktopDeviceBridge.DownloaderClass);

        downloader.CallStatic("Download", Activity(), "http://127.0.0.1/app.apk", save, "Updater", "Monitor");
        await desktop.Downloads.WaitAsync(TimeSpan.FromSeconds(10));
        host.Step();
        Assert.Equal(body, File.ReadAllBytes(save));
        Assert.StartsWith("progress:", receiver.Got[0]);
        // The last message carries the size twice, here "complete:614400+614400"; progress
        // messages come before it.
        Assert.Equal("complete:" + body.Length + "+" + body.Length, receiver.Got[^1]);

        // Forgets the first download's messages, so the count below covers just the four that must
        // fail.
        receiver.Got.Clear();
        // The four fail for different reasons: status 404, plain http to another machine, a scheme
        // that is not HTTP, and a body ten bytes shorter than announced. The digit added to the
        // path gives them separate targets.
        downloader.CallStatic("Download", Activity(), "http://127.0.0.1/missing", save + "2", "Updater", "Monitor");
        downloader.CallStatic("Download", Activity(), "http://example.com/app.apk", save + "3", "Updater", "Monitor");
        downloader.CallStatic("Download", Activity(), "file:///etc/passwd", save + "4", "Updater", "Monitor");
        downloader.CallStatic("Download", Activity(), "http://127.0.0.1/short.apk", save + "5", "Updater", "Monitor");
        await desktop.Downloads.WaitAsync(TimeSpan.FromSeconds(10));
        host.Step();
        Assert.Equal(4, receiver.Got.Count(m => m.StartsWith("failed:")));
        Assert.False(File.Exists(save + "2") || File.Exists(save + "3") || File.Exists(save + "4") || File.Exists(save + "5"));
        // Neither the finished download nor the failed ones may leave a temporary file.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(save)!, "*.tmp"));
    }
}

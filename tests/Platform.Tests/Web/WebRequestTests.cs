/*
 * Tests WebRequest against a local ContentServer that serves a temporary folder and can be told,
 * path by path, to delay, stall, cut or fail its answers. InitializeAsync writes the file and
 * starts the server before each test. A test sets a fault if it needs one, sends a request through
 * Run, and checks the outcome on the request itself, because failures are reported in Error and
 * not thrown. Settings are static, so DisposeAsync resets them along with stopping the server.
 */
using System.Text;
using DevServer.Http;

namespace Platform.Tests.Web;

public sealed class WebRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Keeps a request that never ends from hanging the run. Time-outs set inside tests must stay
    /// well below it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly string root = Directory.CreateTempSubdirectory("web-test-").FullName;
    private readonly byte[] payload = Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7)).ToArray();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private ContentServer server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(root, "ab"));
        File.WriteAllBytes(Path.Combine(root, "ab", "a.9"), payload);
        server = new ContentServer(new ContentServerOptions { Root = root });
        await server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The server goes first, so it is no longer serving files when the folder is deleted.
        await server.DisposeAsync();
        Settings.Reset();
        Directory.Delete(root, true);
    }

    /// <summary>
    /// Sends and blocks until the request has ended, whether well or badly. It does not look at
    /// Error, so each caller has to.
    /// </summary>
    private static WebRequest Run(WebRequest request)
    {
        request.Send();
        Assert.True(request.Wait(Limit), "request did not end");
        Assert.True(request.IsDone);
        return request;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Get_reads_the_whole_body_with_and_without_a_length_and_ignores_the_query(bool noLength)
    {
        // Faults are keyed by path alone, so this one applies although the request adds a query.
        server.SetFault("/ab/a.9", new FaultPlan { NoContentLength = noLength });
        var request = Run(WebRequest.Get(server.BaseUrl + "ab/a.9?12"));

        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(payload, request.Data);
        Assert.Equal((ulong)payload.Length, request.DownloadedBytes);
        // -1 stands for a length the server did not announce. Progress still ends at 1, because
        // the request is complete.
        Assert.Equal(noLength ? -1 : payload.Length, request.ContentLength);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void Progress_grows_as_bytes_arrive_before_the_body_is_complete()
    {
        // The server sends 20,000 of 50,000 bytes and then holds the connection, which freezes
        // progress at 0.4 for the checks below.
        server.SetFault("/ab/a.9", new FaultPlan { StallAfterBytes = 20_000 });
        using var request = WebRequest.Get(server.BaseUrl + "ab/a.9").Send();
        // The loop ends at this deadline if the bytes do not arrive, and the assertions then fail.
        var end = DateTime.UtcNow + Limit;
        while (request.DownloadedBytes < 20_000 && DateTime.UtcNow < end) Thread.Sleep(10);

        Assert.False(request.IsDone);
        // A partial body is not exposed; only the byte count and the progress show what has come
        // in.
        Assert.Null(request.Data);
        Assert.Equal(20_000UL, request.DownloadedBytes);
        Assert.InRange(request.DownloadProgress, 0.39f, 0.41f);
    }

    /// <summary>
    /// Each row gives a path, a fault and a text the error must contain. The empty text of the cut
    /// body matches any message, so that row only requires that there is an error.
    /// </summary>
    public static TheoryData<string, FaultPlan, string> Failures => new()
    {
        { "ab/missing.9", new FaultPlan(), "404" },
        { "ab/a.9", new FaultPlan { FailTimes = 1, FailStatus = 503 }, "503" },
        { "ab/a.9", new FaultPlan { TruncateAfterBytes = 1000 }, "" },
        { "ab/a.9", new FaultPlan { StallAfterBytes = 1000 }, "stalled" },
        { "ab/a.9", new FaultPlan { DelayMs = 5000 }, "stalled" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Error_statuses_cut_bodies_and_stalls_end_in_an_error(string path, FaultPlan plan, string expected)
    {
        server.SetFault("/" + path, plan);
        var request = WebRequest.Get(server.BaseUrl + path);
        // Short enough for both a stall in mid-body and a 5 s delay before the answer to count as
        // stalled.
        request.StallTimeout = 0.3;
        Run(request);

        Assert.NotNull(request.Error);
        Assert.Contains(expected, request.Error);
    }

    [Fact]
    public void A_failure_planned_once_lets_the_second_request_through()
    {
        server.SetFault("/ab/a.9", new FaultPlan { FailTimes = 1 });
        Assert.Equal(500, Run(WebRequest.Get(server.BaseUrl + "ab/a.9")).ResponseCode);
        var second = Run(WebRequest.Get(server.BaseUrl + "ab/a.9"));
        Assert.Null(second.Error);
        Assert.Equal(payload, second.Data);
        // Two requests make two hits, so the failed one was not repeated behind the caller's back.
        Assert.Equal(2, server.Hits("/ab/a.9"));
    }

    [Fact]
    public void The_whole_request_time_out_ends_a_slow_answer()
    {
        server.SetFault("/ab/a.9", new FaultPlan { DelayMs = 5000 });
        var request = WebRequest.Get(server.BaseUrl + "ab/a.9");
        // Limits the request as a whole, and its message differs from that of a stall.
        request.Timeout = 0.3;
        Run(request);
        Assert.StartsWith("timed out", request.Error);
    }

    [Fact]
    public void Post_sends_its_body_and_content_type()
    {
        var request = Run(WebRequest.Post(server.BaseUrl + "ab/a.9", "{\"k\":\"v\"}"));
        Assert.Null(request.Error);
        Assert.Equal("{\"k\":\"v\"}", Encoding.UTF8.GetString(server.LastPosted("/ab/a.9")!));
    }

    [Fact]
    public void Every_failure_ends_in_an_error_never_in_silence()
    {
        // A content type that does not parse fails inside the request's own work.
        var badType = Run(WebRequest.Post(server.BaseUrl + "ab/a.9", "x", "not a type"));
        Assert.False(string.IsNullOrEmpty(badType.Error));
        Assert.Null(badType.Data);

        // Neither Get nor Send throws for text that is not a URL; the reason is found in Error
        // once the request has ended.
        var notUrl = Run(WebRequest.Get("no url at all"));
        Assert.Contains("bad URL", notUrl.Error);
        // The host is this machine, so it is the scheme that causes the refusal.
        var ftp = Run(WebRequest.Get("ftp://127.0.0.1/x"));
        Assert.Contains("unsupported scheme", ftp.Error);
    }

    [Fact]
    public void File_urls_read_local_files_and_report_missing_ones()
    {
        // Turns the local path into a file URL, escaping characters where needed.
        var ok = Run(WebRequest.Get(new Uri(Path.Combine(root, "ab", "a.9")).AbsoluteUri));
        Assert.Null(ok.Error);
        Assert.Equal(payload, ok.Data);

        var missing = Run(WebRequest.Get(new Uri(Path.Combine(root, "none.9")).AbsoluteUri));
        Assert.Contains("not found", missing.Error);
        Assert.Null(missing.Data);
    }

    [Fact]
    public void Bodies_over_the_bound_and_plain_http_to_other_hosts_are_refused()
    {
        // The bound is far below the 50,000-byte file. The first request announces its length; the
        // second does not, so there the excess only shows as bytes arrive.
        Settings.Set("web.maxBodyBytes", "1000");
        Assert.Contains("larger than", Run(WebRequest.Get(server.BaseUrl + "ab/a.9")).Error);
        server.SetFault("/ab/a.9", new FaultPlan { NoContentLength = true });
        Assert.Contains("larger than", Run(WebRequest.Get(server.BaseUrl + "ab/a.9")).Error);

        // The .invalid domain is reserved and does not resolve, so a request that got as far as a
        // name lookup would fail with another message.
        var remote = Run(WebRequest.Get("http://example.invalid/x"));
        Assert.Contains("plain http refused", remote.Error);
    }

    /// <summary>
    /// Keeps what the request hands over and counts the calls. The bytes are copied at once because
    /// a span may not be kept after Write returns.
    /// </summary>
    private sealed class Collect : IBodySink
    {
        public readonly MemoryStream Bytes = new();
        public int Pieces;
        public void Write(ReadOnlySpan<byte> chunk)
        {
            Pieces++;
            Bytes.Write(chunk);
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_request_s_own_bound_refuses_an_announced_length_before_reading_and_stops_a_body_without_one(bool sink, bool noLength)
    {
        // The announced length alone must fail it: the server sends no byte of the body and holds the connection.
        server.SetFault("/ab/a.9", new FaultPlan { StallAfterBytes = noLength ? -1 : 0, NoContentLength = noLength });
        var request = WebRequest.Get(server.BaseUrl + "ab/a.9");
        // A fifth of the file, so both kinds of answer go over it, whether the body is kept in
        // memory or goes to a sink.
        request.MaxBytes = 10_000;
        if (sink) request.Sink = new Collect();
        Run(request);

        Assert.Contains("body larger than 10000 bytes", request.Error);
        // Bytes beyond the bound are not counted as downloaded, even for a body whose length was
        // unknown.
        Assert.InRange((long)request.DownloadedBytes, 0, 10_000);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sink_gets_the_whole_body_in_order_bounded_by_the_request_alone(bool noLength)
    {
        var big = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 11 % 253)).ToArray();
        File.WriteAllBytes(Path.Combine(root, "ab", "big.9"), big);
        server.SetFault("/ab/big.9", new FaultPlan { NoContentLength = noLength });
        // The in-memory bound does not apply to a body that goes to a sink with a bound of its own.
        Settings.Set("web.maxBodyBytes", "1000");
        var sink = new Collect();
        var request = WebRequest.Get(server.BaseUrl + "ab/big.9");
        request.Sink = sink;
        // Exactly the size of the body, which shows that the bound itself is still allowed.
        request.MaxBytes = big.Length;
        Run(request);

        Assert.Null(request.Error);
        Assert.Equal(big, sink.Bytes.ToArray());
        // Between 5 and 300 pieces means 1,000 to 60,000 bytes each on average, so the body is
        // passed on as it arrives and not in one block.
        Assert.InRange(sink.Pieces, 5, 300);
        // With a sink the request keeps no copy. Data is empty on success, and not null as it is
        // after a failure.
        Assert.Empty(request.Data!);
        Assert.Equal((ulong)big.Length, request.DownloadedBytes);
    }

    /// <summary>
    /// The flags are the development setting, the answer with it honoured, and the answer for code.
    /// Only plain http to another host depends on the setting; https and loopback pass without it,
    /// and ftp and file are turned down even with it.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/a", false, true, true)]
    [InlineData("http://127.0.0.1:8080/a", false, true, true)]
    [InlineData("http://[::1]/a", false, true, true)]
    [InlineData("http://cdn.example.com/a", false, false, false)]
    [InlineData("http://cdn.example.com/a", true, true, false)]
    [InlineData("ftp://127.0.0.1/a", true, false, false)]
    [InlineData("file:///tmp/a", true, false, false)]
    public void Only_https_or_this_machine_is_fetched_unless_the_development_setting_opens_plain_http(
        string url, bool developmentSetting, bool allowed, bool allowedForCode)
    {
        if (developmentSetting) Settings.Set("web.allowPlainHttp", "true");
        var uri = new Uri(url);
        Assert.Equal(allowed, WebRequest.IsAllowedUrl(uri));
        // Passing false makes the check ignore the setting, so the fifth row is allowed above and
        // refused here.
        Assert.Equal(allowedForCode, WebRequest.IsAllowedUrl(uri, developmentHttp: false));
    }
}

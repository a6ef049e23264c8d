using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;

namespace Platform;

/// <summary>
/// One HTTP GET or POST, or a "file://" read. <see cref="Send"/> starts the work on the thread pool; the main
/// thread polls <see cref="IsDone"/>, <see cref="DownloadedBytes"/> and <see cref="DownloadProgress"/> each frame
/// (a routine may yield the request itself). The body is bounded by the setting "web.maxBodyBytes"; plain http
/// is accepted only for loopback hosts or with the setting "web.allowPlainHttp".
/// </summary>
public sealed class WebRequest : PolledWait, IDisposable
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private readonly CancellationTokenSource cancel = new();
    private readonly byte[]? body;
    private readonly string? contentType;
    private Task? work;
    private volatile bool done;
    private volatile string? error;
    private long responseCode;
    private long downloaded;
    private long expected = -1;
    private byte[]? data;

    private WebRequest(string url, string method, byte[]? body, string? contentType)
    {
        Url = url;
        Method = method;
        this.body = body;
        this.contentType = contentType;
    }

    public static WebRequest Get(string url) => new(url, "GET", null, null);

    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream") =>
        new(url, "POST", body ?? [], contentType);

    public static WebRequest Post(string url, string text, string contentType = "application/json") =>
        Post(url, System.Text.Encoding.UTF8.GetBytes(text ?? string.Empty), contentType);

    public string Url { get; }
    public string Method { get; }

    /// <summary>Seconds the whole request may take; 0 means no limit. Set before <see cref="Send"/>.</summary>
    public double Timeout { get; set; }

    /// <summary>
    /// Largest body this request accepts, checked against the announced length before anything is read and against
    /// the bytes as they come; 0 leaves only the bound of "web.maxBodyBytes", which a body kept in memory never
    /// exceeds either. Set before <see cref="Send"/>.
    /// </summary>
    public long MaxBytes { get; set; }

    /// <summary>
    /// Where the body goes as it arrives instead of into <see cref="Data"/> (which then stays empty); bounded by
    /// <see cref="MaxBytes"/> alone when that is set. Set before <see cref="Send"/>.
    /// </summary>
    public IBodySink? Sink { get; set; }

    /// <summary>The body bound of this request.</summary>
    private long Bound
    {
        get
        {
            if (Sink is not null && MaxBytes > 0) return MaxBytes;
            var max = MaxBodyBytes;
            return MaxBytes > 0 ? Math.Min(MaxBytes, max) : max;
        }
    }

    /// <summary>Seconds the answer may keep the client waiting (for its headers, or between body bytes) before it fails; 0 means no limit.</summary>
    public double StallTimeout { get; set; }

    public bool IsDone => done;

    /// <summary>Error text, or null while running and after success. Statuses of 400 and above are errors.</summary>
    public string? Error => error;

    /// <summary>HTTP status; 200 for a file read; 0 before an answer.</summary>
    public long ResponseCode => Interlocked.Read(ref responseCode);

    public ulong DownloadedBytes => (ulong)Math.Max(0, Interlocked.Read(ref downloaded));

    /// <summary>Announced body length, or -1 when the server sent none.</summary>
    public long ContentLength => Interlocked.Read(ref expected);

    /// <summary>0..1 by the announced length; without one it stays 0 until the request is done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (done) return 1f;
            var total = ContentLength;
            return total > 0 ? (float)Math.Min(1.0, (double)Interlocked.Read(ref downloaded) / total) : 0f;
        }
    }

    /// <summary>The body once done (also for an error status), else null.</summary>
    public byte[]? Data => done ? data : null;

    public string? Text => Data is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : null;

    public override bool KeepWaiting => !done;

    /// <summary>Ends once the request is done (with data or an error); never faults. Only meaningful after <see cref="Send"/>.</summary>
    public Task Completion => work ?? Task.CompletedTask;

    public WebRequest Send()
    {
        if (work is not null) return this;
        work = Task.Run(Run);
        return this;
    }

    /// <summary>Stops the work; a running request ends with the error "aborted".</summary>
    public void Dispose()
    {
        aborted = true;
        try { cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Waits for the end off the frame loop; for tools and tests.</summary>
    public bool Wait(TimeSpan limit) => work is null || work.Wait(limit);

    /// <summary>
    /// The one rule for the addresses the system fetches from: https, or plain http to this machine. The
    /// development setting "web.allowPlainHttp" opens plain http to any host where <paramref name="developmentHttp"/>
    /// lets it; downloaded code and the like pass false, so only https or this machine will do for them.
    /// </summary>
    public static bool IsAllowedUrl(Uri uri, bool developmentHttp = true) =>
        uri.Scheme == Uri.UriSchemeHttps
        || (uri.Scheme == Uri.UriSchemeHttp && (uri.IsLoopback || (developmentHttp && Settings.GetBool("web.allowPlainHttp"))));

    /// <summary>
    /// Plain http goes only to this machine unless the development setting "web.allowPlainHttp" is on; every
    /// other address must use https. Downloads asked for through the device bridge keep the same rule.
    /// </summary>
    public static bool RefusesPlainHttp(Uri uri) => uri.Scheme == Uri.UriSchemeHttp && !IsAllowedUrl(uri);

    public static long MaxBodyBytes => Math.Max(0, Settings.GetLong("web.maxBodyBytes", 256L * 1024 * 1024));

    private async Task Run()
    {
        try
        {
            if (Timeout > 0) cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri)) throw new WebFailure("bad URL: " + Url);
            if (uri.IsFile) await ReadFile(uri).ConfigureAwait(false);
            else if (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) await Fetch(uri).ConfigureAwait(false);
            else throw new WebFailure("unsupported scheme: " + uri.Scheme);
        }
        catch (WebFailure e)
        {
            error = e.Message;
        }
        catch (OperationCanceledException)
        {
            error = stalled ? "stalled: no data for " + Seconds(StallTimeout) + " s"
                : aborted ? "aborted"
                : "timed out after " + Seconds(Timeout) + " s";
        }
        catch (Exception e)
        {
            // Every failure is an error: a request that ends with neither data nor error reads as success.
            error = string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
        }
        finally
        {
            done = true;
        }
    }

    private volatile bool stalled;
    private volatile bool aborted;

    private static string Seconds(double s) => s.ToString(CultureInfo.InvariantCulture);

    private async Task ReadFile(Uri uri)
    {
        var path = uri.LocalPath;
        if (!File.Exists(path)) throw new WebFailure("file not found: " + path);
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        Interlocked.Exchange(ref expected, stream.Length);
        if (stream.Length > Bound) throw TooLarge();
        await ReadBody(stream, stream.Length).ConfigureAwait(false);
        Interlocked.Exchange(ref responseCode, 200);
    }

    private async Task Fetch(Uri uri)
    {
        if (RefusesPlainHttp(uri))
            throw new WebFailure("plain http refused for " + uri.Host + "; use https");
        using var message = new HttpRequestMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
        if (body is not null)
        {
            message.Content = new ByteArrayContent(body);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType ?? "application/octet-stream");
        }
        HttpResponseMessage answer;
        using (var headers = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token))
        {
            // A server that accepts and never answers is a stall too.
            if (StallTimeout > 0) headers.CancelAfter(TimeSpan.FromSeconds(StallTimeout));
            try
            {
                answer = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, headers.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                stalled = true;
                throw;
            }
        }
        using var response = answer;
        Interlocked.Exchange(ref responseCode, (long)response.StatusCode);
        var length = response.Content.Headers.ContentLength ?? -1;
        Interlocked.Exchange(ref expected, length);
        // Before a byte is read or a buffer taken: an announced length over the bound costs nothing.
        if (length > Bound) throw TooLarge();
        await using var stream = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
        long received = await ReadBody(stream, length).ConfigureAwait(false);
        if (length >= 0 && received != length)
            throw new WebFailure("body ended after " + received.ToString(CultureInfo.InvariantCulture) + " of " + length.ToString(CultureInfo.InvariantCulture) + " bytes");
        if ((int)response.StatusCode >= 400)
            error = "HTTP/1.1 " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase;
    }

    private WebFailure TooLarge() => new("body larger than " + Bound.ToString(CultureInfo.InvariantCulture) + " bytes");

    /// <summary>
    /// Reads the body into the sink, or into <see cref="data"/>; gives the bytes received, which the caller compares
    /// with the announced length. With an announced length a body kept in memory goes straight into an array of that
    /// length (no second copy of a large body); a body that ends early or runs past it comes back shorter or longer.
    /// </summary>
    private async Task<long> ReadBody(Stream stream, long length)
    {
        var max = Bound;
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
        data = [];
        if (Sink is { } sink) return await StreamBody(stream, sink, length, max, stall).ConfigureAwait(false);
        if (length >= 0 && length <= max)
        {
            var body = new byte[length];
            int filled = 0;
            while (filled < body.Length)
            {
                int n = await ReadChunk(stream, body.AsMemory(filled), stall).ConfigureAwait(false);
                if (n <= 0)
                {
                    data = body.AsSpan(0, filled).ToArray();
                    return filled;
                }
                filled += n;
                Interlocked.Add(ref downloaded, n);
            }
            data = body;
            var extra = new byte[1];
            if (await ReadChunk(stream, extra, stall).ConfigureAwait(false) <= 0) return body.Length;
            Interlocked.Add(ref downloaded, 1);
            return body.Length + 1;
        }
        var output = new MemoryStream();
        var chunk = new byte[16384];
        while (true)
        {
            int n = await ReadChunk(stream, chunk, stall).ConfigureAwait(false);
            if (n <= 0) break;
            if (output.Length + n > max) throw TooLarge();
            output.Write(chunk, 0, n);
            Interlocked.Add(ref downloaded, n);
        }
        data = output.ToArray();
        return data.Length;
    }

    /// <summary>Bytes handed to a sink at a time: reads fill one pooled buffer of this size before it is passed on.</summary>
    private const int SinkChunkBytes = 64 * 1024;

    /// <summary>
    /// The body through one pooled buffer into the sink, stopping at the bound, or one byte past an announced length
    /// (which the caller reports as a body of the wrong length).
    /// </summary>
    private async Task<long> StreamBody(Stream stream, IBodySink sink, long length, long max, CancellationTokenSource stall)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(SinkChunkBytes);
        try
        {
            long total = 0;
            int filled = 0;
            while (true)
            {
                int n = await ReadChunk(stream, buffer.AsMemory(filled, SinkChunkBytes - filled), stall).ConfigureAwait(false);
                if (n > 0)
                {
                    if (total + n > max) throw TooLarge();
                    total += n;
                    filled += n;
                    Interlocked.Add(ref downloaded, n);
                }
                bool end = n <= 0 || (length >= 0 && total > length);
                if (filled == SinkChunkBytes || (end && filled > 0))
                {
                    sink.Write(buffer.AsSpan(0, filled));
                    filled = 0;
                }
                if (end) return total;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>One read, failing as a stall when no byte comes for <see cref="StallTimeout"/> seconds.</summary>
    private async ValueTask<int> ReadChunk(Stream stream, Memory<byte> into, CancellationTokenSource stall)
    {
        if (StallTimeout > 0) stall.CancelAfter(TimeSpan.FromSeconds(StallTimeout));
        try
        {
            return await stream.ReadAsync(into, stall.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            stalled = true;
            throw;
        }
    }

    private sealed class WebFailure(string message) : Exception(message);
}

using System.Globalization;

namespace Platform;

/// <summary>
/// Downloads asked for through the bridge: the file goes to a temporary name beside the target and is
/// renamed when complete; progress and the end are sent as messages "progress:", "complete:" and
/// "failed:" to the named scene object, as the device layer reports them.
/// </summary>
internal sealed class BridgeDownloads
{
    private const int ProgressEveryBytes = 256 * 1024;
    private readonly HttpClient client;
    private readonly object gate = new();
    private Task all = Task.CompletedTask;

    public BridgeDownloads(HttpMessageHandler? handler)
    {
        client = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // The stall time-out below bounds every wait, the headers included; the whole download may take long.
        client.Timeout = Timeout.InfiniteTimeSpan;
    }

    /// <summary>How long the server may send nothing (for the headers, or between body bytes) before the download
    /// fails: setting "bridge.downloadStallMs", default 30000.</summary>
    public static TimeSpan StallTimeout => TimeSpan.FromMilliseconds(Math.Max(50, Settings.GetInt("bridge.downloadStallMs", 30000)));

    /// <summary>Largest file downloaded: setting "bridge.maxDownloadBytes", default 2 GiB.</summary>
    public static long MaxBytes => Math.Max(0, Settings.GetLong("bridge.maxDownloadBytes", 2L * 1024 * 1024 * 1024));

    public Task All
    {
        get { lock (gate) return all; }
    }

    public void Start(string url, string savePath, string objectName, string method)
    {
        var task = Task.Run(() => Run(url, savePath, objectName, method));
        lock (gate) all = Task.WhenAll(all, task);
    }

    private async Task Run(string url, string savePath, string objectName, string method)
    {
        try
        {
            var uri = CheckedUri(url);
            var stall = StallTimeout;
            long max = MaxBytes;
            HttpResponseMessage answer;
            using (var wait = new CancellationTokenSource(stall))
            {
                try
                {
                    answer = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, wait.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    throw Stalled(stall);
                }
            }
            using var response = answer;
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException("status " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
            long total = response.Content.Headers.ContentLength ?? 0;
            if (total > max) throw TooLarge(max);
            long loaded = 0, reported = 0;
            await AtomicFile.WriteAsync(savePath, async file =>
            {
                await using var source = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
                var buffer = new byte[64 * 1024];
                while (true)
                {
                    int n;
                    using (var wait = new CancellationTokenSource(stall))
                    {
                        try
                        {
                            n = await source.ReadAsync(buffer, wait.Token).ConfigureAwait(false);
                        }
                        catch (OperationCanceledException)
                        {
                            throw Stalled(stall);
                        }
                    }
                    if (n <= 0) break;
                    if (loaded + n > max) throw TooLarge(max);
                    await file.WriteAsync(buffer.AsMemory(0, n)).ConfigureAwait(false);
                    loaded += n;
                    if (loaded - reported >= ProgressEveryBytes)
                    {
                        reported = loaded;
                        Messages.Send(objectName, method, "progress:" + Amounts(loaded, total));
                    }
                }
                if (total > 0 && loaded != total) throw new IOException("download ended after " + loaded.ToString(CultureInfo.InvariantCulture) + " of " + total.ToString(CultureInfo.InvariantCulture) + " bytes");
            }).ConfigureAwait(false);
            Messages.Send(objectName, method, "complete:" + Amounts(loaded, total > 0 ? total : loaded));
        }
        catch (Exception e)
        {
            Messages.Send(objectName, method, "failed:" + e.Message);
        }
    }

    /// <summary>The size the server gives for the file (a HEAD request of at most 2 seconds); -1 when it gives none.</summary>
    public int SizeOf(string url)
    {
        try
        {
            var uri = CheckedUri(url);
            using var timeout = new CancellationTokenSource(SizeTimeout);
            using var request = new HttpRequestMessage(HttpMethod.Head, uri);
            // The caller waits for the answer, as the device layer's call does; the time-out bounds the wait.
            using var response = client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).GetAwaiter().GetResult();
            long? length = response.IsSuccessStatusCode ? response.Content.Headers.ContentLength : null;
            return length is >= 0 and <= int.MaxValue ? (int)length.Value : -1;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or ArgumentException or InvalidOperationException)
        {
            EngineConsole.Warning("desktop bridge: no size for " + url + ": " + e.Message);
            return -1;
        }
    }

    private static readonly TimeSpan SizeTimeout = TimeSpan.FromSeconds(2);

    private static TimeoutException Stalled(TimeSpan stall) =>
        new("stalled: no data for " + stall.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");

    private static IOException TooLarge(long max) =>
        new("larger than " + max.ToString(CultureInfo.InvariantCulture) + " bytes");

    private static string Amounts(long loaded, long total) =>
        loaded.ToString(CultureInfo.InvariantCulture) + "+" + total.ToString(CultureInfo.InvariantCulture);

    /// <summary>Only web addresses; plain http only to this machine or when the development setting allows it.</summary>
    private static Uri CheckedUri(string url)
    {
        if (!AppInfo.IsWebUrl(url, out var uri))
            throw new ArgumentException("not a web address: " + url);
        if (WebRequest.RefusesPlainHttp(uri))
            throw new ArgumentException("plain http is accepted only for this machine: " + url);
        return uri;
    }
}

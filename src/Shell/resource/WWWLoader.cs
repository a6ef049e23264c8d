using System.Collections;
using System.Globalization;
using System.Text;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The one HTTP fetcher of the launcher: GET requests by URL, merged per URL, run by at most
/// <see cref="MaxCorNum"/> workers, each with one request in flight, with a stall time-out on real time (a paused game
/// must not fail its downloads) and an optional disk cache of small responses (<see cref="WWWCache"/>), keyed by the
/// URL's file name and validated by a version text. A request is handed to the main thread in the frame after it
/// arrives; progress and the stall limit are polled every 0.1 s of real time. When a request that bypasses the cache
/// arrives, its worker's next request is started at once by the transfer itself, so a worker's connection never waits
/// for a frame. The queue is shared with those transfers and guarded by a lock on it; every callback runs on the main
/// thread.
/// </summary>
public sealed class WWWLoader
{
    /// <summary>One queued or running URL: the chained callbacks of every caller that asked for it.</summary>
    public sealed class loadInfo : IClassCache
    {
        public Action<string, bool, byte[]?>? cmpCb;
        public Action<string, float, ulong>? updateCb;
        public string? version;
        public bool useCache;
        /// <summary>Largest body accepted for this URL; 0 leaves only the platform's bound.</summary>
        public long maxBytes;
        /// <summary>A file request: the body goes to this path instead of into memory, and <see cref="fileCb"/> gets it.</summary>
        public string? filePath;
        public string? fileMd5;
        public bool fileFlush;
        public Action<string, bool, FileDownload?>? fileCb;

        public override void FakeDtr()
        {
            base.FakeDtr();
            cmpCb = null;
            updateCb = null;
            fileCb = null;
            filePath = null;
            fileMd5 = null;
        }
    }

    /// <summary>One server request of a worker, started on the main thread or by the request of the same worker that arrived before it.</summary>
    private sealed class Transfer(string url, loadInfo info, WebRequest request, FileDownload? file)
    {
        public readonly string Url = url;
        public readonly loadInfo Info = info;
        public readonly WebRequest Request = request;
        /// <summary>The file a file request streams into; finished on the transfer's thread before it is handed over.</summary>
        public readonly FileDownload? File = file;
        // Main thread only from here on.
        public bool Seen;
        public bool Abandoned;
        public float LastProgress;
        public ulong LastBytes;
        public double LastChange;
        public double NextPoll;
    }

    /// <summary>A worker's requests: the one in flight (under the lock on loadingList) and the arrived ones, in order (under its own lock).</summary>
    private sealed class Lane
    {
        public Transfer? Current;
        public readonly Queue<Transfer> Arrived = new();
    }

    /// <summary>Ends when the request is done or after the given real seconds, whichever comes first.</summary>
    private sealed class ArrivalOrSeconds(WebRequest request, float seconds) : PolledWait
    {
        private readonly WaitRealSeconds time = new(seconds);
        public override bool KeepWaiting => !request.IsDone && time.KeepWaiting;
    }

    private const float PollSeconds = 0.1f;
    private const float IdleRetireSeconds = 30f;

    private static WWWLoader? instance;

    // Read by arriving transfers when they pick the next request.
    private volatile bool m_usecache;
    // Main thread only, like all the cache's state.
    private readonly WWWCache cache = new();
    private int nowCorNum;
    public readonly int MaxCorNum = 20;
    public float TimeOut = 5f;
    // Both written on the main thread under the lock on loadingList; arriving transfers read them under that lock.
    private readonly Dictionary<string, loadInfo> loadingMap = new(StringComparer.Ordinal);
    private readonly List<string> loadingList = new();

    public static WWWLoader Singleton => instance ??= new WWWLoader();

    public bool UseCache
    {
        get => m_usecache;
        set
        {
            m_usecache = value;
            if (value) cache.Init();
        }
    }

    /// <summary>Worker routines now running.</summary>
    public int Workers => nowCorNum;

    /// <summary>URLs waiting for a worker, head first (a copy).</summary>
    internal IReadOnlyList<string> Waiting
    {
        get
        {
            lock (loadingList) return loadingList.ToArray();
        }
    }

    // The cache's file names and limits, as the cache has them.
    public string listName => cache.listName;
    public long MaxCacheFileSize => cache.MaxCacheFileSize;
    public long MaxCacheDiskSize => cache.MaxCacheDiskSize;
    public string cachePath => cache.cachePath;

    /// <summary>The in-memory cache index: cache file name to version text.</summary>
    internal IReadOnlyDictionary<string, string> CacheIndex => cache.Index;

    /// <summary>
    /// Queues a GET of <paramref name="url"/> ("?" and the version are appended when a version is given), or adds
    /// the callbacks to the request already queued for it. <paramref name="maxBytes"/> bounds the body (0: only
    /// the platform's bound); merged requests keep the smallest bound asked for.
    /// </summary>
    public void Download(string url, Action<string, bool, byte[]?>? cmpCb, Action<string, float, ulong>? updateCb,
        string? version, bool useCache, bool priority, long maxBytes = 0)
    {
        url ??= string.Empty;
        if (Refused(url, null))
        {
            if (cmpCb is not null) Soon(() => EachCallback(cmpCb, cb => cb(url, false, null)));
            return;
        }
        var info = Enqueue(url, updateCb, version, useCache, priority, maxBytes, null);
        info.cmpCb += cmpCb;
        StartWorker();
    }

    /// <summary>
    /// Queues a GET whose body goes straight to <paramref name="path"/> (<see cref="FileDownload"/>): installed when
    /// its MD5 is <paramref name="expectedMd5"/> (any body when null), never held in memory, never cached. The
    /// callback gets the finished download: success false when the transfer failed (its <c>Failure</c> tells a
    /// failed write), else the download with its MD5 and whether it was installed. Requests for one URL merge as
    /// in <see cref="Download"/>; the first request's path and MD5 hold for all.
    /// </summary>
    public void DownloadFile(string url, string path, string? expectedMd5, bool flushToDisk,
        Action<string, bool, FileDownload?>? cmpCb, Action<string, float, ulong>? updateCb, string? version, long maxBytes)
    {
        url ??= string.Empty;
        if (Refused(url, path))
        {
            if (cmpCb is not null) Soon(() => EachCallback(cmpCb, cb => cb(url, false, null)));
            return;
        }
        var info = Enqueue(url, updateCb, version, false, false, maxBytes, (path, expectedMd5, flushToDisk));
        if (info.filePath != path || info.fileMd5 != expectedMd5)
            Debuger.Err("WWWLoader: one URL asked for into another file or with another MD5; the first request's hold", ForLog(url));
        info.fileCb += cmpCb;
        StartWorker();
    }

    /// <summary>
    /// A URL that is not requested: one still holding a placeholder that filling left (a template naming no real
    /// file; the caller's next mirror may), or one asked for both into memory and into a file at once.
    /// </summary>
    private bool Refused(string url, string? path)
    {
        if (Placeholders.HasUnfilled(url))
        {
            Debuger.Err("WWWLoader: URL with an unfilled placeholder not requested", ForLog(url));
            return true;
        }
        if (loadingMap.TryGetValue(url, out var pending) && (pending.filePath is null) != (path is null))
        {
            Debuger.Err("WWWLoader: URL asked for as a file and as a document at once; the later request fails", ForLog(url));
            return true;
        }
        return false;
    }

    /// <summary>The record of <paramref name="url"/>: the one queued or in flight, with the new progress callback and bound, or a new one at the tail (the head with priority).</summary>
    private loadInfo Enqueue(string url, Action<string, float, ulong>? updateCb, string? version, bool useCache, bool priority, long maxBytes,
        (string Path, string? Md5, bool Flush)? file)
    {
        // With the cache off the folder and the index matter only once: switching the cache on sets them up again.
        if (m_usecache || !cache.Ready) cache.Init();
        if (loadingMap.TryGetValue(url, out var pending))
        {
            pending.updateCb += updateCb;
            if (maxBytes > 0 && (pending.maxBytes <= 0 || maxBytes < pending.maxBytes)) pending.maxBytes = maxBytes;
            if ((version ?? string.Empty) != (pending.version ?? string.Empty))
                Debuger.Err("已经有不同同版本号的www在加载了", pending.version);
            return pending;
        }
        var info = ClassCacheManager.New<loadInfo>();
        info.updateCb = updateCb;
        info.version = version;
        info.useCache = useCache && file is null;
        info.maxBytes = maxBytes;
        // Filled in before the URL is queued: a transfer thread may start it at once.
        info.filePath = file?.Path;
        info.fileMd5 = file?.Md5;
        info.fileFlush = file?.Flush ?? false;
        lock (loadingList)
        {
            loadingMap[url] = info;
            if (priority) loadingList.Insert(0, url);
            else loadingList.Add(url);
        }
        return info;
    }

    /// <summary>Starts a worker while fewer run than URLs wait, up to <see cref="MaxCorNum"/>.</summary>
    private void StartWorker()
    {
        int waiting;
        lock (loadingList) waiting = loadingList.Count;
        if (nowCorNum >= MaxCorNum || nowCorNum >= waiting) return;
        var manager = CoroutineManager.Singleton;
        // Without a scheduler the URL stays queued; the next request tries to start a worker again.
        if (manager is null) Debuger.Err("WWWLoader: no CoroutineManager to run the downloads");
        else manager.startCoroutine(loadQueue());
    }

    /// <summary>The answer to a request that was never made, in a later frame like every other answer.</summary>
    private static void Soon(Action answer)
    {
        var manager = CoroutineManager.Singleton;
        if (manager is null) answer();
        else manager.realTimeDelayCall(0, answer);
    }

    /// <summary>Bytes form: the callback gets the body, or null on failure. No cache, no priority.</summary>
    public void DownLoad(string url, Action<byte[]?>? callback, string? version)
    {
        if (callback is null) return;
        Download(url, (_, ok, data) => callback(ok ? data : null), null, version, false, false);
    }

    /// <summary>Text form: the callback gets the body decoded as UTF-8, or null on failure.</summary>
    public void DownLoad(string url, Action<string?>? callback, string? version)
    {
        if (callback is null) return;
        Download(url, (_, ok, data) => callback(ok && data is not null ? Encoding.UTF8.GetString(data) : null), null, version, false, false);
    }

    /// <summary>Deletes the index and every indexed file; the folder stays.</summary>
    public void ClearCache() => cache.Clear();

    /// <summary>The cache file name of a URL: its last path segment before the first "?"; null when that cannot be a file of the cache.</summary>
    internal string? CacheName(string url) => cache.CacheName(url);

    /// <summary>
    /// One worker: delivers its arrived requests in order, polls the one in flight, and when it has none takes the
    /// head of the queue. Retires after 30 s of idle game time.
    /// </summary>
    private IEnumerator loadQueue()
    {
        nowCorNum++;
        var lane = new Lane();
        float idle = 0;
        while (true)
        {
            while (TakeArrived(lane) is { } arrived)
            {
                idle = 0;
                Deliver(arrived);
            }
            Transfer? current;
            lock (loadingList) current = lane.Current;
            if (current is not null)
            {
                idle = 0;
                Poll(current);
                yield return null;
                continue;
            }
            if (TakeHead() is { } next)
            {
                idle = 0;
                if (UsesCache(next.Info))
                {
                    yield return loadwww(next.Url, next.Info);
                    yield return null;
                }
                else
                {
                    lock (loadingList) StartLocked(lane, next.Url, next.Info);
                }
                continue;
            }
            idle += GameTime.DeltaTime;
            if (idle >= IdleRetireSeconds)
            {
                nowCorNum--;
                yield break;
            }
            yield return null;
        }
    }

    private bool UsesCache(loadInfo info) => m_usecache && info.useCache;

    private (string Url, loadInfo Info)? TakeHead()
    {
        lock (loadingList)
        {
            while (loadingList.Count > 0)
            {
                var url = loadingList[0];
                loadingList.RemoveAt(0);
                if (loadingMap.TryGetValue(url, out var info)) return (url, info);
            }
            return null;
        }
    }

    private static Transfer? TakeArrived(Lane lane)
    {
        lock (lane) return lane.Arrived.Count > 0 ? lane.Arrived.Dequeue() : null;
    }

    /// <summary>Starts a server request on <paramref name="lane"/>; the caller holds the lock on loadingList.</summary>
    private void StartLocked(Lane lane, string url, loadInfo info)
    {
        var file = info.filePath is { } path ? new FileDownload(path, info.fileMd5, info.fileFlush) : null;
        var transfer = new Transfer(url, info, ServerRequest(url, info, file), file);
        lane.Current = transfer;
        // Not inline: the continuation takes the lock this caller holds.
        transfer.Request.Completion.ContinueWith(_ => OnArrived(lane, transfer), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>
    /// On the transfer's thread: queues the arrived request for the main thread and starts the next waiting one that
    /// bypasses the cache (a cached one needs the main thread's cache state, so its worker takes it there).
    /// </summary>
    private void OnArrived(Lane lane, Transfer transfer)
    {
        // The check and the rename (or the delete) happen here, off the main thread, before anyone sees the file.
        transfer.File?.Finish(string.IsNullOrEmpty(transfer.Request.Error));
        lock (loadingList)
        {
            if (lane.Current == transfer) lane.Current = null;
            lock (lane) lane.Arrived.Enqueue(transfer);
            // A fetcher dropped by a reset starts nothing more.
            if (lane.Current is not null || instance != this || loadingList.Count == 0) return;
            var url = loadingList[0];
            if (!loadingMap.TryGetValue(url, out var info) || UsesCache(info)) return;
            loadingList.RemoveAt(0);
            StartLocked(lane, url, info);
        }
    }

    /// <summary>Every 0.1 s of real time: progress to the callbacks, the stall limit and the body bound.</summary>
    private void Poll(Transfer transfer)
    {
        // Double seconds: a single-precision clock loses the 0.1 s steps after a long uptime.
        double now = GameTime.RealtimeSinceStartupExact;
        if (!transfer.Seen)
        {
            See(transfer, now);
            return;
        }
        if (transfer.Abandoned || now < transfer.NextPoll) return;
        transfer.NextPoll = now + PollSeconds;
        var request = transfer.Request;
        float progress = Progress(request);
        ulong bytes = request.DownloadedBytes;
        if (!Approximately(progress, transfer.LastProgress) || bytes != transfer.LastBytes)
        {
            transfer.LastProgress = progress;
            transfer.LastBytes = bytes;
            transfer.LastChange = now;
        }
        var info = transfer.Info;
        if (now - transfer.LastChange > TimeOut)
        {
            Debuger.Err("自定义超时>", TimeOut, ForLog(transfer.Url));
            Abandon(transfer);
            return;
        }
        if (info.maxBytes > 0 && (request.ContentLength > info.maxBytes || (long)bytes > info.maxBytes))
        {
            RefuseBody(info, transfer.Url);
            Abandon(transfer);
            return;
        }
        CallUpdate(info, transfer.Url, progress);
    }

    private static void See(Transfer transfer, double now)
    {
        transfer.Seen = true;
        transfer.LastChange = now;
        transfer.NextPoll = now + PollSeconds;
        Debuger.Log("www下载：" + ForLog(transfer.Url));
    }

    /// <summary>Fails a request still in flight; what it brings later is dropped.</summary>
    private void Abandon(Transfer transfer)
    {
        transfer.Abandoned = true;
        Forget(transfer.Url);
        transfer.Request.Dispose();
        var info = transfer.Info;
        // The file is deleted on the transfer's thread once the request has ended.
        CallComplete(info, transfer.Url, false, null);
        ClassCacheManager.Delete(ref info);
    }

    private void Deliver(Transfer transfer)
    {
        if (!transfer.Seen) See(transfer, GameTime.RealtimeSinceStartupExact);
        if (transfer.Abandoned) return;
        var (url, info, request) = (transfer.Url, transfer.Info, transfer.Request);
        var error = request.Error;
        if (!string.IsNullOrEmpty(error))
        {
            Forget(url);
            Debuger.Err(error + "\n" + ForLog(url));
            CallComplete(info, url, false, null, transfer.File);
        }
        else if (request.Data is { } data && info.maxBytes > 0 && data.LongLength > info.maxBytes)
        {
            RefuseBody(info, url);
            Forget(url);
            CallComplete(info, url, false, null);
        }
        else
        {
            CallUpdate(info, url, 1f);
            Forget(url);
            CallComplete(info, url, true, request.Data ?? [], transfer.File);
        }
        ClassCacheManager.Delete(ref info);
    }

    /// <summary>Drops the URL's record, so that a callback asking for it again starts a fresh request.</summary>
    private void Forget(string url)
    {
        lock (loadingList) loadingMap.Remove(url);
    }

    private static void RefuseBody(loadInfo info, string url) =>
        Debuger.Err("WWWLoader: body larger than " + info.maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes refused", ForLog(url));

    /// <summary>A request that may be served from or stored in the disk cache; run by its worker on the main thread.</summary>
    private IEnumerator loadwww(string url, loadInfo info)
    {
        Debuger.Log("www下载：" + ForLog(url));
        string? cacheName = cache.CacheName(url);
        string version = info.version ?? string.Empty;
        bool fromCache = false;
        WebRequest request;
        if (cache.CopyUrl(cacheName, version) is { } fileUrl)
        {
            request = WebRequest.Get(fileUrl).Send();
            fromCache = true;
            Debuger.Log("从缓存读取 " + fileUrl);
        }
        else
        {
            request = ServerRequest(url, info);
        }

        yield return new ArrivalOrSeconds(request, PollSeconds);
        float lastProgress = 0;
        ulong lastBytes = 0;
        double lastChange = GameTime.RealtimeSinceStartupExact;
        while (true)
        {
            float progress = Progress(request);
            ulong bytes = request.DownloadedBytes;
            double now = GameTime.RealtimeSinceStartupExact;
            if (!Approximately(progress, lastProgress) || bytes != lastBytes)
            {
                lastProgress = progress;
                lastBytes = bytes;
                lastChange = now;
            }
            if (now - lastChange > TimeOut)
            {
                Debuger.Err("自定义超时>", TimeOut, ForLog(url));
                Forget(url);
                request.Dispose();
                CallComplete(info, url, false, null);
                break;
            }
            if (info.maxBytes > 0 && (request.ContentLength > info.maxBytes || (long)bytes > info.maxBytes))
            {
                RefuseBody(info, url);
                Forget(url);
                request.Dispose();
                CallComplete(info, url, false, null);
                break;
            }
            CallUpdate(info, url, progress);

            var error = request.Error;
            if (string.IsNullOrEmpty(error) && !request.IsDone)
            {
                yield return new ArrivalOrSeconds(request, PollSeconds);
                continue;
            }
            if (string.IsNullOrEmpty(error))
            {
                var data = request.Data ?? [];
                CallUpdate(info, url, 1f);
                Forget(url);
                CallComplete(info, url, true, data);
                if (cacheName is not null && !fromCache && cache.BeginStore(cacheName, data.LongLength))
                    yield return cache.Store(cacheName, version, data);
                yield return null;
                break;
            }
            if (!fromCache)
            {
                Forget(url);
                Debuger.Err(error + "\n" + ForLog(url));
                CallComplete(info, url, false, null);
                break;
            }
            Debuger.Err("cache 转从服务器拉", cacheName, error);
            fromCache = false;
            request.Dispose();
            request = ServerRequest(url, info);
            cache.DeleteCopy(cacheName!);
            lastProgress = 0;
            lastBytes = 0;
            lastChange = GameTime.RealtimeSinceStartupExact;
        }
        loadInfo? done = info;
        ClassCacheManager.Delete(ref done);
    }

    /// <summary>A GET of the URL with its version, bounded by the record's limit before anything of the body is read.</summary>
    private static WebRequest ServerRequest(string url, loadInfo info, FileDownload? file = null)
    {
        var request = WebRequest.Get(string.IsNullOrEmpty(info.version) ? url : url + "?" + info.version);
        request.MaxBytes = info.maxBytes;
        request.Sink = file;
        return request.Send();
    }

    /// <summary>
    /// Progress by the announced length; without one it still moves as bytes arrive (approaching, never reaching,
    /// 1 before the end), so a slow answer is not mistaken for a stalled one.
    /// </summary>
    internal static float Progress(WebRequest request)
    {
        if (request.IsDone) return 1f;
        if (request.ContentLength > 0) return request.DownloadProgress;
        double bytes = request.DownloadedBytes;
        return bytes <= 0 ? 0f : (float)(0.99 * bytes / (bytes + 65536.0));
    }

    private static bool Approximately(float a, float b) =>
        Math.Abs(a - b) <= 1e-6f * Math.Max(Math.Abs(a), Math.Abs(b));

    private static void CallUpdate(loadInfo info, string url, float progress) =>
        EachCallback(info.updateCb, cb => cb(url, progress, 0));

    /// <summary>The completion of a record: its file callbacks get the download, the others the body.</summary>
    private static void CallComplete(loadInfo info, string url, bool success, byte[]? data, FileDownload? file = null)
    {
        if (info.filePath is not null) EachCallback(info.fileCb, cb => cb(url, success, file));
        else EachCallback(info.cmpCb, cb => cb(url, success, data));
    }

    /// <summary>Calls every caller's callback; one caller's failing callback must not keep the others from theirs.</summary>
    private static void EachCallback<T>(T? callbacks, Action<T> call) where T : Delegate
    {
        if (callbacks is null) return;
        foreach (var cb in callbacks.GetInvocationList())
        {
            try
            {
                call((T)cb);
            }
            catch (Exception e)
            {
                Debuger.Err(e.Message, e.StackTrace);
            }
        }
    }

    /// <summary>A URL as log lines show it: without its query, which may carry versions or tokens, and with the device id masked.</summary>
    internal static string ForLog(string url)
    {
        var q = url.IndexOf('?');
        return DeviceIdMask.Hide(q < 0 ? url : url[..q]);
    }

    /// <summary>Drops the fetcher; for tests that start over with another persistent folder.</summary>
    internal static void ResetForTests() => instance = null;
}

using System.Collections;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// Fetches single bundle files during play into the background folder: requests are merged by file key, at
/// most <see cref="MaxCoroutineNum"/> worker routines download at once, important requests go to the head of the
/// queue. A body streams into a temporary file beside its target as it arrives (<see cref="FileDownload"/>), its MD5
/// computed on the transfer's thread; the write thread then flushes and renames it, or deletes it at once when it
/// fails its MD5, and posts the result under <see cref="wirteLock"/>. No bundle is ever made from downloaded bytes
/// that were not installed. Exactly one of the two callbacks of a request runs, unless downloading is switched off
/// or cleared first. Main thread only, except the transfers and the write job.
/// </summary>
public class ABDownLoader
{
    public const int Result_Success = 1;
    public const int Result_Md5_Error = 2;
    public const int Result_SaveDisk_Failed = 3;

    public static int MaxCoroutineNum = 5;

    private static ABDownLoader? instance;

    private readonly ThreadHandler thHandler = new(10);
    public List<string> serverUrlList = new();
    // Keyed by file key (folder + "/" + name), so one name in two language folders stays two files.
    private readonly Dictionary<string, FileEntry> backFileMap = new(StringComparer.Ordinal);
    public Action<string>? OnWriteComplete;
    private readonly Dictionary<string, SaveInfo> writingMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, WriteInfo> wroteMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoaderCb> loadingMap = new(StringComparer.Ordinal);
    private readonly List<long> corIdList = new();
    private int nowCoroutineNum;
    private readonly List<FileEntry> toLoadList = new();
    public bool WriteFileInBackThread = true;
    private bool _downloadEnable;
    private readonly object wirteLock = new();
    // Counts the clears, under wirteLock: a download sent before the last clear is reported by no one.
    private int generation;

    public static ABDownLoader Singleton => instance ??= new ABDownLoader();

    public bool downloadEnable => _downloadEnable;

    /// <summary>Worker routines started and not cleared.</summary>
    public int RunningWorkers => nowCoroutineNum;

    /// <summary>Files waiting for a worker, head first.</summary>
    internal IReadOnlyList<FileEntry> Queue => toLoadList;

    /// <summary>Seconds a response may go without a byte before the download fails (setting "abDownloader.stallMs", 30000).</summary>
    public static double StallSeconds => Math.Max(0.05, Settings.GetInt("abDownloader.stallMs", 30000) / 1000.0);

    public bool IsFree => toLoadList.Count == 0 && writingMap.Count == 0 && loadingMap.Count == 0;

    public void SetDownLoadServers(List<string> list) => serverUrlList = list;

    /// <summary>Registers a downloadable file; a name or folder that cannot be a path under the folder is logged and skipped.</summary>
    public void AddFile(FileEntry? file)
    {
        if (file is null) return;
        var key = file.FileKey;
        if (!SafePath.IsSafeKey(key) || (!string.IsNullOrEmpty(file.folder) && !SafePath.IsSafeSegment(file.folder)))
        {
            Debuger.Err("abdownloader文件名不合法，已跳过", key);
            return;
        }
        backFileMap[key] = file;
    }

    public void SetFileList(List<FileEntry>? list)
    {
        if (list is null) return;
        foreach (var file in list) AddFile(file);
    }

    /// <summary>
    /// Requests one registered file by name or folder/name ("abc" and "abc.9" are one file). The success callback
    /// gets (name, folder); the failure callback (name, folder, bundle) always without a bundle: bytes that failed their
    /// MD5 are never made into one, and a file that could not be written is not in memory to make one of.
    /// </summary>
    public void Load(string resName, Action<string, string?>? successCb, Action<string, string?, Bundle?>? failedCb, bool important)
    {
        var name = resName ?? string.Empty;
        if (!name.EndsWith(PathUtil.abSuffix, StringComparison.Ordinal)) name += PathUtil.abSuffix;
        if (!backFileMap.TryGetValue(name, out var entry))
        {
            Debuger.Err("abdownloader列表中不包含资源", name);
            failedCb?.Invoke(name, string.Empty, null);
            return;
        }
        if (!_downloadEnable)
        {
            failedCb?.Invoke(entry.resName, entry.folder, null);
            return;
        }
        var key = entry.FileKey;
        if (loadingMap.TryGetValue(key, out var pending))
        {
            pending.failedCb += failedCb;
            pending.successCb += successCb;
            return;
        }
        loadingMap[key] = new LoaderCb { successCb = successCb, failedCb = failedCb };
        if (important) toLoadList.Insert(0, entry);
        else toLoadList.Add(entry);
        if (nowCoroutineNum < MaxCoroutineNum)
        {
            // Without a scheduler the request stays queued; the next request tries to start a worker again.
            var manager = CoroutineManager.Singleton;
            if (manager is null)
            {
                Debuger.Err("ABDownLoader: no CoroutineManager to run the downloads");
                return;
            }
            var id = manager.startCoroutine(downloadResourceLimited());
            if (id >= 0) corIdList.Add(id);
        }
    }

    public void SetDownloadEnable(bool enable)
    {
        Debuger.Log("资源下载开关>" + (enable ? "True" : "False"));
        _downloadEnable = enable;
        if (enable) return;
        foreach (var (key, cb) in loadingMap.ToArray())
        {
            // A registered file is named as every other report names it; a name may have folder parts of its own,
            // so splitting the key at "/" is only the fallback.
            string? folder;
            string name;
            if (backFileMap.TryGetValue(key, out var entry))
            {
                folder = entry.folder;
                name = entry.resName;
            }
            else
            {
                var slash = key.IndexOf('/');
                folder = slash < 0 ? null : key[..slash];
                name = slash < 0 ? key : key[(slash + 1)..];
            }
            var failed = cb.failedCb;
            cb.failedCb = null;
            cb.successCb = null;
            Report(() => failed?.Invoke(name, folder, null));
        }
    }

    public void ClearAll()
    {
        SetDownloadEnable(false);
        lock (wirteLock)
        {
            // The routines that would report the downloads on their way stop here: what those post later is
            // dropped, and results already posted are marked reported.
            generation++;
            foreach (var info in wroteMap.Values) info.deal = true;
        }
        writingMap.Clear();
        toLoadList.Clear();
        loadingMap.Clear();
        nowCoroutineNum = 0;
        var manager = CoroutineManager.Singleton;
        foreach (var id in corIdList) manager?.stopCoroutine(id);
        corIdList.Clear();
    }

    public virtual string getDownloadUrl()
    {
        if (serverUrlList.Count == 0)
        {
            Debuger.Err("没有找到下载地址 > ABDownloader");
            return string.Empty;
        }
        return serverUrlList[0];
    }

    /// <summary>Drops the singleton after clearing it; for tests that need a fresh downloader.</summary>
    internal static void ResetForTests()
    {
        instance?.ClearAll();
        instance = null;
    }

    private IEnumerator downloadResourceLimited()
    {
        nowCoroutineNum++;
        while (true)
        {
            while (_downloadEnable && toLoadList.Count > 0)
            {
                var entry = toLoadList[0];
                toLoadList.RemoveAt(0);
                if (writingMap.ContainsKey(entry.FileKey)) continue;
                yield return downloadResource(entry);
            }
            yield return new WaitRealSeconds(1f);
        }
    }

    private IEnumerator downloadResource(FileEntry entry)
    {
        var key = entry.FileKey;
        // The base carries a "{0}" version placeholder, replaced literally.
        var url = PathUtil.GetServerPath(Placeholders.Fill(getDownloadUrl(), entry.version), key) + "?" +
                  entry.version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A missing MD5 matches no body.
        var download = new FileDownload(PathUtil.GetBackABPath(key), entry.md5 ?? string.Empty, flushToDisk: true);
        int sent;
        lock (wirteLock) sent = generation;
        var job = new SaveInfo { download = download, file = entry, generation = sent };
        if (WriteFileInBackThread && !thHandler.IsRunning) thHandler.Start(600000);
        var request = WebRequest.Get(url);
        request.StallTimeout = StallSeconds;
        // The body goes to disk, so the listed size bounds it (as for forced files), not the bound of bodies in memory.
        request.MaxBytes = ListedRes.MaxBytes(entry);
        request.Sink = download;
        request.Send();
        // Settled from the transfer's thread, whatever becomes of this routine: a cleared download leaves no file behind.
        var arrived = request.Completion.ContinueWith(_ => OnArrived(request, job), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
        while (!arrived.IsCompleted) yield return null;

        if (request.Error is not null && download.Failure is null)
        {
            Debuger.Err(request.Error, url);
            if (loadingMap.Remove(key, out var cb)) Report(() => cb.failedCb?.Invoke(entry.resName, entry.folder, null));
            request.Dispose();
            yield return null;
            yield break;
        }

        writingMap[key] = job;
        int result;
        while (true)
        {
            lock (wirteLock)
            {
                if (wroteMap.TryGetValue(key, out var info) && !info.deal)
                {
                    info.deal = true;
                    result = info.result;
                    break;
                }
            }
            yield return new WaitRealSeconds(0.1f);
        }
        writingMap.Remove(key);
        if (!loadingMap.Remove(key, out var done)) done = new LoaderCb();

        if (result == Result_Success)
        {
            Report(() => OnWriteComplete?.Invoke(key));
            Report(() => done.successCb?.Invoke(entry.resName, entry.folder));
        }
        else
        {
            // Bytes that failed their MD5 are never made into a bundle and are already deleted; a file that could
            // not be written is not in memory to make one of.
            Report(() => done.failedCb?.Invoke(entry.resName, entry.folder, null));
        }
        request.Dispose();
        yield return null;
    }

    /// <summary>
    /// On the transfer's thread once the request has ended: a body that arrived, or one whose file failed, goes to
    /// the write job; after a network failure the partial file is deleted here and the routine reports the error.
    /// </summary>
    private void OnArrived(WebRequest request, SaveInfo job)
    {
        job.received = request.Error is null;
        if (!job.received && job.download.Failure is null)
        {
            job.download.Finish(received: false);
            return;
        }
        if (WriteFileInBackThread) thHandler.PushHandler(save, job);
        else save(job);
    }

    /// <summary>The write job, on the write thread (or at once on the transfer's thread when background writing is off).</summary>
    private void save(object? param)
    {
        var job = (SaveInfo)param!;
        var download = job.download;
        // The MD5 was computed as the body arrived: this ends it, then flushes and renames the file, or deletes it
        // when it failed its MD5 or its write. Outside the lock, so that the main thread's poll never waits for the disk.
        download.Finish(job.received);
        int result = download.Installed ? Result_Success
            : download.Failure is not null ? Result_SaveDisk_Failed
            : Result_Md5_Error;
        if (download.Failure is { } failure) Debuger.Err("ab写入失败", download.Path, failure.Message);
        lock (wirteLock)
        {
            // Cleared on its way: nobody reports it.
            if (job.generation != generation) return;
            var key = job.file.FileKey;
            if (!wroteMap.TryGetValue(key, out var info)) wroteMap[key] = info = new WriteInfo();
            info.deal = false;
            info.result = result;
        }
    }

    private static void Report(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Debuger.Err(e.Message, e.StackTrace);
        }
    }

    public sealed class LoaderCb
    {
        public Action<string, string?>? successCb;
        public Action<string, string?, Bundle?>? failedCb;
    }

    /// <summary>One write job: the download streaming into its temporary file, whether its whole body arrived, and the clear it was sent after.</summary>
    public sealed class SaveInfo
    {
        public FileDownload download = null!;
        public FileEntry file = new();
        public bool received;
        public int generation;
    }

    public sealed class WriteInfo
    {
        public bool deal;
        public int result;
    }
}

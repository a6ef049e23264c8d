using System.Text;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// Keeps the bundles the game may need later up to date while it runs: fetches the background file list, registers
/// every listed file with the bundle downloader and its server version with the router, and on request queues the
/// files whose local version is older, highest level first, supervised by a check every 10 s that re-queues,
/// abandons a download stalled for eleven checks and waits while the disk is nearly full. Main thread only.
/// </summary>
public class BackFileList : BaseDownloader
{
    public const string DownloadType_Back = "back";
    public const string DownloadType_hand = "hand";
    public const string DownloadType_Notice = "notice";
    private const string Seg = nameof(BackFileList);
    private const float CheckSeconds = 10f;
    private const float LowDiskSeconds = 15f;
    private const float QueueDelaySeconds = 3f;
    private const int StalledChecks = 10;
    private const int SizeFrames = 5;

    private static BackFileList? instance;

    public static BackFileList Singleton => instance ??= new BackFileList();

    /// <summary>The version document's "backDownloadType"; read by the game logic only.</summary>
    public string? downloadType;
    /// <summary>Files whose local version is older than the listed one, in download order.</summary>
    protected readonly List<FileEntry> fileList = new();
    public List<string> downloadUrlList = new();
    protected JsonData? fileArr;
    protected long m_totalSize = -1;
    protected bool downloadStarted;
    protected long checkId;
    protected int lastSizeFrame;
    protected long cacheLoadedSize;
    protected int equialNum;
    protected long lastLeftSize;

    /// <summary>The files still to fetch at the last comparison, in queue order.</summary>
    internal IReadOnlyList<FileEntry> Pending => fileList;

    public void SetDownloadUrl(List<string> list) => downloadUrlList = list;

    public bool IsFileListLoaded() => fileArr is not null;

    public bool IsDownloading() => downloadStarted && ABDownLoader.Singleton.downloadEnable;

    /// <summary>-1 without a list; else the bytes still missing at the last comparison.</summary>
    public long totalSize()
    {
        if (fileArr is null) return -1;
        if (m_totalSize < 0) compareFiles();
        return m_totalSize;
    }

    public bool isAllLoaded() => getLoadedSize() >= totalSize();

    public override void Download() =>
        WWWLoader.Singleton.Download(getDownloadUrl(), onLoadCmp, null, null, false, false, MaxDocumentBytes);

    public override string getDownloadUrl() =>
        Placeholders.Fill(getOrgUrl(), ChannelManager.Channel, LocalConfig.Singleton.ConfigTag, mVersion) + "?" + TicksVersion();

    public override void onLoadCmp(string path, bool success, byte[]? data)
    {
        base.onLoadCmp(path, success, data);
        if (!Loaded) return;
        fileList.Clear();
        if (success && data is not null && JsonData.TryParse(Encoding.UTF8.GetString(data), out var doc)
            && doc is { IsObject: true } && doc.ContainsKey("files") && doc.ContainsKey("urls"))
        {
            fileArr = doc["files"] is { IsArray: true } files ? files : null;
            m_totalSize = -1;
            ABManager.Singleton.SaveVersionToDisk();
            ABDownLoader.Singleton.serverUrlList = downloadUrlList;
            try
            {
                mCallback?.Invoke();
            }
            catch (Exception e)
            {
                Debuger.Err(e.Message, e.StackTrace);
            }
            return;
        }
        Debuger.Err("偷跑列表下载失败，请检查网络链接", WWWLoader.ForLog(path));
        CoroutineManager.Singleton?.delayedCall(CheckSeconds, ReDownload);
    }

    /// <summary>Registers every listed file of no language or the current one and keeps those older here.</summary>
    protected void compareFiles()
    {
        lastSizeFrame = 0;
        cacheLoadedSize = 0;
        fileList.Clear();
        // Without a list nothing is known yet: the first query after it arrives compares.
        m_totalSize = -1;
        if (fileArr is null) return;
        m_totalSize = 0;
        var router = ABManager.Singleton;
        foreach (var item in fileArr.Elements)
        {
            if (ListedRes.Read(Seg, item) is not { } entry) continue;
            if (entry.folder is not null && entry.folder != PathUtil.resLanguage) continue;
            ABDownLoader.Singleton.AddFile(entry);
            router.SetServerVersion(entry.resName, entry.folder, entry.version);
            if (router.GetLocalVersion(entry.resName, entry.folder, true) < entry.version)
            {
                fileList.Add(entry);
                m_totalSize += entry.size;
            }
        }
    }

    public void BeginBackDownload()
    {
        if (downloadStarted) return;
        downloadStarted = true;
        compareFiles();
        // Stable: files of one level keep the list's order.
        var ordered = fileList.OrderByDescending(f => f.priority).ToList();
        fileList.Clear();
        fileList.AddRange(ordered);
        ABDownLoader.Singleton.SetDownloadEnable(true);
        Schedule(QueueDelaySeconds, downloadBackList);
    }

    public void CancelDownload()
    {
        downloadStarted = false;
        ABDownLoader.Singleton.ClearAll();
        StopCheck();
    }

    protected void downloadBackList()
    {
        checkId = 0;
        if (!downloadStarted) return;
        Debuger.Log("-----------偷跑长度", fileList.Count);
        if (fileList.Count == 0) return;
        var downloader = ABDownLoader.Singleton;
        foreach (var entry in fileList) downloader.Load(entry.FileKey, null, null, false);
        Schedule(CheckSeconds, onCheckFailed);
    }

    protected void onCheckFailed()
    {
        checkId = 0;
        float delay = CheckSeconds;
        var downloader = ABDownLoader.Singleton;
        if (downloader.downloadEnable)
        {
            long left = totalSize() - getLoadedSize();
            equialNum = left == lastLeftSize ? equialNum + 1 : 0;
            lastLeftSize = left;
            bool stalled = equialNum > StalledChecks;
            if (downloader.IsFree || stalled)
            {
                if (stalled && downloader.downloadEnable)
                {
                    downloader.ClearAll();
                    downloader.SetDownloadEnable(true);
                    // The queued files get eleven fresh checks; otherwise every later check would clear again.
                    equialNum = 0;
                }
                if (!IsDiskLow())
                {
                    compareFiles();
                    if (fileList.Count > 0) downloadBackList();
                    else Debuger.Log("-----------偷跑已完成");
                    return;
                }
                Debuger.Log("-----------磁盘空间不足，偷跑稍后再作尝试");
                delay = LowDiskSeconds;
            }
        }
        Schedule(delay, onCheckFailed);
    }

    /// <summary>Bytes of the missing files that are local by now; recomputed at most every 5 frames.</summary>
    public long getLoadedSize()
    {
        if (m_totalSize < 0) compareFiles();
        if (cacheLoadedSize >= m_totalSize) return m_totalSize;
        if (GameTime.FrameCount - lastSizeFrame < SizeFrames) return cacheLoadedSize;
        var router = ABManager.Singleton;
        long sum = 0;
        foreach (var entry in fileList)
            if (router.GetLocalVersion(entry.resName, entry.folder, true) >= entry.version) sum += entry.size;
        cacheLoadedSize = sum;
        lastSizeFrame = GameTime.FrameCount;
        return sum;
    }

    public List<FileEntry>? GetToDownloadLanguageFileList(string language)
    {
        if (fileArr is null) return null;
        var list = new List<FileEntry>();
        var router = ABManager.Singleton;
        foreach (var item in fileArr.Elements)
        {
            if (ListedRes.Read(Seg, item) is not { } entry || entry.folder != language) continue;
            router.SetServerVersion(entry.resName, entry.folder, entry.version);
            list.Add(entry);
        }
        return list;
    }

    private static bool IsDiskLow()
    {
        try
        {
            return GameSDK.Singleton.IsDiskLowMemory();
        }
        catch (Exception e)
        {
            // Without an answer the download goes on: a full disk fails the writes, which the downloader reports.
            Debuger.Err("BackFileList: free space unknown", e.Message);
            return false;
        }
    }

    private void Schedule(float seconds, Action call)
    {
        StopCheck();
        var manager = CoroutineManager.Singleton;
        if (manager is null) return;
        checkId = manager.delayedCall(seconds, call);
    }

    private void StopCheck()
    {
        if (checkId > 0) CoroutineManager.Singleton?.stopCoroutine(checkId);
        checkId = 0;
    }

    internal static void ResetForTests() => instance = null;
}

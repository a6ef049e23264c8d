using System.Collections;
using System.Globalization;
using System.Text;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// Brings the forced resources up to the server's forced-resource version before play: fetches the forced file
/// list, downloads the due files into the forced-update folder with MD5 and size checks, keeps the journal
/// "tmpLoaded.conf" so that an interrupted update resumes, restarts failed rounds under a watchdog and finally
/// commits: registry, "force.conf", the router, then the journal is deleted and the start-up goes on.
/// Every file and document is written by temp file + rename, so a crash at any point leaves either the old
/// committed set or a journal to resume from. Each file streams to disk with its MD5 checked on the way (off the main
/// thread, in the fetcher's transfer); the main thread journals it once it is in place. Main thread only otherwise.
/// </summary>
public class ForceFileList : BaseDownloader
{
    public const string Updated_Language_Key = "Force_File_Language_Key";
    private const string Seg = nameof(ForceFileList);
    private const float WatchdogSeconds = 5f;
    private const float JournalSeconds = 5f;
    private const int AutomaticRounds = 4;

    private static ForceFileList? instance;

    public static ForceFileList Singleton => instance ??= new ForceFileList();

    /// <summary>A version that always forces the list check.</summary>
    public int ForceCheckVersion;
    /// <summary>Due entries of the current list: "res" to {"ver", "md5"}.</summary>
    protected JsonData? newJson;
    /// <summary>The journal: file key to the MD5 of files written in this update.</summary>
    protected JsonData? tmpJson;
    /// <summary>"force.conf" being merged.</summary>
    protected JsonData? jsonForceUpdated;
    protected long totalSize;
    protected long loadedSize;
    public bool checkMD5 = true;
    public bool hideLoading;
    public List<string> downloadUrlList = new();
    protected readonly string tmpLoadedPath = PathUtil.ForceFileTmpLoadedPath;
    protected readonly Dictionary<string, FileEntry> fileMap = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, FileEntry> filePathMap = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, bool> loadedMap = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, long> loadingSizeMap = new(StringComparer.Ordinal);
    protected JsonData? fileArr;
    protected int failedTimes;
    protected int filesFailedTimes;
    protected bool hasFailedFile;
    protected float lastProgressTime;
    protected long fileFailedDelayId;
    protected bool ended;
    protected float lastWirteTime;
    /// <summary>Files whose check failed once; a second failure counts for that file alone.</summary>
    protected readonly Dictionary<string, bool> md5FailedMap = new(StringComparer.Ordinal);
    /// <summary>Every file is written; the commit waits for the last flushes.</summary>
    private bool committing;
    /// <summary>
    /// Makes the written files durable, all side by side once the last is written; the commit waits for it. Flushing
    /// while the others still download cost more than it saved: each batch paid a journal commit of its own, and its
    /// opens of the files contended with the downloads' creates and renames in the same folder.
    /// </summary>
    private readonly FileFlusher flusher = new();
    /// <summary>Files handed to the flusher, by file key.</summary>
    private readonly HashSet<string> flushing = new(StringComparer.Ordinal);
    protected int forceUrlIdx;
    /// <summary>
    /// An earlier update was cut off (its journal is there, or a forced file nothing records): the list is fetched
    /// whatever the versions say, what is on disk decides which listed files are in place, and the commit removes
    /// the forced files that no committed list names, so a withdrawn update leaves no file of its own behind.
    /// </summary>
    private bool recovering;

    /// <summary>Named points of the update (file written, journal saved, each commit step); the crash tests stop a process there.</summary>
    internal static Action<string>? StepReached;

    /// <summary>Bytes to download and bytes written in this update.</summary>
    public long TotalSize => totalSize;
    public long LoadedSize => loadedSize;

    /// <summary>Files of the current round still to be written.</summary>
    internal IReadOnlyDictionary<string, FileEntry> Due => fileMap;

    public void CheckUpdate(int localVersion, Action? callback)
    {
        EngineConsole.Log("startUp " + GetType().Name);
        mCallback = callback;
        var language = PathUtil.resLanguage;
        bool languageChanged = Prefs.HasKey(Updated_Language_Key) && Prefs.GetString(Updated_Language_Key) != language;
        Prefs.SetString(Updated_Language_Key, language);
        recovering = mVersion > 0 && ForcedFiles.WasInterrupted();
        if (recovering) Debuger.Wrn("ForceFileList: an earlier update did not finish; the list is fetched and every listed file checked on disk");
        if (mVersion > 0 && (localVersion < mVersion || languageChanged || mVersion == ForceCheckVersion || recovering))
        {
            LaunchFlowRecord.DoEvent(FlowEvent.CheckResUpdateResult, "1");
            urlIdx = 0;
            Download();
            // Saved while the list is on its way: the save waits for the disk, and the answer comes in a later frame anyway.
            Prefs.Save();
            return;
        }
        Prefs.Save();
        LaunchFlowRecord.DoEvent(FlowEvent.CheckResUpdateResult, "0");
        Call(mCallback);
    }

    public void SetDownloadUrl(List<string> list) => downloadUrlList = list;

    public override void Download() =>
        WWWLoader.Singleton.Download(getDownloadUrl(), onLoadCmp, null, null, false, false, MaxDocumentBytes);

    public override string getDownloadUrl()
    {
        var version = mVersion.ToString(CultureInfo.InvariantCulture);
        return Placeholders.Fill(getOrgUrl(), ChannelManager.Channel, LocalConfig.Singleton.ConfigTag, version) + "?" + version;
    }

    public override void onLoadCmp(string path, bool success, byte[]? data)
    {
        forceUrlIdx = 0;
        base.onLoadCmp(path, success, data);
        if (!Loaded) return;

        ended = false;
        totalSize = 0;
        loadedSize = 0;
        fileMap.Clear();
        loadedMap.Clear();
        filePathMap.Clear();
        loadingSizeMap.Clear();

        if (!success || data is null)
        {
            Debuger.Log("下载失败，请检查网络链接 null", WWWLoader.ForLog(path));
            if (failedTimes < AutomaticRounds)
            {
                failedTimes++;
                Debuger.Log("失败后自动从新下载>", failedTimes);
                ReDownload();
            }
            else
            {
                failedTimes = 0;
                StartupTip.Singleton.TipNoNetwork(Seg, ReDownload, null);
            }
            return;
        }

        newJson = JsonData.NewObject();
        jsonForceUpdated = ForcedFiles.LoadObject(PathUtil.ForceFileListOutPath);
        tmpJson = ForcedFiles.ReadJournal(tmpLoadedPath);
        bool journalled = File.Exists(tmpLoadedPath);
        if (!JsonData.TryParse(Encoding.UTF8.GetString(data), out var doc) || doc is not { IsObject: true }
            || doc["files"] is not { IsArray: true } files)
        {
            Debuger.Log("下载失败，请检查网络链接 json 解析失败", WWWLoader.ForLog(path));
            StartupTip.Singleton.TipNoNetwork(Seg, ReDownload, null);
            return;
        }

        fileArr = files;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var router = ABManager.Singleton;
        int packageVersion = LocalConfig.Singleton.PacakgeForceResVersion;
        foreach (var item in files.Elements)
        {
            if (ListedRes.Read(Seg, item) is not { } entry) continue;
            var res = entry.FileKey;
            if (entry.folder is not null && entry.folder != PathUtil.resLanguage) continue;
            string md5 = entry.md5 ?? string.Empty;
            int ver = entry.version;
            if (ver <= packageVersion) continue;
            // The first entry of a name wins everywhere: download, check and record.
            if (!seen.Add(res))
            {
                Debuger.Err("致命错误，检测到重复的强更资源", res);
                continue;
            }
            var record = JsonData.NewObject();
            record["ver"] = ver;
            record["md5"] = md5;
            newJson[res] = record;
            if (ForcedFiles.InPlace(res, md5, router, recovering, tmpJson)) continue;
            entry.md5 = md5;
            entry.priority = 0;
            fileMap[res] = entry;
            totalSize += entry.size;
        }

        if (fileMap.Count == 0)
        {
            // Files journalled by an interrupted update are committed before the start goes on, so that what is
            // on disk is also what is recorded.
            if (journalled || recovering) tryComplete();
            else Call(mCallback);
            return;
        }

        if (AppInfo.InternetReachability == NetworkReachability.ViaCarrier)
            StartupTip.Singleton.TipForceResUpdate(doc["title"], doc["tip"], totalSize / 1024, startDownload);
        else startDownload();
    }

    public virtual void startDownload()
    {
        if (!BeginJournal()) return;
        LaunchFlowRecord.DoEvent(FlowEvent.UpdateRes, LaunchFlowRecord.ReachabilityText());
        checkTipFilesFailed();
        downloadFileList();
        forceUrlIdx++;
        if (forceUrlIdx >= downloadUrlList.Count) forceUrlIdx = 0;
    }

    public virtual void downloadFileList()
    {
        ended = false;
        string baseUrl;
        if (downloadUrlList.Count == 0)
        {
            Debuger.Log("没有找到下载地址" + GetType().Name);
            baseUrl = string.Empty;
        }
        else
        {
            baseUrl = forceUrlIdx >= 0 && forceUrlIdx < downloadUrlList.Count ? downloadUrlList[forceUrlIdx] : downloadUrlList[0];
        }
        foreach (var (key, entry) in fileMap.ToList())
        {
            if (loadedMap.ContainsKey(key)) continue;
            var url = PathUtil.GetServerPath(Placeholders.Fill(baseUrl, entry.version), key);
            filePathMap[url] = entry;
            RequestFile(url, entry, entry.md5);
        }
        tryComplete();
    }

    /// <summary>
    /// Fetches one file straight into its place in the forced folder: the fetcher streams it to a temporary file
    /// beside it, checks the MD5 on the way and renames it only when it matches, so no file is ever whole in memory.
    /// </summary>
    private void RequestFile(string url, FileEntry entry, string? version)
    {
        if (ListedRes.IsCode(entry.resName) && !ListedRes.IsTrustedCodeSource(url))
        {
            // Retrying does not help here; the next round may use another base.
            Debuger.Err("ForceFileList: code is taken only over https or from this machine", WWWLoader.ForLog(url));
            hasFailedFile = true;
            return;
        }
        string path;
        try
        {
            path = PathUtil.GetForceABPath(entry.FileKey);
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            WriteFailed(url, e);
            return;
        }
        string? expected = checkMD5 || ListedRes.IsCode(entry.resName) ? entry.md5 : null;
        // Flushed to disk all together once the last is written (FileFlusher), which the commit waits for: a flush per
        // file would cost more than the download. The journal may name a file not yet flushed, since a resumed update checks each journalled
        // file's MD5 on disk before it trusts it.
        WWWLoader.Singleton.DownloadFile(url, path, expected, flushToDisk: false, onFileLoaded, onLoadUpdate, version, ListedRes.MaxBytes(entry));
    }

    public override void onLoadUpdate(string path, float progress, ulong loadedBytes)
    {
        lastProgressTime = GameTime.Time;
        bool listed = filePathMap.TryGetValue(path, out var entry);
        if (listed) loadingSizeMap[path] = (long)(entry!.size * (double)progress);
        ShowProgress(listed);
    }

    /// <summary>Bytes of the requests in flight (or being checked and written) plus those of the written files.</summary>
    private void ShowProgress(bool withInFlight)
    {
        long inFlight = 0;
        if (withInFlight)
            foreach (var bytes in loadingSizeMap.Values) inFlight += bytes;
        float fraction = totalSize > 0 ? (float)Math.Clamp((double)(inFlight + loadedSize) / totalSize, 0, 1) : 1f;
        StartupTip.Singleton.TipProgress(Seg, fraction, hideLoading ? 0 : totalSize / 1024, hideLoading);
    }

    /// <summary>A file request has ended: installed, refused by its MD5, failed to write, or failed on the way.</summary>
    public virtual void onFileLoaded(string url, bool success, FileDownload? file)
    {
        filePathMap.TryGetValue(url, out var entry);
        loadingSizeMap.Remove(url);
        if (entry is null || ended) return;
        if (file?.Failure is { } failure)
        {
            WriteFailed(url, failure);
            return;
        }
        if (!success || file is null)
        {
            Debuger.Err("下载失败，请检查网络链接", WWWLoader.ForLog(url));
            hasFailedFile = true;
            return;
        }
        if (!file.Installed)
        {
            FailedCheck(url, entry, file.Md5 ?? string.Empty);
            return;
        }
        md5FailedMap.Remove(url);
        // The MD5 decides; the listed size only feeds the progress and the body's bound.
        if (entry.size > 0 && file.Length != entry.size)
            Debuger.Wrn("ForceFileList: size differs from the list", WWWLoader.ForLog(url), entry.size, file.Length);
        var key = entry.FileKey;
        // A second answer for a file already written adds nothing.
        if (loadedMap.ContainsKey(key)) return;
        loadedSize += entry.size;
        tmpJson ??= JsonData.NewObject();
        tmpJson[key] = entry.md5;
        loadedMap[key] = true;
        lastProgressTime = GameTime.Time;
        ShowProgress(withInFlight: true);
        StepReached?.Invoke("file-written");
        var manager = CoroutineManager.Singleton;
        // The last file commits at once; the others look at the journal a little later.
        if (manager is null || loadedMap.Count >= fileMap.Count) tryComplete();
        else manager.delayedCall(0.5f, tryComplete);
    }

    /// <summary>A file whose size or MD5 is wrong: fetched once more past every cache, and left to the watchdog after a second failure.</summary>
    private void FailedCheck(string url, FileEntry entry, string found)
    {
        Debuger.Err("文件MD5校验失败，重新下载", WWWLoader.ForLog(url), entry.md5, found);
        if (md5FailedMap.Remove(url))
        {
            hasFailedFile = true;
            return;
        }
        md5FailedMap[url] = true;
        // A fresh version text so that no cache on the way serves the same bytes again.
        RequestFile(url, entry, entry.md5 + GameTime.Now.Ticks.ToString(CultureInfo.InvariantCulture));
    }

    private void WriteFailed(string url, Exception e)
    {
        Debuger.Err("写文件出错 ForceFileList", WWWLoader.ForLog(url), e.Message);
        StartupTip.Singleton.TipWriteFileError(Seg, startDownload, null);
    }

    public virtual void tryComplete()
    {
        if (ended || committing) return;
        try
        {
            if (loadedMap.Count < fileMap.Count)
            {
                if (GameTime.Time - lastWirteTime > JournalSeconds)
                {
                    lastWirteTime = GameTime.Time;
                    SavedDocument.Save(tmpLoadedPath, tmpJson ?? JsonData.NewObject());
                    StepReached?.Invoke("journal-saved");
                }
                return;
            }
            // Every journalled file, this run's and an earlier one's, was written without a flush; one no longer there needs none.
            foreach (var (key, _) in (tmpJson ?? JsonData.NewObject()).Members)
                if (PathUtil.GetForceABPath(key) is var path && File.Exists(path) && flushing.Add(key)) flusher.Add(path);
            var manager = CoroutineManager.Singleton;
            if (manager is null)
            {
                while (!flusher.Idle) Thread.Sleep(1);
                CommitFlushed();
                return;
            }
            committing = true;
            manager.startCoroutine(CommitWhenFlushed());
        }
        catch (Exception e)
        {
            CommitFailed(e);
        }
    }

    private IEnumerator CommitWhenFlushed()
    {
        while (!flusher.Idle) yield return null;
        committing = false;
        if (ended) yield break;
        try
        {
            CommitFlushed();
        }
        catch (Exception e)
        {
            CommitFailed(e);
        }
    }

    /// <summary>Commits once every file it names is on the disk; a failed flush is a failed commit.</summary>
    private void CommitFlushed()
    {
        if (flusher.Failure is { } failure) throw new IOException("flush of the written files failed: " + failure.Message, failure);
        Commit();
    }

    private static void CommitFailed(Exception e)
    {
        Debuger.Err(e.Message, e.StackTrace);
        StartupTip.Singleton.TipForRestartGame("force file update end error", null);
    }

    /// <summary>
    /// Records the new set in an order that a crash cannot break: the registry and "force.conf" are replaced by
    /// rename, and the journal, which lets the next run finish the same commit, goes only after both.
    /// </summary>
    private void Commit()
    {
        jsonForceUpdated ??= JsonData.NewObject();
        var registry = ForceManager.Singleton;
        foreach (var (res, value) in (newJson ?? JsonData.NewObject()).Members)
        {
            try
            {
                registry.AddUpdateFile(res, value["ver"]);
                jsonForceUpdated[res] = value;
            }
            catch (Exception e)
            {
                Debuger.Err(e.Message, e.StackTrace);
            }
        }
        StepReached?.Invoke("commit-recorded");
        registry.UpdateEnd();
        StepReached?.Invoke("commit-registry-saved");
        SavedDocument.Save(PathUtil.ForceFileListOutPath, jsonForceUpdated);
        StepReached?.Invoke("commit-force-conf-saved");
        ABManager.Singleton.UpdateForceFile();
        StepReached?.Invoke("commit-router-updated");
        // Before the journal goes, so that a crash here leaves the next start recovering again.
        if (recovering) ForcedFiles.RemoveUnrecorded(jsonForceUpdated);
        if (File.Exists(tmpLoadedPath)) File.Delete(tmpLoadedPath);
        StepReached?.Invoke("commit-journal-deleted");
        var callback = mCallback;
        dispose();
        ended = true;
        CoroutineManager.Singleton?.stopCoroutine(fileFailedDelayId);
        Call(callback);
    }

    /// <summary>Armed by each round, then every 5 s: restarts a round whose files failed and went quiet.</summary>
    protected void checkTipFilesFailed()
    {
        var manager = CoroutineManager.Singleton;
        if (hasFailedFile && GameTime.Time - lastProgressTime > WatchdogSeconds)
        {
            hasFailedFile = false;
            lastProgressTime = GameTime.Time;
            if (filesFailedTimes > AutomaticRounds - 1)
            {
                filesFailedTimes = 0;
                StartupTip.Singleton.TipNoNetwork(Seg, startDownload, null);
            }
            else
            {
                filesFailedTimes++;
                Debuger.Wrn("失败自动重新下载>", filesFailedTimes);
                startDownload();
            }
            return;
        }
        if (manager is null) return;
        manager.stopCoroutine(fileFailedDelayId);
        if (!ended) fileFailedDelayId = manager.delayedCall(WatchdogSeconds, checkTipFilesFailed);
    }

    public List<FileEntry>? GetToDownloadLanguageFileList(string language)
    {
        if (fileArr is null) return null;
        var list = new List<FileEntry>();
        foreach (var item in fileArr.Elements)
        {
            if (ListedRes.Read(Seg, item) is not { } entry || entry.folder != language) continue;
            // Entries of the forced list are handed on without their MD5; the language download looks it up.
            entry.md5 = null;
            list.Add(entry);
        }
        return list;
    }

    /// <summary>The MD5 the loaded list names for <paramref name="res"/> (its first entry); null without one.</summary>
    internal string? ListedMd5(string res)
    {
        if (fileArr is null) return null;
        foreach (var item in fileArr.Elements)
            if ((string)item["res"] == res) return item["md5"];
        return null;
    }

    public void dispose()
    {
        forceUrlIdx = 0;
        tmpJson = null;
        jsonForceUpdated = null;
        newJson = null;
        fileMap.Clear();
        loadedMap.Clear();
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Begins the journal before the first file of an update is written; false (with the write-error question) when
    /// it cannot be written.
    /// </summary>
    private bool BeginJournal()
    {
        try
        {
            if (!ForcedFiles.BeginJournal(tmpLoadedPath, tmpJson)) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteFailed(tmpLoadedPath, e);
            return false;
        }
        StepReached?.Invoke("journal-begun");
        return true;
    }

    private static void Call(Action? callback)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            Debuger.Err(e.Message, e.StackTrace);
        }
    }

    internal static void ResetForTests()
    {
        instance = null;
        StepReached = null;
    }
}

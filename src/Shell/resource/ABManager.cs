using System.Globalization;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The bundle router: decides for every bundle the resource manager asks for whether it comes from the alternate
/// set, an update folder, the packed built-in file, the expansion file or a download, and keeps the local and
/// server version tables that make that decision. The tables are saved on a worker thread, batched while the
/// downloader is busy. Main thread only, except the saving job.
/// </summary>
public sealed class ABManager
{
    private static ABManager? instance;

    private JsonData jsonForce = JsonData.NewObject();
    private JsonData jsonLocal = JsonData.NewObject();
    private JsonData jsonServer = JsonData.NewObject();
    private JsonData jsonLocalSave = JsonData.NewObject();
    private JsonData jsonServerSave = JsonData.NewObject();
    private JsonData jsonChange = JsonData.NewArray();
    private readonly string localPath;
    private readonly string serverPath;
    private readonly Dictionary<string, string> buildInMD5Map = new(StringComparer.Ordinal);
    private long lastSaveTime;
    private const long saveCoolTime = 300000000;
    private readonly Dictionary<string, ResPriority> priMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<string, Bundle?>?> callbackMap = new(StringComparer.Ordinal);
    private readonly ThreadHandler thHandler = new(100);
    private readonly object wirteLock = new();
    /// <summary>Raised when the background tables are forgotten; a saving job handed over before that writes nothing.</summary>
    private int tableGeneration;
    private readonly IBundleSources sources;

    public static ABManager Singleton => instance ??= new ABManager(new BundleSources());

    /// <summary>The router of this run, or null while nothing has asked for one (clearing folders does not make one).</summary>
    internal static ABManager? Current => instance;

    internal ABManager(IBundleSources sources)
    {
        this.sources = sources;
        localPath = PathUtil.BackLocalConfigPath;
        serverPath = PathUtil.BackServerConfigPath;
        ABDownLoader.Singleton.OnWriteComplete = RemoveServerToLocal;

        (jsonLocal, jsonLocalSave) = LoadTwice(localPath);
        (jsonServer, jsonServerSave) = LoadTwice(serverPath);
        jsonForce = LoadObject(PathUtil.ForceFileListOutPath) ?? JsonData.NewObject();
        try
        {
            if (sources.BuiltInMd5() is { } md5s)
                foreach (var (name, md5) in md5s) buildInMD5Map[name] = md5;
        }
        catch (Exception e)
        {
            Debuger.Err(e.Message, e.StackTrace);
            buildInMD5Map.Clear();
        }
        // Records still waiting for the cool-down reach the saving job before the worker threads are stopped.
        AppInfo.Quitting += SaveOnQuit;
    }

    /// <summary>Installs a router over other sources (tests); the previous one stops listening for quit.</summary>
    internal static ABManager ResetForTests(IBundleSources? sources)
    {
        if (instance is not null) AppInfo.Quitting -= instance.SaveOnQuit;
        instance = null;
        instance = new ABManager(sources ?? new BundleSources());
        return instance;
    }

    /// <summary>Drops the router without making a new one; the next use builds it from the files of that time (tests).</summary>
    internal static void ForgetForTests()
    {
        if (instance is not null) AppInfo.Quitting -= instance.SaveOnQuit;
        instance = null;
    }

    /// <summary>Change records not yet handed to the saving job.</summary>
    internal int PendingChanges => jsonChange.Count;

    /// <summary>Finishes every handed-over save (tests).</summary>
    internal bool WaitSaved(TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < end)
        {
            if (thHandler.IsFree && Monitor.TryEnter(wirteLock))
            {
                Monitor.Exit(wirteLock);
                Thread.Sleep(thHandler.sleepTime + 20);
                if (thHandler.IsFree) return true;
            }
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>The one key rule of both version tables: lower case, so names from lists, requests and the
    /// downloader meet whatever case they were written in.</summary>
    private static string TableKey(string key) => key.ToLowerInvariant();

    private static string KeyOf(string name, string? folder) => TableKey(string.IsNullOrEmpty(folder) ? name : folder + "/" + name);

    private static string WithSuffix(string key) => key.Contains('.') ? key : key + PathUtil.abSuffix;

    public void LoadAB(string name, Action<string, Bundle?>? callBack, ResPriority priority)
    {
        var tableName = TableKey(name);
        var serverVer = jsonServer[tableName];
        var localVer = jsonLocal[tableName];
        var folderName = sources.IsDefLanguage(name) ? PathUtil.resLanguage + "/" + name : name;
        if (serverVer is null && localVer is null)
        {
            var suffixed = TableKey(WithSuffix(folderName));
            serverVer = jsonServer[suffixed];
            localVer = jsonLocal[suffixed];
        }

        if (sources.AbcContains(name))
        {
            sources.AbcLoadAsync(name, callBack, priority);
            return;
        }

        bool needDownload;
        if (!string.IsNullOrEmpty(GetForceFileMD5(folderName))) needDownload = false;
        else needDownload = serverVer is not null && (localVer is null || serverVer.ToInt() > localVer.ToInt()) && !LocalConfig.Singleton.FullPackage;

        if (callBack is not null)
            callbackMap[name] = callbackMap.TryGetValue(name, out var existing) ? existing + callBack : callBack;

        if (!needDownload)
        {
            var version = localVer?.ToInt() ?? 0;
            Action<string, Bundle?> check = (n, bundle) => LocalCheck(n, version, bundle, priority);
            if (sources.IsInUpdateFolder(name)) sources.DiskLoadAsync(name, check, priority);
            else sources.BibLoadAsync(name, check, priority);
            return;
        }

        var serverVersion = serverVer!.ToInt();
        if (sources.ObbVersion(folderName) >= serverVersion)
        {
            sources.ObbLoadAsync(name, serverVersion, (n, bundle) => LocalResult(n, bundle, priority), priority);
            return;
        }

        if (priority == ResPriority.Sync)
        {
            Debuger.Err("服务器资源无法同步加载, 先从本地读取替代", name);
            if (callbackMap.ContainsKey(name))
            {
                var bundle = sources.IsInUpdateFolder(name) ? sources.DiskLoad(name) : sources.BibLoad(name);
                bundle ??= sources.ObbLoad(name, 0);
                if (bundle is null) OnDownloadFailed(name, null, null);
                else LocalResult(name, bundle, priority);
            }
        }

        priMap[name] = priority;
        ABDownLoader.Singleton.Load(folderName, OnDownloaded, OnDownloadFailed, true);
    }

    private void LocalCheck(string name, int version, Bundle? bundle, ResPriority priority)
    {
        if (bundle is not null) LocalResult(name, bundle, priority);
        else sources.ObbLoadAsync(name, version, (n, b) => LocalResult(n, b, priority), priority);
    }

    private void LocalResult(string name, Bundle? bundle, ResPriority priority)
    {
        if (!callbackMap.TryGetValue(name, out var callbacks)) return;
        if (priority == ResPriority.Sync || bundle is not null)
        {
            callbackMap.Remove(name);
            Call(callbacks, name, bundle);
            return;
        }
        // No local source holds it: download it after all, whatever the full-package flag says.
        var folderName = sources.IsDefLanguage(name) ? PathUtil.resLanguage + "/" + name : name;
        ABDownLoader.Singleton.Load(folderName, OnDownloaded, OnDownloadFailed, true);
    }

    /// <summary>
    /// The name a request was made under: the downloader reports registered names, which carry ".9", and a file it
    /// does not know under the key it was asked for, which carries the language folder of a variant.
    /// </summary>
    private string PendingName(string reported)
    {
        if (Pending(reported) is { } name) return name;
        var folder = PathUtil.resLanguage + "/";
        if (PathUtil.resLanguage.Length > 0 && reported.StartsWith(folder, StringComparison.Ordinal) &&
            Pending(reported[folder.Length..]) is { } variant)
            return variant;
        return reported;
    }

    private string? Pending(string reported)
    {
        if (callbackMap.ContainsKey(reported) || priMap.ContainsKey(reported)) return reported;
        if (reported.EndsWith(PathUtil.abSuffix, StringComparison.Ordinal))
        {
            var plain = reported[..^PathUtil.abSuffix.Length];
            if (callbackMap.ContainsKey(plain) || priMap.ContainsKey(plain)) return plain;
        }
        return null;
    }

    private void OnDownloaded(string reported, string? folder)
    {
        var name = PendingName(reported);
        var priority = priMap.Remove(name, out var p) ? p : ResPriority.Async;
        if (callbackMap.Remove(name, out var callbacks))
            ABLoaderLoad(name, callbacks, priority);
    }

    private void ABLoaderLoad(string name, Action<string, Bundle?>? callbacks, ResPriority priority) =>
        sources.DiskLoadAsync(name, callbacks, priority);

    private void OnDownloadFailed(string reported, string? folder, Bundle? bundle)
    {
        var name = PendingName(reported);
        priMap.Remove(name);
        if (callbackMap.Remove(name, out var callbacks)) Call(callbacks, name, bundle);
    }

    private static void Call(Action<string, Bundle?>? callbacks, string name, Bundle? bundle)
    {
        if (callbacks is null) return;
        try
        {
            callbacks(name, bundle);
        }
        catch (Exception e)
        {
            Debuger.Err(e.Message + "\n" + e.StackTrace);
        }
    }

    public void SetServerVersion(string name, string? folder, int version)
    {
        var key = KeyOf(name, folder);
        jsonServer[key] = version;
        jsonChange.Add(Record(key, 1, version));
    }

    public int GetLocalVersion(string name, string? folder, bool includeObb)
    {
        var raw = string.IsNullOrEmpty(folder) ? name : folder + "/" + name;
        var local = jsonLocal[TableKey(raw)] is { } v ? v.ToInt() : -1;
        // The expansion file keeps its names as packed; only the version tables fold case.
        return includeObb ? Math.Max(local, sources.ObbVersion(raw)) : local;
    }

    public int GetServerVersion(string name, string? folder) => jsonServer[KeyOf(name, folder)] is { } v ? v.ToInt() : -1;

    public void RemoveServerToLocal(string keyWithFolder)
    {
        var key = TableKey(keyWithFolder);
        if (!jsonServer.ContainsKey(key)) key = WithSuffix(key);
        if (jsonServer[key] is { } version)
        {
            jsonLocal[key] = version;
            jsonServer.Remove(key);
            jsonChange.Add(Record(key, 2, version.ToInt()));
        }
        var now = GameTime.Now.Ticks;
        if (!ABDownLoader.Singleton.IsFree && now - lastSaveTime <= saveCoolTime) return;
        lastSaveTime = now;
        HandOver();
    }

    public void SaveVersionToDisk() => HandOver();

    public void UpdateForceFile()
    {
        if (!File.Exists(PathUtil.ForceFileListOutPath)) return;
        try
        {
            var doc = SavedDocument.Load(PathUtil.ForceFileListOutPath);
            jsonForce = doc.IsObject ? doc : JsonData.NewObject();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Debuger.Err(e.Message, e.StackTrace);
        }
    }

    /// <summary>
    /// Forgets the forced list, whose file the clearing of the forced state deletes: a file it named is no longer in
    /// place, so the forced update fetches it again. The built-in MD5s stay; they describe the package.
    /// </summary>
    internal void ForgetForced() => jsonForce = JsonData.NewObject();

    /// <summary>
    /// Forgets both version tables, whose files and bundles the clearing of the background state deletes, with their
    /// saved copies and the records not yet written, so no later save writes the deleted versions back. Waits for a
    /// save being written; one handed over earlier and not yet begun writes nothing. Call it before the files go.
    /// </summary>
    internal void ForgetBackground()
    {
        lock (wirteLock)
        {
            tableGeneration++;
            jsonLocalSave = JsonData.NewObject();
            jsonServerSave = JsonData.NewObject();
        }
        jsonLocal = JsonData.NewObject();
        jsonServer = JsonData.NewObject();
        jsonChange = JsonData.NewArray();
    }

    public string? GetForceFileMD5(string key)
    {
        var k = WithSuffix(key);
        if (jsonForce[k] is { } entry) return entry["md5"]?.ToString();
        return buildInMD5Map.TryGetValue(k, out var md5) ? md5 : null;
    }

    /// <summary>
    /// At quit the records waiting for the cool-down are handed over, and the saving worker is stopped, which runs
    /// every job still queued on this thread: the worker is a background thread the process would not wait for.
    /// </summary>
    private void SaveOnQuit()
    {
        if (jsonChange.Count > 0) HandOver();
        thHandler.Stop();
    }

    private void HandOver()
    {
        var changes = jsonChange;
        jsonChange = JsonData.NewArray();
        if (!thHandler.IsRunning) thHandler.Start(600000);
        int generation;
        lock (wirteLock) generation = tableGeneration;
        thHandler.PushHandler(SaveJob, (changes, generation));
    }

    private static JsonData Record(string name, int type, int version)
    {
        var record = JsonData.NewObject();
        record["name"] = name;
        record["type"] = type;
        record["ver"] = version;
        return record;
    }

    /// <summary>On the saving thread: applies the records to the saved copies and writes both files.</summary>
    private void SaveJob(object? param)
    {
        var (changes, generation) = ((JsonData, int))param!;
        lock (wirteLock)
        {
            if (generation != tableGeneration) return;
            foreach (var record in changes.Elements)
            {
                string name = record["name"];
                switch (record["type"]?.ToInt())
                {
                    case 1:
                        jsonServerSave[name] = record["ver"]?.ToInt() ?? 0;
                        break;
                    case 2:
                        jsonServerSave.Remove(name);
                        jsonLocalSave[name] = record["ver"]?.ToInt() ?? 0;
                        break;
                }
            }
            try
            {
                // Each file is replaced by rename, so a crash leaves the old table or the new one, never none.
                SavedDocument.Save(localPath, jsonLocalSave);
                SavedDocument.Save(serverPath, jsonServerSave);
            }
            catch (Exception e)
            {
                TryDelete(localPath);
                TryDelete(serverPath);
                try
                {
                    var text = "时间:{0}\nab列表写入失败，已删除重新下载\nMessage:{1}\nStackTrace:{2}\n\n";
                    File.AppendAllText(localPath + "_errLog", Placeholders.Fill(text, DateTime.Now.ToString(CultureInfo.InvariantCulture), e.Message, e.StackTrace));
                }
                catch (Exception)
                {
                    // The error log is a courtesy; a failure to write it must not end the saving thread's job.
                }
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static (JsonData, JsonData) LoadTwice(string path)
    {
        var first = LoadObject(path);
        var second = first is null ? null : LoadObject(path);
        return first is null || second is null ? (JsonData.NewObject(), JsonData.NewObject()) : (first, second);
    }

    private static JsonData? LoadObject(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var doc = SavedDocument.Load(path);
            return doc.IsObject ? doc : null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Debuger.Err(e.Message, e.StackTrace);
            return null;
        }
    }
}

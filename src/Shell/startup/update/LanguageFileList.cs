using System.Globalization;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// Downloads the resources of one language on demand, from the loaded forced list and optionally the background
/// list: what is not in place is streamed to disk, checked on the way, renamed into place and recorded, with progress after
/// each file and one final success flag. An entry whose MD5 is known (from the lists, or recorded by a forced
/// update) is always checked before it is written. Main thread only.
/// </summary>
public sealed class LanguageFileList
{
    private static LanguageFileList? instance;

    public static LanguageFileList Singleton => instance ??= new LanguageFileList();

    public bool CheckMD5 = true;
    private Action<bool>? onComplete;
    private Action<long, long>? onProgress;
    private string? resLanguage;
    private readonly List<string> toDownloadList = new();
    private readonly List<FileEntry> fileList = new();
    /// <summary>MD5s the forced list names for its entries, which carry none of their own: checked before any write.</summary>
    private readonly Dictionary<FileEntry, string> knownMd5 = new();
    private int loadedNum;
    private int failedNum;
    private long totalSize;
    private long loadedSize;
    /// <summary>Tags each <see cref="Download"/>, so that late answers for an earlier call are ignored.</summary>
    private int callTag;
    private bool completed;

    /// <summary>The URLs of the current download, one per entry at the same index.</summary>
    internal IReadOnlyList<string> Urls => toDownloadList;

    public bool Download(string language, Action<bool>? complete, Action<long, long>? progress, bool includeBackground)
    {
        callTag++;
        onComplete = complete;
        onProgress = progress;
        resLanguage = language;
        fileList.Clear();
        toDownloadList.Clear();
        knownMd5.Clear();
        completed = false;

        var force = ForceFileList.Singleton;
        var forcedBases = VersionConfig.Singleton.ForceDownloadUrlList;
        if (forcedBases is null || forcedBases.Count == 0) return false;
        foreach (var entry in force.GetToDownloadLanguageFileList(language) ?? [])
        {
            fileList.Add(entry);
            if (force.ListedMd5(entry.FileKey) is { Length: > 0 } md5) knownMd5[entry] = md5;
            toDownloadList.Add(UrlOf(forcedBases[0], language, entry));
        }
        if (includeBackground)
        {
            var back = BackFileList.Singleton.GetToDownloadLanguageFileList(language) ?? [];
            var backBases = VersionConfig.Singleton.BackDownloadUrlList;
            if (backBases is { Count: > 0 })
            {
                foreach (var entry in back)
                {
                    fileList.Add(entry);
                    toDownloadList.Add(UrlOf(backBases[0], language, entry));
                }
            }
        }
        if (toDownloadList.Count == 0) return false;
        start();
        return true;
    }

    public long ServerLanguageResSize(string language, bool includeBackground)
    {
        long size = 0;
        foreach (var entry in ForceFileList.Singleton.GetToDownloadLanguageFileList(language) ?? [])
            if (!InPlace(entry)) size += entry.size;
        if (includeBackground)
        {
            foreach (var entry in BackFileList.Singleton.GetToDownloadLanguageFileList(language) ?? [])
                if (!InPlace(entry)) size += entry.size;
        }
        return size;
    }

    private void start()
    {
        loadedNum = 0;
        failedNum = 0;
        totalSize = 0;
        loadedSize = 0;
        int tag = callTag;
        for (int k = 0; k < fileList.Count; k++)
        {
            var entry = fileList[k];
            totalSize += entry.size;
            if (InPlace(entry))
            {
                loadedNum++;
                loadedSize += entry.size;
                continue;
            }
            var url = toDownloadList[k];
            string? expected = knownMd5.TryGetValue(entry, out var known) ? known
                : HasMd5(entry) && (CheckMD5 || ListedRes.IsCode(entry.resName)) ? entry.md5 : null;
            if (ListedRes.IsCode(entry.resName) && (expected is null || !ListedRes.IsTrustedCodeSource(url)))
            {
                Debuger.Err("LanguageFileList: code is taken only checked and over https or from this machine", WWWLoader.ForLog(url));
                failedNum++;
                continue;
            }
            string path;
            try
            {
                path = HasMd5(entry) ? PathUtil.GetForceABPath(entry.FileKey) : PathUtil.GetBackABPath(entry.FileKey);
            }
            catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
            {
                Debuger.Err("写文件出错 LanguageFileList", WWWLoader.ForLog(url), e.Message);
                failedNum++;
                continue;
            }
            var version = HasMd5(entry) ? entry.md5 : entry.version.ToString(CultureInfo.InvariantCulture);
            // Streamed to a temporary file beside its place and renamed there only when its MD5 is the expected one.
            WWWLoader.Singleton.DownloadFile(url, path, expected, flushToDisk: true,
                (answered, ok, file) => onFileLoaded(tag, answered, ok, file), null, version, ListedRes.MaxBytes(entry));
        }
        checkCmp();
    }

    private void onFileLoaded(int tag, string url, bool success, FileDownload? file)
    {
        if (tag != callTag || completed) return;
        int index = toDownloadList.IndexOf(url);
        if (index < 0) return;
        var entry = fileList[index];
        // A failed request is logged by the fetcher; a failed write or a wrong MD5 here.
        if (file?.Failure is { } failure) Debuger.Err("写文件出错 LanguageFileList", WWWLoader.ForLog(url), failure.Message);
        else if (success && file is { Installed: false }) Debuger.Err("LanguageFileList>md5码对不>", WWWLoader.ForLog(url));
        if (!success || file is not { Installed: true })
        {
            failedNum++;
            checkCmp();
            return;
        }
        // The MD5 decides; the listed size only feeds the totals and the body's bound.
        if (entry.size > 0 && file.Length != entry.size)
            Debuger.Wrn("LanguageFileList: size differs from the list", WWWLoader.ForLog(url), entry.size, file.Length);
        var key = entry.FileKey;
        try
        {
            if (HasMd5(entry))
            {
                ForceManager.Singleton.AddUpdateFile(key, entry.version);
                if (loadedNum % 10 == 0) ForceManager.Singleton.UpdateEnd();
            }
            // The router learns the version now local, so it neither downloads the file again nor counts it missing;
            // entries of the forced list bring no server version of their own.
            ABManager.Singleton.SetServerVersion(entry.resName, entry.folder, entry.version);
            ABManager.Singleton.RemoveServerToLocal(key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidDataException)
        {
            Debuger.Err("写文件出错 LanguageFileList", WWWLoader.ForLog(url), e.Message);
            failedNum++;
            checkCmp();
            return;
        }
        loadedNum++;
        loadedSize += entry.size;
        Call(() => onProgress?.Invoke(loadedSize, totalSize));
        checkCmp();
    }

    private void checkCmp()
    {
        if (completed || loadedNum + failedNum < toDownloadList.Count) return;
        completed = true;
        bool ok = failedNum == 0;
        try
        {
            if (ok && resLanguage is not null) ForceManager.Singleton.AddUpdateLanguage(resLanguage);
            ForceManager.Singleton.UpdateEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.Err("写文件出错 LanguageFileList", e.Message);
            ok = false;
        }
        var complete = onComplete;
        Call(() => complete?.Invoke(ok));
    }

    /// <summary>An entry with an MD5 of its own is kept like a forced file; one without, like a background file.</summary>
    private static bool HasMd5(FileEntry entry) => !string.IsNullOrEmpty(entry.md5);

    /// <summary>Recorded with its MD5 by a forced update, or local in at least the listed version.</summary>
    private static bool InPlace(FileEntry entry) =>
        (HasMd5(entry) && entry.md5 == ABManager.Singleton.GetForceFileMD5(entry.FileKey))
        || ABManager.Singleton.GetLocalVersion(entry.resName, entry.folder, true) >= entry.version;

    private static string UrlOf(string baseUrl, string language, FileEntry entry) =>
        Placeholders.Fill(baseUrl, entry.version) + language + "/" + entry.resName;

    private static void Call(Action call)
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

    internal static void ResetForTests() => instance = null;
}

using System.Globalization;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// Base of every remote document the launcher fetches: a list of mirror URLs walked cyclically, one URL per
/// attempt until one succeeds or all have failed (one cycle), placeholders {0} channel id and {1} configuration
/// tag, the document version and the caller's callback. A concrete downloader overrides <see cref="Download"/>
/// (normally <c>Fetch(getDownloadUrl(), version, priority)</c>) and <see cref="onLoadCmp"/>, which runs the base
/// first and acts only once <see cref="Loaded"/> is set. Main thread only.
/// </summary>
public class BaseDownloader
{
    protected int urlIdx;
    protected readonly List<string> urlList = new();
    protected Action? mCallback;
    protected int mVersion;
    protected bool loadCache;

    /// <summary>The current attempt cycle has ended: a success, or every URL has failed.</summary>
    public bool Loaded { get; protected set; }

    /// <summary>Largest remote document accepted (setting "startup.maxDocumentBytes", 4 MiB); a larger body is a failed fetch.</summary>
    public static long MaxDocumentBytes => Math.Max(1, Settings.GetLong("startup.maxDocumentBytes", 4L * 1024 * 1024));

    /// <summary>Starts an attempt cycle at the first URL.</summary>
    public virtual void CheckUpdate(Action? callback, bool useCache)
    {
        EngineConsole.Log("startUp " + GetType().Name);
        urlIdx = 0;
        mCallback = callback;
        loadCache = useCache;
        Download();
    }

    /// <summary>A new cycle with the same callback, from the first URL again.</summary>
    public virtual void ReDownload()
    {
        urlIdx = 0;
        Download();
    }

    public virtual void Download() => Debuger.Log("请重写下载接口", GetType().Name);

    /// <summary>Ends the cycle on success or after the last URL; otherwise tries the next URL.</summary>
    public virtual void onLoadCmp(string path, bool success, byte[]? data)
    {
        Loaded = false;
        if ((data is not null && success) || AllUrlTried()) Loaded = true;
        else Download();
    }

    public virtual void onLoadUpdate(string path, float progress, ulong loadedBytes)
    {
        if (progress > 0 && loadedBytes != 0)
            StartupTip.Singleton.TipProgress(GetType().Name, progress, (int)(loadedBytes / progress), false);
    }

    /// <summary>The next URL with {0} the channel id and {1} the configuration tag, replaced literally.</summary>
    public virtual string getDownloadUrl() =>
        Placeholders.Fill(getOrgUrl(), ChannelManager.Channel, LocalConfig.Singleton.ConfigTag);

    /// <summary>The next URL as listed; the list is walked cyclically.</summary>
    public virtual string getOrgUrl()
    {
        if (urlIdx >= urlList.Count) urlIdx = 0;
        int index = urlIdx++;
        if (index < urlList.Count) return urlList[index];
        Debuger.Log("没有找到下载地址", GetType().Name);
        return string.Empty;
    }

    public virtual void Reset(int version)
    {
        urlIdx = 0;
        mVersion = version;
        urlList.Clear();
    }

    public bool AllUrlTried() => urlIdx >= urlList.Count;

    /// <summary>Replaces the URLs with a copy of <paramref name="list"/>; a missing or empty list keeps the old ones.</summary>
    public void SetUrlList(List<string>? list)
    {
        if (list is null || list.Count == 0) return;
        urlList.Clear();
        urlList.AddRange(list);
    }

    /// <summary>The URLs now configured.</summary>
    public IReadOnlyList<string> UrlList => urlList;

    /// <summary>
    /// Asks the fetcher for <paramref name="url"/> with this downloader's callbacks and cache flag, bounded by
    /// <see cref="MaxDocumentBytes"/>, so that no remote document is parsed beyond that size.
    /// </summary>
    protected void Fetch(string url, string? version, bool priority) =>
        WWWLoader.Singleton.Download(url, onLoadCmp, onLoadUpdate, version, loadCache, priority, MaxDocumentBytes);

    /// <summary>The local time in ticks as a version text: every request of such a document bypasses caches.</summary>
    protected static string TicksVersion() => GameTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);
}

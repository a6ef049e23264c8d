using Framework;
using Platform;

namespace Shell;

/// <summary>
/// Decides at start-up whether the installed application is out of date and offers the update: a package
/// downloaded through the device layer and handed to its installer, or a store or web page. A package of the
/// offered version survives restarts through two preferences. The callback runs only when no update is needed
/// or the player declines an optional one. Main thread only.
/// </summary>
public sealed class ApplicationUpdater : BaseDownloader
{
    public const string APP_PATH_KEY = "afu_TempAppKey";
    public const string APP_VER_KEY = "afu_TempAppVerKey";
    private const float InstallRetrySeconds = 3f;

    private static ApplicationUpdater? instance;

    private string appUrl = string.Empty;
    private string savePath = string.Empty;
    private bool appDownloaded;
    private long installTimerID = -1;

    public static ApplicationUpdater Singleton => instance ??= new ApplicationUpdater();

    internal string AppUrl => appUrl;
    internal long InstallTimerID => installTimerID;

    /// <summary>The version check; <paramref name="useCache"/> has no effect.</summary>
    public override void CheckUpdate(Action? callback, bool useCache)
    {
        urlIdx = 0;
        mCallback = callback;
        int local = LocalConfig.Singleton.LocalAppVersion;
        if (local < mVersion)
        {
            Debuger.Log("发现新版本，开始强更", mVersion);
            appUrl = getDownloadUrl();
            int size = GameSDK.Singleton.GetURLFileSize(appUrl);
            Debuger.Log("url & size:", appUrl, size);
            StartupTip.Singleton.TipNewAppUpdate(mVersion, local, size, onYes, onNo);
            LaunchFlowRecord.DoEvent(FlowEvent.CheckAppUpdateResult, "1");
            return;
        }
        Debuger.Log("app 没有更新");
        LaunchFlowRecord.DoEvent(FlowEvent.CheckAppUpdateResult, "0");
        RemoveLeftOver();
        mCallback?.Invoke();
    }

    /// <summary>The next URL with {0} the channel id, {1} the configuration tag and {2} the offered version.</summary>
    public override string getDownloadUrl() =>
        Placeholders.Fill(getOrgUrl(), ChannelManager.Channel, LocalConfig.Singleton.ConfigTag, mVersion);

    public void onNo()
    {
        if (VersionConfig.Singleton.IsForceUpdateApp) StartupTip.EndGame();
        else mCallback?.Invoke();
    }

    public void onYes() => startDownload();

    public void startDownload()
    {
        LaunchFlowRecord.DoEvent(FlowEvent.UpdateApp, string.Empty);
        appDownloaded = false;
        if (Prefs.GetInt(APP_VER_KEY, -1) == mVersion && PackageOnDisk() is not null)
        {
            appDownloaded = true;
            tryInstallApp();
            return;
        }
        var config = VersionConfig.Singleton;
        if (config.AppStoreUpdateApp)
        {
            if (IsWebPage(config.AppStoreConfig))
            {
                Debuger.Log("打开网页>>>", config.AppStoreConfig);
                AppInfo.OpenUrl(config.AppStoreConfig);
            }
            else
            {
                AndroidAppUpdaterMonitor.GetInstance();
                if (!GameSDK.Singleton.JumpToAppStore())
                {
                    Debuger.Err("跳转引用商店失败>>>");
                    AppInfo.OpenUrl(appUrl);
                }
            }
            LaunchFlowRecord.DoEvent(FlowEvent.UpdateAppEnd, string.Empty);
            return;
        }
        RemoveLeftOver();
        if (!TryPackagePath(out savePath))
        {
            Debuger.Err("ApplicationUpdater: the package URL names no usable file", appUrl);
            onAppDownloadErr();
            return;
        }
        var monitor = AndroidAppUpdaterMonitor.GetInstance();
        monitor.Init(onAppDownloaded, onAppDownloadErr);
        GameSDK.Singleton.DownloadAndSaveApp(appUrl, savePath, AndroidAppUpdaterMonitor.ObjectName, AndroidAppUpdaterMonitor.MethodName);
    }

    public void onAppDownloaded()
    {
        LaunchFlowRecord.DoEvent(FlowEvent.UpdateAppEnd, string.Empty);
        appDownloaded = true;
        Prefs.SetString(APP_PATH_KEY, savePath);
        Prefs.SetInt(APP_VER_KEY, mVersion);
        Prefs.Save();
        tryInstallApp();
    }

    public void onAppDownloadErr() => StartupTip.Singleton.TipNoNetwork(nameof(ApplicationUpdater), onYes, onNo);

    public void tryInstallApp()
    {
        installTimerID = -1;
        if (appDownloaded)
        {
            Debuger.Log("开始安装app");
            if (PackageOnDisk() is { } path) GameSDK.Singleton.InstallApp(path);
            return;
        }
        var config = VersionConfig.Singleton;
        if (!config.AppStoreUpdateApp) return;
        if (IsWebPage(config.AppStoreConfig))
        {
            Debuger.Log("打开网页>>>", config.AppStoreConfig);
            AppInfo.OpenUrl(config.AppStoreConfig);
        }
        else if (!GameSDK.Singleton.JumpToAppStore())
        {
            Debuger.Err("跳转应用商店失败>>>");
            AppInfo.OpenUrl(appUrl);
        }
    }

    /// <summary>Each return to the application tries the install or the store again 3 seconds later.</summary>
    public void OnAppPause(bool pause)
    {
        // One attempt pending at most: a resume replaces the attempt a previous resume scheduled.
        if (installTimerID != -1)
        {
            CoroutineManager.Singleton?.stopCoroutine(installTimerID);
            installTimerID = -1;
        }
        if (pause || CoroutineManager.Singleton is not { } scheduler) return;
        installTimerID = scheduler.delayedCall(InstallRetrySeconds, tryInstallApp);
    }

    private static bool IsWebPage(string text) => text.StartsWith("http", StringComparison.Ordinal);

    /// <summary>The recorded package file when it exists.</summary>
    private static string? PackageOnDisk()
    {
        var path = Prefs.GetString(APP_PATH_KEY);
        return path.Length > 0 && File.Exists(path) ? path : null;
    }

    /// <summary>Deletes a package left from an earlier offer and forgets it.</summary>
    private static void RemoveLeftOver()
    {
        var path = Prefs.GetString(APP_PATH_KEY);
        if (path.Length == 0) return;
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.Err("ApplicationUpdater: the old package could not be deleted", path, e.Message);
        }
        Prefs.DeleteKey(APP_PATH_KEY);
        Prefs.DeleteKey(APP_VER_KEY);
        Prefs.Save();
    }

    /// <summary>The background-download folder + the last segment of the package URL, when that name passes the path check.</summary>
    private bool TryPackagePath(out string path)
    {
        path = string.Empty;
        if (!Uri.TryCreate(appUrl, UriKind.Absolute, out var uri)) return false;
        var name = Uri.UnescapeDataString(uri.AbsolutePath);
        name = name[(name.LastIndexOf('/') + 1)..];
        if (!SafePath.IsSafeSegment(name)) return false;
        return SafePath.TryCombine(PathUtil.GetBackABPath(null), PathUtil.GetServerPath("", name), out path);
    }

    internal static void ResetForTests() => instance = null;
}

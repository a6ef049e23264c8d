using Framework;
using Platform;

namespace Shell;

/// <summary>
/// Everything between the splash and the hand-over to the game logic: views and local state, the version document,
/// the language, the application check (beside it the review-mark check when the document asks for one),
/// maintenance and repair orders, the forced resource update, the resource tables, and finally the launcher's
/// callback. A chain of steps on the main thread: each step starts the next one, or hands it to a downloader or a
/// view that calls it when its work is done. Runs once per process.
/// </summary>
public sealed class StartupManager
{
    /// <summary>Preference present (1) from a repair until the next start that passes the repair step.</summary>
    public const string RepairGuardKey = "_StartUp_Repair_Game";

    private static StartupManager? instance;

    public static StartupManager Singleton => instance ??= new StartupManager();

    private Action? callBack;
    /// <summary>Base checks that have finished.</summary>
    private int flag;
    /// <summary>Base checks to wait for: the application check, and the review-mark check when it runs.</summary>
    private int flagTotal;

    private StartupManager() { }

    /// <summary>The views the sequence installs; tests put recording views in their place.</summary>
    internal static Func<IPopupUI> CreatePopup { get; set; } = PopupPanel.CreateInstance;
    internal static Func<ILoadingUI> CreateLoading { get; set; } = LoadingPannel.CreateInstance;

    /// <summary>The base checks finished so far and the number waited for.</summary>
    internal (int Done, int Total) BaseChecks => (flag, flagTotal);

    /// <summary>Runs the sequence; <paramref name="callback"/> is called once, at its end.</summary>
    public void Start(Action? callback, bool debugMode)
    {
        LaunchFlowRecord.DoEvent(FlowEvent.Launch, string.Empty);
        Screen.SleepTimeout = Screen.NeverSleep;
        Debuger.Log("系统语言 > " + AppInfo.SystemLanguage);
        LanguageConfig.LoadLanguage();
        ChannelManager.Init();
        StartupTip.SetView(CreatePopup(), CreateLoading(), null);
        callBack = callback;
        PathUtil.InitPath();
        var local = LocalConfig.Singleton;
        local.Init();
        if (local.IsNewApp)
        {
            Debuger.Log("这是新包");
            PathUtil.ClearForce();
            ForceManager.Singleton.Clear();
        }
        else if (local.IsOldApp)
        {
            Debuger.Log("这是老包");
            PathUtil.ClearConfigAndForceAndBack();
            local.Init();
        }

        // A debug start hands over at once; the views stay until the game logic disposes them.
        if (debugMode)
        {
            callBack?.Invoke();
            return;
        }

        LaunchFlowRecord.DoEvent(FlowEvent.CheckAppUpdate, string.Empty);
        Bundle.ClearCache();
        WWWLoader.Singleton.UseCache = false;
        var urls = TrustedVersionUrls(local.ConfigUrlList);
        if (urls.Count == 0) Debuger.Err("StartupManager: no usable address for the version document; the start cannot go on until one answers");
        VersionConfig.Singleton.SetUrlList(urls);
        VersionConfigChecker.Singleton.SetUrlList(urls);
        VersionConfig.Singleton.CheckUpdate(selectLanguage, false);
    }

    /// <summary>
    /// The version document orders deletions (repair) and sets the review mark, so it is fetched only from https or
    /// this machine; plain http elsewhere only under the development setting "web.allowPlainHttp". The addresses
    /// refused are logged; when none is left the fetch fails and the player is offered a retry.
    /// </summary>
    internal static List<string> TrustedVersionUrls(IEnumerable<string> urls)
    {
        var trusted = new List<string>();
        foreach (var url in urls)
        {
            if (IsTrustedVersionUrl(url)) trusted.Add(url);
            else Debuger.Err("StartupManager: the version document is fetched only over https or from this machine; address refused", url);
        }
        return trusted;
    }

    internal static bool IsTrustedVersionUrl(string url) =>
        Uri.TryCreate(url.Replace("{", "", StringComparison.Ordinal).Replace("}", "", StringComparison.Ordinal), UriKind.Absolute, out var uri)
        && WebRequest.IsAllowedUrl(uri);

    private void selectLanguage()
    {
        EventMarker.Singleton.Mark("启动游戏", string.Empty);
        var offered = VersionConfig.Singleton.MultiLanguageList;
        if (!LanguageConfig.LanguageSelected() && offered is { Count: > 0 })
        {
            // Without a language view the request goes on with the current language rather than waiting for ever.
            StartupTip.Singleton.ShowLanguageSelect(offered, onLanguageSelected);
            return;
        }
        updateApp();
    }

    private void onLanguageSelected(string language)
    {
        EventMarker.Singleton.Mark("选择语言", string.Empty);
        LanguageConfig.SelectLanguage(language);
        ForceManager.Singleton.AddUpdateLanguage(language);
        ForceManager.Singleton.UpdateEnd();
        updateApp();
    }

    private void updateApp()
    {
        var version = VersionConfig.Singleton;
        var forced = version.ForceLanguage;
        if (!string.IsNullOrEmpty(forced) && IsLanguageName(forced))
        {
            PathUtil.resLanguage = forced;
            LanguageConfig.SelectLanguage(forced);
            ForceManager.Singleton.AddUpdateLanguage(forced);
            ForceManager.Singleton.UpdateEnd();
        }

        var local = LocalConfig.Singleton;
        var app = ApplicationUpdater.Singleton;
        app.Reset(version.AppVersion);
        app.SetUrlList(version.AppUrlList);

        var force = ForceFileList.Singleton;
        force.ForceCheckVersion = version.ForceCheckForceVersion;
        force.Reset(version.ForceResVersion);
        force.SetUrlList(version.ForceResUrlList);
        force.downloadUrlList = version.ForceDownloadUrlList;

        var back = BackFileList.Singleton;
        back.downloadType = version.BackDownloadType;
        back.Reset(version.BackResVersion);
        back.SetUrlList(version.BackResUrlList);
        back.downloadUrlList = version.BackDownloadUrlList;

        if (ListsServers(local))
        {
            ServerList.Singleton.Reset(version.ServerListVersion);
            ServerList.Singleton.SetUrlList(version.ServerListUrlList);
        }
        Notice.Singleton.Reset(version.NoticeVersion);
        Notice.Singleton.SetUrlList(version.NoticeUrlList);
        MaintainNotice.Singleton.SetUrlList(version.MaintainNoticeUrlList);
        HistoryServer.Singleton.Reset(-1);
        HistoryServer.Singleton.SetUrlList(version.LoginUrlList);
        SpecialMarker.Singleton.Reset(-1);
        SpecialMarker.Singleton.SetUrlList(version.MarkUrlList);

        if (!VersionConfig.IsUnderMark && version.doIPMarkCheck)
        {
            flagTotal = 2;
            SpecialMarker.Singleton.CheckUpdate(endBaseCheck, false);
        }
        else
        {
            flagTotal = 1;
        }
        app.CheckUpdate(endBaseCheck, false);
    }

    /// <summary>The server list is fetched by the launcher in a test environment, or when the game logic does not pick it itself.</summary>
    private static bool ListsServers(LocalConfig local) => local.IsFake || !local.IsAutoSelectServerList;

    /// <summary>A language name becomes a folder name, so one from the version document must be a safe path segment.</summary>
    private static bool IsLanguageName(string language)
    {
        if (SafePath.IsSafeSegment(language)) return true;
        Debuger.Err("StartupManager: the imposed language is no language name; ignored", language);
        return false;
    }

    private void endBaseCheck()
    {
        flag++;
        if (flag == flagTotal) maintainOrRepair();
    }

    private void maintainOrRepair()
    {
        var version = VersionConfig.Singleton;
        if (!string.IsNullOrEmpty(version.MaintainDesc))
        {
            StartupTip.Singleton.TipForRestartGame(version.MaintainDesc, null);
            return;
        }

        var repair = version.RepairJson;
        if (repair is not null && (int)repair["resVersion"] > LocalConfig.Singleton.LocalForceResVersion
            && Prefs.GetInt(RepairGuardKey, -1) < 0)
        {
            // The guard reaches the disk before anything is cleared (the preferences are written by temp file and
            // rename), so a crash during the repair cannot make every later start repair again.
            Prefs.SetInt(RepairGuardKey, 1);
            Prefs.Save();
            bool all = repair["all"], force = repair["force"], back = repair["back"], pref = repair["pref"];
            Debuger.Wrn("修复客户端>", all, force, back, pref);
            bool prefsCleared = Repair(all, force, back, pref);
            if (prefsCleared) Prefs.SetInt(RepairGuardKey, 1);
            Prefs.Save();
            if (repair["restart"])
            {
                StartupTip.Singleton.TipForRestartGame(repair["tip"], null);
                return;
            }
        }

        if (Prefs.HasKey(RepairGuardKey))
        {
            Prefs.DeleteKey(RepairGuardKey);
            Prefs.Save();
        }
        updateForce();
    }

    /// <summary>Clears what the order names; true when the preferences were deleted.</summary>
    private static bool Repair(bool all, bool force, bool back, bool pref)
    {
        bool prefsCleared = all || pref;
        try
        {
            if (all)
            {
                PathUtil.ClearConfigAndForceAndBack();
            }
            else
            {
                if (force) PathUtil.ClearForce();
                if (back) PathUtil.ClearBack();
            }
            // The registry in memory would otherwise still name the deleted files and write them back.
            if (all || force) ForceManager.Singleton.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.Err("修复客户端: not everything could be deleted", e.Message);
        }
        if (prefsCleared) Prefs.DeleteAll();
        return prefsCleared;
    }

    private void updateForce()
    {
        if (VersionConfig.IsUnderMark)
        {
            var forced = VersionConfig.Singleton.ForceLanguage;
            if (!string.IsNullOrEmpty(forced) && IsLanguageName(forced)) PathUtil.resLanguage = forced;
            // A cut-off update has left forced files that no committed list names; they would be served as they are.
            if (!ForcedFiles.WasInterrupted())
            {
                Debuger.Err("审核状态跳过ForceFileList更新");
                startEnd();
                return;
            }
            Debuger.Wrn("StartupManager: under the review mark, only the interrupted forced update is finished");
        }
        ForceFileList.Singleton.CheckUpdate(LocalConfig.Singleton.LocalForceResVersion, startEnd);
    }

    private void startEnd()
    {
        var local = LocalConfig.Singleton;
        bool underMark = VersionConfig.IsUnderMark;
        if (!underMark) local.SaveToLocal(VersionConfig.Singleton.ForceResVersion);
        bool reload = local.IsNewApp || local.IsOldApp;
        // A broken table or alternate set is logged; the hand-over still follows and reports what is missing.
        Guarded("AbcManager.Init", () => AbcManager.Singleton.Init(underMark));
        Guarded("ResDepManager.LoadDeps", () => ResDepManager.Singleton.LoadDeps(reload));
        Guarded("ConfigManager.LoadBeans", () => ConfigManager.Singleton.LoadBeans(reload));

        if (ListsServers(local)) ServerList.Singleton.CheckUpdate(null, true);
        Notice.Singleton.CheckUpdate(null, true);
        StartupTip.Singleton.DisposeView();

        if (!ResDepManager.Singleton.HasLanguage(PathUtil.resLanguage)) PathUtil.resLanguage = LanguageConfig.DefaultLanguage;
        Debuger.Log("最终使用语言>" + PathUtil.resLanguage);
        EventMarker.Singleton.Mark("热更结束", string.Empty);
        callBack?.Invoke();
    }

    private static void Guarded(string step, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or XBufferOutOfIndexException or UnauthorizedAccessException)
        {
            Debuger.Err("StartupManager: " + step + " failed", e.Message);
        }
    }

    internal static void ResetForTests()
    {
        instance = null;
        CreatePopup = PopupPanel.CreateInstance;
        CreateLoading = LoadingPannel.CreateInstance;
    }
}

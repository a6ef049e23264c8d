using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The remote version document, fetched at every start: versions of the application, resources, server list and
/// notice, the update modes, the URL lists of every other start-up download, language and maintenance orders,
/// the zip password of delivered data files, the tracking address and the review mark. Four failed cycles over
/// all URLs are retried at once; the fifth asks the player. Main thread only.
/// </summary>
public sealed class VersionConfig : BaseDownloader
{
    private const int ImmediateRetries = 3;

    private static VersionConfig? instance;

    public static VersionConfig Singleton => instance ??= new VersionConfig();

    /// <summary>The review mark: set while the build is under store review. Cleared or set by "underMark", set by "gsArr" and the review-mark query.</summary>
    public static bool IsUnderMark { get; set; }

    public int AppVersion { get; private set; }
    public bool IsForceUpdateApp { get; private set; }
    public bool AppStoreUpdateApp { get; private set; }
    public string AppStoreConfig { get; private set; } = string.Empty;
    public string BackDownloadType { get; private set; } = string.Empty;
    public int BattleVersion { get; private set; }
    public bool IsDebug { get; private set; }
    public int LoadingBgNum { get; private set; } = 5;
    public int ServerListVersion { get; private set; }
    public int ForceResVersion { get; private set; }
    public int ForceCheckForceVersion { get; private set; }
    public int BackResVersion { get; private set; }
    public int NoticeVersion { get; private set; }
    public JsonData? MarkDetail { get; private set; }
    public bool doIPMarkCheck { get; private set; }
    public string ForceLanguage { get; private set; } = string.Empty;
    public JsonData? MultiLanguageList { get; private set; }
    public string MaintainDesc { get; private set; } = string.Empty;
    public JsonData? RepairJson { get; private set; }

    public List<string> AppUrlList = new();
    public List<string> BackResUrlList = new();
    public List<string> ForceResUrlList = new();
    public List<string> BackDownloadUrlList = new();
    public List<string> ForceDownloadUrlList = new();
    public List<string> ServerListUrlList = new();
    public List<string> NoticeUrlList = new();
    public List<string> MaintainNoticeUrlList = new();
    public List<string> LoginUrlList = new();
    public List<string> MarkUrlList = new();

    /// <summary>Failed attempt cycles in a row.</summary>
    public int failedTimes;

    private string FullName => GetType().FullName!;

    public override void Download()
    {
        var url = getDownloadUrl();
        StartupTip.Singleton.TipProgress(nameof(VersionConfig), 0, 0, true);
        Fetch(url, TicksVersion(), false);
        LaunchFlowRecord.DoEvent(FlowEvent.CheckResUpdate, url);
    }

    public override void onLoadCmp(string path, bool success, byte[]? data)
    {
        base.onLoadCmp(path, success, data);
        if (!Loaded) return;
        if (!success || data is null)
        {
            Debuger.Err("网络错误:" + FullName);
            if (failedTimes > ImmediateRetries)
            {
                failedTimes = 0;
                StartupTip.Singleton.TipNoNetwork(nameof(VersionConfig), ReDownload, null);
            }
            else
            {
                failedTimes++;
                Debuger.Log("失败后自动从新下载>", failedTimes);
                ReDownload();
            }
            return;
        }

        var doc = VersionDocument.ParseUsable(data);
        if (doc is null)
        {
            Debuger.Err("解析失败文件" + FullName);
            StartupTip.Singleton.TipNoNetwork(nameof(VersionConfig), ReDownload, null);
            return;
        }
        Apply(doc);
        mCallback?.Invoke();
    }

    /// <summary>Reads every member of a usable document into the fields, in the document's reading order.</summary>
    internal void Apply(JsonData doc)
    {
        var config = LocalConfig.Singleton;
        var buildId = config.GetSetting("buildId");
        var versions = VersionDocument.ReadVersions(doc);

        AppVersion = versions.App;
        IsForceUpdateApp = versions.ForceApp;
        AppStoreUpdateApp = versions.AppStore;
        AppStoreConfig = versions.AppStoreText;
        BackDownloadType = doc["backDownloadType"];
        BattleVersion = doc["battleRes"];
        IsDebug = doc["debug"];
        int bgNum = doc["bgNum"];
        LoadingBgNum = bgNum > 1 ? bgNum : 1;
        ServerListVersion = versions.ServerList;
        ForceResVersion = versions.ForceRes;
        ForceCheckForceVersion = doc["forceCheckForce"];
        BackResVersion = doc["backRes"];
        if (!string.IsNullOrEmpty(buildId) && doc.ContainsKey("backRes" + buildId)) BackResVersion = doc["backRes" + buildId];
        NoticeVersion = versions.Notice;
        if (doc["log"]) Debuger.SetWorking();
        MarkDetail = doc["markDetail"];
        IsUnderMark = doc["underMark"];
        doIPMarkCheck = doc["ipMarkCheck"];
        ForceLanguage = doc["language"];
        MultiLanguageList = doc["multiLanguage"] is { IsArray: true } languages ? languages : null;
        MaintainDesc = doc["maintain"];
        RepairJson = doc["repair"] is { IsObject: true } repair ? repair : null;

        if (VersionDocument.MatchesMarkRule(doc["gsArr"], config)) IsUnderMark = true;

        string byteCode = doc["byteCode"];
        if (!string.IsNullOrEmpty(byteCode)) PathUtil.ByteCode = byteCode;
        EventMarker.Singleton.SetUrl(doc["evtUrl"]);

        config.MakeUrlList(doc["appUrl"], AppUrlList);
        config.MakeUrlList(doc["backResUrl"], BackResUrlList);
        config.MakeUrlList(doc["forceResUrl"], ForceResUrlList);
        config.MakeUrlList(doc["backDownloadUrl"], BackDownloadUrlList);
        config.MakeUrlList(doc["forceDownloadUrl"], ForceDownloadUrlList);
        config.MakeUrlList(doc["serverListUrl"], ServerListUrlList);
        config.MakeUrlList(doc["noticeUrl"], NoticeUrlList);
        config.MakeUrlList(doc["maintainUrl"], MaintainNoticeUrlList);
        if (IsUnderMark)
        {
            if (doc.ContainsKey("markServerListUrl")) config.MakeUrlList(doc["markServerListUrl"], ServerListUrlList);
            if (doc.ContainsKey("markNoticeUrl")) config.MakeUrlList(doc["markNoticeUrl"], NoticeUrlList);
        }

        MarkUrlList.Clear();
        LoginUrlList.Clear();
        LoginUrlList.Add(doc["loginUrl"]);
        MarkUrlList.Add(doc["markUrl"]);

        // The file-list downloaders fill the trailing "{0}" with each file's version.
        FillDownloadBases(ForceDownloadUrlList, config);
        FillDownloadBases(BackDownloadUrlList, config);
    }

    private static void FillDownloadBases(List<string> list, LocalConfig config)
    {
        for (int i = 0; i < list.Count; i++)
            list[i] = Placeholders.Fill(list[i], ChannelManager.Channel, config.ConfigTag) + "{0}/";
    }

    internal static void ResetForTests()
    {
        instance = null;
        IsUnderMark = false;
    }
}

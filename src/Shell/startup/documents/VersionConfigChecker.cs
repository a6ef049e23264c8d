using System.Text;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// Fetches the version document again while the game runs, on request of the game logic, and answers whether the
/// application, the forced resources, the server list or the notice are out of date. The callback runs only when a
/// usable document arrived; failures show only in <see cref="Success"/>. Main thread only.
/// </summary>
public sealed class VersionConfigChecker : BaseDownloader
{
    private static VersionConfigChecker? instance;

    public static VersionConfigChecker Singleton => instance ??= new VersionConfigChecker();

    public int AppVersion { get; private set; }
    public bool IsForceUpdateApp { get; private set; }
    public bool AppStoreUpdateApp { get; private set; }
    public int ForceResVersion { get; private set; }
    public int ForceForceResVersion { get; private set; }
    public int ServerListVersion { get; private set; }
    public int NoticeVersion { get; private set; }
    /// <summary>Text of the last document received.</summary>
    public string Content { get; private set; } = string.Empty;
    /// <summary>The last document was usable.</summary>
    public bool Success { get; private set; }

    public override void Download() => Fetch(getDownloadUrl(), TicksVersion(), false);

    public override void onLoadCmp(string path, bool success, byte[]? data)
    {
        Success = false;
        base.onLoadCmp(path, success, data);
        if (data is null || !Loaded || !success) return;
        var doc = VersionDocument.ParseUsable(data);
        Content = Encoding.UTF8.GetString(data);
        if (doc is null) return;
        Success = true;
        var versions = VersionDocument.ReadVersions(doc);
        AppVersion = versions.App;
        IsForceUpdateApp = versions.ForceApp;
        AppStoreUpdateApp = versions.AppStore;
        ForceResVersion = versions.ForceRes;
        ForceForceResVersion = doc["forceForceRes"];
        NoticeVersion = versions.Notice;
        ServerListVersion = versions.ServerList;
        mCallback?.Invoke();
    }

    public bool NeedUpdateApp(bool forceUpdate) =>
        Success && LocalConfig.Singleton.LocalAppVersion < AppVersion && (!forceUpdate || IsForceUpdateApp);

    public bool NeedUpdateRes(bool forceUpdate) =>
        Success && LocalConfig.Singleton.LocalForceResVersion < (forceUpdate ? ForceForceResVersion : ForceResVersion);

    public bool NeedUpdateServerList() => Success && VersionConfig.Singleton.ServerListVersion < ServerListVersion;

    public bool NeedUpdateNotice() => Success && VersionConfig.Singleton.NoticeVersion < NoticeVersion;

    internal static void ResetForTests() => instance = null;
}

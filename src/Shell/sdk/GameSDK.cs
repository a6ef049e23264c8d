using System.Net.Http.Headers;
using System.Text;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// Calls into the platform layer's download, global and notification classes, plus a few services of
/// its own. A failing platform call reaches the caller, except in <see cref="InitLocalNotify"/>.
/// </summary>
public sealed class GameSDK
{
    private const string NotifyClass = "com.pell.gamesdk.Notify";
    /// <summary>Free bytes below which the disk counts as nearly full (setting "sdk.lowDiskBytes", 3 MiB).</summary>
    public static long LowDiskThreshold => Settings.GetLong("sdk.lowDiskBytes", 3145728);

    private static GameSDK? instance;
    private BridgeClass? downloader;
    private HttpClient? httpClient;
    private string cacheCountryCode = "";

    /// <summary>Request time-out of <see cref="PostUrl"/>; tests shorten it.</summary>
    internal TimeSpan PostTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public static GameSDK Singleton => instance ??= new GameSDK();

    internal static void Reset() => instance = null;

    private static BridgeObject? Activity => AndroidBrigde.Singleton.GetCurrentActivity(true);
    private BridgeClass Downloader => downloader ??= new BridgeClass(DesktopDeviceBridge.DownloaderClass);
    private static BridgeClass Global => new(DesktopDeviceBridge.GlobalClass);

    public void DownloadAndSaveApp(string url, string savePath, string gameObjName, string func) =>
        Downloader.CallStatic("Download", Activity, url, savePath, gameObjName, func);

    public int GetURLFileSize(string url) => Downloader.CallStatic<int>("GetURLFileSize", url);

    public void InstallApp(string path) => Global.CallStatic("InstallApp", Activity, path);

    public void FullNotchScreen() => Global.CallStatic("FullNotchScreen", Activity);

    public bool JoinQQGroup(string key) => Global.CallStatic<bool>("JoinQQGroup", Activity, key);

    /// <summary>The store page of this application; the platform finds it without the id.</summary>
    public void GoCommentApp(string appId) => Global.CallStatic("GoComment", Activity);

    public bool SetClipBoard(string text) => Global.CallStatic<bool>("SetClipBoardText", Activity, text);

    public string? GetMetaValue(string key, string type) => Global.CallStatic<string>("GetMetaValue", Activity, key, type);

    public string? GetStringValue(string key, string type) => Global.CallStatic<string>("GetStringValue", Activity, key, type);

    public bool JumpToAppStore() => Global.CallStatic<bool>("JumpToAppStore", Activity);

    public void InitLocalNotify(string content)
    {
        try
        {
            new BridgeClass(NotifyClass).CallStatic("Init", Activity, content);
        }
        catch (Exception e)
        {
            Debuger.Err(e.Message, e.StackTrace);
        }
    }

    public bool IsDiskLowMemory() => Global.CallStatic<long>("GetAvailbaleMemory", Activity) < LowDiskThreshold;

    public string GetCountryCode(bool cacheFirst)
    {
        if (cacheFirst && !string.IsNullOrEmpty(cacheCountryCode)) return cacheCountryCode;
        cacheCountryCode = Global.CallStatic<string>("getCountry", Activity) ?? "";
        return cacheCountryCode;
    }

    public void QuitGame() => AppInfo.Quit();

    /// <summary>1 on a local network, 2 on the carrier's data network, 0 offline (not the engine's numbering).</summary>
    public int GetNetworkType() => AppInfo.InternetReachability switch
    {
        NetworkReachability.ViaLocalArea => 1,
        NetworkReachability.ViaCarrier => 2,
        _ => 0,
    };

    public bool IsWifi() => GetNetworkType() == 1;

    /// <summary>
    /// POSTs content with exactly the given Content-Type; any response body is the result, whatever its status.
    /// The events it carries hold device data, so it keeps the web rule: https, plain http only to this machine
    /// or under the development setting "web.allowPlainHttp"; a refused address fails the task.
    /// </summary>
    public async Task<string> PostUrl(string url, string content, string contentType)
    {
        if (!AppInfo.IsWebUrl(url, out var uri)) throw new HttpRequestException("not a web address: " + url);
        if (WebRequest.RefusesPlainHttp(uri)) throw new HttpRequestException("plain http refused for " + uri.Host + "; use https");
        // The answer is read whole into memory, so its size is bounded (setting "sdk.postMaxBytes").
        httpClient ??= new HttpClient
        {
            Timeout = PostTimeout,
            MaxResponseContentBufferSize = Math.Max(1024, Settings.GetLong("sdk.postMaxBytes", 4 * 1024 * 1024)),
        };
        var body = new ByteArrayContent(Encoding.UTF8.GetBytes(content ?? ""));
        body.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        using var response = await httpClient.PostAsync(uri, body).ConfigureAwait(false);
        return await response.Content.ReadAsStringAsync().ConfigureAwait(false);
    }
}

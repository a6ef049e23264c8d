using System.Globalization;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// Business-intelligence events of the PC hall and some iOS channels: the caller's JSON object is wrapped
/// into the tracking service's record, posted to "/tracking/" of the host in the setting
/// "bi.trackingHost", and the answer is logged once the request has finished.
/// </summary>
public static class PCBIReport
{
    /// <summary>Scheme and host (and port) of the tracking service, without a path, such as "https://host".</summary>
    public const string TrackingHostKey = "bi.trackingHost";

    public const string TrackingPath = "/tracking/";

    /// <summary>Seconds a post may take before it fails.</summary>
    public const double TimeoutSeconds = 30;

    private static string cacheUid = string.Empty;

    /// <summary>The last request posted; tests wait on it.</summary>
    internal static WebRequest? lastRequest;

    /// <summary>Builds one record from <paramref name="jsonStr"/> (a JSON object) and posts it; returns at once.</summary>
    /// <exception cref="FormatException"><paramref name="jsonStr"/> does not hold a JSON object; nothing is sent.</exception>
    public static void ReportEvent(string action, string jsonStr)
    {
        var inner = JsonData.Parse(jsonStr ?? string.Empty);
        if (!inner.IsObject) throw new FormatException("PCBIReport.ReportEvent: the event must be a JSON object: " + jsonStr);
        var (body, logBody) = Build(action, inner);

        var host = Settings.Get(TrackingHostKey).Trim().TrimEnd('/');
        if (host.Length == 0)
        {
            EngineConsole.Warning("PCBIReport.ReportEvent: no tracking host is set (" + TrackingHostKey + "); not sent: " + action);
            return;
        }
        var request = WebRequest.Post(host + TrackingPath, body, "application/json");
        request.Timeout = TimeoutSeconds;
        request.Send();
        lastRequest = request;
        CoroutineManager.Singleton.delayedCall(1f, () => bi_ret(request, logBody));
    }

    /// <summary>The posted text and the same text with the device id masked, for the log.</summary>
    internal static (string Body, string LogBody) Build(string? action, JsonData inner)
    {
        var channel = ChannelManager.ChannelName;
        var now = GameTime.Now;
        var date = now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

        var outer = JsonData.NewObject();
        outer["snid"] = "200";
        outer["gameid"] = "6003007";
        outer["ds"] = date;
        outer["ip"] = "127.0.0.1";
        outer["clientid"] = "";
        outer["metric"] = "Equipment";

        inner["system"] = "windows";
        inner["userId"] = getUid();
        inner["creative"] = channel == "qq_hall" ? "qq_hall" : "360_hall";
        var udId = AppInfo.DeviceId;
        bool ios = true;
        switch (channel)
        {
            case "xiao7_ios":
                inner["creative"] = "xiao7";
                outer["gameid"] = "1221";
                break;
            case "xiao7_ios_zhekou":
                inner["creative"] = "xiaoqi0.1_ios";
                outer["gameid"] = "1231";
                break;
            case "quick_ios":
                inner["creative"] = "hongshouzhi";
                break;
            case "pandora_ios":
                inner["creative"] = "yuanjing";
                break;
            default:
                ios = false;
                break;
        }
        if (ios)
        {
            inner["system"] = "ios";
            inner["userId"] = udId;
        }
        if (!string.IsNullOrEmpty(action)) inner["kingdom"] = action;
        if (inner.TryGetValue("sid", out var sid))
        {
            outer["clientid"] = sid.IsValue ? sid.Text : PCBIText.Write(sid);
            inner.Remove("sid");
        }
        inner["equipment"] = "early";
        inner["clientVersion"] = AppInfo.Version;
        inner["eqDate"] = date;
        inner["eqTime"] = now.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        inner["genus"] = "";
        inner["extra"] = "";
        inner["udId"] = udId;
        inner["classfield"] = inner.TryGetValue("clsid", out var clsid) ? (clsid.IsValue ? clsid.Text : PCBIText.Write(clsid)) : "";
        inner.Remove("eid");
        inner.Remove("clsid");

        outer["metricObjJsonStr"] = PCBIText.Write(inner);
        var body = PCBIText.Write(outer);
        return (body, DeviceIdMask.Hide(body));
    }

    /// <summary>The user id, found once: the hall's "id" argument on "qq_hall", the "uid" parameter on "game360", else "0".</summary>
    private static string getUid()
    {
        if (cacheUid.Length > 0) return cacheUid;
        string? uid = null;
        var channel = ChannelManager.ChannelName;
        if (channel == "qq_hall")
        {
            foreach (var arg in AppInfo.CommandLineArgs)
                if (HallArgs.TryPair(arg, out var name, out var value) && name == "id") uid = value;
        }
        else if (channel == "game360")
        {
            foreach (var piece in Game360.GetParam("").Split('&'))
                if (HallArgs.TryPair(piece, out var name, out var value) && name == "uid") uid = value;
        }
        uid ??= "0";
        // Before the 360 hall is initialised its parameters cannot be read: a "0" then is not the answer
        // for the run, and a later report asks again.
        if (uid != "0" || channel != "game360" || Game360.IsInitialised) cacheUid = uid;
        return uid;
    }

    /// <summary>Polls the request each second until it has finished, then logs the answer once.</summary>
    private static void bi_ret(WebRequest request, string logBody)
    {
        if (!request.IsDone)
        {
            CoroutineManager.Singleton.delayedCall(1f, () => bi_ret(request, logBody));
            return;
        }
        if (Debuger.IsWorking())
            Debuger.Wrn("bi_ret: " + logBody + " err:" + (request.Error ?? "") + "  ret:" + (request.Text ?? ""));
        request.Dispose();
    }

    /// <summary>Forgets the user id, for tests that report on several channels in one process.</summary>
    internal static void Reset()
    {
        cacheUid = string.Empty;
        lastRequest = null;
    }
}

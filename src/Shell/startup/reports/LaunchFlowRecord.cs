using System.Globalization;
using Platform;

namespace Shell;

/// <summary>
/// Reports the milestones of the version check and the resource update, once each per run: on the publisher's
/// own channels to the platform activity's "reportData", on the hall and some iOS channels through the
/// business-intelligence report; other channels only record them. Main thread only.
/// </summary>
public static class LaunchFlowRecord
{
    private static readonly List<FlowEvent> didEvtList = new();

    private static readonly HashSet<string> ActivityChannels = new(StringComparer.Ordinal) { "tavomi", "tavomi_ios" };

    private static readonly HashSet<string> ReportChannels = new(StringComparer.Ordinal)
    {
        "qq_hall", "game360", "xiao7_ios", "xiao7_ios_zhekou", "quick_ios", "pandora_ios",
    };

    /// <summary>The milestones handled so far in this run.</summary>
    public static IReadOnlyList<FlowEvent> Done => didEvtList;

    public static void DoEvent(FlowEvent evt, string? param)
    {
        if (didEvtList.Contains(evt)) return;
        didEvtList.Add(evt);
        var channel = ChannelManager.ChannelName;
        bool activity = ActivityChannels.Contains(channel);
        if (!activity && !ReportChannels.Contains(channel)) return;

        var report = Report(evt, activity ? param ?? string.Empty : null);
        if (report is null) return;
        Send(activity, report);
        if (evt != FlowEvent.UpdateResEnd) return;
        Send(activity, Report("game_init", "14", string.Empty));
        Send(activity, Report("game_init_result", "15", "ok"));
    }

    /// <summary>The engine's reachability as the text that <see cref="FlowEvent.UpdateRes"/> carries: 0 none, 1 mobile data, 2 local network (not the SDK's numbering).</summary>
    public static string ReachabilityText() => ((int)AppInfo.InternetReachability).ToString(CultureInfo.InvariantCulture);

    /// <summary>The report of a milestone, or null when it has none; <paramref name="diyParam"/> fills "diy_data_key" where the milestone carries one.</summary>
    private static JsonData? Report(FlowEvent evt, string? diyParam)
    {
        switch (evt)
        {
            case FlowEvent.CheckResUpdate:
                return WithAddress(Report("version_check", "10", string.Empty), "gameResourceUrl", diyParam);
            case FlowEvent.CheckResUpdateResult:
                return Report("version_check_result", "11", "ok");
            case FlowEvent.UpdateRes:
                return Report("hotupdate", "12", string.Empty);
            case FlowEvent.UpdateResEnd:
                return WithAddress(Report("hotupdate_result", "13", "ok"), "gameLoginServerUrl", diyParam);
            default:
                return null;
        }
    }

    private static JsonData Report(string eid, string phylum, string clsid)
    {
        var doc = JsonData.NewObject();
        doc["eid"] = eid;
        doc["phylum"] = phylum;
        doc["clsid"] = clsid;
        return doc;
    }

    private static JsonData WithAddress(JsonData report, string key, string? address)
    {
        if (address is null) return report;
        var diy = JsonData.NewObject();
        diy[key] = TransformUrl(address);
        report["diy_data_key"] = diy;
        return report;
    }

    /// <summary>scheme://host:port/path becomes scheme@host@port/path.</summary>
    internal static string TransformUrl(string url) => url.Replace("://", "@", StringComparison.Ordinal).Replace(":", "@", StringComparison.Ordinal);

    private static void Send(bool activity, JsonData report)
    {
        var text = report.ToJson();
        if (activity) AndroidBrigde.Singleton.CallMethod("reportData", text);
        else PCBIReport.ReportEvent(report["eid"]!, text);
    }

    /// <summary>Forgets the milestones handled, as a new run would.</summary>
    internal static void ResetForTests() => didEvtList.Clear();
}

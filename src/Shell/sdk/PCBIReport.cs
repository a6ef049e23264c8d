using Platform;

namespace Shell;

/// <summary>Business-intelligence reports. Not part of this build: an event is logged as not sent.</summary>
public static class PCBIReport
{
    public static void ReportEvent(string action, string jsonStr)
    {
        _ = jsonStr;
        EngineConsole.Warning("PCBIReport.ReportEvent: reports are not available on this build; not sent: " + action);
    }
}

using System.Globalization;

namespace Platform;

/// <summary>
/// The device side on the desktop: answers the calls the shell makes as the mobile platform layer
/// would, records every call, and lets tests script answers. Nothing it downloads is ever run.
/// </summary>
public sealed class DesktopDeviceBridge : IBridgeBackend
{
    public const string ActivityClass = "platform.host.DesktopActivity";
    public const string DownloaderClass = "com.pell.gamesdk.Downloader";
    public const string GlobalClass = "com.pell.gamesdk.Global";

    private readonly List<BridgeCall> calls = new();
    private readonly Dictionary<(string, string), Func<BridgeCall, object?>> scripts = new();
    private readonly BridgeDownloads downloads;

    public DesktopDeviceBridge(HttpMessageHandler? handler = null) => downloads = new BridgeDownloads(handler);

    /// <summary>Every call so far, oldest first.</summary>
    public IReadOnlyList<BridgeCall> Calls
    {
        get { lock (calls) return calls.ToArray(); }
    }

    /// <summary>Downloads still running (tests wait on them).</summary>
    public Task Downloads => downloads.All;

    /// <summary>Answers calls of this member of this class with the given function (which may throw to fail).</summary>
    public void Script(string className, string member, Func<BridgeCall, object?> answer)
    {
        lock (scripts) scripts[(className, member)] = answer;
    }

    public object? Invoke(BridgeCall call)
    {
        lock (calls) calls.Add(call);
        Func<BridgeCall, object?>? scripted;
        lock (scripts) scripts.TryGetValue((call.ClassName, call.Member), out scripted);
        if (scripted != null) return scripted(call);

        switch (call.ClassName, call.Member)
        {
            case (DeviceBridge.HostPlayerClass, DeviceBridge.CurrentActivityField) when call.Kind == BridgeCallKind.StaticField:
                return new BridgeObject(ActivityClass);
            case (ActivityClass, "WaitSplah"):
                // The device shows its own splash, then answers the named receiver; here there is none to show.
                Messages.Send(RequireText(call, 0), "DoSplash", "desktop");
                return null;
            case (ActivityClass, "GetSDKChannel"):
                return Settings.Get("sdkChannel", "");
            case (DownloaderClass, "Download"):
                downloads.Start(RequireText(call, 1), RequireText(call, 2), RequireText(call, 3), RequireText(call, 4));
                return null;
            case (DownloaderClass, "GetURLFileSize"):
                return downloads.SizeOf(RequireText(call, 0));
            case (GlobalClass, "GetAvailbaleMemory"):
                return FreeBytes();
            case (GlobalClass, "InstallApp"):
                EngineConsole.Log("desktop bridge: package install requested and not carried out: " + call.ArgText(1));
                return null;
            case (GlobalClass, "JumpToAppStore"):
            case (GlobalClass, "GoComment"):
                EngineConsole.Log("desktop bridge: there is no app store here (" + call.Member + ")");
                return DefaultOf(call.ResultType);
            default:
                return DefaultOf(call.ResultType);
        }
    }

    private static string RequireText(BridgeCall call, int index) =>
        call.ArgText(index) ?? throw new BridgeException(call + ": argument " + index.ToString(CultureInfo.InvariantCulture) + " must be a text");

    private static object? DefaultOf(Type type)
    {
        if (type == typeof(void)) return null;
        if (type == typeof(string)) return "";
        return type.IsValueType ? Activator.CreateInstance(type) : null;
    }

    /// <summary>Free bytes where the application keeps its data, the figure a device reports.</summary>
    private static long FreeBytes()
    {
        try
        {
            var root = Path.GetPathRoot(Path.GetFullPath(AppInfo.PersistentDataPath));
            return string.IsNullOrEmpty(root) ? 0 : new DriveInfo(root).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
    }
}

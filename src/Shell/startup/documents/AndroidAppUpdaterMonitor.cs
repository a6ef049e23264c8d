using System.Globalization;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// Receives the device layer's download messages for the application package ("progress:", "complete:",
/// "failed:") and the application's pause and resume, which it hands to <see cref="ApplicationUpdater"/>.
/// One instance, on its own scene object, made on demand.
/// </summary>
public sealed class AndroidAppUpdaterMonitor : Behaviour
{
    public const string ObjectName = "AndroidAppUpdaterMonitor";
    public const string MethodName = "DownloadMonitor";

    private static AndroidAppUpdaterMonitor? instance;

    private Action? downloadCb;
    private Action? errorCb;

    /// <summary>The monitor, made with its scene object when there is none.</summary>
    public static AndroidAppUpdaterMonitor GetInstance()
    {
        if (instance is { IsDestroyed: false } && SceneObject.IsAlive(instance.SceneObject)) return instance;
        var host = new SceneObject(ObjectName);
        host.KeepAcrossScenes();
        instance = host.AddComponent<AndroidAppUpdaterMonitor>();
        return instance;
    }

    /// <summary>Whether a monitor exists now (without making one).</summary>
    internal static bool Exists => instance is { IsDestroyed: false } && SceneObject.IsAlive(instance.SceneObject);

    public void Init(Action? onDownloaed, Action? onErr)
    {
        downloadCb = onDownloaed;
        errorCb = onErr;
    }

    /// <summary>Message entry of the device layer: a kind, ":" and a payload.</summary>
    public void DownloadMonitor(string msg)
    {
        var parts = (msg ?? string.Empty).Split(':');
        if (parts.Length < 2) return;
        switch (parts[0])
        {
            case "progress":
                Report(parts[1]);
                break;
            case "complete":
                Report(parts[1]);
                downloadCb?.Invoke();
                break;
            case "failed":
                Debuger.Log("app没有下载成功，请检查网络连接\n" + msg);
                errorCb?.Invoke();
                break;
        }
    }

    /// <summary>"loaded+total" in bytes as progress and kilobytes; figures that do not parse report nothing.</summary>
    private static void Report(string payload)
    {
        var amounts = payload.Split('+');
        if (amounts.Length < 2
            || !double.TryParse(amounts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var loaded)
            || !long.TryParse(amounts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var total)
            || double.IsNaN(loaded) || double.IsInfinity(loaded))
        {
            Debuger.Wrn("AndroidAppUpdaterMonitor: figures not understood", payload);
            return;
        }
        // A total of 0 (unknown) shows no progress rather than dividing by it.
        float progress = total > 0 ? (float)(loaded / total) : 0f;
        StartupTip.Singleton.TipProgress(nameof(ApplicationUpdater), progress, total / 1024.0, false);
    }

    protected override void OnApplicationPause(bool paused) => ApplicationUpdater.Singleton.OnAppPause(paused);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}

using System.Globalization;
using System.Text;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// Sends named tracking points as GET requests to the address pattern of the version document ("evtUrl"), only
/// while the review mark is set. Placeholders: {0} event, {1} remark, {2} device model, {3} local time,
/// {4} role id, each percent-encoded. Main thread only.
/// </summary>
public sealed class EventMarker
{
    private static EventMarker? instance;

    private string orgUrl = string.Empty;
    private long cacheRoleId;
    private bool errorFlag;

    public static EventMarker Singleton => instance ??= new EventMarker();

    public string OrgUrl => orgUrl;

    public long RoleId => cacheRoleId;

    public void SetUrl(string? url) => orgUrl = url ?? string.Empty;

    public void SetRoleId(long roleId) => cacheRoleId = roleId;

    public void Mark(string? evt, string? remark)
    {
        if (!VersionConfig.IsUnderMark) return;
        evt ??= string.Empty;
        if (string.IsNullOrEmpty(orgUrl))
        {
            if (!errorFlag) Debuger.Err("打点地址未初始化:" + evt);
            errorFlag = true;
            return;
        }
        var model = DeviceInfo.Model;
        if (string.IsNullOrEmpty(model)) model = "get_device_failed";
        var url = Placeholders.Fill(orgUrl,
            Uri.EscapeDataString(evt),
            Uri.EscapeDataString(remark ?? string.Empty),
            Uri.EscapeDataString(model),
            Uri.EscapeDataString(GameTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)),
            cacheRoleId.ToString(CultureInfo.InvariantCulture));
        WWWLoader.Singleton.Download(url, (_, ok, data) =>
        {
            if (ok && data is not null) Debuger.Log("打点结果:" + Encoding.UTF8.GetString(data));
            else Debuger.Err("打点失败");
        }, null, null, false, false, BaseDownloader.MaxDocumentBytes);
    }

    internal static void ResetForTests() => instance = null;
}

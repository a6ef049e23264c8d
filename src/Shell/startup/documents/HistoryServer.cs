using System.Globalization;
using System.Text;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The account's login history (its roles on which servers) from the login-history endpoint, and the upload of one
/// record after a login. The one URL holds up to four placeholders, {0} the command, {1} the account name, {2} a role
/// id and {3} a record as JSON text, each put in percent-encoded so that no value can change the URL's structure.
/// The game logic reads the result after <see cref="BaseEventID.LoginHistory"/>. Main thread only.
/// </summary>
public sealed class HistoryServer : BaseDownloader
{
    private static HistoryServer? instance;

    public static HistoryServer Singleton => instance ??= new HistoryServer();

    private readonly List<int> serverList = new();
    private List<ServerHistoryInfo>? sortServerHistoryList;
    private string downLoadPath = string.Empty;

    /// <summary>URL of the current history download.</summary>
    internal string DownLoadPath => downLoadPath;

    /// <summary>Records by server id; null before a document and while a download runs.</summary>
    public Dictionary<int, ServerHistoryInfo>? historyMap;

    /// <summary>Account name of the last <see cref="StartDownload"/>.</summary>
    public string UserName = string.Empty;

    /// <summary>Text of the last history document that was a JSON object.</summary>
    public string Content { get; private set; } = string.Empty;

    /// <summary>Ids of the servers the account has played on ("ser"), in order.</summary>
    public IReadOnlyList<int> ServerList => serverList;

    /// <summary>Fetches the history of that account with the given command.</summary>
    public void StartDownload(string userName, string cmd)
    {
        UserName = userName ?? string.Empty;
        downLoadPath = FillUrl(getOrgUrl(), cmd, UserName, "0", "0");
        Download();
    }

    public override void Download()
    {
        historyMap = null;
        sortServerHistoryList = null;
        Fetch(downLoadPath, string.Empty, false);
    }

    /// <summary>Uploads one record for the account of the last <see cref="StartDownload"/>; the answer is only logged.</summary>
    public void UploadHistory(ServerHistoryInfo info, string cmd)
    {
        var url = FillUrl(getOrgUrl(), cmd, UserName, info.roleId.ToString(CultureInfo.InvariantCulture), info.ToJson().ToJson());
        WWWLoader.Singleton.Download(url, updateComp, null, string.Empty, loadCache, false, MaxDocumentBytes);
    }

    private static string FillUrl(string template, string? cmd, string user, string roleId, string record) =>
        Placeholders.Fill(template, Uri.EscapeDataString(cmd ?? string.Empty), Uri.EscapeDataString(user),
            Uri.EscapeDataString(roleId), Uri.EscapeDataString(record));

    public override void onLoadCmp(string path, bool success, byte[]? data)
    {
        base.onLoadCmp(path, success, data);
        if (!Loaded) return;
        if (success && data is not null)
        {
            var text = Encoding.UTF8.GetString(data);
            Debuger.Log("--------->> 历史记录拉取结果", text);
            // Only a JSON object replaces the kept text, so the game logic is always called back and an odd answer
            // never wipes the history it had.
            if (JsonData.TryParse(text, out var doc) && doc is { IsObject: true }) Content = text;
            else Debuger.Err("历史区服记录不是 JSON 对象，沿用上次的记录", data.Length.ToString(CultureInfo.InvariantCulture) + " bytes");
        }
        else
        {
            Debuger.Err("历史区服记录获取失败!");
        }
        if (Content.Length > 0) Read(Content);
        mCallback?.Invoke();
        GED.ED.dispatchEvent(BaseEventID.LoginHistory);
    }

    private void Read(string text)
    {
        try
        {
            var doc = JsonData.Parse(text);
            var his = doc["his"];
            if (his is null || his.IsArray)
            {
                historyMap = new Dictionary<int, ServerHistoryInfo>();
                foreach (var node in his?.Elements ?? [])
                {
                    var info = new ServerHistoryInfo();
                    info.FromJson(node);
                    historyMap[info.serverId] = info;
                }
            }
            var ser = doc["ser"];
            if (ser is null || ser.IsArray)
            {
                serverList.Clear();
                foreach (var id in ser?.Elements ?? []) serverList.Add(id);
            }
        }
        catch (FormatException e)
        {
            Debuger.Err(e.Message);
        }
    }

    private void updateComp(string path, bool success, byte[]? data)
    {
        // A one-shot request of its own: it neither walks the mirror list nor touches the history download's cycle.
        if (success && data is not null) Debuger.Log("更新历史服结果:" + Encoding.UTF8.GetString(data));
        else Debuger.Err("更新历史服失败");
    }

    public ServerHistoryInfo? GetHistoryInfoById(int serverId) =>
        historyMap is not null && historyMap.TryGetValue(serverId, out var info) ? info : null;

    /// <summary>The records, newest login first; null while there are none. Kept until the next download.</summary>
    public List<ServerHistoryInfo>? GetHistoryServerList()
    {
        if (historyMap is null || historyMap.Count == 0) return null;
        if (sortServerHistoryList is { Count: > 0 }) return sortServerHistoryList;
        sortServerHistoryList = historyMap.Values.OrderByDescending(i => i.loginTime).ToList();
        return sortServerHistoryList;
    }

    internal static void ResetForTests() => instance = null;
}

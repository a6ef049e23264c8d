using System.Globalization;
using Framework;
using Platform;
using Shell;

namespace GameLogic;

/// <summary>
/// Shows what the shell fetched before login: the server list (and the server chosen from it, which the sample then
/// enters), the notice and the maintenance notice, each as plain text. The start-up sequence set the downloaders
/// up from the version document and fetched the lists; they arrive (or have arrived) through the framework events.
/// </summary>
public sealed class LaunchListsProbe
{
    private Action<Server>? enter;
    private bool entered;

    public string ServerStatus { get; private set; } = "server list: none";
    public string NoticeStatus { get; private set; } = "notice: none";
    public string MaintainStatus { get; private set; } = "maintenance notice: none";

    /// <summary>The server chosen from the list; null before one.</summary>
    public Server? Chosen { get; private set; }

    /// <summary>Starts listening; <paramref name="onServer"/> is called once, with the server to enter.</summary>
    public void Start(Action<Server> onServer)
    {
        enter = onServer;
        GED.ED.addListener((int)BaseEventID.ServerListLoaded, OnServerList);
        GED.ED.addListener((int)BaseEventID.NoticeLoaded, OnNotice);
        if (ServerList.Singleton.ServerGroups is not null) OnServerList();
        if (Notice.Singleton.Content.Length > 0) OnNotice();
        // The maintenance notice is the game logic's to fetch, once the start-up sequence has set the lists up.
        if (ServerList.Singleton.UrlList.Count > 0 || Notice.Singleton.UrlList.Count > 0)
            MaintainNotice.Singleton.CheckUpdate(OnMaintain, false);
    }

    public void Stop()
    {
        GED.ED.removeListener((int)BaseEventID.ServerListLoaded, OnServerList);
        GED.ED.removeListener((int)BaseEventID.NoticeLoaded, OnNotice);
    }

    private void OnServerList()
    {
        var list = ServerList.Singleton;
        var groups = list.ServerGroups ?? [];
        int count = groups.Sum(g => g.servers.Count);
        var server = list.CurrentServer;
        if (server is null)
        {
            ServerStatus = "server list: " + Count(count) + ", none to enter";
            return;
        }
        Chosen = server;
        ServerStatus = "server list: " + Count(count) + " in " + groups.Length.ToString(CultureInfo.InvariantCulture)
            + " groups; entering " + server.id.ToString(CultureInfo.InvariantCulture) + " \"" + server.name + "\" at "
            + server.ip + ":" + server.port.ToString(CultureInfo.InvariantCulture);
        if (entered) return;
        entered = true;
        list.SaveCurrentServer();
        enter?.Invoke(server);
    }

    private static string Count(int servers) => servers.ToString(CultureInfo.InvariantCulture) + (servers == 1 ? " server" : " servers");

    private void OnNotice() => NoticeStatus = "notice: " + ForLanguage(Notice.Singleton.Content);

    private void OnMaintain()
    {
        var text = MaintainNotice.Singleton.GetNotice(PathUtil.resLanguage);
        MaintainStatus = "maintenance notice: " + (text.Length > 0 ? text : "none now");
    }

    /// <summary>The demo notice holds a text per language; any other notice is shown as it came.</summary>
    private static string ForLanguage(string content)
    {
        if (!JsonData.TryParse(content, out var doc) || doc is not { IsObject: true }) return content;
        var language = PathUtil.resLanguage;
        if (language.Length > 0 && doc[language] is { IsValue: true } own) return own.Text!;
        return doc["default"] is { IsValue: true } fallback ? fallback.Text! : content;
    }
}

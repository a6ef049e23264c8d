using System.Globalization;
using System.Text;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The list of game servers, grouped, with addresses, states and selection weights, and the choice of the server
/// the player enters: the one chosen before, the one stored from an earlier run ("Last_Server_key"), or a weighted
/// random one among the servers of the player's language. A failed download is tried again every 3 seconds until a
/// list arrives; the game logic reads the result after <see cref="BaseEventID.ServerListLoaded"/>. Main thread only.
/// </summary>
public sealed class ServerList : BaseDownloader
{
    public enum ServerState
    {
        Hide = 0,
        Bomb = 1,
        Fluency = 2,
        Maintain = 3,
        Busy = 4,
    }

    public const string Last_Server_Key = "Last_Server_key";
    /// <summary>The preference value that stands for "no server stored".</summary>
    private const int NoServerId = -123456;
    private const float RetrySeconds = 3f;

    private static ServerList? instance;

    public static ServerList Singleton => instance ??= new ServerList();

    /// <summary>Draws an integer from the first value (included) to the second (excluded); tests install exact draws.</summary>
    internal static Func<long, long, long> NextRandom { get; set; } = Random.Shared.NextInt64;

    private Server? curServer;

    /// <summary>Message shown when the servers are closed; null when the document has none.</summary>
    public string? CloseDesc { get; private set; }

    /// <summary>The groups of the last usable document, in display order; null until one arrived.</summary>
    public ServerGroup[]? ServerGroups { get; private set; }

    /// <summary>Text of the last usable document.</summary>
    public string Content { get; private set; } = string.Empty;

    public override void Download()
    {
        var url = getDownloadUrl();
        Fetch(url, mVersion.ToString(CultureInfo.InvariantCulture), true);
        LaunchFlowRecord.DoEvent(FlowEvent.UpdateResEnd, url);
    }

    public override void onLoadCmp(string path, bool success, byte[]? data)
    {
        base.onLoadCmp(path, success, data);
        if (!Loaded) return;
        if (!success || data is null)
        {
            Debuger.Err("服务器列表下载失败，重新下载 3秒");
            RetryLater();
            return;
        }
        var text = Encoding.UTF8.GetString(data);
        // An empty body keeps the groups; the game logic is still told that the list is there.
        if (text.Length > 0)
        {
            if (!JsonData.TryParse(text, out var doc) || doc is not { IsObject: true })
            {
                // A broken document must not wipe a good list, and the next attempt may bring a good one.
                Debuger.Err("ServerList: the server list is not a JSON object (" + data.Length.ToString(CultureInfo.InvariantCulture)
                    + " bytes); the previous list stays, new download in 3 seconds");
                RetryLater();
                return;
            }
            Content = text;
            CloseDesc = doc.ContainsKey("closeDesc") ? (string)doc["closeDesc"] : null;
            ServerGroups = ReadGroups(doc["servers"]);
        }
        else
        {
            Content = text;
        }
        mCallback?.Invoke();
        GED.ED.dispatchEvent(BaseEventID.ServerListLoaded);
    }

    private void RetryLater()
    {
        var manager = CoroutineManager.Singleton;
        if (manager is null) Debuger.Err("ServerList: no CoroutineManager; the download is not retried");
        else manager.delayedCall(RetrySeconds, ReDownload);
    }

    private static ServerGroup[] ReadGroups(JsonData? groups)
    {
        if (groups is not { IsArray: true }) return [];
        var result = new ServerGroup[groups.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var g = groups[i];
            var group = new ServerGroup { id = g["groupId"], name = g["groupName"], language = g["language"] };
            if (g["servers"] is { IsArray: true } servers)
            {
                foreach (var s in servers.Elements)
                {
                    var server = new Server
                    {
                        id = s["id"], ip = s["ip"], port = s["port"], name = s["name"],
                        random = s["random"], state = s["state"], isShow = s["isShow"],
                    };
                    if (server.port is < 1 or > 65535 || string.IsNullOrWhiteSpace(server.ip))
                    {
                        Debuger.Err("ServerList: server " + server.id.ToString(CultureInfo.InvariantCulture) + " has no usable address (ip \""
                            + server.ip + "\", port " + (string)s["port"] + "); skipped");
                        continue;
                    }
                    group.servers.Add(server);
                }
            }
            result[i] = group;
        }
        return result;
    }

    /// <summary>The first server with that id, searching the groups in order.</summary>
    public Server? GetServer(int serverID) => GetServerGroup(serverID)?.servers.First(s => s.id == serverID);

    /// <summary>The first group that holds a server with that id.</summary>
    public ServerGroup? GetServerGroup(int serverID)
    {
        if (ServerGroups is null) return null;
        foreach (var group in ServerGroups)
            if (group.servers.Exists(s => s.id == serverID)) return group;
        return null;
    }

    /// <summary>The server of the stored preference; null when none is stored or it is no longer listed.</summary>
    public Server? LastServer
    {
        get
        {
            int id = Prefs.GetInt(Last_Server_Key, NoServerId);
            return id == NoServerId ? null : GetServer(id);
        }
    }

    /// <summary>The server chosen for this run: the one set, else the stored one, else a random one.</summary>
    public Server? CurrentServer
    {
        get
        {
            if (curServer is not null) return curServer;
            int id = Prefs.GetInt(Last_Server_Key, NoServerId);
            curServer = (id == NoServerId ? null : GetServer(id)) ?? GetRandomServer();
            return curServer;
        }
        set => curServer = value;
    }

    /// <summary>
    /// A weighted random choice among the visible servers of the groups of the current language (of all groups
    /// when none of them gives one). Weights of 0 or below never win while any weight is positive; when none is,
    /// every candidate is equally likely. Falls back to the first listed server.
    /// </summary>
    public Server? GetRandomServer()
    {
        if (ServerGroups is null) return null;
        var candidates = new List<Server>();
        long sum = Candidates(candidates, byLanguage: true);
        if (candidates.Count == 0) sum = Candidates(candidates, byLanguage: false);

        if (sum > 0)
        {
            long r = NextRandom(1, sum + 1);
            foreach (var server in candidates)
            {
                if (server.random <= 0) continue;
                r -= server.random;
                if (r <= 0) return server;
            }
        }
        else if (candidates.Count > 0)
        {
            return candidates[(int)NextRandom(0, candidates.Count)];
        }
        foreach (var group in ServerGroups)
            if (group.servers.Count > 0) return group.servers[0];
        return null;
    }

    /// <summary>Adds the servers that may be drawn and gives the sum of their weights, in 64 bits.</summary>
    private long Candidates(List<Server> candidates, bool byLanguage)
    {
        long sum = 0;
        foreach (var group in ServerGroups!)
        {
            if (byLanguage && !InCurrentLanguage(group)) continue;
            foreach (var server in group.servers)
            {
                if (server.state == (int)ServerState.Hide) continue;
                candidates.Add(server);
                if (server.random >= 0) sum += server.random;
            }
        }
        return sum;
    }

    private static bool InCurrentLanguage(ServerGroup group) => group.language.Length == 0 || group.language == PathUtil.resLanguage;

    /// <summary>Stores the current server's id for the next run; without one the stored id is removed.</summary>
    public void SaveCurrentServer()
    {
        if (curServer is not null)
        {
            Prefs.SetInt(Last_Server_Key, curServer.id);
        }
        else
        {
            Debuger.Err("当前服务器被设置为空");
            Prefs.DeleteKey(Last_Server_Key);
        }
        Prefs.Save();
    }

    /// <summary>
    /// Takes the listed servers out of the random choice; with <paramref name="change2State"/> 0 or more, also
    /// gives them that state, unless they are hidden or in maintenance.
    /// </summary>
    public void SetRandomWeightTo0(List<int>? serverList, int change2State)
    {
        if (ServerGroups is null || serverList is null) return;
        foreach (var group in ServerGroups)
        {
            foreach (var server in group.servers)
            {
                if (!serverList.Contains(server.id)) continue;
                server.random = 0;
                if (change2State >= 0 && server.state != (int)ServerState.Hide && server.state != (int)ServerState.Maintain)
                    server.state = change2State;
            }
        }
    }

    /// <summary>The servers in that state in the groups of the current language, in order.</summary>
    public List<Server>? GetTypeServers(ServerState state)
    {
        if (ServerGroups is null) return null;
        var result = new List<Server>();
        foreach (var group in ServerGroups)
            if (InCurrentLanguage(group)) result.AddRange(group.servers.Where(s => s.state == (int)state));
        return result;
    }

    internal static void ResetForTests()
    {
        instance = null;
        NextRandom = Random.Shared.NextInt64;
    }
}

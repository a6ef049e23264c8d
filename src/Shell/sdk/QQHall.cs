using System.Globalization;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// Connection to the QQ PC hall: reads the hall's launch arguments, connects to its web socket on this
/// machine, queues what the hall sends for the game logic to pull, sends the game logic's commands, and
/// answers the quit question. What the messages mean is the game logic's business.
/// </summary>
public sealed class QQHall
{
    public const string QuitFlagKey = "QQ_Quit_flag";

    /// <summary>Setting: the most hall messages kept unpulled; beyond it the oldest go.</summary>
    public const string MaxQueuedKey = "qqHall.maxQueuedMessages";

    /// <summary>Setting: the longest hall message taken, in bytes; a longer one is dropped.</summary>
    public const string MaxMessageBytesKey = "qqHall.maxMessageBytes";

    /// <summary>Setting: how long the hall may take to answer the connect, in milliseconds.</summary>
    public const string ConnectTimeoutMsKey = "qqHall.connectTimeoutMs";

    private static QQHall? _ins;

    private readonly Queue<TwoParam<string, byte[]>> msgQueue = new();
    private readonly Func<bool> quitHook;
    private WebSocketClient? webSocket;
    private bool canQuit;
    private Action? quitAction;
    // Set when the queue first overflows, cleared when the game logic pulls again: one line per flood.
    private bool overflowReported;

    private QQHall() => quitHook = want2Quit;

    public static QQHall Ins => _ins ??= new QQHall();

    public bool IsQQHall => ChannelManager.ChannelName == "qq_hall";

    public string id { get; private set; } = string.Empty;
    public string key { get; private set; } = string.Empty;
    public string pfkey { get; private set; } = string.Empty;
    public string port { get; private set; } = string.Empty;

    /// <summary>Reads the arguments when no id is known yet, then connects afresh to the hall; returns at once.</summary>
    public void Connect2QQ()
    {
        if (id.Length == 0) getCmdParam();
        var address = "ws://127.0.0.1:" + port + "/websocket/" + Uri.EscapeDataString(id);
        Debuger.Wrn("connect web url:" + address);
        CloseConnection();
        if (!TryHallAddress(address, out var url))
        {
            Debuger.Err("QQHall: not connecting, the hall port must be a number from 1 to 65535 on this machine: " + address);
            return;
        }
        // A hall that takes the connection but never answers the upgrade must not leave the client connecting for
        // ever; the time runs on the engine's clock.
        var client = new WebSocketClient(url, Math.Max(1, Settings.GetInt(MaxMessageBytesKey, 1024 * 1024)),
            TimeSpan.FromMilliseconds(Math.Max(1, Settings.GetInt(ConnectTimeoutMsKey, 10000))), GameTime.Clock);
        client.Opened += () => Debuger.Log("webSocket connected " + client.Url);
        client.Message += OnMessage;
        client.Closed += reason => Debuger.Err("webSocket Closed. Reason:" + reason);
        client.Error += message => Debuger.Err("webSocket Error " + message);
        webSocket = client;
        client.Connect();
    }

    public void CloseConnection()
    {
        if (webSocket is not null && webSocket.State != WebSocketClientState.Closed) webSocket.Close();
    }

    public bool IsConnected() => webSocket is not null && webSocket.State == WebSocketClientState.Open;

    /// <summary>The oldest message the hall sent: (text, null) or ("", bytes); null when none is waiting.</summary>
    public TwoParam<string, byte[]>? PullMsg()
    {
        lock (msgQueue)
        {
            overflowReported = false;
            return msgQueue.Count > 0 ? msgQueue.Dequeue() : null;
        }
    }

    /// <summary>Sends one text command to the hall without waiting.</summary>
    public void DoCmd(string? jsonMsg)
    {
        if (string.IsNullOrEmpty(jsonMsg)) return;
        var length = jsonMsg.Length.ToString(CultureInfo.InvariantCulture);
        if (webSocket is null)
        {
            Debuger.Wrn("webSocket sendMsg: no connection (Connect2QQ first), dropped a command of length " + length);
            return;
        }
        Debuger.Log("webSocket sendMsg:" + length);
        if (!webSocket.SendText(jsonMsg)) Debuger.Wrn("webSocket sendMsg: the connection is not open, dropped a command of length " + length);
    }

    public bool HasQuitBefore() => Prefs.GetInt(QuitFlagKey) > 0;

    /// <summary>Installs the quit hook once, with <paramref name="callback"/> called on each quit request.</summary>
    public void SetQuitFunc(Action? callback)
    {
        if (callback is not null)
        {
            Prefs.SetInt(QuitFlagKey, 10);
            Prefs.Save();
        }
        quitAction = callback;
        AppInfo.WantsToQuit -= quitHook;
        AppInfo.WantsToQuit += quitHook;
        canQuit = HasQuitBefore();
    }

    public void SetCanQuit(bool can) => canQuit = can;

    private bool want2Quit()
    {
        quitAction?.Invoke();
        return canQuit;
    }

    private void getCmdParam()
    {
        foreach (var arg in AppInfo.CommandLineArgs)
        {
            Debuger.Wrn("cmd line: " + HallArgs.Loggable(arg));
            if (!HallArgs.TryPair(arg, out var name, out var value)) continue;
            switch (name)
            {
                case "id": id = value; break;
                case "key": key = value; break;
                case "pfkey": pfkey = value; break;
                case "port": port = value; break;
            }
        }
    }

    /// <summary>Only the hall's own address on this machine is taken: a port that is not a plain number could point elsewhere.</summary>
    private bool TryHallAddress(string address, out Uri url)
    {
        url = null!;
        if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number is < 1 or > 65535) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != "ws" || !parsed.IsLoopback || parsed.Host != "127.0.0.1" || parsed.Port != number
            || !parsed.AbsolutePath.StartsWith("/websocket/", StringComparison.Ordinal)) return false;
        url = parsed;
        return true;
    }

    /// <summary>Runs on the client's thread: queue under the lock, log by length only.</summary>
    private void OnMessage(WebSocketFrame frame)
    {
        var record = frame.IsText
            ? new TwoParam<string, byte[]> { value1 = frame.Text, value2 = null }
            : new TwoParam<string, byte[]> { value1 = "", value2 = frame.Data };
        int max = Math.Max(1, Settings.GetInt(MaxQueuedKey, 1000));
        bool dropped = false;
        lock (msgQueue)
        {
            while (msgQueue.Count >= max)
            {
                msgQueue.Dequeue();
                if (!overflowReported) dropped = overflowReported = true;
            }
            msgQueue.Enqueue(record);
        }
        if (dropped) Debuger.Err("QQHall: more than " + max.ToString(CultureInfo.InvariantCulture) + " hall messages wait unpulled; the oldest are dropped");
        if (frame.IsText) Debuger.Wrn("receive_webSocket text:" + frame.Text!.Length.ToString(CultureInfo.InvariantCulture));
        else Debuger.Wrn("receive_webSocket data:" + frame.Data!.Length.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Closes the connection and forgets the instance, for tests.</summary>
    internal static void Reset()
    {
        var old = _ins;
        _ins = null;
        old?.webSocket?.Dispose();
    }
}

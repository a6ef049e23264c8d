using System.Globalization;
using Framework;
using Shell;

namespace GameLogic;

/// <summary>
/// Connects to the game server through the shell's message handle, sends one <see cref="EchoMessage"/> once
/// connected and keeps a line telling how far it got: the reply's id and text, or the error code.
/// </summary>
public sealed class GameServerProbe
{
    public const string Greeting = "hello from the sample game logic";

    private readonly MessageHandle handle = new();
    private readonly EventDispatcher events = new();
    private string target = string.Empty;

    public GameServerProbe()
    {
        handle.SetThreadMsgCreator(id => id == EchoMessage.Id ? new EchoMessage() : null);
        events.addListener(MessageHandle.ConnectSucceedEvt, OnConnect);
        events.addListener(MessageHandle.DisconnectEvt, OnDisconnect);
        events.addListener(EchoMessage.Id, OnReply);
    }

    public string Status { get; private set; } = "game server: no game server configured";

    /// <summary>The reply's text once it came; null before.</summary>
    public string? Reply { get; private set; }

    /// <summary>The error code of a failed connect or a broken connection; null while none.</summary>
    public NetCode? Error { get; private set; }

    public void Start(string host, int port)
    {
        target = host + ":" + port.ToString(CultureInfo.InvariantCulture);
        Status = "game server " + target + ": connecting";
        handle.BeginConnect(host, port);
    }

    /// <summary>Hands received records to the listeners; a small share of the frame is enough for one reply.</summary>
    public void Update() => handle.Update(events, 0.004f);

    public void Close() => handle.CloseSocket(true);

    private void OnConnect(Event e)
    {
        var code = (NetCode)(int)e.Data!;
        if (code != NetCode.Success)
        {
            Fail(code, "connect failed");
            return;
        }
        handle.Send(new EchoMessage(Greeting));
        Status = "game server " + target + ": connected, sent message " + EchoMessage.Id.ToString(CultureInfo.InvariantCulture);
    }

    private void OnReply(Event e)
    {
        var reply = handle.GetCurMsg().msg as EchoMessage;
        Reply = reply?.Text ?? string.Empty;
        Status = "game server " + target + ": reply " + e.EventId.ToString(CultureInfo.InvariantCulture) + " \"" + Reply + "\"";
    }

    private void OnDisconnect(Event e)
    {
        // After the reply the line keeps it; a connection lost before it is the news.
        if (Reply is null) Fail((NetCode)(int)e.Data!, "disconnected");
    }

    private void Fail(NetCode code, string what)
    {
        Error = code;
        Status = "game server " + target + ": " + what + ", error code " + ((int)code).ToString(CultureInfo.InvariantCulture) + " (" + code + ")";
        Debuger.Err("GameServerProbe", Status);
    }
}

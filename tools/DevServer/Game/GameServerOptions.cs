namespace DevServer.Game;

/// <summary>How the scripted game server listens and what it expects of its clients.</summary>
public sealed class GameServerOptions
{
    /// <summary>Port on 127.0.0.1; 0 picks a free one (read it back from <see cref="GameServer.Port"/>).</summary>
    public int Port { get; set; }

    /// <summary>Start value of the client's sequence number; must equal the client's setting "net.magicNumber".</summary>
    public int MagicNumber { get; set; } = 1513922071;

    /// <summary>Mask of the client's check word; must equal the client's setting "net.mask".</summary>
    public int Mask { get; set; } = 728584065;

    /// <summary>Largest upstream frame accepted; a larger length field ends the session.</summary>
    public int MaxFrameSize { get; set; } = 8 * 1024 * 1024;

    /// <summary>Whether a frame with a wrong check word ends the session (as a real server would).</summary>
    public bool CloseOnBadCheckWord { get; set; } = true;

    /// <summary>Echo replies with a body of at least this many bytes are sent zipped by the default script.</summary>
    public int ZipThreshold { get; set; } = 1024;

    /// <summary>Called for each received frame; null means the default script (echo the body back).</summary>
    public Func<GameSession, ClientFrame, Task>? OnFrame { get; set; }

    /// <summary>Called once a client is accepted, before its frames are read.</summary>
    public Func<GameSession, Task>? OnConnected { get; set; }

    /// <summary>Where the server writes its own log lines; null keeps it quiet.</summary>
    public Action<string>? Log { get; set; }
}

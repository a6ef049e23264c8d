namespace Shell;

/// <summary>One game server of the server list: its TCP address, display name, state and weight in the random choice.</summary>
public sealed class Server
{
    /// <summary>Server id, unique across groups.</summary>
    public int id;
    public string ip = string.Empty;
    public int port;
    public string name = string.Empty;
    /// <summary>Weight in the random choice; 0 or below never wins while any weight is positive.</summary>
    public int random;
    /// <summary>A <see cref="ServerList.ServerState"/> value.</summary>
    public int state;
    /// <summary>Display flag for the game logic.</summary>
    public int isShow;

    public override string ToString() => "Server " + id + " " + name + " " + ip + ":" + port;
}

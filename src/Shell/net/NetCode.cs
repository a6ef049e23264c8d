namespace Shell;

/// <summary>Result codes of the TCP connection, as the game logic sees them in connect and disconnect records.</summary>
public enum NetCode
{
    Unknown = 0,
    CreateTCPErr = 1,
    ConnectErr = 2,
    ConnectFalse = 3,
    EncodeErr = 4,
    DecodeErr = 5,
    ReceiveErr = 6,
    IsConnecting = 7,
    IsConnected = 8,
    TimeOut = 100,
    Success = 101,
    Closed = 102,
}

/*
 * Stages of a WebSocketClient's connection; SendText needs Open.
 */
namespace Platform;

public enum WebSocketClientState
{
    /// <summary>
    /// Also holds before Connect is called.
    /// </summary>
    Connecting,
    Open,
    Closing,
    Closed,
}

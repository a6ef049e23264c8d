namespace Platform;

/// <summary>A bridge call that the device side could not carry out.</summary>
public sealed class BridgeException : Exception
{
    public BridgeException(string message, Exception? inner = null) : base(message, inner) { }
}

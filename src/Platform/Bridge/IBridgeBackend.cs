namespace Platform;

/// <summary>The device side of the bridge: answers calls by class and member name.</summary>
public interface IBridgeBackend
{
    /// <summary>Carries out the call and returns its raw result; throws when the call fails.</summary>
    object? Invoke(BridgeCall call);
}

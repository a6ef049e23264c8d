namespace Platform;

/// <summary>How the device reaches the network; the numbers are fixed because they are reported as they are.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ViaCarrier = 1,
    ViaLocalArea = 2,
}

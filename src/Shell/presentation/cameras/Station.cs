using Platform;

namespace Shell;

/// <summary>The authored positions of one battle layout, filled in the scene.</summary>
public class Station : Behaviour
{
    public List<Transform> assistStationList = new();
    public List<Transform> friendStationList = new();
    public List<Transform> enemeyStationList = new();
}

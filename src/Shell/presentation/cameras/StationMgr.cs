using Platform;

namespace Shell;

/// <summary>The battle scene's stations and which one is current. The manager enabled last is the singleton, for good.</summary>
public class StationMgr : Behaviour
{
    public List<Station> stationList = new();
    public int stationIdx;

    public static StationMgr? Singleton { get; private set; }

    /// <summary>The station at <see cref="stationIdx"/>, or null when the list lacks it.</summary>
    public Station? StationNow
    {
        get
        {
            if (stationList is null || stationIdx < 0 || stationIdx >= stationList.Count) return null;
            var station = stationList[stationIdx];
            return station is null || station.IsDestroyed ? null : station;
        }
    }

    protected override void OnEnable() => Singleton = this;
}

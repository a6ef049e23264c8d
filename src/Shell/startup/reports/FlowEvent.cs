namespace Shell;

/// <summary>Milestones of the launch; each is reported at most once per run (<see cref="LaunchFlowRecord"/>).</summary>
public enum FlowEvent
{
    Launch = 0,
    CheckAppUpdate = 1,
    /// <summary>Given "1" when an application update is offered, "0" when not.</summary>
    CheckAppUpdateResult = 2,
    UpdateApp = 3,
    UpdateAppEnd = 4,
    /// <summary>Given the version document's address.</summary>
    CheckResUpdate = 5,
    /// <summary>Given "1" when the forced list is fetched, "0" when not.</summary>
    CheckResUpdateResult = 6,
    /// <summary>Given the engine's network reachability number as text (<see cref="LaunchFlowRecord.ReachabilityText"/>).</summary>
    UpdateRes = 7,
    /// <summary>Given the server list's address.</summary>
    UpdateResEnd = 8,
    GetServerList = 9,
}

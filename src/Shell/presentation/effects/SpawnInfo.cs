using Platform;

namespace Shell;

/// <summary>One entry of a <see cref="DelaySpawner"/>: what to spawn, after how long, and under which node.</summary>
public struct SpawnInfo
{
    /// <summary>Seconds of game time; exactly 0 spawns during the start step.</summary>
    public float delay;
    public string resName;
    /// <summary>The node the spawned object goes under; none: the scene root.</summary>
    public Transform? parent;
}

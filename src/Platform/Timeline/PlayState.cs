namespace Platform;

/// <summary>Whether a timeline's graph is advancing.</summary>
public enum PlayState
{
    Paused,
    Playing,
}

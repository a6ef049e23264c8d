namespace Platform;

/// <summary>Yielded by a routine: resume in the first later frame in which this much scaled game time has passed.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

namespace Platform;

/// <summary>A clip on a track: its asset and where it lies on the timeline, in seconds.</summary>
public sealed class TimelineClip
{
    public TimelineClip(PlayableAsset asset, double start, double duration)
    {
        Asset = asset ?? throw new ArgumentNullException(nameof(asset));
        Start = Math.Max(0, start);
        Duration = Math.Max(0, duration);
    }

    public PlayableAsset Asset { get; }

    public double Start { get; }

    public double Duration { get; }

    public double End => Start + Duration;

    public string DisplayName { get; init; } = "";
}

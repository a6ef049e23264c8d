namespace Platform;

/// <summary>A track of clips; a muted track takes no part in a graph.</summary>
public sealed class TimelineTrack
{
    public TimelineTrack(string name) => Name = name ?? "";

    public string Name { get; }

    public bool Muted { get; set; }

    public List<TimelineClip> Clips { get; } = new();
}

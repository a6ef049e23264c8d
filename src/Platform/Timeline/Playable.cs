namespace Platform;

/// <summary>One clip's place in a built graph, as its behaviour sees it.</summary>
public sealed class Playable
{
    internal Playable(PlayableGraph graph, TimelineClip clip)
    {
        Graph = graph;
        Clip = clip;
    }

    public PlayableGraph Graph { get; }

    internal TimelineClip Clip { get; }

    /// <summary>The clip's length in seconds.</summary>
    public double GetDuration() => Clip.Duration;

    /// <summary>Seconds since the clip's start at the graph's current time (0 before it).</summary>
    public double GetTime() => Math.Clamp(Graph.Time - Clip.Start, 0, Clip.Duration);
}

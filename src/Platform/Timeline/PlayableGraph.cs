namespace Platform;

/// <summary>
/// One build of a timeline: a behaviour per clip, made by the clip's asset with the owner object, and the clip
/// events as the graph's time moves. A rebuild makes a new graph with fresh behaviours.
/// </summary>
public sealed class PlayableGraph
{
    private readonly List<Entry> entries = new();

    private PlayableGraph(SceneObject owner, IExposedPropertyTable resolver)
    {
        Owner = owner;
        Resolver = resolver;
    }

    /// <summary>The object that plays the timeline.</summary>
    public SceneObject Owner { get; }

    /// <summary>Looks up the exposed references of the clip assets.</summary>
    public IExposedPropertyTable Resolver { get; }

    /// <summary>The graph's time in seconds.</summary>
    public double Time { get; private set; }

    public PlayState State { get; private set; } = PlayState.Paused;

    /// <summary>The behaviours of this build, in track and clip order.</summary>
    public IReadOnlyList<PlayableBehaviour> Behaviours => entries.Select(e => e.Behaviour).ToArray();

    /// <summary>Whether the clip of that behaviour is between its start and its end now.</summary>
    public bool IsClipActive(PlayableBehaviour behaviour) => entries.Any(e => e.Behaviour == behaviour && e.Active);

    internal static PlayableGraph Build(TimelineAsset asset, SceneObject owner, IExposedPropertyTable resolver)
    {
        var graph = new PlayableGraph(owner, resolver);
        foreach (var track in asset.Tracks)
        {
            if (track.Muted) continue;
            foreach (var clip in track.Clips)
            {
                PlayableBehaviour? behaviour = null;
                try
                {
                    behaviour = clip.Asset.CreatePlayable(graph, owner);
                }
                catch (Exception e)
                {
                    EngineConsole.Exception(e);
                }
                if (behaviour is not null) graph.entries.Add(new Entry(clip, behaviour, new Playable(graph, clip)));
            }
        }
        return graph;
    }

    /// <summary>The graph begins to play at <paramref name="at"/>: every behaviour hears the start, then the clips there start.</summary>
    internal void Start(double at)
    {
        State = PlayState.Playing;
        foreach (var e in entries) Call(() => e.Behaviour.OnGraphStart(e.Playable));
        MoveTo(at, 0);
    }

    /// <summary>
    /// Moves the time to <paramref name="to"/>: clips there start, clips left behind end. A playing step
    /// (<paramref name="step"/>) also runs the clips it passed wholly; a jump does not.
    /// </summary>
    internal void MoveTo(double to, float dt, bool step = false)
    {
        var from = step ? Math.Min(Time, to) : to;
        Time = to;
        foreach (var e in entries)
        {
            var c = e.Clip;
            bool touched = c.Start <= to && c.End > from;
            if (!e.Active && touched)
            {
                e.Active = true;
                Call(() => e.Behaviour.OnBehaviourPlay(e.Playable, new FrameData(State, dt)));
            }
            if (e.Active && (to >= c.End || to < c.Start))
            {
                e.Active = false;
                Call(() => e.Behaviour.OnBehaviourPause(e.Playable, new FrameData(PlayState.Paused, dt)));
            }
        }
    }

    /// <summary>The graph is paused or stopped: every running clip ends with the paused state.</summary>
    internal void Halt()
    {
        State = PlayState.Paused;
        foreach (var e in entries)
        {
            if (!e.Active) continue;
            e.Active = false;
            Call(() => e.Behaviour.OnBehaviourPause(e.Playable, new FrameData(PlayState.Paused, 0)));
        }
    }

    private static void Call(Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            EngineConsole.Exception(e);
        }
    }

    private sealed class Entry(TimelineClip clip, PlayableBehaviour behaviour, Playable playable)
    {
        public TimelineClip Clip { get; } = clip;
        public PlayableBehaviour Behaviour { get; } = behaviour;
        public Playable Playable { get; } = playable;
        public bool Active;
    }
}

namespace Platform;

/// <summary>
/// Plays a timeline on its object: builds the graph (the object is the owner, the director the resolver of
/// exposed references), starts it, and moves its time by scaled game time each frame until the end, where it
/// stops. Stopping, and disabling or destroying the director, ends the running clips and drops the graph, so the
/// next play builds fresh behaviours. It plays in edit mode too (a preview); the clips themselves check
/// <see cref="AppInfo.IsPlaying"/>.
/// </summary>
public sealed class PlayableDirector : Behaviour, IExposedPropertyTable
{
    private readonly Dictionary<string, object?> references = new(StringComparer.Ordinal);
    private TimelineAsset? asset;
    private double time;

    public TimelineAsset? Asset
    {
        get => asset;
        set
        {
            if (ReferenceEquals(asset, value)) return;
            Stop();
            asset = value;
        }
    }

    /// <summary>Plays the asset when the director starts.</summary>
    public bool PlayOnAwake { get; set; }

    public PlayableGraph? Graph { get; private set; }

    public PlayState State => Graph?.State ?? PlayState.Paused;

    public double Duration => asset?.Duration ?? 0;

    /// <summary>The timeline's time in seconds; a new value takes effect at the next evaluation.</summary>
    public double Time
    {
        get => time;
        set => time = Math.Max(0, value);
    }

    /// <summary>Called once whenever the director stops (at the end, or by <see cref="Stop"/>).</summary>
    public event Action<PlayableDirector>? Stopped;

    public void Play(TimelineAsset timeline)
    {
        Asset = timeline;
        Play();
    }

    /// <summary>Starts, or resumes after a pause, from <see cref="Time"/>.</summary>
    public void Play()
    {
        if (asset is null)
        {
            EngineConsole.Warning("PlayableDirector on " + SceneObject.Name + " has no timeline to play");
            return;
        }
        if (IsDestroyed || State == PlayState.Playing) return;
        Graph ??= PlayableGraph.Build(asset, SceneObject, this);
        Graph.Start(time);
    }

    public void Pause()
    {
        if (State != PlayState.Playing) return;
        Graph!.Halt();
    }

    public void Stop()
    {
        var graph = Graph;
        if (graph is null) return;
        Graph = null;
        graph.Halt();
        time = 0;
        Stopped?.Invoke(this);
    }

    /// <summary>Applies <see cref="Time"/> to the graph now without playing (building the graph when there is none).</summary>
    public void Evaluate()
    {
        if (asset is null) return;
        Graph ??= PlayableGraph.Build(asset, SceneObject, this);
        Graph.MoveTo(time, 0);
    }

    /// <summary>Ends the current build and makes a new one at the same time, playing again if it played.</summary>
    public void RebuildGraph()
    {
        if (asset is null) return;
        var wasPlaying = State == PlayState.Playing;
        Graph?.Halt();
        Graph = PlayableGraph.Build(asset, SceneObject, this);
        if (wasPlaying) Graph.Start(time);
        else Graph.MoveTo(time, 0);
    }

    public object? GetReferenceValue(string name, out bool found)
    {
        found = references.TryGetValue(name ?? "", out var value);
        return value;
    }

    public void SetReferenceValue(string name, object? value) => references[name ?? ""] = value;

    public void ClearReferenceValue(string name) => references.Remove(name ?? "");

    protected internal override void Start()
    {
        if (PlayOnAwake && asset is not null) Play();
    }

    protected internal override void Update()
    {
        if (Graph is not { State: PlayState.Playing } graph) return;
        var dt = GameTime.DeltaTime;
        time += dt;
        graph.MoveTo(time, dt, step: true);
        if (ReferenceEquals(Graph, graph) && time >= Duration) Stop();
    }

    protected internal override void OnDisable() => Stop();
}

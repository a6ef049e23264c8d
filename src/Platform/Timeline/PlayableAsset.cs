namespace Platform;

/// <summary>
/// The stored part of a clip: its fields come from the timeline file (<see cref="FieldJson"/>). At each graph
/// build the graph asks it once for the behaviour of that build, passing the object that plays the timeline.
/// </summary>
public abstract class PlayableAsset
{
    public abstract PlayableBehaviour CreatePlayable(PlayableGraph graph, SceneObject owner);
}

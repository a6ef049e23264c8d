using Platform;

namespace Shell;

/// <summary>Timeline clip that spawns a resource object under a node for the clip's length (play mode only).</summary>
public sealed class AddGoPlayableAsset : PlayableAsset
{
    /// <summary>此项不填，自动生成: the parent's path, rewritten whenever the reference resolves.</summary>
    public string path = "";
    public string goResName = "";
    public ExposedReference<Transform> parentNode;

    public override PlayableBehaviour CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        var behaviour = new AddGoPlayableBeheviour { goResName = goResName };
        behaviour.parentNode = ClipNodes.Resolve(parentNode, graph, ref path);
        behaviour.path = path;
        return behaviour;
    }
}

using Platform;

namespace Shell;

/// <summary>Timeline clip that sets a scene node active or inactive at its start (also in the editor preview).</summary>
public sealed class ActiveGoPlayableAsset : PlayableAsset
{
    /// <summary>此项不填，自动生成: the node's path, rewritten whenever the reference resolves.</summary>
    public string path = "";
    public bool value = true;
    public ExposedReference<Transform> node;

    public override PlayableBehaviour CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        var behaviour = new ActiveGoPlayableBeheviour { value = value };
        behaviour.node = ClipNodes.Resolve(node, graph, ref path);
        behaviour.path = path;
        return behaviour;
    }
}

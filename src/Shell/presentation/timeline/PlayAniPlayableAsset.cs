using Platform;

namespace Shell;

/// <summary>Timeline clip that cross-fades a named animation on a node's model at its start (play mode only).</summary>
public sealed class PlayAniPlayableAsset : PlayableAsset
{
    /// <summary>此项不填，自动生成: the node's path, rewritten whenever the reference resolves.</summary>
    public string path = "";
    public string aniName = "";
    public float fadeTime = 0.15f;
    public ExposedReference<Transform> parentNode;

    public override PlayableBehaviour CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        var behaviour = new PlayAniPlayableBehaviour { aniName = aniName, fadeTime = fadeTime };
        behaviour.parentNode = ClipNodes.Resolve(parentNode, graph, ref path);
        behaviour.path = path;
        return behaviour;
    }
}

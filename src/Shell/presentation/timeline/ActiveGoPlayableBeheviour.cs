using Platform;

namespace Shell;

/// <summary>Run-time part of <see cref="ActiveGoPlayableAsset"/>; the clip's end leaves the node as the start set it.</summary>
public sealed class ActiveGoPlayableBeheviour : PlayableBehaviour
{
    public string path = "";
    public bool value = true;
    public Transform? node;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (ClipNodes.IsAlive(node))
        {
            node!.SceneObject.SetActive(value);
            return;
        }
        var found = ClipNodes.Find(path);
        if (found is null) return;
        found.SceneObject.SetActive(value);
        node = found;
    }
}

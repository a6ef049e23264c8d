/*
 * Looks up the clip's node when the clip starts and cross-fades the first Animation found on it or
 * its active descendants, leaving without effect when a step finds nothing.
 */
using Platform;

namespace Shell;

/// <summary>Run-time part of <see cref="PlayAniPlayableAsset"/>.</summary>
public sealed class PlayAniPlayableBehaviour : PlayableBehaviour
{
    public string path = "";
    public string aniName = "";
    public float fadeTime = 0.15f;
    public Transform? parentNode;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (!AppInfo.IsPlaying) return;
        // A node destroyed since the last start is searched again by path, and the result stays in
        // parentNode.
        if (ClipNodes.Current(ref parentNode, path) is not { } node) return;
        if (aniName.Length == 0) return;
        if (ClipNodes.FirstAnimation(node) is { } ani) ani.CrossFade(aniName, fadeTime, FadeMode.FixedDuration);
    }
}

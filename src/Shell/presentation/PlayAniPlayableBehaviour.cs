/*
 * Cross-fades the first animation found on a scene node to a named one when the clip starts in
 * play mode.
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
        // The node is kept between plays, so a changed path has no effect while it lives.
        if (!ClipNodes.IsAlive(parentNode)) parentNode = ClipNodes.Find(path);
        if (parentNode is null)
        {
            EngineConsole.Error("找不到父节点对象>" + path);
            return;
        }
        if (aniName.Length == 0) return;
        // Without an animation nothing plays and nothing is logged.
        if (ClipNodes.FirstAnimation(parentNode) is { } ani) ani.CrossFade(aniName, fadeTime, FadeMode.FixedDuration);
    }
}

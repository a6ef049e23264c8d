/*
 * Starts a tween of the clip's node along movePath when the clip plays, with one animation at
 * departure and another from the tween's completion callback. The tween is held in tweener so that
 * a restart or a pause can kill it.
 */
using System.Numerics;
using Platform;

namespace Shell;

/// <summary>Run-time part of <see cref="TweenMovePlayableAsset"/>; the clip's end stops the move without its end animation.</summary>
public sealed class TweenMovePlayableBehaviour : PlayableBehaviour
{
    public string path = "";
    public string moveAniName = "";
    public string moveEndAni = "";
    public Vector3[] movePath = [];
    public float moveTime = 1;
    public Ease moveEase = Ease.Linear;
    public Transform? parentNode;
    public Tween? tweener;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (!AppInfo.IsPlaying) return;
        if (ClipNodes.Current(ref parentNode, path) is not { } node) return;
        if (movePath.Length == 0) return;
        var ani = ClipNodes.FirstAnimation(node);
        // With a fade of 0, below the 0.01 limit, CrossFade also samples the first pose in this
        // frame.
        if (ani is not null && moveAniName.Length > 0) ani.CrossFade(moveAniName, 0, FadeMode.FixedDuration);
        // Otherwise a restart during a move would leave two tweens driving one node.
        tweener?.Kill();
        tweener = Tweens.MoveAlongPath(node, movePath, moveTime).SetEase(moveEase).OnComplete(() =>
        {
            // The Animation found at departure may be destroyed by now; CrossFade then returns 0
            // and plays nothing.
            if (ani is not null && moveEndAni.Length > 0) ani.CrossFade(moveEndAni, 0, FadeMode.FixedDuration);
        });
    }

    public override void OnBehaviourPause(Playable playable, FrameData info)
    {
        tweener?.Kill();
        tweener = null;
    }
}

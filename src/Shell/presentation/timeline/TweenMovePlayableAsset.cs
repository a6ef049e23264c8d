using System.Numerics;
using Platform;

namespace Shell;

/// <summary>
/// Timeline clip that moves a node along authored points (play mode only), with an animation while moving and
/// one when the move ends. The move starts where the node stands and runs through the points in straight segments.
/// </summary>
public sealed class TweenMovePlayableAsset : PlayableAsset
{
    /// <summary>此项不填，自动生成: the node's path, rewritten whenever the reference resolves.</summary>
    public string path = "";
    /// <summary>移动时的动画</summary>
    public string moveAniName = "";
    /// <summary>移动结束播放的动画</summary>
    public string moveEndAni = "";
    /// <summary>移动路径: world positions to pass through.</summary>
    public List<Vector3> movePath = new();
    /// <summary>移动时间 in seconds.</summary>
    public float moveTime = 1;
    /// <summary>移动缓动方式, stored as the ease code.</summary>
    public Ease moveEase = Ease.Linear;
    /// <summary>移动对象或者父节点</summary>
    public ExposedReference<Transform> parentNode;

    public override PlayableBehaviour CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        var behaviour = new TweenMovePlayableBehaviour
        {
            moveAniName = moveAniName,
            moveEndAni = moveEndAni,
            movePath = movePath.ToArray(),
            moveTime = moveTime,
            moveEase = moveEase,
        };
        behaviour.parentNode = ClipNodes.Resolve(parentNode, graph, ref path);
        behaviour.path = path;
        return behaviour;
    }
}

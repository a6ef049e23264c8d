using System.Numerics;
using Platform;

namespace Shell;

/// <summary>Timeline clip that places and aims one of the owner's cameras from the current battle station.</summary>
public sealed class SkillCameraLookAsset : PlayableAsset
{
    /// <summary>是否是看着敌方,不是则看向己方: frame the defending side (true) or the acting side.</summary>
    public bool lookDefender = true;
    /// <summary>旋转偏移: the point to look at, relative to the anchor.</summary>
    public Vector3 lookOffset;
    /// <summary>位置偏移: the camera position, relative to the anchor.</summary>
    public Vector3 standOffset;
    /// <summary>选择运动相机</summary>
    public cameraType cameratype = cameraType.cam1;

    public override PlayableBehaviour CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        var index = (int)cameratype;
        return new SkillCameraLookBehaviour
        {
            lookDefender = lookDefender,
            lookOffset = lookOffset,
            standOffset = standOffset,
            cameraGo = index >= 0 && index < owner.Transform.ChildCount ? owner.Transform.GetChild(index).SceneObject : null,
        };
    }
}

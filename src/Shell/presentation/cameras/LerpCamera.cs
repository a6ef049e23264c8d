using System.Numerics;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The battle-field camera rig: the camera hangs under <see cref="Flow"/> and looks at <see cref="Flow2"/>, which
/// drags pan and a rectangle of the ground plane bounds; numbered grid nodes map positions on the field.
/// </summary>
public sealed class LerpCamera : Behaviour
{
    /// <summary>"摄像机父节点".</summary>
    public Transform? Flow;

    /// <summary>"观察对象".</summary>
    public Transform? Flow2;

    /// <summary>"20 * 9 的虚拟相机".</summary>
    public Transform? VirCream;

    public Transform? LeftLowPos, LeftUpPos, RightLowPos, RightUpPos;

    /// <summary>"拖拽缩放比例": world units per unit of rounded drag.</summary>
    public float DragScale = 0.025f;

    public float TargetMinX = -25f, TargetMaxX = 10f;
    public float TargetMaxZ = 5f, TargetMinZ = -48f;
    public float TargetMinX16 = -25f, TargetMaxX16 = 10f;
    public float TargetMaxZ16 = 5f, TargetMinZ16 = -48f;

    public Transform? GridsRoot;
    public Dictionary<int, Transform>? gridMap;
    public bool isMoveState;
    public bool is20 = true;

    private Vector3 closeVector3;

    /// <summary>Builds the grid map once: every active node under the root (the root first) by the number in its name, 0 when none.</summary>
    public void Init()
    {
        if (gridMap is not null || GridsRoot is null) return;
        gridMap = new Dictionary<int, Transform>();
        foreach (var node in GridsRoot.getChilds()) gridMap[node.SceneObject.Name.IntValue()] = node;
    }

    public void SetMoveState(bool moving) => isMoveState = moving;

    /// <summary>Pans the observed object by one drag step along the dominant axis of the drag, turned 20 degrees.</summary>
    public void SetPositionOffSize(Vector2 delta)
    {
        if (Flow is null || Flow2 is null) return;
        bool horizontal = MathF.Abs(delta.X) > MathF.Abs(delta.Y);
        float rounded = MathF.Round(horizontal ? delta.X : delta.Y, MidpointRounding.ToEven);
        if (MathF.Abs(rounded) < 2) return;
        float rx = horizontal ? rounded : 0, ry = horizontal ? 0 : rounded;
        var step = new Vector3(ry * DragScale, 0, rx * DragScale);
        var turned = Vector3.Transform(step, Quaternion.CreateFromAxisAngle(-Vector3.UnitY, 20f * MathF.PI / 180f));
        var p = Flow2.Position;
        Flow2.Position = new Vector3(p.X + turned.X, p.Y, p.Z + turned.Z);
    }

    public void SetPosition(float x, float z)
    {
        if (Flow2 is null) return;
        Flow2.Position = new Vector3(x, Flow2.Position.Y, z);
    }

    public void SetClosePosition()
    {
        if (Flow2 is null) return;
        Flow2.Position = closeVector3;
    }

    protected override void Awake() => Init();

    protected override void LateUpdate()
    {
        if (Flow2 is null) return;
        if (!isMoveState)
        {
            var p = Flow2.Position;
            float x = is20 ? Math.Clamp(p.X, TargetMinX, TargetMaxX) : Math.Clamp(p.X, TargetMinX16, TargetMaxX16);
            float z = is20 ? Math.Clamp(p.Z, TargetMinZ, TargetMaxZ) : Math.Clamp(p.Z, TargetMinZ16, TargetMaxZ16);
            Flow2.Position = new Vector3(x, p.Y, z);
        }
        closeVector3 = Flow2.Position;
    }
}

using Platform;

namespace Shell;

/// <summary>
/// Reports its enabling (with how often it was enabled before) and its destruction to two hooks of the game
/// logic, which reads the authored kind and parameter and decides what they mean.
/// </summary>
public sealed class LoadWrapper : Behaviour
{
    public enum MonoType
    {
        RoleModel = 1,
        Shadow = 2,
        AuditingHide = 3,
        Sound = 4,
        RainRole = 5,
        ChildNoShadow = 6,
        FreezeTimeLine = 7,
        MirrorDontRotate = 8,
        ChangeMatTexture = 9,
    }

    public static Action<LoadWrapper, int>? WrapperEnableAction;
    public static Action<LoadWrapper>? WrapperDesroyAction;

    public MonoType wrapperType = MonoType.RoleModel;
    public string param = "";
    public int num;

    protected override void OnEnable()
    {
        WrapperEnableAction?.Invoke(this, num);
        num++;
    }

    protected override void OnDestroy() => WrapperDesroyAction?.Invoke(this);
}
